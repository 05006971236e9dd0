using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Pointing hands that show the player what to do: one taps a spot, one slides along
/// a motion, one rubs back and forth. Pictures only (no collider), so the pen draws through
/// them; their fingertip is the object's position.</summary>
public static class TeachingHand
{
    public const float Size = 1.5f;
    const float Deg = MathF.PI / 180f;

    /// <summary>Where the fingertip sits in the sprite, from its top, as a share of its size.</summary>
    const float Tip = 0.05f;

    /// <summary>A hand tapping the spot, its finger along the given angle (0 points up,
    /// positive turns it counter-clockwise).</summary>
    public static SceneObject Tap(string name, Vector3 at, float degrees = 30f)
    {
        var o = Hand(name, at, degrees);
        var back = Direction(degrees) * -0.35f;
        return Play(o,
        [
            .. Offset(back, Vector2.Zero, 0.35f, 0),
            .. Offset(Vector2.Zero, back, 0.45f, 0.6f),
            new(TweenProperty.Scale, 1f, 0.9f, 0.15f, 0.3f),
            new(TweenProperty.Scale, 0.9f, 1f, 0.2f, 0.5f),
            new(TweenProperty.Alpha, 1f, 1f, 1.25f),
        ]);
    }

    /// <summary>A hand that slides from one spot to another, fading in and out, over and over.</summary>
    public static SceneObject Slide(string name, Vector3 from, Vector2 to, float degrees = 30f)
    {
        var o = Hand(name, from, degrees);
        var path = to - new Vector2(from.X, from.Y);
        var time = Math.Clamp(path.Length() * 0.18f, 0.7f, 1.6f);
        return Play(o,
        [
            // back at the start while the loop begins again, before the slide's own delay
            .. Offset(Vector2.Zero, Vector2.Zero, 0, 0),
            .. Offset(Vector2.Zero, path, time, 0.35f, Ease.InOutSine),
            new(TweenProperty.Alpha, 0f, 1f, 0.25f),
            new(TweenProperty.Alpha, 1f, 0f, 0.3f, time + 0.55f),
            new(TweenProperty.Alpha, 0f, 0f, 0.25f, time + 0.85f),
        ]);
    }

    /// <summary>A hand rubbing to and fro across the spot.</summary>
    public static SceneObject Rub(string name, Vector3 at, float reach = 0.55f)
    {
        var o = Hand(name, at, 20f);
        var side = new Vector2(reach, reach * 0.25f);
        return Play(o,
        [
            .. Offset(Vector2.Zero, side, 0.3f, 0, Ease.InOutSine),
            .. Offset(side, -side, 0.6f, 0.3f, Ease.InOutSine),
            .. Offset(-side, Vector2.Zero, 0.3f, 0.9f, Ease.InOutSine),
        ]);
    }

    static SceneObject Play(SceneObject hand, Tween[] motion)
    {
        hand.GetComponent<Animator>()!.Add(new AnimationClip("Move", motion) { Loop = true });
        return hand;
    }

    static SceneObject Hand(string name, Vector3 at, float degrees)
    {
        var o = new SceneObject(name, "Tutorial");
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = degrees * Deg;
        var sprite = new SceneObject("Pointer");
        sprite.Transform.LocalPosition = new Vector3(0, -(0.5f - Tip) * Size, 0);
        sprite.AddComponent(new ShapeRenderer { Kind = ShapeKind.Sprite, Sprite = "pointer", Size = new Vector2(Size) });
        o.AddChild(sprite);
        o.AddComponent(new Animator());
        o.AddComponent(new PlayOnStart { State = "Move" });
        return o;
    }

    static Vector2 Direction(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * Deg);
        return new Vector2(-s, c);
    }

    static Tween[] Offset(Vector2 from, Vector2 to, float time, float delay, Ease ease = Ease.OutQuad) =>
    [
        new(TweenProperty.OffsetX, from.X, to.X, time, delay, ease),
        new(TweenProperty.OffsetY, from.Y, to.Y, time, delay, ease),
    ];
}

/// <summary>Hides its teaching hand for good once the player has done what it shows: drawn a
/// stroke, wiped a dot, placed a ruler, moved a dustbin with the hand, removed a wall or
/// added time. Other topics stay until the balls are released. While the tool it teaches is
/// armed, the marks on the targets show the way and this hand steps aside.</summary>
public sealed class TutorialStep : Behaviour
{
    public string Topic = "";
    LevelController? lc;
    Drawmanager? pen;
    UndoHistory? history;
    ShapeRenderer? picture;

    public override void Start()
    {
        lc = Scene.Find("GameController")?.GetComponent<LevelController>();
        var drawing = Scene.Find("DrawManager");
        pen = drawing?.GetComponent<Drawmanager>();
        history = drawing?.GetComponent<UndoHistory>();
        picture = SceneObject.Find("Pointer")?.GetComponent<ShapeRenderer>();
    }

    public override void Update()
    {
        if (Done) SceneObject.SetActive(false);
        else if (picture != null) picture.Visible = !Armed;
    }

    bool Armed => Topic switch
    {
        "hand" => lc is { handAbilityActive: true },
        "eraser" => lc is { eraserTool: true },
        _ => false,
    };

    bool Done => lc is { gameStarted: true } || Topic switch
    {
        "pen" => history is { StrokesDrawn: > 0 },
        "rubber" => pen is { DotsWiped: > 0 },
        "ruler" => history is { RulersPlaced: > 0 },
        "hand" => lc != null && lc.buckets.Exists(b => b.GetComponent<DragObject>() is { Moved: true }),
        "eraser" => lc is { eraserToolCounter: > 0 },
        "timer" => lc is { timerToolCounter: > 0 },
        _ => false,
    };
}
