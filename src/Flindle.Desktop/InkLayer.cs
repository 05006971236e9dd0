using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The persistent layer the ink renderers (pen dots) live in. Each dot is drawn into a
/// render texture once, when it appears; the whole layer is redrawn only when a dot leaves
/// (the set's rebuild version moves), the window is resized, the camera moves or the scene
/// changes. A frame then costs one textured quad however many dots there are.</summary>
sealed class InkLayer(ShapePainter painter) : IDisposable
{
    RenderTexture2D target;
    RendererSet? set;
    int drawn;
    int version;
    (Vector2 Center, float Height) view;

    /// <summary>Call before the frame's 2D camera begins (render-texture mode resets it).</summary>
    public void Update(Scene scene, Letterbox box)
    {
        var renderers = scene.Renderers;
        var camera = scene.Camera;
        var rebuild = EnsureTarget(box)
            || !ReferenceEquals(renderers, set)
            || renderers.InkRebuildVersion != version
            || view != (camera.Center, camera.ViewHeight)
            || renderers.Ink.Count < drawn;
        if (!rebuild && drawn == renderers.Ink.Count) return;
        if (rebuild)
        {
            set = renderers;
            version = renderers.InkRebuildVersion;
            view = (camera.Center, camera.ViewHeight);
            drawn = 0;
        }

        Raylib.BeginTextureMode(target);
        if (rebuild) Raylib.ClearBackground(Color.Blank);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, box.Scale));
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
        if (drawn == 0 || set == null) return;
        var tex = target.Texture;
        // the texture holds premultiplied colour; render textures are stored upside down
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), Vector2.Zero, 0, Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>Keeps the texture the size of the letterboxed canvas; true when it was (re)made.</summary>
    bool EnsureTarget(Letterbox box)
    {
        if (target.Id != 0 && target.Texture.Width == box.Width && target.Texture.Height == box.Height) return false;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(box.Width, box.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return true;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
