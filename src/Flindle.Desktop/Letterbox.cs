using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Where the reference canvas sits in the window: uniformly scaled to fit, centred,
/// on whole pixels so cached layers map one texel to one pixel.</summary>
readonly record struct Letterbox(float Scale, int X, int Y, int Width, int Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / Camera.CanvasWidth, windowHeight / Camera.CanvasHeight);
        if (!(scale > 0)) scale = 1f / Camera.CanvasHeight; // minimised: keep the maths finite
        var w = Math.Max(1, (int)MathF.Round(Camera.CanvasWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(Camera.CanvasHeight * scale));
        return new Letterbox(scale, Math.Max(0, (windowWidth - w) / 2), Math.Max(0, (windowHeight - h) / 2), w, h);
    }

    /// <summary>The window's parts outside the canvas: the bars left and right, or above and
    /// below (none when the canvas fills the window).</summary>
    public IEnumerable<(int X, int Y, int Width, int Height)> Bars(int windowWidth, int windowHeight)
    {
        if (X > 0) yield return (0, 0, X, windowHeight);
        if (X + Width < windowWidth) yield return (X + Width, 0, windowWidth - X - Width, windowHeight);
        if (Y > 0) yield return (X, 0, Width, Y);
        if (Y + Height < windowHeight) yield return (X, Y + Height, Width, windowHeight - Y - Height);
    }

    public Vector2 ToCanvas(Vector2 window) => (window - new Vector2(X, Y)) / Scale;

    /// <summary>Canvas pixels to window pixels.</summary>
    public Camera2D CanvasToWindow => new(new Vector2(X, Y), Vector2.Zero, 0, Scale);
}
