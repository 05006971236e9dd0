using System.Numerics;

namespace Flindle.Engine;

public enum TweenProperty { Scale, Alpha, OffsetX, OffsetY, Rotation }

public enum Ease { Linear, OutQuad, InOutSine, OutBack }

/// <summary>One property moving from one value to another over time, after a delay.</summary>
public sealed record Tween(TweenProperty Property, float From, float To, float Duration, float Delay = 0, Ease Ease = Ease.OutQuad);

/// <summary>A named animation state: tweens played together, optionally looping, with an
/// optional sprite swap at its start.</summary>
public sealed class AnimationClip(string name, params Tween[] tweens)
{
    public string Name { get; } = name;
    public IReadOnlyList<Tween> Tweens { get; } = tweens;
    public bool Loop { get; init; }
    public string? Sprite { get; init; }
    public float Length => Tweens.Count == 0 ? 0 : Tweens.Max(t => t.Delay + t.Duration);
}

/// <summary>Plays named states on its object (as drawn, never its physics) or on a widget.</summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, AnimationClip> states = new();
    AnimationClip? current;
    float time;

    /// <summary>When set, the states animate this widget instead of the object.</summary>
    public Widget? Target { get; set; }

    public string? CurrentState => current?.Name;
    public bool IsPlaying => current != null && (current.Loop || time < current.Length);

    public Animator Add(AnimationClip clip)
    {
        states[clip.Name] = clip;
        return this;
    }

    /// <summary>Starts a state from its beginning; an unknown name does nothing.</summary>
    public void Play(string name)
    {
        if (!states.TryGetValue(name, out var clip)) return;
        current = clip;
        time = 0;
        if (clip.Sprite != null)
        {
            if (Target != null) Target.Sprite = clip.Sprite;
            else if (SceneObject.GetComponent<ShapeRenderer>() is { } r) r.Sprite = clip.Sprite;
        }
        Apply();
    }

    public override void Update()
    {
        if (current == null) return;
        time += DeltaTime;
        if (current.Loop && current.Length > 0 && time > current.Length) time %= current.Length;
        Apply();
    }

    void Apply()
    {
        if (current == null) return;
        foreach (var t in current.Tweens)
        {
            if (time < t.Delay && t.Delay > 0) continue;
            float k = t.Duration <= 0 ? 1 : Math.Clamp((time - t.Delay) / t.Duration, 0, 1);
            float v = t.From + (t.To - t.From) * Eval(t.Ease, k);
            Set(t.Property, v);
        }
    }

    void Set(TweenProperty p, float v)
    {
        if (Target != null)
        {
            switch (p)
            {
                case TweenProperty.Scale: Target.Scale = v; break;
                case TweenProperty.Alpha: Target.Alpha = v; break;
                case TweenProperty.OffsetX: Target.Offset = Target.Offset with { X = v }; break;
                case TweenProperty.OffsetY: Target.Offset = Target.Offset with { Y = v }; break;
            }
            return;
        }
        var look = SceneObject.Look;
        switch (p)
        {
            case TweenProperty.Scale: look.Scale = v; break;
            case TweenProperty.Alpha: look.Alpha = v; break;
            case TweenProperty.OffsetX: look.Offset = look.Offset with { X = v }; break;
            case TweenProperty.OffsetY: look.Offset = look.Offset with { Y = v }; break;
            case TweenProperty.Rotation: look.Rotation = v; break;
        }
    }

    static float Eval(Ease e, float k) => e switch
    {
        Ease.Linear => k,
        Ease.OutQuad => 1 - (1 - k) * (1 - k),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * k) - 1) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(k - 1, 3) + 1.70158f * MathF.Pow(k - 1, 2),
        _ => k,
    };
}

/// <summary>How an object is drawn on top of where physics puts it: scale about its origin,
/// offset, extra rotation and alpha. Children inherit it.</summary>
public sealed class Look
{
    public float Scale { get; set; } = 1f;
    public Vector2 Offset { get; set; }
    public float Rotation { get; set; }
    public float Alpha { get; set; } = 1f;
    public bool IsIdentity => Scale == 1f && Offset == Vector2.Zero && Rotation == 0f && Alpha == 1f;
}
