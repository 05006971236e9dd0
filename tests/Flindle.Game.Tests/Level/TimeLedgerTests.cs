/*
 * Checks the ledger of seconds spent per level, a string of entries such as "Level2|27;" held in
 * the static saveload.leveltime. Controller builds a bare LevelController without a scene, and
 * MergingAndGeneatingLevels then creates or updates the string. Because the save is static, these
 * tests call ResetToInitial before anything else. GetDataValue is checked on plain strings and
 * needs no save.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class TimeLedgerTests
{
    static LevelController Controller(int templates, int level, int secondsInLevel)
    {
        // Writes to the shared save as well as building the controller, so call it after
        // ResetToInitial.
        saveload.level = level;
        return new LevelController { Levels = Fixtures.Set(templates).Select(LevelBuilder.ToPrefab).ToList(), levelTimeGone = secondsInLevel };
    }

    [Fact]
    public void The_first_win_only_builds_the_ledger()
    {
        saveload.ResetToInitial();
        // The 42 seconds are not recorded: with no ledger yet, this call only writes a zero entry
        // for each of the three templates.
        Controller(3, 1, 42).MergingAndGeneatingLevels();
        Assert.Equal("Level1|0;Level2|0;Level3|0;", saveload.leveltime);
    }

    /// <summary>
    /// Seconds are added, as in 27 + 3 = 30. Level 7 has no entry, so the ledger stays as it was,
    /// without growing to the controller's 11 templates. The last two cases keep Level1 and Level11
    /// apart, since one name begins with the other.
    /// </summary>
    [Theory]
    [InlineData("Level1|0;Level2|0;Level3|0;", 2, 27, "Level1|0;Level2|27;Level3|0;")]
    [InlineData("Level1|5;Level2|27;Level3|0;", 2, 3, "Level1|5;Level2|30;Level3|0;")]
    [InlineData("Level1|0;Level2|0;Level3|0;", 7, 9, "Level1|0;Level2|0;Level3|0;")]
    [InlineData("Level1|1;Level2|0;Level3|0;Level4|0;Level5|0;Level6|0;Level7|0;Level8|0;Level9|0;Level10|0;Level11|4;", 1, 6,
        "Level1|7;Level2|0;Level3|0;Level4|0;Level5|0;Level6|0;Level7|0;Level8|0;Level9|0;Level10|0;Level11|4;")]
    [InlineData("Level1|1;Level2|0;Level3|0;Level4|0;Level5|0;Level6|0;Level7|0;Level8|0;Level9|0;Level10|0;Level11|4;", 11, 6,
        "Level1|1;Level2|0;Level3|0;Level4|0;Level5|0;Level6|0;Level7|0;Level8|0;Level9|0;Level10|0;Level11|10;")]
    public void A_win_adds_the_seconds_to_its_own_entry_only(string before, int level, int seconds, string after)
    {
        saveload.ResetToInitial();
        saveload.leveltime = before;
        Controller(11, level, seconds).MergingAndGeneatingLevels();
        Assert.Equal(after, saveload.leveltime);
    }

    [Fact]
    public void Any_number_of_wins_leaves_exactly_one_separator_after_each_entry()
    {
        saveload.ResetToInitial();
        // The fixed seed repeats the same run. Levels range from 0 to 14, so 0, 13 and 14 also try
        // wins that have no entry among the 12.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
            Controller(12, rng.Next(0, 15), rng.Next(0, 90)).MergingAndGeneatingLevels();
        var ledger = saveload.leveltime;
        Assert.EndsWith(";", ledger);
        Assert.DoesNotContain(";;", ledger);
        Assert.Equal(12, ledger.Count(c => c == ';'));
        Assert.Matches("^(Level[0-9]+\\|[0-9]+;){12}$", ledger);
    }

    /// <summary>
    /// Without a separator the value runs to the end of the text, and a missing key gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("Level2|27", "Level2|", "27")]
    [InlineData("Created:4711;more", "Created:", "4711")]
    [InlineData("Created:4711", "Created:", "4711")]
    [InlineData("nothing here", "Created:", "")]
    public void GetDataValue_reads_up_to_the_separator(string data, string index, string value)
    {
        Assert.Equal(value, LevelController.GetDataValue(data, index));
    }
}
