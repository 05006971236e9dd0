using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The level pieces through real physics: each one built from level data, the balls
/// released with the start button.</summary>
public class PiecesTests
{
    /// <summary>One ball over the given piece, its dustbin out of the way in a corner.</summary>
    static LevelFile Over(float ballX, float ballY, Action<LevelFile> piece)
    {
        var l = new LevelFile { name = "Piece", Source = "Piece.json" };
        l.balls.Add(new BallSpec { code = 0, x = ballX, y = ballY });
        l.dustbins.Add(new DustbinSpec { code = 0, x = -5.4f, y = -7 });
        piece(l);
        return l;
    }

    static GameHarness Released(LevelFile l)
    {
        var h = new GameHarness(Fixtures.Four(l));
        h.StartLevel();
        h.Tap("Canvas/BottomTray/StartButton");
        return h;
    }

    static SceneObject Ball(GameHarness h) => h.Scene.FindObjectsWithTag("Ball").Single();

    [Fact]
    public void A_ball_on_one_end_of_a_seesaw_tips_it_down_to_its_limit_and_rolls_off_that_end()
    {
        using var h = Released(Over(1.8f, 2, l => l.seesaws.Add(new SeesawSpec { x = 0, y = 0, width = 5, limit = 25 })));
        var plank = h.Scene.Find("Seesaw1")!;
        h.Step(90);
        Assert.InRange(plank.Transform.Rotation * 180 / MathF.PI, -27f, -15f); // clockwise: the right end went down
        h.Step(60);
        Assert.True(Ball(h).Transform.Position.X > 2.5f, $"ball at {Ball(h).Transform.Position}");
    }

    [Fact]
    public void A_platform_is_where_its_path_says_at_each_frame_on_every_run_and_carries_a_ball()
    {
        // a lift in a shaft: wherever it is when the ball drops, the ball lands on it
        static LevelFile Lift() => Over(0, 5, l =>
        {
            l.platforms.Add(new PlatformSpec { path = new() { new[] { 0f, -4f }, new[] { 0f, 2f } }, width = 2, speed = 2 });
            foreach (var x in new[] { -1.3f, 1.3f }) l.walls.Add(new WallSpec { x = x, y = 0, width = 0.3f, height = 11 });
        });
        var seen = new List<Vector3>[2];
        for (int run = 0; run < 2; run++)
        {
            using var h = new GameHarness(Fixtures.Four(Lift()));
            h.StartLevel();
            seen[run] = new();
            var platform = h.Scene.Find("Platform1")!;
            // moving from the level's first frame, before the release too
            for (int f = 0; f < 6; f++) { h.Step(10); seen[run].Add(platform.Transform.Position); }
            Assert.True(seen[run][^1].Y > -2, $"platform at {seen[run][^1]}");
            h.Tap("Canvas/BottomTray/StartButton");
            h.Step(90);
            var rides = new List<float>();
            var heights = new List<float>();
            for (int f = 0; f < 8; f++)
            {
                h.Step(10);
                rides.Add(Ball(h).Transform.Position.Y - platform.Transform.Position.Y);
                heights.Add(platform.Transform.Position.Y);
                seen[run].Add(platform.Transform.Position);
            }
            Assert.True(heights.Max() - heights.Min() > 1.5f, "the lift moved");
            // the ball rode on it all the way (it lifts a little off it where the lift turns down)
            Assert.All(rides, d => Assert.InRange(d, 0.6f, 1.1f));
        }
        Assert.Equal(seen[0], seen[1]);
    }

    [Theory]
    [InlineData(-90f, true)]  // open from above: the ball falls through
    [InlineData(90f, false)]  // open from below only: it stops on the gate
    public void A_gate_lets_a_ball_through_one_way_only(float direction, bool through)
    {
        using var h = Released(Over(0, 4, l => l.gates.Add(new GateSpec { x = 0, y = 0, width = 3, direction = direction })));
        h.Step(150);
        var y = Ball(h).Transform.Position.Y;
        if (through) Assert.True(y < -1, $"ball at {y}");
        else Assert.InRange(y, 0.2f, 1f);
    }

    [Fact]
    public void A_gate_crossed_from_its_open_side_stops_the_ball_coming_back()
    {
        // through the gate onto a bouncy pad below: the rebound meets the gate from its closed side
        using var h = Released(Over(0, 4, l =>
        {
            l.gates.Add(new GateSpec { x = 0, y = 0, width = 3, direction = -90 });
            l.bouncers.Add(new BouncerSpec { x = 0, y = -3, width = 3, bounce = 1f });
        }));
        float highest = float.MinValue;
        h.StepUntil(() => Ball(h).Transform.Position.Y < -1.5f, 200);
        for (int f = 0; f < 120; f++) { h.Step(); highest = MathF.Max(highest, Ball(h).Transform.Position.Y); }
        Assert.True(highest < -0.3f, $"the ball came back up to {highest}");
    }

    [Fact]
    public void A_bouncy_pad_throws_a_ball_back_up_where_a_wall_stops_it()
    {
        float Rebound(Action<LevelFile> floor)
        {
            using var h = Released(Over(0, 3, floor));
            h.StepUntil(() => Ball(h).Transform.Position.Y < 1, 200);
            float top = float.MinValue;
            for (int f = 0; f < 90; f++) { h.Step(); top = MathF.Max(top, Ball(h).Transform.Position.Y); }
            return top;
        }
        var wall = Rebound(l => l.walls.Add(new WallSpec { x = 0, y = 0, width = 3 }));
        var pad = Rebound(l => l.bouncers.Add(new BouncerSpec { x = 0, y = 0, width = 3 }));
        Assert.True(wall < 1.2f, $"off a wall {wall}");
        Assert.True(pad > 2.2f, $"off the pad {pad}");
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-3f)]
    public void A_conveyor_carries_a_ball_the_way_it_runs(float speed)
    {
        using var h = Released(Over(0, 1, l => l.conveyors.Add(new ConveyorSpec { x = 0, y = 0, width = 10, speed = speed })));
        h.Step(60);
        var x = Ball(h).Transform.Position.X;
        Assert.True(x * MathF.Sign(speed) > 1f, $"ball at x {x}");
    }
}
