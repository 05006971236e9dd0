using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Draws a scene into the letterboxed canvas: the world through the scene camera, far
/// to near with the ink layer at the play plane's depth, then the UI canvas on top.</summary>
sealed class SceneRenderer : IDisposable
{
    readonly TextPainter text;
    readonly IconPainter icons;
    readonly ShapePainter shapes;
    readonly UiPainter ui;
    readonly InkLayer ink;
    readonly UiLayer uiLayer;
    readonly BarPattern bars = new();
    readonly WorldCache still;
    readonly List<(float Z, int Order, ShapeRenderer Renderer)> drawList = new();
    readonly List<ShapeRenderer> world = new();
    int cached;

    /// <summary>The hint pictures, drawn by a second renderer that shares this one's text and icons.</summary>
    public HintPainter? Hints { get; }

    static readonly Comparison<(float Z, int Order, ShapeRenderer Renderer)> FarToNear =
        (a, b) => a.Z != b.Z ? b.Z.CompareTo(a.Z) : a.Order.CompareTo(b.Order);

    /// <summary>Draws every ink renderer as its own circle each frame instead of through the
    /// layer (only the draw bench uses it, as the baseline the layer is measured against).</summary>
    public bool PlainInk { get; set; }

    /// <summary>Needs an open window: fonts and icons are loaded onto the GPU here.</summary>
    public SceneRenderer() : this(OpenGraphics(), null)
    {
    }

    /// <summary>With icons given, a renderer of the hint pictures' scenes that borrows the main
    /// renderer's text and icons.</summary>
    SceneRenderer(TextPainter text, IconPainter? borrowed)
    {
        this.text = text;
        icons = borrowed ?? new IconPainter(text);
        if (borrowed == null) Hints = new HintPainter(() => new SceneRenderer(text, icons), text);
        shapes = new ShapePainter(icons);
        ui = new UiPainter(text, icons, Hints);
        ink = new InkLayer(shapes);
        uiLayer = new UiLayer(ui);
        still = new WorldCache(shapes);
    }

    static TextPainter OpenGraphics()
    {
        Gfx.Load();
        Rlgl.DisableBackfaceCulling(); // 2D shapes come in either winding once rotated and mirrored
        return new TextPainter();
    }

    /// <summary>Draws one frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, Letterbox box)
    {
        Prepare(scene, box);
        Paint(scene, box);
    }

    /// <summary>Brings the cached layers up to date: render-texture work, never inside another
    /// texture's drawing.</summary>
    public void Prepare(Scene scene, Letterbox box)
    {
        Hints?.RenderWanted();
        if (!PlainInk) ink.Update(scene, box);
        uiLayer.Update(scene.Canvas, box);
        SortWorld(scene.Renderers.Regular);
        cached = still.Update(world, scene.Camera, box);
    }

    /// <summary>Paints the frame from the layers that <see cref="Prepare"/> made ready.</summary>
    public void Paint(Scene scene, Letterbox box)
    {
        var clear = scene.ClearColour.ToColor();
        // the canvas covers its part of the window; only the bars outside it are painted
        bars.Draw(box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), clear.Shade(0.45f));
        // what lies under the interface's opaque bars is never seen: the world is cut to the rows between them
        int top = (int)MathF.Floor(uiLayer.OpaqueTop * box.Scale), bottom = Math.Min(box.Height, (int)MathF.Ceiling(uiLayer.OpaqueBottom * box.Scale));
        Raylib.BeginScissorMode(box.X, box.Y + top, box.Width, Math.Max(0, bottom - top));
        Raylib.BeginMode2D(box.CanvasToWindow);
        // an opaque background in the ink layer covers the canvas anyway
        if (PlainInk || ink.Plane == null) Raylib.DrawRectangle(0, 0, (int)Camera.CanvasWidth, (int)Camera.CanvasHeight, clear);

        // the layer holds the background plane and the dots, so it goes under everything else
        DrawInk(scene);
        // the far shapes that stand still come from the cache, the rest are drawn over them
        still.Draw();
        for (var i = cached; i < world.Count; i++) shapes.Draw(world[i], scene.Camera);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();

        Raylib.BeginScissorMode(box.X, box.Y, box.Width, box.Height);
        Raylib.BeginMode2D(box.CanvasToWindow);

        uiLayer.Draw();
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    void DrawInk(Scene scene)
    {
        if (!PlainInk) { ink.Draw(); return; }
        var camera = scene.Camera;
        foreach (var r in scene.Renderers.Regular)
            if (r.Kind == ShapeKind.Plane && r.Visible && r.SceneObject.ActiveInHierarchy) shapes.Draw(r, camera);
        foreach (var r in scene.Renderers.Ink)
            if (r.Visible && r.SceneObject.ActiveInHierarchy)
                Raylib.DrawCircleV(camera.WorldToCanvas(r.Transform.Position2), r.Size.X * camera.PixelsPerUnit / 2, r.Colour.ToColor());
    }

    /// <summary>Visible renderers of active objects but the background plane (the ink layer
    /// paints it), larger z first, scene order among equals.</summary>
    void SortWorld(IReadOnlyList<ShapeRenderer> regular)
    {
        drawList.Clear();
        for (var i = 0; i < regular.Count; i++)
        {
            var r = regular[i];
            if (r.Kind != ShapeKind.Plane && r.Visible && r.SceneObject.ActiveInHierarchy) drawList.Add((r.Transform.Position.Z, i, r));
        }
        drawList.Sort(FarToNear);
        world.Clear();
        foreach (var (_, _, r) in drawList) world.Add(r);
    }

    public void Dispose()
    {
        ink.Dispose();
        uiLayer.Dispose();
        still.Dispose();
        bars.Dispose();
        // the hint renderer borrows the text and icons
        if (Hints == null) return;
        Hints.Dispose();
        icons.Dispose();
        text.Dispose();
        Gfx.Unload();
    }
}
