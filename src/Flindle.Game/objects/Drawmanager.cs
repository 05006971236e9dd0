using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The pen lays a trail of dots on the background; the rubber wipes the dot under
/// the pointer. Only presses that began on the play area draw or wipe: a press on a button,
/// a ruler icon or an opaque panel, or one an armed tool or a dragged object took, leaves
/// no ink.</summary>
public sealed class Drawmanager : Behaviour
{
    public Prefab? DrawPoints;
    public bool isPen = true;
    public bool isRubber;
    public Widget? PenGameObject;
    public Widget? RubberGameObject;

    /// <summary>Records each press's dots as one stroke that undo can take back.</summary>
    public UndoHistory? History;

    /// <summary>Dots wiped by the rubber or by undo in this level.</summary>
    public int DotsWiped { get; private set; }

    public const float RayLength = 100f;

    /// <summary>Ink laid in this level, in world units of trail: each dot adds its distance from
    /// the stroke's previous one (at most the spacing), a stroke's first dot the spacing. It
    /// does not depend on how fast a stroke went, unlike the number of dots. Wiping and undo
    /// give none back.</summary>
    public float InkLength { get; private set; }

    /// <summary>The ink one dot adds after the previous dot of its stroke.</summary>
    public static float InkStep(Vector2? previous, Vector2 dot) =>
        previous is Vector2 q ? MathF.Min(Vector2.Distance(q, dot), DotSpacing) : DotSpacing;

    Vector2? lastLaid;

    /// <summary>Largest gap between two dots of a stroke (a dot is 0.17 across its radius, so
    /// neighbours overlap and a ball rolls on one solid trail).</summary>
    public const float DotSpacing = 0.2f;

    public const float DotRadius = 0.17f;

    /// <summary>Fill-in dots one frame may add: a pointer flung across the whole screen.</summary>
    const int MaxFillPerFrame = 400;

    static readonly Rgba Green = new(0, 1, 0, 1);
    static readonly Rgba White = new(1, 1, 1, 1);

    /// <summary>The stroke's last dot: a pointer that moved further in one frame than the
    /// spacing is joined to it by dots, so a fast stroke is as solid as a slow one.</summary>
    Vector2? lastDot;

    public override void Update()
    {
        if (!Input.PointerHeld || !Input.FreeWorldPress || Input.OverUi)
        {
            lastDot = lastLaid = null;
            History?.EndStroke();
            return;
        }
        var world = Scene.Camera.CanvasToWorld(Input.PointerCanvas);
        var hit = Scene.Physics.PointerRay(world, Scene.Camera.Z, RayLength);
        if (hit == null) return;
        var tag = hit.SceneObject.Tag;
        if (tag == "Back" && isPen)
        {
            if (DrawPoints == null) return;
            if (lastDot is Vector2 from) FillFrom(from, world);
            Lay(hit.Point);
            SoundCues.Drawn(lastDot, world);
            lastDot = world;
        }
        else if (tag == "Draw" && isRubber)
        {
            Wipe(hit.SceneObject);
            SoundCues.Wiped();
        }
    }

    void Lay(Vector3 at)
    {
        // laid first: a pen without a history (the arena's) still draws
        var dot = Scene.Instantiate(DrawPoints!, at, DrawPoints!.Rotation);
        History?.AddDot(dot);
        var p = new Vector2(at.X, at.Y);
        InkLength += InkStep(lastLaid, p);
        lastLaid = p;
    }

    /// <summary>Removes one dot: the rubber's way, which undo takes too.</summary>
    public void Wipe(SceneObject dot)
    {
        History?.Forget(dot);
        Scene.Destroy(dot);
        DotsWiped++;
    }

    static readonly Func<Collider, bool> NotInk = c => c.SceneObject.Tag != "Draw";

    /// <summary>Dots between the last one and the pointer, wherever the pen could have put
    /// them itself: on open background that no interface covers.</summary>
    void FillFrom(Vector2 from, Vector2 to)
    {
        int steps = (int)MathF.Ceiling(Vector2.Distance(from, to) / DotSpacing);
        if (steps < 2) return;
        steps = Math.Min(steps, MaxFillPerFrame);
        for (int k = 1; k < steps; k++)
        {
            var p = Vector2.Lerp(from, to, k / (float)steps);
            if (Scene.Canvas.OwnsPointer(Scene.Camera.WorldToCanvas(p))) continue;
            // the stroke's own dots do not stop its fill, or a gap just over a dot's radius
            // would stay open
            var hit = Scene.Physics.PointerRay(p, Scene.Camera.Z, RayLength, NotInk);
            if (hit?.SceneObject.Tag == "Back") Lay(hit.Point);
        }
    }

    /// <summary>False where the level switches the pen off: its button is locked, it lays nothing.</summary>
    public bool PenAvailable { get; private set; } = true;

    /// <summary>The level offers no pen: the rubber is the tool in hand.</summary>
    public void SwitchPenOff()
    {
        PenAvailable = false;
        SelectRubber();
    }

    public void PenButton()
    {
        if (!PenAvailable) return;
        if (!isPen) SoundCues.Armed();
        isPen = true;
        isRubber = false;
        if (PenGameObject != null) PenGameObject.SpriteTint = Green;
        if (RubberGameObject != null) RubberGameObject.SpriteTint = White;
        // the icons sit on their buttons; the button in hand is drawn raised
        if (PenGameObject?.Parent is { } penButton) penButton.Selected = true;
        if (RubberGameObject?.Parent is { } rubberButton) rubberButton.Selected = false;
    }

    public void RubberButton()
    {
        if (!isRubber) SoundCues.Armed();
        SelectRubber();
    }

    void SelectRubber()
    {
        isPen = false;
        isRubber = true;
        if (PenGameObject != null) PenGameObject.SpriteTint = White;
        if (RubberGameObject != null) RubberGameObject.SpriteTint = Green;
        if (PenGameObject?.Parent is { } penButton) penButton.Selected = false;
        if (RubberGameObject?.Parent is { } rubberButton) rubberButton.Selected = true;
    }

    /// <summary>How many dots <see cref="Fill"/> puts between two neighbouring points.</summary>
    public static int GapDots(Vector2 from, Vector2 to, float spacing = DotSpacing) =>
        Math.Max((int)MathF.Ceiling(Vector2.Distance(from, to) / spacing) - 1, 0);

    /// <summary>A stroke's points with the gaps filled in at the given spacing.</summary>
    public static IEnumerable<Vector2> Fill(List<float[]> stroke, float spacing = DotSpacing)
    {
        for (int i = 0; i < stroke.Count; i++)
        {
            var p = new Vector2(stroke[i][0], stroke[i][1]);
            if (i > 0)
            {
                var q = new Vector2(stroke[i - 1][0], stroke[i - 1][1]);
                int steps = GapDots(q, p, spacing) + 1;
                for (int k = 1; k < steps; k++) yield return Vector2.Lerp(q, p, k / (float)steps);
            }
            yield return p;
        }
    }

    /// <summary>The dot template: a small solid ink circle.</summary>
    public static Prefab DotTemplate(float radius = DotRadius) => new("DrawPoint", () =>
    {
        var dot = new SceneObject("DrawPoint", "Draw");
        dot.AddComponent(new CircleCollider { Radius = radius, Friction = 0.35f, Restitution = 0.05f, Batched = true });
        dot.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Size = new Vector2(radius * 2), Colour = Palette.Ink, Ink = true });
        return dot;
    });
}
