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
        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, box.Scale));
        Gfx.BeginLayerBlend();
        painter.DrawCanvas(ui);
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the cached UI over the canvas, inside the frame's 2D camera: only the
    /// horizontal bands that hold widgets, since blending empty pixels costs as much as any.</summary>
    public void Draw()
    {
        var tex = layer.Texture;
        float k = tex.Height / Camera.CanvasHeight;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var (top, bottom) in bands)
        {
            // render textures are stored upside down: the source band is read from the bottom
            var src = new Rectangle(0, tex.Height - bottom * k, tex.Width, -(bottom - top) * k);
            Raylib.DrawTexturePro(tex, src, new Rectangle(0, top, Camera.CanvasWidth, bottom - top), Vector2.Zero, 0, Color.White);
        }
        Raylib.EndBlendMode();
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
