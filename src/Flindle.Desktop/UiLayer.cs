using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The UI canvas cached in a render texture: it is repainted only in a frame in which
/// something visible changed (a label's text, a press, a panel shown), so a frame in which the
/// UI stands still costs one textured quad instead of every panel, icon and glyph.</summary>
sealed class UiLayer(UiPainter painter) : IDisposable
{
    readonly CanvasTexture layer = new();
    int signature;
    Canvas? canvas;
    readonly List<(float Top, float Bottom)> bands = new();

    /// <summary>Call before the frame's 2D camera begins (render-texture mode resets it).</summary>
    public void Update(Canvas ui, Letterbox box)
    {
        var fresh = layer.Fit(box);
        var sig = Signature(ui);
        if (!fresh && ReferenceEquals(ui, canvas) && sig == signature) return;
        canvas = ui;
        signature = sig;
        Bands(ui);
        (OpaqueTop, OpaqueBottom) = OpaqueRows(ui);
        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, box.Scale));
        Gfx.BeginLayerBlend();
        painter.DrawCanvas(ui);
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    /// <summary>Canvas rows from the top, and from this row to the bottom, that opaque
    /// full-width panels cover: nothing under them shows, so nothing need be drawn there.</summary>
    public float OpaqueTop { get; private set; }
    public float OpaqueBottom { get; private set; } = Camera.CanvasHeight;

    /// <summary>Draws the cached UI over the canvas, inside the frame's 2D camera: only the
    /// horizontal bands that hold widgets, since blending empty pixels costs as much as any; the
    /// opaque rows are copied without blending.</summary>
    public void Draw()
    {
        if (OpaqueTop > 0 || OpaqueBottom < Camera.CanvasHeight)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Rows(0, OpaqueTop);
            Rows(OpaqueBottom, Camera.CanvasHeight);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (top, bottom) in bands) Rows(MathF.Max(top, OpaqueTop), MathF.Min(bottom, OpaqueBottom));
        Raylib.EndBlendMode();
    }

    void Rows(float top, float bottom)
    {
        if (bottom <= top) return;
        var tex = layer.Texture;
        float k = tex.Height / Camera.CanvasHeight;
        // render textures are stored upside down: the source band is read from the bottom
        var src = new Rectangle(0, tex.Height - bottom * k, tex.Width, -(bottom - top) * k);
        Raylib.DrawTexturePro(tex, src, new Rectangle(0, top, Camera.CanvasWidth, bottom - top), Vector2.Zero, 0, Color.White);
    }

    /// <summary>The opaque rows at the canvas's top and bottom edges: plain panels (no rounded
    /// corners, fully opaque, full width), joined where they meet.</summary>
    public static (float Top, float Bottom) OpaqueRows(Canvas ui)
    {
        var solid = ui.Children
            .Where(w => w is Panel && w.ActiveSelf && w.Alpha >= 1f && w.Fill.A >= 1f && w.CornerRadius <= 0)
            .Select(w => w.DrawnRect)
            .Where(r => r.X <= 0 && r.X + r.W >= Camera.CanvasWidth)
            .ToList();
        float top = 0, bottom = Camera.CanvasHeight;
        for (var grown = true; grown;)
        {
            grown = false;
            foreach (var r in solid)
            {
                if (r.Y <= top && r.Y + r.H > top) { top = MathF.Floor(r.Y + r.H); grown = true; }
                if (r.Y + r.H >= bottom && r.Y < bottom) { bottom = MathF.Ceiling(r.Y); grown = true; }
            }
        }
        return (MathF.Min(top, bottom), MathF.Max(bottom, MathF.Min(top, bottom)));
    }

    /// <summary>The canvas rows covered by visible top-level widgets and by any handle being
    /// dragged away from its tray, merged where they meet.</summary>
    void Bands(Canvas ui)
    {
        bands.Clear();
        var spans = new List<(float, float)>();
        foreach (var w in ui.Children.Where(c => c.ActiveSelf).Concat(UiPainter.Dragged(ui)))
        {
            var r = w.DrawnRect;
            // a little margin for shadows and button lips drawn below a widget
            spans.Add((MathF.Max(0, MathF.Floor(r.Y - 4)), MathF.Min(Camera.CanvasHeight, MathF.Ceiling(r.Y + r.H + 16))));
        }
        spans.Sort();
        foreach (var (top, bottom) in spans)
        {
            if (bands.Count > 0 && top <= bands[^1].Bottom) bands[^1] = (bands[^1].Top, MathF.Max(bands[^1].Bottom, bottom));
            else bands.Add((top, bottom));
        }
    }

    /// <summary>Everything that decides how the visible widgets look, folded into one number.</summary>
    static int Signature(Widget root)
    {
        var h = new HashCode();
        Add(ref h, root);
        return h.ToHashCode();
    }

    static void Add(ref HashCode h, Widget w)
    {
        if (!w.ActiveSelf) return;
        h.Add(w.DrawnRect);
        h.Add(w.Alpha);
        h.Add(w.Fill);
        h.Add(w.Border);
        h.Add(w.BorderWidth);
        h.Add(w.CornerRadius);
        h.Add(w.Sprite);
        h.Add(w.SpriteTint);
        h.Add(w.Selected);
        switch (w)
        {
            case Label l:
                h.Add(l.Text);
                h.Add(l.Colour);
                h.Add(l.FontSize);
                h.Add(l.Shadow);
                h.Add(l.Align);
                break;
            case Button b:
                h.Add(b.Pressed);
                h.Add(b.Interactable);
                break;
            case DragHandle d:
                h.Add(d.Dragging);
                break;
        }
        foreach (var c in w.Children) Add(ref h, c);
    }

    public void Dispose() => layer.Dispose();
}
