using Flindle.Game;

namespace Flindle.Desktop;

/// <summary>--level N: the save record of a player who has just reached level template N.</summary>
static class StartLevel
{
    /// <summary>Null when the game has a level <paramref name="level"/>, else the one-sentence reason.</summary>
    public static string? Problem(int level, int templates) =>
        level >= 1 && level <= templates ? null
        : templates < 1 ? "--level has no level to start at: there are no level files."
        : $"--level needs a level from 1 to {templates}, not {level}.";

    /// <summary>Loads the record, moves it to the level and saves it. A win advances level and
    /// template together and clears the hint, so a player who won every level before this one has
    /// both at <paramref name="level"/>, no hint, and is still playing the levels in order.</summary>
    public static void Apply(int level)
    {
        saveload.Load();
        saveload.loadlevel = level;
        saveload.level = level;
        saveload.levelMode = true;
        saveload.isHintOn = false;
        saveload.Save();
    }
}
