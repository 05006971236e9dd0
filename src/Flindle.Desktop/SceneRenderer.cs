using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Draws a scene into the letterboxed canvas: the world through the scene camera, far
/// to near with the ink layer at the play plane's depth, then the UI canvas on top.</summary>
sealed class SceneRenderer : IDisposable
{
    /// <summary>Depth of the ink layer: shapes farther than the play plane go under the ink.</summary>
    const float InkDepth = 0f;

    readonly TextPainter text;
    readonly IconPainter icons;
    readonly ShapePainter shapes;
    readonly UiPainter ui;
    readonly InkLayer ink;
    readonly List<(float Z, int Order, ShapeRenderer Renderer)> drawList = new();

    static readonly Comparison<(float Z, int Order, ShapeRenderer Renderer)> FarToNear =
        (a, b) => a.Z != b.Z ? b.Z.CompareTo(a.Z) : a.Order.CompareTo(b.Order);

    /// <summary>Needs an open window: fonts and icons are loaded onto the GPU here.</summary>
    public SceneRenderer()
    {
        Gfx.Load();
        Rlgl.DisableBackfaceCulling(); // 2D shapes come in either winding once rotated and mirrored
        text = new TextPainter();
        icons = new IconPainter(text);
        shapes = new ShapePainter(icons);
        ui = new UiPainter(text, icons);
        ink = new InkLayer(shapes);
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, Letterbox box)
    {
        ink.Update(scene, box);

        var clear = scene.ClearColour.ToColor();
        Raylib.ClearBackground(clear.Shade(0.45f) with { A = 255 });
        Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        Raylib.BeginMode2D(box.CanvasToWindow);
        Raylib.DrawRectangle(0, 0, (int)Camera.CanvasWidth, (int)Camera.CanvasHeight, clear);

        SortWorld(scene.Renderers.Regular);
        var inkDrawn = false;
        foreach (var (z, _, r) in drawList)
        {
            if (!inkDrawn && z <= InkDepth) { ink.Draw(); inkDrawn = true; }
            shapes.Draw(r, scene.Camera);
        }
        if (!inkDrawn) ink.Draw();

        ui.Draw(scene.Canvas);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    /// <summary>Visible renderers of active objects, larger z first, scene order among equals.</summary>
    void SortWorld(IReadOnlyList<ShapeRenderer> regular)
    {
        drawList.Clear();
        for (var i = 0; i < regular.Count; i++)
        {
            var r = regular[i];
            if (r.Visible && r.SceneObject.ActiveInHierarchy) drawList.Add((r.Transform.Position.Z, i, r));
        }
        drawList.Sort(FarToNear);
    }

    public void Dispose()
    {
        ink.Dispose();
        icons.Dispose();
        text.Dispose();
        Gfx.Unload();
    }
}
