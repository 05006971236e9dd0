/*
 * Checks the rules of the level scene through taps and drags: when the hand and eraser tools act,
 * what a win or loss shows and saves, how templates are drawn past the end of the list, and when
 * sounds and panels come. Most tests play on Arena, where the ball's starting x alone decides the
 * outcome without any drawing. Game state is read from the LevelController and from the static
 * saveload fields, and where persistence matters those fields are reset and loaded again before
 * they are compared.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class LevelSceneBehaviourTests
{
    const string Chest = "Canvas/BottomTray/ChestButton";
    const string Start = "Canvas/BottomTray/StartButton";
    const string Hand = "Canvas/AbilityBar/LeftSkill/HandButton";
    const string Eraser = "Canvas/AbilityBar/LeftSkill/EraserButton";
    const string Timer = "Canvas/AbilityBar/RightSkill/TimerButton";

    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    static string Text(GameHarness h, string path) => ((Label)h.Widget(path)).Text;

    /// <summary>Two dustbins left and right, an eraser wall between them; the ball drops into
    /// the right dustbin, or into a pit on the left when it starts there.</summary>
    static LevelFile Arena(float ballX = 3.5f)
    {
        var l = Fixtures.Drop(new[] { (0, ballX, -4f) }, new[] { (0, 3.5f, 1.9f) }, new[] { (-3.5f, 2f) });
        // The wall hangs at y 2, above the ball's start at -4, so erasing it or leaving it does
        // not alter the fall.
        l.walls.Add(new WallSpec { x = 0, y = 2, width = 3, height = 0.4f, eraser = true });
        return l;
    }

    /// <summary>
    /// These must match the x of the dustbin and of the catch zone in Arena; they are constants so
    /// that InlineData can use them.
    /// </summary>
    const float WinX = 3.5f, LossX = -3.5f;

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void Hand_picks_on_the_release_and_eraser_removes_on_the_press(int hold)
    {
        using var h = new GameHarness(Fixtures.Four(Arena()));
        var lc = h.StartLevel();
        h.Tap(Chest, hold);
        h.Tap(Hand, hold);
        var bin = h.Scene.Find("Dustbin1")!.GetComponent<DragObject>()!;

        h.PointerDown(At(h, 3.5f, -6.2f));
        // PointerDown has already run one held frame, so hold - 1 more make the press last exactly
        // hold frames.
        h.Step(hold - 1);
        Assert.Equal((true, 1, false, 0), (lc.handAbilityActive, saveload.handAbility, bin.dragActivate, h.PlayCount("Hand")));
        h.PointerUp();
        // Only the release spends the hand: it disarms, the stock goes from 1 to 0, the dustbin is
        // picked and the sound plays.
        Assert.Equal((false, 0, true, 1), (lc.handAbilityActive, saveload.handAbility, bin.dragActivate, h.PlayCount("Hand")));

        h.Tap(Eraser, hold);
        h.PointerDown(At(h, 0.2f, 2));
        // Checked straight after the press frame, so the wall must go before the pointer is
        // released. The wall reaches from x -1.5 to 1.5, which takes in 0.2.
        Assert.Empty(h.Scene.FindObjectsWithTag("Wall"));
        Assert.Equal((false, 0, 1), (lc.eraserTool, saveload.scisserAbility, h.PlayCount("Hammer")));
        h.Step(hold - 1);
        h.PointerUp();
        // Holding on and letting go must not spend a second eraser or repeat the sound.
        Assert.Equal((0, 1), (saveload.scisserAbility, h.PlayCount("Hammer")));
        Assert.Empty(h.Scene.FindObjectsWithTag("Draw"));
    }

    [Fact]
    public void With_both_armed_a_press_on_a_wall_erases_it_and_the_release_on_a_dustbin_picks_it()
    {
        using var h = new GameHarness(Fixtures.Four(Arena()));
        var lc = h.StartLevel();
        h.Tap(Chest, 4);
        h.Tap(Hand, 2);
        h.Tap(Eraser, 6);
        var bin = h.Scene.Find("Dustbin1")!.GetComponent<DragObject>()!;

        Vector2 from = new(1.2f, 2), to = new(3.5f, -6.2f);
        h.PointerDown(At(h, from.X, from.Y));
        Assert.Empty(h.Scene.FindObjectsWithTag("Wall"));
        Assert.True(lc.handAbilityActive);
        for (int i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            h.PointerMove(At(h, p.X, p.Y));
        }
        // The last move already rests on the dustbin with the pointer down, which must not pick it
        // yet.
        Assert.False(bin.dragActivate);
        h.PointerUp();
        Assert.True(bin.dragActivate);
        // Each tool's stock falls from 1 to 0 while its counter of uses in this level rises to 1.
        Assert.Equal((0, 0, 1, 1), (saveload.handAbility, saveload.scisserAbility, lc.handToolCounter, lc.eraserToolCounter));
        // the press belonged to the eraser, so the slide laid no ink
        Assert.Empty(h.Scene.FindObjectsWithTag("Draw"));
    }

    [Theory]
    [InlineData(WinX, "Canvas/GameWonPannel")]
    [InlineData(LossX, "Canvas/GameOverPannel")]
    public void Outcome_panels_show_this_levels_uses_and_the_stock_left(float ballX, string panel)
    {
        using var h = new GameHarness(Fixtures.Four(Arena(ballX)));
        // The three stocks differ, and so do the numbers of uses below, so labels mixed up between
        // tools would be caught.
        saveload.handAbility = 5;
        saveload.scisserAbility = 2;
        saveload.timerAbility = 7;
        saveload.Save();
        h.StartLevel();
        Assert.False(h.Widget("Canvas/StockBar").Visible);
        h.Tap(Chest, 3);
        for (int i = 0; i < 2; i++)
        {
            // The hand disarms after each pick, so it has to be armed again for the second one.
            h.Tap(Hand, 2 + i);
            h.TapAt(At(h, 3.5f, -6.2f), 4);
        }
        h.Tap(Eraser, 5);
        h.TapAt(At(h, -0.5f, 2), 2);
        for (int i = 0; i < 3; i++) h.Tap(Timer, 2 + 3 * i);
        h.Tap(Start, 3);
        h.StepUntil(() => h.Widget(panel).Visible, 300);

        Assert.Equal(("1", "2", "3"), (Text(h, panel + "/Used/EraserUsed"), Text(h, panel + "/Used/HandUsed"), Text(h, panel + "/Used/TimerUsed")));
        Assert.True(h.Widget("Canvas/StockBar").Visible);
        // Stock less uses: hand 5 - 2 = 3, eraser 2 - 1 = 1, timer 7 - 3 = 4.
        Assert.Equal(("3", "1", "4"), (Text(h, "Canvas/StockBar/HandCount"), Text(h, "Canvas/StockBar/EraserCount"), Text(h, "Canvas/StockBar/TimerCount")));
    }

    [Theory]
    [InlineData(LossX, "Canvas/GameOverPannel", "Canvas/GameOverPannel/ResetButton", true)]
    [InlineData(WinX, "Canvas/GameWonPannel", "Canvas/GameWonPannel/NextButton", false)]
    public void A_loss_keeps_the_hint_flag_and_a_win_clears_it(float ballX, string panel, string onward, bool hintAfter)
    {
        using var h = new GameHarness(Fixtures.Four(Arena(ballX)));
        saveload.isHintOn = true;
        saveload.Save();
        h.StartLevel();
        h.Tap(Start, 7);
        h.StepUntil(() => h.Widget(panel).Visible, 300);
        h.Tap(onward, 3);
        h.Step();

        // Clearing the fields in memory first makes the flag come from the save and not from what
        // the test set above.
        saveload.ResetToInitial();
        saveload.Load();
        Assert.Equal(hintAfter, saveload.isHintOn);
    }

    /// <summary>
    /// The stored number is past the last template in each row. With 4 templates only number 3 can
    /// be drawn; with 6 it may be 3, 4 or 5.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 1)]
    [InlineData(6, 7, 2)]
    [InlineData(6, 40, 9)]
    public void A_template_drawn_at_random_past_the_list_is_still_won_by_filling_its_dustbin(int templates, int stored, int seed)
    {
        var levels = Enumerable.Range(1, templates).Select(i =>
        {
            var l = Fixtures.Drop(new[] { (0, 0f, -4f) }, new[] { (0, 0f, 1.9f) });
            l.name = "L" + i;
            return l;
        }).ToList();
        using var h = new GameHarness(levels, seed);
        saveload.loadlevel = stored;
        saveload.Save();
        var lc = h.StartLevel();
        // Starting the level replaces the stored number with the drawn one, which counts from 1
        // like the names L1, L2 and so on.
        var drawn = saveload.loadlevel;
        Assert.InRange(drawn, 3, templates - 1);
        Assert.Equal("Level L" + drawn, lc.SpawnedLevel!.Name);
        Assert.False(saveload.levelMode);

        h.Tap(Start, 4);
        h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 240);
        Assert.Equal(1, lc.ballReached);
        Assert.Contains("GameWon", Log.Lines);

        saveload.ResetToInitial();
        saveload.Load();
        // The level number moves from 1 to 2, while the template number goes on from the drawn
        // one: after 3 it is 4.
        Assert.Equal((2, drawn + 1), (saveload.level, saveload.loadlevel));
    }

    [Fact]
    public void Filling_the_last_dustbin_sounds_at_once_shows_the_panel_a_second_later_and_counts_the_money_up()
    {
        // The left ball starts 4 units lower than the right one, so they arrive apart and the
        // state with one dustbin filled can be seen.
        var level = Fixtures.Drop(new[] { (0, -3f, -4f), (0, 3f, 0f) }, new[] { (0, -3f, 1.9f), (0, 3f, 1.9f) });
        using var h = new GameHarness(Fixtures.Four(level));
        var lc = h.StartLevel();
        h.Step(20);
        h.Tap(Start, 2);
        var before = saveload.money;

        h.StepUntil(() => lc.ballReached == 1, 240);
        Assert.Equal(0, h.PlayCount("Won"));
        h.StepUntil(() => lc.ballReached == 2, 240);
        // StepUntil returns as soon as its condition holds, so the sound must have come by the
        // frame that counted the second ball.
        Assert.Equal(1, h.PlayCount("Won"));

        int frames = h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 120);
        Assert.InRange(frames, 60, 62);
        Assert.Equal((1, 1), (h.PlayCount("Won"), h.PlayCount("CoinMix")));
        Assert.Contains("GameWon", Log.Lines);

        var target = before + 50 + LevelController.TimeBonus(lc.timerformoney);
        Assert.Equal(target, saveload.money);
        // The label already shows the first added coin when the panel appears, so frame 0 holds
        // before + 1. A pay of 50 on 100 would give 101 to 150.
        var seen = new List<(int Frame, int Value)> { (0, int.Parse(lc.MoneyText!.Text)) };
        // At one coin every second frame, 300 frames leave room for a pay of up to 151.
        for (int f = 1; f <= 300; f++)
        {
            h.Step();
            var v = int.Parse(lc.MoneyText.Text);
            if (v != seen[^1].Value) seen.Add((f, v));
        }
        Assert.Equal(Enumerable.Range(before + 1, target - before), seen.Select(s => s.Value));
        // one step per 0.02 s wait: at 60 frames a second that is every second frame
        Assert.All(seen.Zip(seen.Skip(1)), g => Assert.Equal(2, g.Second.Frame - g.First.Frame));
        Assert.Equal(1, h.PlayCount("CoinMix"));
    }

    [Fact]
    public void A_ball_in_a_pit_sounds_the_loss_and_shows_its_panel_in_the_same_frame()
    {
        using var h = new GameHarness(Fixtures.Four(Arena(LossX)));
        var lc = h.StartLevel();
        h.Tap(Start, 8);
        h.StepUntil(() => h.PlayCount("Lost") > 0, 240);
        Assert.True(lc.GameOverPannel!.ActiveSelf);
        Assert.Contains("GameOszxer", Log.Lines);
        // 90 frames are 1.5 s, longer than the one second a win waits for its panel, so a late win
        // would show up here.
        h.Step(90);
        Assert.Equal((1, 0, 0), (h.PlayCount("Lost"), h.PlayCount("Won"), h.PlayCount("CoinMix")));
        Assert.False(lc.GameWonPannel!.ActiveSelf);
    }
}
