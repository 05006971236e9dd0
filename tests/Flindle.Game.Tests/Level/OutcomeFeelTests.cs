/*
 * Checks what the player sees when a level ends or gets stuck: the cause named on the lost panel,
 * the delay and easing of the panels, the retry hint, the tool buttons drawn as selected and the
 * timer note. The tests build small levels with Fixtures.Drop, step frames and look widgets up by
 * their canvas path. Started also taps the start button, so its balls are already released on
 * return; tests that need the tools first start the level themselves.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class OutcomeFeelTests
{
    const string Start = "Canvas/BottomTray/StartButton";
    const string Lost = "Canvas/GameOverPannel";
    const string Won = "Canvas/GameWonPannel";
    const string StuckLine = "Canvas/BottomTray/StuckText";
    const string Retry = "Canvas/BottomTray/ResetButton";

    /// <summary>
    /// Pointer input is given in canvas coordinates while the levels are laid out in world units,
    /// so points in a level go through the camera first.
    /// </summary>
    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));

    /// <summary>
    /// The caller owns the harness returned here and has to dispose it, which the tests do with a
    /// using declaration.
    /// </summary>
    static GameHarness Started(LevelFile level)
    {
        var h = new GameHarness(Fixtures.Four(level));
        h.StartLevel();
        h.Tap(Start, 4);
        return h;
    }

    /// <summary>
    /// The first number in a ball or dustbin tuple is its colour code; the expected lines name 0 as
    /// red, 1 as blue and 2 as green.
    /// </summary>
    public static TheoryData<LevelFile, string> Losses => new()
    {
        // a blue ball dropped straight into a red dustbin
        { Fixtures.Drop(new[] { (1, 0f, -4f) }, new[] { (0, 0f, 3f) }), "The blue ball fell into the wrong dustbin" },
        { Fixtures.Drop(new[] { (2, -3.5f, -4f) }, new[] { (2, 3.5f, 1.9f) }, new[] { (-3.5f, 2f) }), "The green ball fell into a pit" },
        // nothing under the ball: it leaves the screen through the bottom
        { Fixtures.Drop(new[] { (3, -2f, -4f) }, new[] { (3, 3.5f, 1.9f) }), "A ball fell off the screen" },
        // the pit takes the low ball first; the high one lands in the wrong dustbin later
        { Fixtures.Drop(new[] { (0, -3.5f, -4f), (1, 3.5f, 6f) }, new[] { (0, 3.5f, 1.9f) }, new[] { (-3.5f, 2f) }), "The red ball fell into a pit" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void The_lost_panel_names_the_first_losss_cause(LevelFile level, string line)
    {
        using var h = Started(level);
        var lc = h.Level;
        h.StepUntil(() => h.Widget(Lost).Visible, 300);
        // The panel is already up at this point. The extra 120 frames give a second ball time to
        // be lost too, so a hint overwritten by the later loss would be noticed.
        h.Step(120);
        Assert.Equal(line, ((Label)h.Widget(Lost + "/Hint")).Text);
        Assert.True(lc.isGameOver);
    }

    [Fact]
    public void The_lost_panel_is_shown_at_once_but_drawn_only_after_the_dustbin_has_flashed()
    {
        using var h = Started(Fixtures.Drop(new[] { (1, 0f, -4f) }, new[] { (0, 0f, 3f) }));
        var panel = h.Widget(Lost);
        var dim = h.Widget("Canvas/OutcomeDim");
        h.StepUntil(() => panel.Visible, 300);
        Assert.Equal(1, h.PlayCount("Lost"));
        var flash = h.Scene.Find("LossFlash")!;
        var bin = h.Scene.Find("Dustbin1")!;
        // The flash must sit over the dustbin that took the wrong ball, not just anywhere in the
        // scene.
        Assert.True(Math.Abs(flash.Transform.Position.X - bin.Transform.Position.X) < 0.01f);

        float flashPeak = 0, panelDuring = 0;
        // The cast drops the fraction and one more frame is taken off, so the loop ends before the
        // flash time is over and the panel may begin to appear.
        int frames = (int)(LevelController.LossFlashSeconds / GameHarness.Dt) - 1;
        for (int i = 0; i < frames; i++)
        {
            h.Step();
            flashPeak = MathF.Max(flashPeak, flash.Look.Alpha);
            // Keeping the highest alpha over the whole flash means that a panel or dim layer drawn
            // for even one frame would fail the zero check below.
            panelDuring = MathF.Max(panelDuring, MathF.Max(panel.EffectiveAlpha, dim.EffectiveAlpha));
        }
        // Visible and drawn are separate states here: both widgets are visible from the moment of
        // the loss, yet their effective alpha stays 0 until the flash is done.
        Assert.True(panel.Visible && dim.Visible);
        Assert.True(flashPeak > 0.9f, $"the dustbin's flash peaked at {flashPeak}");
        Assert.Equal(0f, panelDuring);

        h.Step(3);
        Assert.InRange(panel.EffectiveAlpha, 0.01f, 0.99f);
        Assert.True(panel.Scale < 1f);
        // Two spare frames cover the rounding of the cast. The comparison with 1 is exact, so the
        // easing has to end on its final values and not merely come near them.
        h.Step((int)(OutcomeShow.EaseSeconds / GameHarness.Dt) + 2);
        Assert.Equal((1f, 1f, 1f), (panel.EffectiveAlpha, panel.Scale, dim.Alpha));
        Assert.Null(h.Scene.Find("LossFlash"));
        Assert.Equal(1f, h.Widget("Canvas/StockBar").EffectiveAlpha);
    }

    [Fact]
    public void The_won_panel_eases_in_straight_away_over_the_dim_layer_and_its_buttons_work()
    {
        using var h = Started(Fixtures.Drop(new[] { (0, 0f, -4f) }, new[] { (0, 0f, 3f) }));
        var panel = h.Widget(Won);
        Assert.False(h.Widget("Canvas/OutcomeDim").Visible);
        h.StepUntil(() => panel.Visible, 300);
        // There is no flash to wait for after a win, so three frames after the panel becomes
        // visible it is already part of the way in.
        h.Step(3);
        Assert.True(h.Widget("Canvas/OutcomeDim").Visible);
        Assert.InRange(panel.EffectiveAlpha, 0.01f, 0.99f);
        Assert.InRange(panel.Scale, OutcomeShow.StartScale, 1f);
        h.Step((int)(OutcomeShow.EaseSeconds / GameHarness.Dt));
        Assert.Equal((1f, 1f), (panel.EffectiveAlpha, panel.Scale));
        Assert.Null(h.Scene.Find("LossFlash"));
        h.Tap(Won + "/NextButton");
        h.Step();
        Assert.False(h.Widget(Won).Visible);
    }

    /// <summary>A ball that drops onto a short ink ledge and stays there, over its dustbin.</summary>
    static LevelFile Ledge()
    {
        var l = Fixtures.Drop(new[] { (0, 0f, -2.5f) }, new[] { (0, 0f, 3f) });
        // The stroke is a list of x, y points, running level at y -4 from x -1.2 to 1.2 under a
        // ball that starts at y -2.5. It has to be ink, since the rubber must be able to remove it
        // later.
        l.ink.Add(new List<float[]> { new[] { -1.2f, -4f }, new[] { 1.2f, -4f } });
        return l;
    }

    [Fact]
    public void A_stuck_level_points_at_retry_three_seconds_after_the_balls_stop_and_still_counts_a_later_win()
    {
        using var h = new GameHarness(Fixtures.Four(Ledge()));
        var lc = h.StartLevel();
        // The rubber is picked up before the release so that the stroke made later wipes ink
        // instead of drawing more.
        h.Tap("Canvas/ToolRow/RubberButton", 3);
        h.Tap(Start, 4);
        var ball = h.Scene.FindObjectsWithTag("Ball")[0].GetComponent<RigidBody>()!;
        int frame = 0, lastMoving = 0;
        while (!h.Widget(StuckLine).Visible)
        {
            Assert.True(frame < 60 * 10, "the hint never showed");
            // Speed is read before the step, so lastMoving ends up as the last frame on which the
            // ball was at or above the rest speed. The wait for the hint is measured from there.
            if (ball.Velocity.Length() >= StuckHint.RestSpeed) lastMoving = frame;
            h.Step();
            frame++;
        }
        // The hint may not come before the full rest time, and may come up to three frames after
        // it.
        Assert.InRange((frame - lastMoving) * GameHarness.Dt, StuckHint.RestSeconds, StuckHint.RestSeconds + 3 * GameHarness.Dt);
        // Being stuck is a hint and not an outcome. The level stays open, which is why the win
        // further down still counts.
        Assert.False(lc.HasOutcome);

        float biggest = 0;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            // The button's scale swings up and down, so its peak over 60 frames is taken; a single
            // frame could catch it at any size.
            biggest = MathF.Max(biggest, h.Widget(Retry).Scale);
        }
        Assert.True(biggest > 1.05f, $"the retry button grew only to {biggest}");

        // the rubber wipes the ledge from under the ball, which then drops into its dustbin
        h.Stroke(At(h, -1.3f, -4f), At(h, 1.3f, -4f), 40);
        // Winning also takes the hint away and puts the retry button back to its normal size, even
        // if the pulse was halfway through.
        h.StepUntil(() => h.Widget(Won).Visible, 300);
        Assert.False(h.Widget(StuckLine).Visible);
        Assert.Equal(1f, h.Widget(Retry).Scale);
        Assert.Equal(1, lc.ballReached);
    }

    [Fact]
    public void A_level_still_falling_shows_no_hint()
    {
        // the ball rolls down a long shallow ramp before it reaches its dustbin
        var level = Fixtures.Drop(new[] { (0, -5.5f, 9.5f) }, new[] { (0, 5f, 1.9f) });
        // The ramp is 10 wide around x -1 and tilts down to the right by 4 degrees, so the ball
        // lands near its upper left end and rolls slowly towards the dustbin at x 5.
        level.walls.Add(new WallSpec { x = -1f, y = 7.5f, width = 10, height = 0.3f, angle = -4 });
        using var h = Started(level);
        // The loop ends on the win or after 240 frames, so the hint is checked for as long as the
        // ball is under way.
        for (int i = 0; i < 60 * 4 && !h.Widget(Won).Visible; i++)
        {
            h.Step();
            Assert.False(h.Widget(StuckLine).Visible);
        }
    }

    [Fact]
    public void The_pen_or_rubber_in_hand_and_the_armed_tools_are_drawn_selected()
    {
        using var h = new GameHarness(Fixtures.Four(Fixtures.Drop(new[] { (0, 3.5f, -4f) }, new[] { (0, 3.5f, 1.9f) })));
        h.StartLevel();
        bool Sel(string path) => h.Widget(path).Selected;
        const string Pen = "Canvas/ToolRow/PenButton", Rubber = "Canvas/ToolRow/RubberButton";
        const string Hand = "Canvas/AbilityBar/LeftSkill/HandButton", Eraser = "Canvas/AbilityBar/LeftSkill/EraserButton";
        Assert.Equal((true, false), (Sel(Pen), Sel(Rubber)));
        h.Tap(Rubber, 3);
        Assert.Equal((false, true), (Sel(Pen), Sel(Rubber)));
        h.Tap(Pen, 5);
        Assert.Equal((true, false), (Sel(Pen), Sel(Rubber)));

        // The hand and eraser buttons sit in the ability bar, which has to be opened with the
        // chest before they can be tapped.
        h.Tap("Canvas/BottomTray/ChestButton");
        Assert.Equal((false, false), (Sel(Hand), Sel(Eraser)));
        h.Tap(Hand, 3);
        Assert.Equal((true, false), (Sel(Hand), Sel(Eraser)));
        h.Tap(Eraser, 4);
        // Hand and eraser are armed independently, unlike pen and rubber, where choosing one lets
        // go of the other. A second tap on the eraser disarms it and leaves the hand armed.
        Assert.Equal((true, true), (Sel(Hand), Sel(Eraser)));
        h.Tap(Eraser, 2);
        Assert.Equal((true, false), (Sel(Hand), Sel(Eraser)));
        // a successful pick spends the hand and lowers its button
        h.TapAt(At(h, 3.5f, -6.2f), 4);
        Assert.Equal((false, false), (Sel(Hand), Sel(Eraser)));
        Assert.Equal(0, saveload.handAbility);
    }

    [Fact]
    public void The_timer_note_shows_over_the_teaching_line_only_while_it_has_text()
    {
        var level = Fixtures.Drop(new[] { (0, 0f, -4f) }, new[] { (0, 0f, 3f) });
        level.tutorial = new TutorialSpec { topic = "timer", text = "Need longer? The chest has +30 s" };
        using var h = new GameHarness(Fixtures.Four(level));
        h.StartLevel();
        var note = h.Widget("Canvas/AddTimerText");
        var banner = h.Widget("Canvas/HintBanner");
        Assert.False(note.Visible);
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Tap("Canvas/AbilityBar/RightSkill/TimerButton", 4);
        Assert.True(note.Visible && banner.Visible);
        // the canvas draws its children in order: the note comes after the banner, on top of it
        var order = h.Scene.Canvas.Children.ToList();
        Assert.True(order.IndexOf(note) > order.IndexOf(banner));
        // Three seconds converted to frames, with two to spare for rounding. By then the note's
        // text has been cleared, and that hides it.
        h.Step((int)(3f / GameHarness.Dt) + 2);
        Assert.False(note.Visible);
    }
}
