/*
 * Checks that starting at a chosen level leaves the save record as play would have left it, and
 * that a level out of range is refused. The record lives both in static state and in a file, so a
 * test points the data directory at a temporary folder, resets the memory copy, acts, and then
 * looks at what Reloaded reads back from disk. Membership in the shared collection keeps these
 * tests from overlapping others that touch the same statics.
 */
using Flindle.Desktop;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Desktop.Tests;

[Collection(SaveRecord.Name)]
public sealed class StartLevelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own empty folder.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("flindle-startlevel-").FullName;

    public StartLevelTests()
    {
        Platform.DataDirectory = dir;
        saveload.ResetToInitial();
    }

    public void Dispose()
    {
        saveload.ResetToInitial();
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void Starting_at_a_level_saves_the_record_of_a_player_who_won_every_level_before_it(int n)
    {
        var levels = LevelContent.Levels.Select(LevelBuilder.ToPrefab).ToList();
        Assert.InRange(n, 1, levels.Count);

        // what the game itself writes after n - 1 wins from a first start
        saveload.Load();
        var controller = new LevelController { Levels = levels };
        for (var won = 1; won < n; won++) controller.LevelChange();
        var byWinning = Reloaded();

        // Removes the record the wins left behind, so Apply works from a first start and cannot
        // inherit the values it is compared with.
        File.Delete(Path.Combine(dir, "info.dat"));
        saveload.ResetToInitial();
        StartLevel.Apply(n);
        Assert.Equal(byWinning, Reloaded());
    }

    [Fact]
    public void Starting_at_a_level_keeps_the_rest_of_an_existing_record()
    {
        saveload.money = 777;
        saveload.accountID = "acc-1";
        saveload.level = 30;
        saveload.loadlevel = 9;
        saveload.levelMode = false; // every level done: replaying random ones
        saveload.isHintOn = true;
        saveload.Save();
        // Clears the values from memory, so money and accountID can survive only if Apply reads
        // them from the file.
        saveload.ResetToInitial();

        StartLevel.Apply(5);

        var saved = Reloaded();
        // Contains on a list matches whole lines, so loadlevel=5 cannot stand in for level=5.
        Assert.Contains("level=5", saved);
        Assert.Contains("loadlevel=5", saved);
        Assert.Contains("levelMode=true", saved);
        Assert.Contains("isHintOn=false", saved);
        Assert.Contains("money=777", saved);
        Assert.Contains("accountID=acc-1", saved);
    }

    [Theory]
    [InlineData(1, 30, null)]
    [InlineData(30, 30, null)]
    [InlineData(31, 30, "--level needs a level from 1 to 30, not 31.")]
    [InlineData(1, 0, "--level has no level to start at: there are no level files.")]
    public void A_level_past_the_last_template_is_refused_naming_the_range(int level, int templates, string? problem) =>
        Assert.Equal(problem, StartLevel.Problem(level, templates));

    /// <summary>The record as the save file holds it, read back into a fresh process state.</summary>
    static List<string> Reloaded()
    {
        saveload.ResetToInitial();
        saveload.Load();
        return saveload.DumpLines().ToList();
    }
}

/// <summary>Tests that use the process-wide save record run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveRecord
{
    public const string Name = "save record";
}
