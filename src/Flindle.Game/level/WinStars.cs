using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The won panel's three star slots. Once the panel is up the earned stars pop in
/// one after the other, each with the "Star" sound a step higher than the one before.</summary>
public sealed class WinStars
{
    public const string Filled = "star", Empty = "star-empty", Sound = "Star";

    /// <summary>Seconds from the panel showing to the first star, and between two stars.</summary>
    public const float FirstDelay = 0.35f, Interval = 0.3f;

    /// <summary>A major arpeggio: each star rings a third or a fourth above the last.</summary>
    static readonly float[] Pitches = [1f, 1.26f, 1.5f];

    static readonly AnimationClip Pop = new("Pop", new Tween(TweenProperty.Scale, 0.2f, 1f, 0.28f, Ease: Ease.OutBack)) { Sprite = Filled };

    readonly Image[] slots;

    WinStars(Image[] slots) => this.slots = slots;

    public IReadOnlyList<Image> Slots => slots;

    /// <summary>Lays out the three empty slots in the row, the middle one larger and higher.</summary>
    public static WinStars Fill(Widget row)
    {
        var w = row.Rect.W;
        var h = row.Rect.H;
        float side = h * 0.84f, big = h;
        var slots = new[]
        {
            row.Add(new Image("Star0", new UiRect(w / 2 - big / 2 - side - 24, h - side, side, side), Empty)),
            row.Add(new Image("Star1", new UiRect(w / 2 - big / 2, 0, big, big), Empty)),
            row.Add(new Image("Star2", new UiRect(w / 2 + big / 2 + 24, h - side, side, side), Empty)),
        };
        return new WinStars(slots);
    }

    /// <summary>A routine for <paramref name="host"/>: the earned stars pop in turn.</summary>
    public IEnumerator Reveal(Behaviour host, int earned)
    {
        yield return new WaitForSeconds(FirstDelay);
        for (int i = 0; i < Math.Min(earned, slots.Length); i++)
        {
            var animator = host.SceneObject.AddComponent(new Animator { Target = slots[i] });
            animator.Add(Pop).Play(Pop.Name);
            PlayStar(Pitches[i]);
            yield return new WaitForSeconds(Interval);
        }
    }

    static void PlayStar(float pitch)
    {
        var source = AudioManager.instance?.sounds.FirstOrDefault(s => s.name == Sound)?.source;
        if (source != null) source.Pitch = pitch;
        AudioManager.PlaySound(Sound);
    }
}
