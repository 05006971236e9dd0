using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Small drawing helpers shared by the painters: colours, an anti-aliased disc
/// (circles as textured quads: smooth edges without MSAA and cheap to batch), poses and the
/// blend modes for drawing into cached layers.</summary>
static class Gfx
{
    const int GL_ZERO = 0, GL_ONE = 1, GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    const int GL_FUNC_ADD = 0x8006, GL_MAX = 0x8008;
    const int DiscSize = 128;

    static Texture2D disc;

    public static Color ToColor(this Rgba c, float alpha = 1f) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static Color Faded(this Color c, float alpha) => c with { A = (byte)Math.Clamp(c.A * alpha, 0, 255) };

    public static Color Shade(this Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    public static Color Mix(this Color a, Color b, float t) => Raylib.ColorLerp(a, b, t);

    public static float Luma(this Color c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public static unsafe void Load()
    {
        var img = Raylib.GenImageColor(DiscSize, DiscSize, new Color(255, 255, 255, 0));
        var px = (Color*)img.Data;
        var r = DiscSize / 2f;
        for (var y = 0; y < DiscSize; y++)
            for (var x = 0; x < DiscSize; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                px[y * DiscSize + x] = new Color(255, 255, 255, (int)(Math.Clamp(r - 1 - d, 0, 1) * 255));
            }
        disc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref disc);
        Raylib.SetTextureFilter(disc, TextureFilter.Trilinear);
    }

    public static void Unload() => Raylib.UnloadTexture(disc);

    public static void Disc(Vector2 centre, float radius, Color colour)
    {
        if (radius <= 0 || colour.A == 0) return;
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, DiscSize, DiscSize),
            new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, colour);
    }

    /// <summary>Moves the origin to a point and turns the axes (degrees, clockwise on screen)
    /// until <see cref="EndPose"/>; rlgl applies it to vertices, so batching goes on.</summary>
    public static void BeginPose(Vector2 at, float degrees = 0, float scale = 1)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(at.X, at.Y, 0);
        if (degrees != 0) Rlgl.Rotatef(degrees, 0, 0, 1);
        if (scale != 1) Rlgl.Scalef(scale, scale, 1);
    }

    /// <summary>Scales everything drawn until <see cref="EndPose"/> about a point.</summary>
    public static void BeginScaleAbout(Vector2 centre, float scale)
    {
        BeginPose(centre, 0, scale);
        Rlgl.Translatef(-centre.X, -centre.Y, 0);
    }

    public static void EndPose() => Rlgl.PopMatrix();

    public static float Roundness(float radius, float w, float h) =>
        radius <= 0 ? 0 : Math.Clamp(2 * radius / MathF.Max(1e-3f, MathF.Min(w, h)), 0, 1);

    /// <summary>Blending for a layer texture that starts transparent: colour blends as usual,
    /// alpha accumulates, so the texture holds premultiplied colour.</summary>
    public static void BeginLayerBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Shadow pass: alpha takes the maximum, so overlapping parts do not darken twice.</summary>
    public static void BeginShadowBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GL_ZERO, GL_ONE, GL_ONE, GL_ONE, GL_FUNC_ADD, GL_MAX);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Cuts holes: whatever is drawn removes what is under it.</summary>
    public static void BeginEraseBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GL_ZERO, GL_ONE_MINUS_SRC_ALPHA, GL_ZERO, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }
}
