using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Stars for a win, by the ink the player laid against the level's reference solution.</summary>
public static class StarRating
{
    /// <summary>Ink above the reference a careful hand may lay and still earn three stars: a
    /// quarter more, plus a short dab (a world unit, 80 canvas pixels), which is also all a
    /// level solved by rulers or abilities alone allows.</summary>
    public const float Slack = 0.25f;
    public const float Spare = 1f;

    /// <summary>The ink the level's stored solution strokes lay, measured as the pen measures it.</summary>
    public static float ReferenceInk(LevelFile? level) =>
        level?.solution?.strokes.Sum(s =>
        {
            float ink = 0;
            Vector2? previous = null;
            foreach (var p in Drawmanager.Fill(s)) { ink += Drawmanager.InkStep(previous, p); previous = p; }
            return ink;
        }) ?? 0;

    /// <summary>Most ink for three stars; up to twice that earns two, any win one.</summary>
    public static float ThreeStarInk(float reference) => reference * (1 + Slack) + Spare;

    public static int For(float ink, float reference)
    {
        float three = ThreeStarInk(reference);
        return ink <= three ? 3 : ink <= 2 * three ? 2 : 1;
    }
}

public sealed partial class LevelController
{
    /// <summary>The won panel's star row, set by the scene.</summary>
    public WinStars? WonStars;

    /// <summary>The 1-based template this scene spawned.</summary>
    public int PlayedTemplate { get; private set; }

    /// <summary>This scene plays an earlier template picked on the level map, not the record's.</summary>
    public bool Replaying { get; private set; }

    /// <summary>The stars of this level's win; 0 until it is won.</summary>
    public int EarnedStars { get; private set; }

    /// <summary>Rates the win, keeps the template's best and fills the won panel's stars.</summary>
    void AwardStars()
    {
        var pen = Scene.Find("DrawManager")?.GetComponent<Drawmanager>();
        var reference = StarRating.ReferenceInk(SpawnedLevel?.GetComponent<LevelInfo>()?.File);
        EarnedStars = StarRating.For(pen?.InkLength ?? 0, reference);
        StarsFile.Record(PlayedTemplate, EarnedStars);
        if (WonStars != null) StartRoutine(WonStars.Reveal(this, EarnedStars));
    }

    public void LevelMapButtonPressed() => Scenes.ClickAndLoad(Runtime, FlindleGame.LevelMapScene);
}
