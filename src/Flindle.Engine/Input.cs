using System.Numerics;

namespace Flindle.Engine;

/// <summary>What the host read from the devices for one frame. Pointer positions are in
/// reference-canvas pixels (1080 x 1920, origin top-left).</summary>
public readonly record struct InputFrame(Vector2 Pointer, bool PointerHeld, bool EscapePressed)
{
    public static readonly InputFrame None = new(new Vector2(-1, -1), false, false);
}

/// <summary>The pointer and the back key as behaviours see them in this frame.</summary>
public sealed class InputState
{
    public Vector2 PointerCanvas { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerMoved { get; private set; }
    public bool BackKeyDown { get; private set; }

    internal void Apply(InputFrame f)
    {
        PointerDown = f.PointerHeld && !PointerHeld;
        PointerUp = !f.PointerHeld && PointerHeld;
        PointerMoved = f.Pointer != PointerCanvas;
        PointerHeld = f.PointerHeld;
        PointerCanvas = f.Pointer;
        BackKeyDown = f.EscapePressed;
    }
}

/// <summary>A pointer event delivered to a behaviour or a UI handle.</summary>
public readonly record struct PointerEvent(Vector2 Canvas, Vector2 World, RayHit? Hit);
