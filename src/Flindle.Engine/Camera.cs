using System.Numerics;

namespace Flindle.Engine;

/// <summary>The main camera: orthographic, looking along +z, framing the reference canvas.</summary>
public sealed class Camera
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>World point shown at the canvas centre.</summary>
    public Vector2 Center { get; set; }

    /// <summary>World units spanned by the canvas height.</summary>
    public float ViewHeight { get; set; } = 16f;

    /// <summary>The camera plane's depth; rays start here and run toward +z.</summary>
    public float Z { get; set; } = -10f;

    public float PixelsPerUnit => CanvasHeight / ViewHeight;

    public Vector2 WorldToCanvas(Vector3 p) => WorldToCanvas(new Vector2(p.X, p.Y));

    public Vector2 WorldToCanvas(Vector2 p) =>
        new(CanvasWidth / 2 + (p.X - Center.X) * PixelsPerUnit, CanvasHeight / 2 - (p.Y - Center.Y) * PixelsPerUnit);

    public Vector2 CanvasToWorld(Vector2 c) =>
        new(Center.X + (c.X - CanvasWidth / 2) / PixelsPerUnit, Center.Y - (c.Y - CanvasHeight / 2) / PixelsPerUnit);

    public float ViewWidth => ViewHeight * CanvasWidth / CanvasHeight;
}
