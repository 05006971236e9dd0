using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Draws the UI canvas in tree order: fill, border, sprite and text of every visible
/// widget, in canvas pixels. A pressed button is darkened and shrunk with its children; a
/// selected one stands raised on its lip inside a bright ring.</summary>
sealed class UiPainter(TextPainter text, IconPainter icons, HintPainter? hints)
{
    const float PressedScale = 0.96f;
    const float Lip = 8, SelectedLift = 4, RingGap = 2, RingWidth = 6;
    static readonly Color Ring = new(255, 240, 160, 255);

    /// <summary>The whole canvas; a handle being dragged is drawn last, over everything, as it
    /// is held above the level.</summary>
    public void DrawCanvas(Canvas ui)
    {
        Draw(ui);
        foreach (var d in Dragged(ui)) Draw(d, d.Parent?.EffectiveAlpha ?? 1f, lifted: true);
    }

    public static IEnumerable<DragHandle> Dragged(Canvas ui) =>
        ui.SelfAndDescendants().OfType<DragHandle>().Where(d => d.Dragging && d.Visible);

    public void Draw(Widget widget, float parentAlpha = 1f, bool lifted = false)
    {
        if (!widget.ActiveSelf) return;
        if (widget is DragHandle { Dragging: true } && !lifted) return;
        var alpha = parentAlpha * widget.Alpha; // the same product as EffectiveAlpha, without re-walking the parents
        if (alpha <= 0.002f) return;
        var pressed = widget is Button { Pressed: true, Interactable: true };
        var raised = widget.Selected && !pressed;
        var rect = widget.DrawnRect;
        if (pressed) Gfx.BeginScaleAbout(rect.Center, PressedScale);
        if (raised) Gfx.BeginPose(new Vector2(0, -SelectedLift));
        Paint(widget, rect, alpha, pressed, raised);
        foreach (var child in widget.Children) Draw(child, alpha);
        if (pressed || raised) Gfx.EndPose();
    }

    void Paint(Widget w, UiRect r, float alpha, bool pressed, bool raised)
    {
        var box = new Rectangle(r.X, r.Y, r.W, r.H);
        if (w.Fill.A > 0)
        {
            var fill = w.Fill.ToColor(alpha);
            // buttons sit on a darker lip; pressing pushes them down onto it, selecting lifts them off it
            var lip = raised ? Lip + SelectedLift : Lip;
            if (w is Button && !pressed) RoundedRect(box with { Y = box.Y + lip }, w.CornerRadius, fill.Shade(0.72f));
            RoundedRect(box, w.CornerRadius, pressed ? fill.Shade(0.86f) : raised ? fill.Mix(Color.White, 0.12f) : fill);
        }
        if (raised)
        {
            // raylib strokes outside the rectangle it is given: the ring stands just off the edge
            var ring = new Rectangle(box.X - RingGap, box.Y - RingGap, box.Width + 2 * RingGap, box.Height + 2 * RingGap);
            Raylib.DrawRectangleRoundedLinesEx(ring, Gfx.Roundness(w.CornerRadius + RingGap, ring.Width, ring.Height), 10, RingWidth, Ring.Faded(alpha));
        }
        if (w.BorderWidth > 0 && w.Border.A > 0)
        {
            // raylib strokes outside the rectangle it is given; inset so the border stays inside the widget
            var bw = w.BorderWidth;
            var inner = new Rectangle(box.X + bw, box.Y + bw, box.Width - 2 * bw, box.Height - 2 * bw);
            if (inner.Width > 0 && inner.Height > 0)
                Raylib.DrawRectangleRoundedLinesEx(inner, Gfx.Roundness(w.CornerRadius - bw, inner.Width, inner.Height), 10, bw, w.Border.ToColor(alpha));
        }
        if (!string.IsNullOrEmpty(w.Sprite) && hints?.TryDraw(w.Sprite, box, w.SpriteTint.ToColor(alpha)) != true)
            icons.Draw(w.Sprite, box, w.SpriteTint.ToColor(alpha));
        if (w is Label label) text.Draw(label, r, alpha);
    }

    static void RoundedRect(Rectangle box, float radius, Color colour)
    {
        if (radius <= 0) Raylib.DrawRectangleRec(box, colour);
        else Raylib.DrawRectangleRounded(box, Gfx.Roundness(radius, box.Width, box.Height), 10, colour);
    }
}
