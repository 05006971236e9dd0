using Flindle.Engine;

namespace Flindle.Game;

/// <summary>When every ball has come to rest after the release and nothing has been decided,
/// the retry button pulses and a short line suggests it. The level stays in play: a ball set
/// moving again hides the hint, and a later outcome still counts.</summary>
public sealed class StuckHint : Behaviour
{
    public LevelController? Controller;
    public Widget? Line;
    public Widget? Retry;

    /// <summary>How long every ball must have rested before the hint shows.</summary>
    public const float RestSeconds = 3f;

    /// <summary>Slower than this (units a second) a ball counts as resting.</summary>
    public const float RestSpeed = 0.05f;

    float rested;
    bool shown;
    Animator? pulse;

    public bool Shown => shown;

    public override void Awake()
    {
        Line?.SetActive(false);
        if (Retry == null) return;
        pulse = SceneObject.AddComponent(new Animator { Target = Retry });
        // two beats, then a long still spell, so the cached interface is mostly left alone
        pulse.Add(new AnimationClip("Pulse",
            new Tween(TweenProperty.Scale, 1f, 1.14f, 0.25f, 0, Ease.InOutSine),
            new Tween(TweenProperty.Scale, 1.14f, 1f, 0.25f, 0.25f, Ease.InOutSine),
            new Tween(TweenProperty.Scale, 1f, 1.14f, 0.25f, 0.5f, Ease.InOutSine),
            new Tween(TweenProperty.Scale, 1.14f, 1f, 0.25f, 0.75f, Ease.InOutSine),
            new Tween(TweenProperty.Scale, 1f, 1f, 2.5f, 1f, Ease.Linear)) { Loop = true });
        pulse.Add(new AnimationClip("Still", new Tween(TweenProperty.Scale, 1f, 1f, 0)));
    }

    public override void Update()
    {
        var lc = Controller;
        if (lc == null) return;
        rested = lc.gameStarted && !lc.HasOutcome && AllResting(lc.balls) ? rested + DeltaTime : 0;
        var stuck = rested >= RestSeconds;
        if (stuck == shown) return;
        shown = stuck;
        Line?.SetActive(stuck);
        pulse?.Play(stuck ? "Pulse" : "Still");
    }

    static bool AllResting(List<SceneObject> balls)
    {
        foreach (var b in balls)
        {
            if (b.IsDestroyed || b.Scene == null) continue;
            var rb = b.GetComponent<RigidBody>();
            if (rb != null && rb.Velocity.Length() >= RestSpeed) return false;
        }
        return true;
    }
}
