using System.Numerics;

namespace Flindle.Engine;

public enum PointerAction { Down, Move, Up }

/// <summary>One change of the pointer, in reference-canvas pixels.</summary>
public readonly record struct PointerChange(PointerAction Action, Vector2 Position);

/// <summary>The desktop keys the game answers, besides the back key.</summary>
[Flags]
public enum Keys
{
    None = 0,
    Space = 1,
    R = 2,
    P = 4,
    E = 8,
    /// <summary>Ctrl+Z: Z pressed while a Ctrl key is held.</summary>
    CtrlZ = 16,
}

/// <summary>What the host read from the devices for one frame. Pointer positions are in
/// reference-canvas pixels (1080 x 1920, origin top-left).</summary>
public readonly record struct InputFrame(Vector2 Pointer, bool PointerHeld, bool EscapePressed)
{
    public static readonly InputFrame None = new(new Vector2(-1, -1), false, false);

    /// <summary>The pointer's changes since the last frame, in the order they happened. When
    /// given they decide the frame's input (a press and release between two frames is two
    /// changes); when null the sampled position and button state are used.</summary>
    public IReadOnlyList<PointerChange>? Changes { get; init; }

    /// <summary>The keys that went down in this frame.</summary>
    public Keys Keys { get; init; }
}

/// <summary>Who a press belongs to, decided once when it begins.</summary>
public enum PressOwner { None, Ui, World }

/// <summary>The pointer and the back key as behaviours see them in this frame.</summary>
public sealed class InputState
{
    // Changes reported by the host but not yet seen by the game: a frame applies at most one
    // press or release, so a quick click between two frames is a press in one frame and a
    // release in the next, in order, never a lost pair.
    readonly Queue<PointerChange> pending = new();
    Vector2 reportedPointer = new(-1, -1);
    bool reportedHeld;

    /// <summary>More changes than this waiting means the game has fallen far behind; moves
    /// in the backlog are dropped then, presses and releases never.</summary>
    const int MaxPending = 256;

    public Vector2 PointerCanvas { get; private set; } = new(-1, -1);
    public bool PointerHeld { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerUp { get; private set; }
    public bool PointerMoved { get; private set; }
    public bool BackKeyDown { get; private set; }

    /// <summary>The keys that went down in this frame.</summary>
    public Keys KeysDown { get; private set; }

    public bool KeyDown(Keys key) => (KeysDown & key) != 0;

    /// <summary>Who the current press (or the one released in this frame) began on.</summary>
    public PressOwner PressOwner { get; internal set; }

    /// <summary>Set when something in the world took the current press for itself (an
    /// armed tool, an object being dragged): the pen and rubber leave it alone.</summary>
    public bool PressConsumed { get; private set; }

    /// <summary>The pointer is over user interface that takes or hides the pointer.</summary>
    public bool OverUi { get; internal set; }

    /// <summary>The current press began on the play area and nothing has taken it.</summary>
    public bool FreeWorldPress => PressOwner == PressOwner.World && !PressConsumed;

    /// <summary>Marks the current press as taken: nothing else draws or wipes with it until
    /// its release.</summary>
    public void ConsumePress()
    {
        if (PointerHeld || PointerUp) PressConsumed = true;
    }

    internal void Apply(InputFrame f)
    {
        Enqueue(f);
        var previous = PointerCanvas;
        PointerDown = PointerUp = false;
        if (!PointerHeld)
        {
            // a press released last frame is over
            PressOwner = PressOwner.None;
            PressConsumed = false;
        }
        while (pending.Count > 0)
        {
            var c = pending.Peek();
            if (c.Action == PointerAction.Down && PointerHeld) { pending.Dequeue(); continue; }
            if (c.Action == PointerAction.Up && !PointerHeld) { pending.Dequeue(); PointerCanvas = c.Position; continue; }
            pending.Dequeue();
            PointerCanvas = c.Position;
            if (c.Action == PointerAction.Down)
            {
                PointerHeld = PointerDown = true;
                PressOwner = PressOwner.None;
                PressConsumed = false;
                break;
            }
            if (c.Action == PointerAction.Up)
            {
                PointerHeld = false;
                PointerUp = true;
                break;
            }
        }
        PointerMoved = PointerCanvas != previous;
        BackKeyDown = f.EscapePressed;
        KeysDown = f.Keys;
    }

    void Enqueue(InputFrame f)
    {
        if (f.Changes is { } changes)
        {
            foreach (var c in changes)
            {
                pending.Enqueue(c);
                reportedPointer = c.Position;
                if (c.Action != PointerAction.Move) reportedHeld = c.Action == PointerAction.Down;
            }
        }
        else
        {
            if (f.PointerHeld != reportedHeld)
                pending.Enqueue(new PointerChange(f.PointerHeld ? PointerAction.Down : PointerAction.Up, f.Pointer));
            else if (f.Pointer != reportedPointer)
                pending.Enqueue(new PointerChange(PointerAction.Move, f.Pointer));
            reportedPointer = f.Pointer;
            reportedHeld = f.PointerHeld;
        }
        if (pending.Count > MaxPending)
        {
            var kept = pending.Where(c => c.Action != PointerAction.Move).ToList();
            var last = pending.Last();
            pending.Clear();
            foreach (var c in kept) pending.Enqueue(c);
            if (last.Action == PointerAction.Move) pending.Enqueue(last);
        }
    }
}

/// <summary>A pointer event delivered to a behaviour or a UI handle.</summary>
public readonly record struct PointerEvent(Vector2 Canvas, Vector2 World, RayHit? Hit)
{
    /// <summary>The pointer is over user interface that takes or hides the pointer.</summary>
    public bool OverUi { get; init; }
}
