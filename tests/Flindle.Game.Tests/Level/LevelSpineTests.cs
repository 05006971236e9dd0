/*
 * Runs a level from its start through the preparation countdown to the release of the balls, and
 * checks which level template the stored index leads to. The tests create a GameHarness, call
 * StartLevel, then step frames or tap widgets and read the returned controller. The saveload
 * record is static, so a test that needs particular values sets and saves them after creating the
 * harness and before StartLevel, which picks the template from them. Template indexes in the
 * record count from 1.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class LevelSpineTests
{
    /// <summary>
    /// The time is rounded to whole seconds before it is split into minutes, so 59.5 carries over
    /// to 1:00 instead of reading 0:60. Ties go to the even number: 10.5 shows 0:10 while 11.5
    /// shows 0:12.
    /// </summary>
    [Theory]
    [InlineData(30f, "0:30")]
    [InlineData(90f, "1:30")]
    [InlineData(65f, "1:05")]
    [InlineData(8f, "0:08")]
    [InlineData(60f, "1:00")]
    [InlineData(120f, "2:00")]
    [InlineData(59.7f, "1:00")]
    [InlineData(59.6f, "1:00")]
    [InlineData(59.5f, "1:00")]
    [InlineData(119.5f, "2:00")]
    [InlineData(59.4f, "0:59")]
    [InlineData(10.5f, "0:10")]
    [InlineData(11.5f, "0:12")]
    [InlineData(0.4f, "0:00")]
    public void Countdown_label_shows_minutes_and_two_digit_seconds_rounded_half_to_even(float timer, string expected)
    {
        Assert.Equal(expected, LevelController.CounterLabel(timer));
    }

    [Theory]
    [InlineData(1, "0:30")]
    [InlineData(2, "1:00")]
    [InlineData(3, "1:30")]
    public void Countdown_starts_at_thirty_seconds_per_ball(int balls, string label)
    {
        // The level under test stands first in the list, because a fresh record points at template
        // 1. Three balls give 3 * 30 = 90 seconds, shown as 1:30.
        using var h = new GameHarness(new[] { Fixtures.Level(balls), Fixtures.Level(1), Fixtures.Level(1), Fixtures.Level(1) });
        var lc = h.StartLevel();
        Assert.Equal(balls, lc.totalnumberBalls);
        Assert.Equal(label, lc.counterText!.Text);
        // Kinematic bodies are not moved by gravity, which is what holds the balls in place during
        // the countdown.
        Assert.All(lc.balls, b => Assert.True(b.GetComponent<RigidBody>()!.IsKinematic));
    }

    [Fact]
    public void Countdown_left_alone_blinks_below_eleven_and_a_half_then_releases_below_zero()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        var lc = h.StartLevel();
        var ballY = lc.balls[0].Transform.Position.Y;

        h.StepUntil(() => lc.nearEndTimer);
        // The flag goes up on the first frame at or below 11.5, so the timer can have overshot by
        // one frame at most. The extra half frame in the bound absorbs float error.
        Assert.InRange(lc.timer, 11.5f - 1.5f * GameHarness.Dt, 11.5f);
        Assert.Contains("Timer start", Log.Lines);
        Assert.Equal(ballY, lc.balls[0].Transform.Position.Y);

        // The two samples are 60 frames apart and land in different phases of the blink: white at
        // scale 1.1 first, then red at 1.3.
        h.Step(70);
        Assert.Equal(1, h.PlayCount("TimerCountdown"));
        Assert.Equal(new Rgba(1, 1, 1, 1), lc.counterText!.Colour);
        Assert.Equal(1.1f, lc.counterText.Scale);
        h.Step(60);
        Assert.Equal(new Rgba(1, 0, 0, 1), lc.counterText.Colour);
        Assert.Equal(1.3f, lc.counterText.Scale);

        h.StepUntil(() => lc.gameStarted);
        // Release waits for the timer to pass below zero, so the value read here is negative, but
        // by less than a frame and a half.
        Assert.True(lc.timer < 0 && lc.timer > -GameHarness.Dt * 1.5f);
        // Letting the countdown run out leaves no seconds to bank, so a later win would earn no
        // time bonus.
        Assert.Equal(0f, lc.timerformoney);
        Assert.False(lc.TimerCanvas!.ActiveSelf);
        Assert.False(lc.StartButton!.ActiveSelf);
        Assert.False(lc.LeftSkill!.ActiveSelf || lc.RightSkill!.ActiveSelf);
        Assert.False(lc.balls[0].GetComponent<RigidBody>()!.IsKinematic);
        h.Step(30);
        Assert.True(lc.balls[0].Transform.Position.Y < ballY - 1, "the ball falls under gravity");
    }

    [Fact]
    public void Start_pressed_at_twenty_point_three_releases_next_frame_without_a_tick()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        var lc = h.StartLevel();
        h.StepUntil(() => lc.timer <= 20.3f);
        // Stepping stops somewhere at or just under 20.3. Setting the exact value lets the banked
        // time be compared for equality below.
        lc.timer = 20.3f;
        // The press moves the remaining seconds into timerformoney and zeroes the timer. The
        // release is left to the next frame's update, so gameStarted is still false right after
        // the call.
        lc.StartGravityGameButtonPressed();
        Assert.Equal(20.3f, lc.timerformoney);
        Assert.Equal(0f, lc.timer);
        Assert.False(lc.gameStarted);
        Assert.Equal(1, h.PlayCount("Click"));

        h.Step();
        Assert.True(lc.gameStarted);
        Assert.Contains("Timer start", Log.Lines);
        // The timer jumped from 20.3 to 0 across the blinking range, and 180 further frames show
        // that no countdown sound was set off by it.
        h.Step(180);
        Assert.Equal(0, h.PlayCount("TimerCountdown"));
    }

    [Fact]
    public void Start_button_in_the_interface_releases_the_balls()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        var lc = h.StartLevel();
        h.Step(30);
        h.Tap("Canvas/BottomTray/StartButton");
        Assert.True(lc.gameStarted);
        // Half a second of stepping and the frames spent on the tap come off a thirty-second
        // countdown, which leaves a little over 29 seconds banked.
        Assert.InRange(lc.timerformoney, 28f, 30f);
    }

    [Fact]
    public void Stored_template_index_picks_the_template_or_falls_back_to_random()
    {
        var levels = Fixtures.Set(6);
        for (int seed = 0; seed < 12; seed++)
        {
            using var h = new GameHarness(levels, seed);
            // Index 7 is one past the six templates, which turns levelMode off and draws at random
            // from 3 to 5. Several seeds are tried so that the range is checked on more than one
            // draw.
            saveload.loadlevel = 7;
            saveload.Save();
            var lc = h.StartLevel();
            Assert.False(saveload.levelMode);
            Assert.InRange(saveload.loadlevel, 3, 5);
            Assert.Equal("Level L" + saveload.loadlevel, lc.SpawnedLevel!.Name);
            // saved before the level was spawned, so a crash mid-start still finds it
            saveload.ResetToInitial();
            // The reset puts the in-memory record back to its starting values, so what Load brings
            // back can only have come from the saved file.
            saveload.Load();
            Assert.False(saveload.levelMode);
            Assert.InRange(saveload.loadlevel, 3, 5);
        }
    }

    [Fact]
    public void The_shipped_levels_random_pool_leaves_out_the_first_two_and_the_last()
    {
        int n = LevelContent.Levels.Count;
        var drawn = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            // With no level list given, the harness runs on the shipped levels.
            using var h = new GameHarness(seed: seed);
            saveload.loadlevel = n + 1;
            saveload.Save();
            var lc = h.StartLevel();
            // The pool runs from 3 to n - 1, which is n - 3 templates. The stored index counts
            // from 1 and the list from 0, hence the subtraction in the next check.
            Assert.InRange(saveload.loadlevel, 3, n - 1);
            Assert.Equal("Level " + LevelContent.Levels[saveload.loadlevel - 1].name, lc.SpawnedLevel!.Name);
            drawn.Add(saveload.loadlevel);
        }
        // the seeds spread over the pool rather than sticking to a few templates
        Assert.True(drawn.Count > n / 3, $"{drawn.Count} templates drawn of {n - 3}");
    }

    /// <summary>
    /// An index below the list is raised to 1 and written back to the record, and levelMode stays
    /// on. This differs from an index past the end, which switches to the random pool.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void Stored_template_index_within_or_below_the_list(int stored, int spawned)
    {
        using var h = new GameHarness(Fixtures.Set(6));
        saveload.loadlevel = stored;
        saveload.Save();
        var lc = h.StartLevel();
        Assert.Equal("Level L" + spawned, lc.SpawnedLevel!.Name);
        Assert.Equal(spawned, saveload.loadlevel);
        Assert.True(saveload.levelMode);
    }

    [Fact]
    public void Back_key_in_preparation_loads_the_main_menu()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        h.StartLevel();
        h.Step(10);
        h.Step(1, escape: true);
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);
    }

    [Theory]
    [InlineData("Canvas/TopBar/MenuButton", FlindleGame.MainMenuScene)]
    [InlineData("Canvas/TopBar/ShopButton", FlindleGame.ShopScene)]
    public void Level_buttons_navigate(string button, int scene)
    {
        using var h = new GameHarness(Fixtures.Set(4));
        h.StartLevel();
        h.Tap(button);
        Assert.Equal(scene, h.Scene.BuildIndex);
        Assert.Equal(1, h.PlayCount("Click"));
    }

    [Fact]
    public void Labels_show_the_record_and_the_start_saves_it()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        // The four figures differ from one another, so a label fed from the wrong field would fail
        // the comparison.
        saveload.level = 12;
        saveload.handAbility = 3;
        saveload.scisserAbility = 0;
        saveload.timerAbility = 7;
        saveload.Save();
        var lc = h.StartLevel();
        Assert.Equal(("12", "3", "0", "7"), (lc.LevelTextSkill!.Text, lc.HandTextSkill!.Text, lc.ScisserTextSkill!.Text, lc.TimerTextSkill!.Text));
        Assert.True(File.Exists(h.SavePath));
    }
}
