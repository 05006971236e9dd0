using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The quiet pattern on the letterbox bars: a small tile of faint diagonal lattice made
/// once, repeated by the texture sampler, so each bar is one opaque textured quad tinted by the
/// scene's dark bar colour.</summary>
sealed class BarPattern : IDisposable
{
    const int Tile = 48;
    // the tile is grey around the bar colour: tint * Base is the bar colour, the lines a shade lighter
    const float Base = 0.82f, Line = 1f;
    readonly Texture2D tile;

    public unsafe BarPattern()
    {
        var img = Raylib.GenImageColor(Tile, Tile, Color.White);
        var px = (Color*)img.Data;
        for (var y = 0; y < Tile; y++)
            for (var x = 0; x < Tile; x++)
            {
                // distance to the nearest line of either diagonal, wrapped so the tile repeats seamlessly
                float a = Wrapped(x + y), b = Wrapped(x - y + Tile);
                var near = Math.Clamp(1.6f - MathF.Min(a, b), 0, 1);
                var v = (byte)MathF.Round((Base + (Line - Base) * near) * 255);
                px[y * Tile + x] = new Color(v, v, v, (byte)255);
            }
        tile = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tile, TextureWrap.Repeat);
        Raylib.SetTextureFilter(tile, TextureFilter.Bilinear);
    }

    static float Wrapped(int v)
    {
        var m = ((v % Tile) + Tile) % Tile;
        return MathF.Min(m, Tile - m) / MathF.Sqrt(2);
    }

    /// <summary>Fills the window outside the canvas; the pattern is fixed to the window, so it
    /// runs on across both bars.</summary>
    public void Draw(Letterbox box, int windowWidth, int windowHeight, Color bar)
    {
        var tint = bar.Shade(1 / Base) with { A = 255 };
        foreach (var (x, y, w, h) in box.Bars(windowWidth, windowHeight))
            Raylib.DrawTexturePro(tile, new Rectangle(x, y, w, h), new Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0, tint);
    }

    public void Dispose() => Raylib.UnloadTexture(tile);
}
