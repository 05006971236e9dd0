using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Stars for a win, by the ink the player laid against the level's reference solution.</summary>
public static class StarRating
{
    /// <summary>Dots above the reference a careful hand may lay and still earn three stars. The
    /// pen lays one to two dots per reference dot depending on how fast a stroke moves (a
    /// pointer moving just over half the dot spacing a frame meets its last dot every other
    /// frame, and the gap it then jumps is split in two), so the slack is as much again, plus a
    /// short dab, which is also all a level solved by rulers or abilities alone allows.</summary>
    public const float Slack = 1f;
    public const int SpareDots = 8;

    /// <summary>The dots the level's stored solution strokes make.</summary>
    public static int ReferenceInk(LevelFile? level) =>
        level?.solution?.strokes.Sum(s => Drawmanager.Fill(s).Count()) ?? 0;

    /// <summary>Most dots for three stars; up to twice that earns two, any win one.</summary>
    public static int ThreeStarInk(int reference) => reference + (int)MathF.Ceiling(reference * Slack) + SpareDots;

    public static int For(int ink, int reference)
    {
        int three = ThreeStarInk(reference);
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
        EarnedStars = StarRating.For(pen?.InkDots ?? 0, reference);
        StarsFile.Record(PlayedTemplate, EarnedStars);
        if (WonStars != null) StartRoutine(WonStars.Reveal(this, EarnedStars));
    }

    public void LevelMapButtonPressed() => Scenes.ClickAndLoad(Runtime, FlindleGame.LevelMapScene);
}
