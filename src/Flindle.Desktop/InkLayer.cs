using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The persistent layer the background plane and the ink renderers (pen dots) live in.
/// The plane and each dot are drawn into a render texture once; the whole layer is redrawn only
/// when a dot leaves (the set's rebuild version moves), the background changes, the window is
/// resized, the camera moves or the scene changes. A frame then costs one opaque textured quad
/// however many dots there are, and the background's gradient and pattern are not repainted.</summary>
sealed class InkLayer(ShapePainter painter) : IDisposable
{
    readonly CanvasTexture layer = new();
    RendererSet? set;
    int drawn;
    int version;
    (Vector2 Center, float Height) view;
    ShapeRenderer? plane;
    Flindle.Engine.Material? planeMaterial;

    /// <summary>The background plane the layer paints under the dots, if the scene has one.</summary>
    public ShapeRenderer? Plane => plane;

    /// <summary>Call before the frame's 2D camera begins (render-texture mode resets it).</summary>
    public void Update(Scene scene, Letterbox box)
    {
        var renderers = scene.Renderers;
        var camera = scene.Camera;
        var currentPlane = FindPlane(renderers.Regular);
        var rebuild = layer.Fit(box)
            || !ReferenceEquals(currentPlane, plane)
            || (currentPlane != null && !ReferenceEquals(currentPlane.Material, planeMaterial))
            || !ReferenceEquals(renderers, set)
            || renderers.InkRebuildVersion != version
            || view != (camera.Center, camera.ViewHeight)
            || renderers.Ink.Count < drawn;
        if (!rebuild && drawn == renderers.Ink.Count) return;
        if (rebuild)
        {
            set = renderers;
            plane = currentPlane;
            planeMaterial = currentPlane?.Material;
            version = renderers.InkRebuildVersion;
            view = (camera.Center, camera.ViewHeight);
            drawn = 0;
        }

        Raylib.BeginTextureMode(layer.Target);
        if (rebuild) Raylib.ClearBackground(Color.Blank);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, box.Scale));
        if (rebuild && plane != null) painter.Draw(plane, camera);
        Gfx.BeginLayerBlend();
        var ink = renderers.Ink;
        for (; drawn < ink.Count; drawn++)
        {
            var r = ink[drawn];
            if (r.Visible && r.SceneObject.ActiveInHierarchy) painter.Draw(r, camera, ink: true);
        }
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the layer over the canvas, inside the frame's 2D camera.</summary>
    public void Draw()
    {
        if ((drawn == 0 && plane == null) || set == null) return;
        var tex = layer.Texture;
        // the texture holds premultiplied colour; render textures are stored upside down.
        // Over an opaque background nothing shows through, so no blending is needed.
        if (plane != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        else Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), Vector2.Zero, 0, Color.White);
        if (plane != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else Raylib.EndBlendMode();
    }

    static ShapeRenderer? FindPlane(IReadOnlyList<ShapeRenderer> regular)
    {
        for (int i = 0; i < regular.Count; i++)
            if (regular[i].Kind == ShapeKind.Plane && regular[i].Visible && regular[i].SceneObject.ActiveInHierarchy) return regular[i];
        return null;
    }

    public void Dispose() => layer.Dispose();
}
