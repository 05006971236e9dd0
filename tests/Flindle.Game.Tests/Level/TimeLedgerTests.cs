/*
 * Checks how a won level's seconds are booked in the static text saveload.leveltime by
 * MergingAndGeneatingLevels. The tests that book wins reset saveload first, may plant a ledger,
 * then let a new controller book each win and compare the whole string. The random test books many
 * wins on one ledger beside an array model.
 */
using CsCheck;
using Flindle.Engine;
using Flindle.Game;
using Flindle.Game.Tests.Faults;

namespace Flindle.Game.Tests;

public class TimeLedgerTests
{
    /// <summary>
    /// Sets the static saveload.level as a side effect, so a reset belongs before this call, not
    /// after it.
    /// </summary>
    static LevelController Controller(int templates, int level, int secondsInLevel)
    {
        saveload.level = level;
        return new LevelController { Levels = Fixtures.Set(templates).Select(LevelBuilder.ToPrefab).ToList(), levelTimeGone = secondsInLevel };
    }

    [Fact]
    public void The_first_win_only_builds_the_ledger()
    {
        saveload.ResetToInitial();
        Controller(3, 1, 42).MergingAndGeneatingLevels();
        Assert.Equal("Level1|0;Level2|0;Level3|0;", saveload.leveltime);
    }

    /// <summary>
    /// Each row runs with 11 templates, so level 7 has a template but no entry in the three-entry
    /// ledger, and the text stays unchanged. The long rows check that Level1 and Level11 are told
    /// apart: 4 + 6 gives 10 in the last entry only.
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

    /// <summary>Any run of wins, against a model: the first builds the zero ledger, each later
    /// one adds its seconds to its own level's entry, a level outside the ledger changes nothing.</summary>
    [Fact]
    [Trait("Category", "Fault")]
    public void Any_run_of_wins_keeps_one_entry_per_template_holding_its_own_seconds()
    {
        var cases = FaultRun.Size(300, 5000);
        // Levels run from 0 to three past the last template, so wins can miss the ledger at either
        // end.
        var runs = Gen.Int[1, 14].SelectMany(templates => Gen.Select(Gen.Int[0, templates + 3], Gen.Int[0, 400]).Array[0, 25]
            .Select(wins => (templates, wins)));
        // One thread only, because every run rewrites the static saveload.
        FaultRun.Check("time ledger", cases, () => runs.Sample(run =>
        {
            saveload.ResetToInitial();
            long[]? model = null;
            foreach (var (level, seconds) in run.wins)
            {
                Controller(run.templates, level, seconds).MergingAndGeneatingLevels();
                // Slot 0 stays unused so a level is its own index; the first win's seconds are
                // dropped.
                if (model == null) model = new long[run.templates + 1];
                else if (level >= 1 && level <= run.templates) model[level] += seconds;
            }
            var expected = model == null ? "" : string.Concat(Enumerable.Range(1, run.templates).Select(i => $"Level{i}|{model[i]};"));
            Assert.Equal(expected, saveload.leveltime);
        }, iter: cases, threads: 1, print: r => $"{r.templates} templates, wins (level, seconds): {string.Join(" ", r.wins)}"));
    }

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
