/*
 * Paints one shape renderer at a time in canvas pixels, where y points down. Draw converts the
 * engine's placement to pixels, works out colours, edge width and shadow, then hands over to the
 * painter for the shape's kind and puts any symbol on top. Later calls cover earlier ones, so
 * shadows come before fills. Rotated parts are drawn in a local frame centred on the shape,
 * between Gfx.BeginPose and Gfx.EndPose, which must stay paired. The only working state kept
 * between calls is the wave point buffer.
 */
using System.Numerics;
using Flindle.Engine;
using Raylib_cs;
using Material = Flindle.Engine.Material;

namespace Flindle.Desktop;

/// <summary>Draws one shape renderer in canvas pixels through the scene camera. It only
/// paints what the renderer says; it decides nothing about the game.</summary>
sealed class ShapePainter(IconPainter icons)
{
    /// <summary>
    /// Alpha 46 of 255 at full strength; Draw multiplies it by the pose's alpha, clamped to 0..1,
    /// so a half-faded shape casts a shadow of alpha 23.
    /// </summary>
    static readonly Color DropShadow = new(0, 0, 0, 46);
    /// <summary>
    /// Reused for each wave line to avoid an allocation per line. At 30 pixels between points, 64
    /// points reach 1890 pixels across.
    /// </summary>
    readonly Vector2[] wave = new Vector2[64];

    /// <summary>Ink shapes are flat (no shadow or shading): they are drawn once, thousands of them.</summary>
    public void Draw(ShapeRenderer r, Camera camera, bool ink = false)
    {
        // the engine's placement includes drawing-only animation (scale, offset, alpha)
        var pose = r.Placement();
        var at = camera.WorldToCanvas(pose.Position);
        var scale = pose.Scale;
        var ppu = camera.PixelsPerUnit;
        var size = pose.Size * ppu;
        var degrees = -pose.Rotation * (180f / MathF.PI); // world turns counter-clockwise, y up
        var colour = r.Colour.WithAlpha(r.Colour.A * pose.Alpha).ToColor();
        var outline = r.Outline.WithAlpha(r.Outline.A * pose.Alpha).ToColor();
        // 6% of the shorter side but at least 2 pixels: a 100 by 100 box gets 6, a 100 by 20 box
        // gets 2 rather than 1.2.
        var edge = MathF.Max(2f, MathF.Min(size.X, size.Y) * 0.06f);
        // a shape faded out takes its shadow with it
        var shadow = new Color(DropShadow.R, DropShadow.G, DropShadow.B, (byte)(DropShadow.A * Math.Clamp(pose.Alpha, 0, 1)));

        switch (r.Kind)
        {
            case ShapeKind.Plane:
                // Without a material the gradient is made from the renderer's own colour and a 0.8
                // scale of it. The plane ignores the placement, and returning here skips the
                // symbol.
                Plane(r.Material ?? new Material("flat", r.Colour, r.Colour.Scale(0.8f)));
                return;
            case ShapeKind.Circle:
                // Only the horizontal size and scale count, so a circle stays round under uneven
                // scaling. Abs keeps the diameter positive when the shape is mirrored, and the
                // symbol below is fitted to this new size.
                size = new Vector2(r.Size.X * MathF.Abs(scale.X) * ppu);
                if (r.Sprite == "peg") Peg(at, size.X / 2, colour, outline, shadow);
                else Ball(at, size.X / 2, colour, outline, shadow, ink);
                break;
            case ShapeKind.Box:
            case ShapeKind.RoundedBox:
                var radius = r.Kind == ShapeKind.RoundedBox ? MathF.Min(size.X, size.Y) * 0.25f : 0;
                // The offset is added in canvas pixels before the rotation, so the shadow falls
                // straight down however the box is turned.
                if (!ink) Block(at + new Vector2(0, edge * 1.5f), degrees, size, radius, shadow);
                Block(at, degrees, size, radius, colour);
                if (r.Sprite != null) Decoration(r.Sprite, at, degrees, size, ppu);
                if (outline.A > 0) BlockOutline(at, degrees, size, radius, edge, outline);
                break;
            // With null or fewer than three points no case matches: nothing is filled, but a
            // symbol is still drawn.
            case ShapeKind.Polygon when r.Points is { Count: >= 3 } points:
                // The flip, or a mirrored scale, can reverse the winding of the points; the
                // triangles still show because SceneRenderer turns backface culling off.
                var k = new Vector2(scale.X, -scale.Y) * ppu; // local units to canvas pixels, y flipped
                if (!ink) Polygon(points, at + new Vector2(0, edge * 1.5f), degrees, k, shadow);
                Polygon(points, at, degrees, k, colour, outline, edge);
                break;
            case ShapeKind.Sprite:
                Gfx.BeginPose(at, degrees);
                icons.Draw(r.Sprite ?? "", new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y), colour);
                Gfx.EndPose();
                break;
        }
        // The symbol takes 28% of the shorter side, capped at 0.45 world units; the cap takes over
        // once that side passes about 1.6 units.
        if (!string.IsNullOrEmpty(r.Symbol))
            Glyphs.DrawWithEdge(r.Symbol, at, MathF.Min(MathF.Min(size.X, size.Y) * 0.28f, ppu * 0.45f));
    }

    /// <summary>A look hint painted over a box: ruler ticks, hazard stripes or a fitted icon.</summary>
    void Decoration(string name, Vector2 at, float degrees, Vector2 size, float ppu)
    {
        var (w, h) = (size.X, size.Y);
        var mark = new Color(20, 24, 32, 90);
        // From here x runs from -w/2 to w/2 along the box and y from -h/2 to h/2 across it, so the
        // marks turn with the box.
        Gfx.BeginPose(at, degrees);
        switch (name)
        {
            case "ruler-ticks":
                var step = MathF.Max(10, ppu * 0.25f);
                var n = 0;
                // Long and short ticks alternate, and the loop ends half a step before the right
                // edge. With w 100 and step 25 the ticks stand at -25, 0 and 25.
                for (var x = -w / 2 + step; x < w / 2 - step / 2; x += step, n++)
                    Raylib.DrawRectangleRec(new Rectangle(x - 1, -h / 2, 2.5f, h * (n % 2 == 0 ? 0.5f : 0.3f)), mark);
                break;
            case "hazard":
                var band = MathF.Max(12, MathF.Min(w, h) * 0.5f);
                // Each stripe leans right by h from bottom to top, so the first starts h left of
                // the box to fill its corner. Stepping two bands leaves gaps as wide as the
                // stripes, and ClippedQuad trims what sticks out at the ends.
                for (var x = -w / 2 - h; x < w / 2; x += band * 2)
                    ClippedQuad(new Vector2(x, h / 2), new Vector2(x + band, h / 2), new Vector2(x + band + h, -h / 2), new Vector2(x + h, -h / 2), -w / 2, w / 2, mark);
                break;
            case "bouncy":
                // a spring's zigzag along the pad
                var light = new Color(255, 255, 255, 150);
                var zig = MathF.Max(10, h * 0.7f);
                // Only whole zigzags are drawn: the condition amounts to x + zig <= w / 2. With w
                // 100 and h 20, zig is 14 and six fit, the last ending at 41.
                for (var x = -w / 2 + zig / 2; x + zig / 2 <= w / 2 - zig / 2; x += zig)
                {
                    Raylib.DrawLineEx(new Vector2(x, h * 0.22f), new Vector2(x + zig / 2, -h * 0.22f), 3, light);
                    Raylib.DrawLineEx(new Vector2(x + zig / 2, -h * 0.22f), new Vector2(x + zig, h * 0.22f), 3, light);
                }
                break;
            case "belt-right":
            case "belt-left":
                // chevrons pointing the way the surface runs
                var way = name == "belt-right" ? 1 : -1;
                var gap = MathF.Max(18, ppu * 0.6f);
                var arm = h * 0.3f;
                var chevron = new Color(255, 210, 90, 200);
                // Stopping arm short of the right edge keeps the arms of a left-pointing chevron,
                // which trail to the right of x, inside the box.
                for (var x = -w / 2 + gap / 2; x < w / 2 - arm; x += gap)
                {
                    Raylib.DrawLineEx(new Vector2(x - way * arm, -arm), new Vector2(x, 0), 3, chevron);
                    Raylib.DrawLineEx(new Vector2(x, 0), new Vector2(x - way * arm, arm), 3, chevron);
                }
                break;
            case "gate-up":
            case "gate-down":
                // arrowheads across the bar, the way a ball may cross it (canvas y points down)
                var dir = name == "gate-up" ? -1 : 1;
                var tip = h * 0.42f;
                var arrow = new Color(255, 255, 255, 210);
                var spacing = MathF.Max(24, ppu * 0.7f);
                for (var x = -w / 2 + spacing / 2; x <= w / 2 - tip; x += spacing)
                {
                    var a = new Vector2(x, dir * tip);
                    var b = new Vector2(x - tip, -dir * tip);
                    var c = new Vector2(x + tip, -dir * tip);
                    // Raylib expects counter-clockwise corners. Flipping dir mirrors the
                    // arrowhead, so b and c swap to keep that order.
                    if (dir < 0) Raylib.DrawTriangle(a, b, c, arrow); else Raylib.DrawTriangle(a, c, b, arrow);
                }
                break;
            case "platform":
                var rivet = new Color(255, 255, 255, 120);
                foreach (var x in new[] { -w / 2 + h * 0.6f, w / 2 - h * 0.6f })
                    Raylib.DrawCircleV(new Vector2(x, 0), MathF.Max(2, h * 0.15f), rivet);
                break;
            default:
                // Any other name is stretched over the box as an icon, or draws nothing if there
                // is no such icon.
                if (icons.Has(name)) icons.Draw(name, new Rectangle(-w / 2, -h / 2, w, h), Color.White);
                break;
        }
        Gfx.EndPose();
    }

    /// <summary>A convex quad cut to the band between two vertical lines, drawn as a fan.</summary>
    static void ClippedQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float left, float right, Color colour)
    {
        // Cutting a convex polygon with one line adds at most one corner, so the quad grows from 4
        // to 5 to 6 at most and 12 places are enough. A concave input would break that reasoning.
        Span<Vector2> poly = stackalloc Vector2[12];
        Span<Vector2> next = stackalloc Vector2[12];
        poly[0] = a; poly[1] = b; poly[2] = c; poly[3] = d;
        // The first cut keeps x >= left and the second x <= right, swapping the buffers because
        // Clip cannot write over the points it is still reading.
        var count = Clip(poly, 4, next, left, 1);
        count = Clip(next, count, poly, right, -1);
        for (var i = 1; i + 1 < count; i++) Raylib.DrawTriangle(poly[0], poly[i], poly[i + 1], colour);
    }

    /// <summary>Keeps the part of a convex polygon where side * (x - limit) >= 0.</summary>
    static int Clip(ReadOnlySpan<Vector2> src, int count, Span<Vector2> dst, float limit, float side)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % count];
            var dp = side * (p.X - limit);
            var dq = side * (q.X - limit);
            if (dp >= 0) dst[n++] = p;
            // The edge crosses the limit, so exactly one distance is negative and the divisor
            // cannot be zero. With limit 0, side 1 and x going from -5 to 15, the fraction is -5 /
            // -20 = 0.25, which lands on x = 0.
            if (dp >= 0 != dq >= 0) dst[n++] = Vector2.Lerp(p, q, dp / (dp - dq));
        }
        return n;
    }

    /// <summary>A ball: drop shadow, outline ring, a darker lower-right crescent and a highlight.</summary>
    static void Ball(Vector2 c, float r, Color colour, Color outline, Color shadow, bool flat)
    {
        if (flat)
        {
            if (outline.A > 0) Gfx.Disc(c, r, outline);
            // The fill covers 86% of the outline disc, leaving the rest as a ring; without an
            // outline it takes the full radius.
            Gfx.Disc(c, outline.A > 0 ? r * 0.86f : r, colour);
            return;
        }
        var rim = outline.A > 0 ? r * 0.1f : 0;
        Gfx.Disc(c + new Vector2(r * 0.06f, r * 0.14f), r, shadow);
        if (rim > 0) Gfx.Disc(c, r, outline);
        var body = r - rim;
        Gfx.Disc(c, body, colour.Shade(0.78f));
        // Shifted up and left by 7% on each axis, about 9.9% along the diagonal. Added to the 0.9
        // radius this just stays within the body, so the darker disc shows only at the lower
        // right.
        Gfx.Disc(c - new Vector2(body * 0.07f), body * 0.9f, colour);
        Gfx.Disc(c - new Vector2(body * 0.3f), body * 0.28f, new Color(255, 255, 255, 70));
        Gfx.Disc(c - new Vector2(body * 0.36f), body * 0.12f, new Color(255, 255, 255, 150));
    }

    /// <summary>A peg: flat and matt, a thin rim and a small centre pin, so it never passes for a ball.</summary>
    static void Peg(Vector2 c, float r, Color colour, Color outline, Color shadow)
    {
        Gfx.Disc(c + new Vector2(0, r * 0.12f), r, shadow);
        if (outline.A > 0) Gfx.Disc(c, r, outline);
        Gfx.Disc(c, outline.A > 0 ? r * 0.84f : r, colour);
        // The pin keeps a radius of at least 1.5 pixels so it survives on small pegs, and borrows
        // the outline colour when there is one.
        Gfx.Disc(c, MathF.Max(1.5f, r * 0.2f), outline.A > 0 ? outline : colour.Shade(0.6f));
    }

    static void Block(Vector2 at, float degrees, Vector2 size, float radius, Color colour)
    {
        var local = new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y);
        if (radius <= 0)
        {
            // The origin of half the size makes at the centre and the pivot. The rounded call
            // below takes no angle, so it needs a pose instead.
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size.X, size.Y), size / 2, degrees, colour);
            return;
        }
        Gfx.BeginPose(at, degrees);
        Raylib.DrawRectangleRounded(local, Gfx.Roundness(radius, size.X, size.Y), 10, colour);
        Gfx.EndPose();
    }

    static void BlockOutline(Vector2 at, float degrees, Vector2 size, float radius, float width, Color colour)
    {
        // Raylib draws rounded outlines outward from the rectangle given and square ones inward,
        // so only the rounded call uses the shrunken one; both then end at the box's edge. A box
        // no thicker than two line widths gets no outline.
        var inner = new Rectangle(-size.X / 2 + width, -size.Y / 2 + width, size.X - 2 * width, size.Y - 2 * width);
        if (inner.Width <= 0 || inner.Height <= 0) return;
        Gfx.BeginPose(at, degrees);
        if (radius <= 0) Raylib.DrawRectangleLinesEx(new Rectangle(-size.X / 2, -size.Y / 2, size.X, size.Y), width, colour);
        else Raylib.DrawRectangleRoundedLinesEx(inner, Gfx.Roundness(MathF.Max(0, radius - width), inner.Width, inner.Height), 10, width, colour);
        Gfx.EndPose();
    }

    /// <summary>A convex fan from the first point (concave outlines would need triangulating).</summary>
    static void Polygon(IReadOnlyList<Vector2> points, Vector2 at, float degrees, Vector2 k, Color colour, Color outline = default, float edge = 0)
    {
        Gfx.BeginPose(at, degrees);
        var p0 = points[0] * k;
        for (var i = 1; i + 1 < points.Count; i++)
            Raylib.DrawTriangle(p0, points[i] * k, points[i + 1] * k, colour);
        // The shadow call leaves outline at its default, alpha 0, and so skips this. The modulo
        // joins the last point back to the first.
        if (outline.A > 0)
            for (var i = 0; i < points.Count; i++)
                Raylib.DrawLineEx(points[i] * k, points[(i + 1) % points.Count] * k, edge, outline);
        Gfx.EndPose();
    }

    /// <summary>A background filling the camera view: a vertical gradient and a faint pattern.</summary>
    void Plane(Material m)
    {
        const int w = (int)Camera.CanvasWidth, h = (int)Camera.CanvasHeight, step = 90;
        var top = m.Top.ToColor();
        var bottom = m.Bottom.ToColor();
        Raylib.DrawRectangleGradientV(0, 0, w, h, top, bottom);
        // The brightness halfway down the gradient decides the marks: dark on a light background,
        // white on a darker one.
        var light = top.Mix(bottom, 0.5f).Luma() > 0.62f;
        var mark = light ? new Color(20, 30, 50, 20) : new Color(255, 255, 255, 18);
        switch (m.Pattern)
        {
            case "dots":
                // Rows alternate their start, x 45 on even rows and 90 on odd ones, which staggers
                // the dots by half a step.
                for (var y = step / 2; y < h; y += step)
                    for (var x = (y / step % 2 == 0 ? step / 2 : step); x < w; x += step)
                        Gfx.Disc(new Vector2(x, y), 7, mark);
                break;
            case "grid":
                for (var x = step / 2; x < w; x += step) Raylib.DrawRectangle(x - 1, 0, 3, h, mark);
                for (var y = step / 2; y < h; y += step) Raylib.DrawRectangle(0, y - 1, w, 3, mark);
                break;
            case "stripes":
                // Starts a full canvas height to the left, since each stripe runs h to the right
                // on its way up and would otherwise leave the top left corner bare.
                for (var x = -h; x < w; x += step * 2)
                    Raylib.DrawLineEx(new Vector2(x, h), new Vector2(x + h, 0), step * 0.55f, mark);
                break;
            case "waves":
                // The two extra points carry the line past the right edge; the buffer length is
                // the upper limit.
                var n = Math.Min(wave.Length, w / 30 + 2);
                for (var y = step; y < h; y += step * 2)
                {
                    // One wave spans 360 pixels, or 12 points, and swings 16 pixels either way;
                    // adding y to the angle shifts each row's phase.
                    for (var i = 0; i < n; i++)
                        wave[i] = new Vector2(i * 30, y + 16 * MathF.Sin(i * 30 * MathF.Tau / 360f + y));
                    Raylib.DrawSplineLinear(wave, n, 6, mark);
                }
                break;
        }
    }
}
