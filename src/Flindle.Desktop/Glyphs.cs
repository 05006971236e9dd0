using System.Numerics;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Simple marks drawn from shapes, centred on a point and fitting a radius: the
/// colour-blind symbols on balls and dustbins, also used inside icons.</summary>
static class Glyphs
{
    /// <summary>Draws the named mark, grown outward by <paramref name="pad"/> (for its edge);
    /// false for a name it does not know.</summary>
    public static bool Draw(string name, Vector2 c, float r, Color col, float pad = 0)
    {
        var g = r + pad;
        switch (name)
        {
            case "circle": Gfx.Disc(c, g * 0.8f, col); break;
            case "ring": Raylib.DrawRing(c, r * 0.5f - pad, r * 0.85f + pad, 0, 360, 40, col); break;
            case "square": Raylib.DrawRectangleRec(new Rectangle(c.X - g * 0.7f, c.Y - g * 0.7f, g * 1.4f, g * 1.4f), col); break;
            case "diamond": Raylib.DrawPoly(c, 4, g * 0.95f, 0, col); break;
            case "triangle": Triangle(c + new Vector2(0, r * 0.12f), r + pad * 2, col); break;
            case "star": Star(c, g + pad, r * 0.45f + pad, col); break;
            case "cross": Cross(c, g, r * 0.38f + pad * 2, col); break;
            case "heart": Heart(c, g, col); break;
            default: return false;
        }
        return true;
    }

    /// <summary>A white mark with a dark edge, readable on any ball colour.</summary>
    public static void DrawWithEdge(string name, Vector2 c, float r)
    {
        if (!Draw(name, c, r, new Color(20, 24, 32, 200), MathF.Max(1.5f, r * 0.14f))) return;
        Draw(name, c, r, Color.White);
    }

    public static void Triangle(Vector2 c, float r, Color col)
    {
        var (s, k) = (r * 0.866f, r * 0.5f);
        Raylib.DrawTriangle(c + new Vector2(0, -r), c + new Vector2(-s, k), c + new Vector2(s, k), col);
    }

    public static void Star(Vector2 c, float outer, float inner, Color col, int points = 5)
    {
        var prev = Vector2.Zero;
        for (var i = 0; i <= points * 2; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
            if (i > 0) Raylib.DrawTriangle(c, prev, p, col);
            prev = p;
        }
    }

    public static void Cross(Vector2 c, float r, float thickness, Color col)
    {
        var d = r * 0.72f;
        Raylib.DrawLineEx(c + new Vector2(-d, -d), c + new Vector2(d, d), thickness, col);
        Raylib.DrawLineEx(c + new Vector2(-d, d), c + new Vector2(d, -d), thickness, col);
    }

    public static void Heart(Vector2 c, float r, Color col)
    {
        var lobe = r * 0.5f;
        Gfx.Disc(c + new Vector2(-r * 0.45f, -r * 0.28f), lobe, col);
        Gfx.Disc(c + new Vector2(r * 0.45f, -r * 0.28f), lobe, col);
        Raylib.DrawTriangle(c + new Vector2(-r * 0.92f, -r * 0.12f), c + new Vector2(0, r * 0.9f), c + new Vector2(r * 0.92f, -r * 0.12f), col);
    }
}
