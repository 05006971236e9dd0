using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>Each design-rule measure, played through the pointer path on a small level made to
/// break that rule, catches the fault; where a near twin keeps the rule, it passes.</summary>
public class LevelRuleMeasureTests
{
    /// <summary>A ball over a pit, a wide dustbin down to the right, a ramp (kind 1) from the tray
    /// under the ball: the ball rolls off the ramp's upper end only when that end is left of it.</summary>
    static LevelFile Ramp(float rampX, string name = "Ramp")
    {
        var l = new LevelFile { name = name, Source = name + ".json", teaches = "A ramp catches the ball." };
        l.balls.Add(new BallSpec { code = 0, x = 0, y = 5 });
        l.dustbins.Add(new DustbinSpec { code = 0, x = 4, y = -7, width = 4 });
        l.catchZones.Add(new ZoneSpec { x = -2, y = -6.5f, width = 6, height = 1 });
        l.solution = new SolutionSpec { rulers = { new RulerPlacement { kind = 1, x = rampX, y = 2.5f } }, startAt = 25 };
        return l;
    }

    static RuleVerdict Verdict(LevelReport r, int rule) => r.Verdicts.Single(v => v.Rule == rule);

    static readonly RuleCounts IdleOnly = new(0, 0, 0, 1);

    [Fact]
    public void A_level_won_by_idling_fails_not_by_luck()
    {
        var l = Ramp(1.0f, "Idle");
        l.dustbins[0] = new DustbinSpec { code = 0, x = 0, y = -7, width = 3 };
        l.catchZones.Clear();
        var report = LevelRules.MeasureHere(l, 11, IdleOnly);
        Assert.True(report.IdleWins);
        Assert.False(Verdict(report, 1).Pass);
        Assert.Contains("won with nothing drawn", Verdict(report, 1).Measure);

        var fair = LevelRules.MeasureHere(Ramp(1.0f), 11, IdleOnly);
        Assert.True(Verdict(fair, 1).Pass, Verdict(fair, 1).Measure);
    }

    /// <summary>Any line under the ball that slopes to the right wins, so half the plausible tries
    /// do; and a ruler or a short line wins with far less ink than the long reference.</summary>
    static LevelFile Lucky()
    {
        var l = Ramp(1.0f, "Lucky");
        l.dustbins[0] = new DustbinSpec { code = 0, x = 3.5f, y = -7, width = 5.5f };
        l.solution = new SolutionSpec { strokes = { new() { new[] { -1f, 4f }, new[] { 3.5f, 1.5f } } }, startAt = 25 };
        return l;
    }

    [Fact]
    public void A_level_won_by_plausible_tries_fails_not_by_luck_and_a_long_reference_fails_ink_minimal()
    {
        var l = Lucky();
        var report = LevelRules.MeasureHere(l, 11, new RuleCounts(10, 0, 0, 1));
        Assert.True(report.ReferenceWins);
        Assert.True(report.WinRate[TrialKind.Plausible] > LevelRules.LuckLimit, $"plausible won {report.WinRate[TrialKind.Plausible]:P0}");
        Assert.False(Verdict(report, 1).Pass);
        Assert.Contains("plausible won", Verdict(report, 1).Measure);
        Assert.True(report.LeastWinnerInk < LevelRules.InkShare * report.ReferenceInk, $"{report.LeastWinnerInk} vs {report.ReferenceInk}");
        Assert.False(Verdict(report, 5).Pass);
    }

    /// <summary>A second stroke far from the ball's way is not needed.</summary>
    [Fact]
    public void A_second_stroke_the_solution_wins_without_fails_every_part_needed()
    {
        var l = Lucky();
        l.solution!.strokes.Add(new() { new[] { -5f, 8f }, new[] { -4f, 8f } });
        var report = LevelRules.MeasureHere(l, 11, new RuleCounts(0, 0, 2, 0));
        Assert.Equal(["stroke 1", "stroke 2"], report.PartNames);
        Assert.False(Verdict(report, 2).Pass);
        Assert.Contains("not needed: stroke 2 (2/2 won without it)", Verdict(report, 2).Measure);
        Assert.DoesNotContain("stroke 1", Verdict(report, 2).Measure);
    }

    /// <summary>A level that names the pen as its tool but is won by its ramp alone.</summary>
    [Fact]
    public void A_teaching_level_won_without_its_tool_fails_one_idea()
    {
        var l = Ramp(1.0f, "Spare");
        l.tutorial = new TutorialSpec { topic = "pen", text = "Draw a line", x = -4, y = 6 };
        l.solution!.strokes.Add(new() { new[] { -5f, 8f }, new[] { -4f, 8f } });
        var report = LevelRules.MeasureHere(l, 11, new RuleCounts(0, 0, 1, 0));
        Assert.Equal("pen", report.Tool);
        Assert.Equal(1, report.WinsWithoutTool);
        Assert.False(Verdict(report, 6).Pass);
        Assert.Contains("1 of 1 trials without the pen won", Verdict(report, 6).Measure);
    }

    [Theory]
    [InlineData("pen", "A ramp catches the ball.", false, "teaches the pen but the reference does not use it")]
    [InlineData("ruler", "", false, "no teaches line")]
    [InlineData("ruler", "A ramp catches the ball.", true, "teaches the ruler; no win without it")]
    [InlineData("start", "A ramp catches the ball.", true, "teaches an idea")]
    public void One_idea_names_what_the_level_teaches_and_needs_its_tool(string topic, string teaches, bool pass, string measure)
    {
        var l = Ramp(1.0f);
        l.teaches = teaches;
        l.tutorial = new TutorialSpec { topic = topic, text = "Try it", x = -4, y = 6 };
        var report = LevelRules.MeasureHere(l, 11, new RuleCounts(0, 0, 1, 0));
        Assert.Equal(pass, Verdict(report, 6).Pass);
        Assert.Contains(measure, Verdict(report, 6).Measure);
    }

    /// <summary>With the ramp's upper end just left of the ball, a 6 px shake or a 10 px move to the
    /// right makes the ball hit the end's corner and fall back into the pit; an eighth of a unit
    /// further left it survives them.</summary>
    [Theory]
    [InlineData(1.125f, false)]
    [InlineData(1.0f, true)]
    public void A_solution_that_a_small_move_breaks_fails_fair_to_a_hand(float rampX, bool fair)
    {
        var report = LevelRules.MeasureHere(Ramp(rampX), 11, new RuleCounts(0, 8, 0, 0));
        Assert.True(report.ReferenceWins);
        Assert.Equal(fair, Verdict(report, 3).Pass);
        if (!fair) Assert.True(report.MovedRate < LevelRules.FairHand && report.ShakeRate < LevelRules.FairHand, Verdict(report, 3).Measure);
        else Assert.True(report.TolerancePx >= 20, Verdict(report, 3).Measure);
    }

    /// <summary>Over a wide floor every miss comes to rest on it: the measure counts them, and each
    /// such trial ends a second after the ball stops, not at the time limit.</summary>
    [Fact]
    public void Failed_tries_that_rest_with_no_outcome_fail_failures_end_and_end_early()
    {
        var l = Fixtures.Level(1, "Floor");
        var report = LevelRules.MeasureHere(l, 11, new RuleCounts(6, 0, 0, 1));
        Assert.True(report.StuckShare > LevelRules.StuckLimit);
        Assert.False(Verdict(report, 4).Pass);

        var idle = RuleTrial.Run(l, new TrialJob(11, TrialKind.Idle, 1));
        Assert.Equal(TrialEnd.Rested, idle.End);
        Assert.InRange(idle.Seconds, 1f, 5f);

        var pit = LevelRules.MeasureHere(Ramp(1.0f), 11, new RuleCounts(6, 0, 0, 1));
        Assert.True(Verdict(pit, 4).Pass, Verdict(pit, 4).Measure);
    }

    /// <summary>In a level with a moving platform a ball may rest while it waits to be picked
    /// up: resting is no end there, so the lift level's own solution wins its trial.</summary>
    [Fact]
    public void A_ball_waiting_for_a_moving_platform_is_not_a_rested_failure()
    {
        var lift = LevelContent.LoadFile(Path.Combine(LevelContent.DefaultDirectory, "31.json"));
        Assert.NotEmpty(lift.platforms);
        Assert.Equal(TrialEnd.Won, RuleTrial.Play(lift, lift.solution, new HandStyle { Seed = 1 }).End);
    }

    [Fact]
    public void A_trial_is_the_same_whatever_was_played_before_it()
    {
        var l = Ramp(1.0f);
        var jobs = new[] { new TrialJob(11, TrialKind.Plausible, 5), new TrialJob(11, TrialKind.Shake, 2), new TrialJob(11, TrialKind.Scribble, 3) };
        var first = jobs.Select(j => RuleTrial.Run(l, j)).ToList();
        var again = jobs.Reverse().Select(j => RuleTrial.Run(l, j)).Reverse().ToList();
        Assert.Equal(first, again);
    }

    static LevelReport Report(int number, double difficulty) => new() { Number = number, Name = "L" + number, Difficulty = difficulty };

    /// <summary>The curve needs whole blocks of ten; the verdict lands on the block's last level.</summary>
    [Theory]
    [InlineData(new[] { 1.0, 1.2, 1.1, 1.5, 1.6, 2.0, 2.2, 2.1, 2.5, 3.0 }, true, "level 10 is the peak")]
    [InlineData(new[] { 1.0, 1.2, 1.1, 1.5, 1.6, 2.0, 3.2, 2.1, 2.5, 3.0 }, false, "level 10 (3.0) is below 7 L7 (3.2)")]
    [InlineData(new[] { 2.0, 2.2, 2.1, 2.5, 2.6, 1.0, 1.2, 1.1, 1.5, 3.0 }, false, "first half 2.3, second half 1.6")]
    public void A_curve_peaks_at_the_last_level_of_its_block_and_rises(double[] difficulty, bool pass, string measure)
    {
        var reports = difficulty.Select((d, i) => Report(i + 1, d)).Append(Report(11, 9)).ToList();
        var blocks = LevelRules.Curve(reports);
        var block = Assert.Single(blocks);
        Assert.Equal(pass, block.Pass);
        Assert.Contains(measure, block.Measure);
        var verdict = Assert.Single(reports[9].Verdicts);
        Assert.Equal((7, (bool?)pass), (verdict.Rule, verdict.Pass));
        Assert.Empty(reports[10].Verdicts);
    }
}
