using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Which level templates the player has reached, and the earlier one picked on the
/// level map to play again. The pick is held in memory only (the record keeps the player's own
/// level): it lasts while the level scene reloads itself (a retry replays it) and ends with a
/// win of it or as soon as any other scene loads.</summary>
public static class LevelChoice
{
    /// <summary>The picked template, 1-based; null for the player's own level.</summary>
    public static int? Picked { get; private set; }

    public static void Pick(int template) => Picked = template;

    public static void Clear() => Picked = null;

    /// <summary>Hooked to the runtime's scene loads: leaving the level scene ends the pick.</summary>
    public static void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != FlindleGame.LevelScene) Picked = null;
    }

    /// <summary>Templates 1 to this have been reached, of <paramref name="templates"/>. Play
    /// only ever moves forward, so the furthest of the shown level number and the template
    /// index is how far the player got; a full round (which sends the index back to 2 while
    /// the number keeps growing) and the random levels after it mean every template.</summary>
    public static int Reached(int templates) =>
        !saveload.levelMode ? templates : Math.Clamp(Math.Max(saveload.level, saveload.loadlevel), 1, Math.Max(templates, 1));

    /// <summary>The picked template when it is one the player may replay: reached, and not the
    /// template the record would play anyway.</summary>
    public static int? Replay(int templates) =>
        Picked is int t && t >= 1 && t <= Reached(templates) && t != saveload.loadlevel ? t : null;
}
