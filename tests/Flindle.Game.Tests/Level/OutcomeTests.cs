/*
 * Checks the rules for winning and losing once the balls are released: which ball a dustbin
 * accepts, what happens when several outcomes follow one another, and what a win pays and saves.
 * Play builds a level, starts it and presses start through the controller; the tests then step
 * frames and read the controller, the saveload record and the balls still tagged in the scene. Log
 * lines are counted because a visible panel cannot tell whether an outcome ran once or twice.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class OutcomeTests
{
    /// <summary>
    /// The whole line has to match, so a longer line that merely contains the text is not counted.
    /// </summary>
    static int Count(string line) => Log.Lines.Count(l => l == line);

    static (GameHarness, LevelController) Play(LevelFile level)
    {
        var h = new GameHarness(Fixtures.Four(level));
        var lc = h.StartLevel();
        lc.StartGravityGameButtonPressed();
        return (h, lc);
    }

    [Fact]
    public void Wrong_code_loses_and_leaves_the_dustbin_empty_for_the_right_ball_which_then_wins()
    {
        // Both balls head for the same dustbin of code 0. The one with code 1 starts lower, at y
        // -2, and so arrives first and causes the loss.
        var (h, lc) = Play(Fixtures.Drop(new[] { (1, -0.7f, -2f), (0, 0.7f, 3f) }, new[] { (0, 0f, 3f) }));
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the harness when the test ends.
        using var _ = h;
        h.StepUntil(() => lc.isGameOver, 240);
        Assert.True(lc.GameOverPannel!.ActiveSelf);
        Assert.Equal(0, lc.ballReached);
        Assert.Equal(1, h.PlayCount("Lost"));
        h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 240);
        Assert.Equal(1, lc.ballReached);
        // A later win clears the game-over state. The ball that won is no longer tagged in the
        // scene, which leaves just the wrong one.
        Assert.False(lc.isGameOver);
        Assert.Single(h.Scene.FindObjectsWithTag("Ball"));
        Assert.Equal(1, Count("GameWon"));
    }

    [Fact]
    public void A_filled_dustbin_ignores_a_later_ball_of_any_code()
    {
        // The low ball of code 0 fills the middle dustbin before the ball of code 1 reaches it.
        // The third ball fills the other dustbin and completes the level.
        var (h, lc) = Play(Fixtures.Drop(new[] { (0, -0.7f, -2f), (1, 0.7f, 3f), (0, 5f, 3f) }, new[] { (0, 0f, 3f), (0, 5f, 1.9f) }));
        using var _ = h;
        h.Step(240);
        Assert.Equal(2, lc.ballReached);
        Assert.Equal(0, Count("GameOszxer"));
        var left = h.Scene.FindObjectsWithTag("Ball");
        Assert.Single(left);
        Assert.Equal(1, left[0].GetComponent<ballController>()!.colorCode);
        Assert.True(lc.GameWonPannel!.ActiveSelf);
    }

    [Fact]
    public void Two_balls_in_a_catch_zone_run_the_loss_twice_with_one_sound()
    {
        var (h, lc) = Play(Fixtures.Drop(new[] { (0, -2f, 0f), (0, -1f, 3f) }, new[] { (0, 4f, 1.9f) }, new[] { (-1.5f, 4f) }));
        using var _ = h;
        h.Step(240);
        Assert.Equal(2, Count("GameOszxer"));
        Assert.Equal(1, h.PlayCount("Lost"));
        Assert.True(lc.isGameOver);
        Assert.Equal(50, lc.money);
        Assert.Equal(2, h.Scene.FindObjectsWithTag("Ball").Count);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(9.5f, true)]
    public void A_win_and_a_loss_in_either_order_show_both_panels_and_the_later_sets_the_state(float lateBallHeight, bool lossLast)
    {
        // the late ball rolls down a long shallow ramp before it reaches the pit
        var level = Fixtures.Drop(new[] { (0, 0f, -4f), (0, -5.5f, lateBallHeight) }, new[] { (0, 0f, 1.9f) }, new[] { (-4f, 2f) });
        // The ramp delays the losing ball until after the win, so the loss is the last to set
        // isGameOver.
        if (lossLast) level.walls.Add(new WallSpec { x = -2.5f, y = 7.5f, width = 7, height = 0.3f, angle = -4 });
        var (h, lc) = Play(level);
        using var _ = h;
        h.Step(600);
        Assert.True(lc.GameWonPannel!.ActiveSelf);
        Assert.True(lc.GameOverPannel!.ActiveSelf);
        Assert.Equal(lossLast, lc.isGameOver);
        // The record starts at 100, and the win adds 50 and the time bonus once. The loss changes
        // nothing in the sum, whichever order the two came in.
        Assert.Equal(100 + 50 + LevelController.TimeBonus(lc.timerformoney), saveload.money);
        Assert.Equal(1, Count("GameWon"));
    }

    /// <summary>
    /// Half of 3 is 1.5, which rounds to 2, while half of 21 is 10.5, which rounds down to the even
    /// 10. One second left gives 0.5 and therefore nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.9f, 0)]
    [InlineData(1f, 0)]
    [InlineData(3f, 2)]
    [InlineData(20.3f, 10)]
    [InlineData(21f, 10)]
    [InlineData(23f, 12)]
    public void Time_bonus_is_half_the_seconds_left_rounded_half_to_even(float left, int bonus)
    {
        Assert.Equal(bonus, LevelController.TimeBonus(left));
    }

    [Fact]
    public void A_win_pays_counts_the_money_up_advances_and_saves()
    {
        var (h, lc) = Play(Fixtures.Drop(new[] { (0, 0f, -4f) }, new[] { (0, 0f, 1.9f) }));
        using var _ = h;
        // This replaces the time banked by the press, so it must happen before the win reads it.
        // Half of 20.3 is 10.15, which makes the bonus 10.
        lc.timerformoney = 20.3f;
        saveload.isHintOn = true;
        h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 240);
        Assert.Equal("50+10", lc.GameWonTextMoney!.Text);
        var stock = h.Widget("Canvas/StockBar");
        Assert.True(stock.Visible);
        Assert.Equal("100", ((Label)stock.Find("MoneyCount")!).Text);
        Assert.Equal(60, lc.money);
        // The full sum is in the record at once, while the label starts at 101 and catches up over
        // the following frames.
        Assert.Equal(160, saveload.money);
        Assert.Equal("101", lc.MoneyText!.Text);
        var seen = new List<string> { lc.MoneyText.Text };
        for (int i = 0; i < 120; i++) { h.Step(); if (seen[^1] != lc.MoneyText.Text) seen.Add(lc.MoneyText.Text); }
        // Only changes of the label were collected, so this asks for each number from 101 to 160
        // in order, with no jumps.
        Assert.Equal(Enumerable.Range(101, 60).Select(i => i.ToString()), seen);

        saveload.ResetToInitial();
        saveload.Load();
        // Read back after a reset, these values show that the win itself wrote the file. The hint
        // flag was switched on above so that its clearing can be seen.
        Assert.Equal((160, 2, 2, false), (saveload.money, saveload.level, saveload.loadlevel, saveload.isHintOn));
        Assert.Equal("Level1|0;Level2|0;Level3|0;Level4|0;", saveload.leveltime);
    }

    [Fact]
    public void Winning_the_last_template_goes_back_to_the_second_and_keeps_the_level_number()
    {
        var level = Fixtures.Drop(new[] { (0, 0f, -4f) }, new[] { (0, 0f, 1.9f) });
        using var h = new GameHarness(Fixtures.Four(level));
        saveload.loadlevel = 4;
        saveload.level = 9;
        saveload.Save();
        for (int round = 0; round < 2; round++)
        {
            var lc = h.StartLevel();
            lc.StartGravityGameButtonPressed();
            h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 240);
            h.Tap("Canvas/GameWonPannel/NextButton");
        }
        // The first win takes the template from 4 back to 2 and leaves the level number at 9. The
        // second goes on as usual, to template 3 and level 10.
        Assert.Equal((10, 3), (saveload.level, saveload.loadlevel));
    }
}
