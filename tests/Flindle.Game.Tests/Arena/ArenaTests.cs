/*
 * Checks the arena in two ways: bare stages are built in a runtime of their own and read through
 * their GameController, and whole scenes are driven through a GameHarness by taps, drags, strokes
 * and keys. Frames advance only when a test asks for them, so each played test arranges the
 * shapes, releases the balls, then steps until the controller or a panel reaches the wanted state.
 * ArenaSolver supplies winning moves, which DragShape repeats with the pointer. Results are read
 * from widgets, sound counts and Log.Lines; the log is static, so checks that count a line or deny
 * it need a log holding only the current run.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Xunit.Abstractions;

namespace Flindle.Game.Tests;

/// <summary>The colour-match arena: stages built from their number, each with a win the
/// search can find, and a stage played with the pointer to a win, to both kinds of loss, to
/// a replay, a fresh set of shapes and back to the menu.</summary>
public class ArenaTests(ITestOutputHelper output)
{
    /// <summary>Two pairs, no pegs; its second ball hangs between its own dustbin and the first's.</summary>
    const int TwoPairs = 21850;

    /// <summary>
    /// Registers a builder that captures the stage number, loads it and runs one frame, so that the
    /// stage has started before a test looks at it. Registering has to come before the load. The
    /// caller owns the harness and disposes it.
    /// </summary>
    static GameHarness Arena(int stage)
    {
        var h = new GameHarness();
        h.Runtime.Register(FlindleGame.ArenaScene, s => ArenaScene.Build(s, stage));
        h.Load(FlindleGame.ArenaScene);
        h.Step();
        return h;
    }

    static GameController Controller(GameHarness h) => h.Scene.Find("GameController")!.GetComponent<GameController>()!;

    /// <summary>
    /// Keeps just the tagged objects that can be dragged, because the parent holding the set
    /// carries the same tag.
    /// </summary>
    static List<SceneObject> Pieces(Scene scene) => scene.FindObjectsWithTag("Shapes").Where(o => o.GetComponent<DragObject>() != null).ToList();

    /// <summary>Everything a stage places, in scene order: name, position, rotation, colour codes.</summary>
    static List<string> Snapshot(Scene scene) =>
        new[] { "Ball", "BucketPrefab", "Shapes", "Obstacle" }
            .SelectMany(scene.FindObjectsWithTag)
            .Select(o => $"{o.Name} {o.Transform.Position} {o.Transform.Rotation} {o.GetComponent<ballController>()?.colorCode} {o.GetComponent<BucketObject>()?.bucketcode}")
            .ToList();

    /// <summary>The stage alone in a runtime of its own (no check, no interface), after its start.</summary>
    static GameController StageOnly(int stage)
    {
        var runtime = new Runtime(0);
        // Quiet is set while the scene is being built, so it already holds when the first frame
        // runs the start.
        runtime.Register(FlindleGame.ArenaScene, s => ArenaScene.BuildStage(s, stage).Quiet = true);
        var scene = runtime.LoadSceneNow(FlindleGame.ArenaScene);
        runtime.Frame(GameHarness.Dt, InputFrame.None);
        return scene.Find("GameController")!.GetComponent<GameController>()!;
    }

    /// <summary>
    /// The pointer works in canvas coordinates while shapes and search results are in world ones,
    /// so every pointer target goes through the scene's camera here.
    /// </summary>
    static Vector2 Canvas(GameHarness h, Vector2 world) => h.Scene.Camera.WorldToCanvas(world);

    /// <summary>Drags a shape of the set by the pointer from where it lies to a world point.</summary>
    static void DragShape(GameHarness h, int shape, Vector2 to)
    {
        // The set is the tagged object without a parent, and the shape number is an index among
        // its children. The position is read at the time of the drag, so a shape moved earlier is
        // picked up from where it lies now.
        var piece = h.Scene.FindObjectsWithTag("Shapes").First(o => o.Parent == null).Children[shape];
        h.Drag(Canvas(h, piece.Transform.Position2), Canvas(h, to), 24);
    }

    [Fact]
    public void One_number_builds_the_same_stage_twice_and_shows_it()
    {
        List<string> first;
        using (var h = Arena(48213))
        {
            first = Snapshot(h.Scene);
            Assert.Equal("Stage 48213", ((Label)h.Widget("TopBar/StageText")).Text);
        }
        using (var h = Arena(48213))
            Assert.Equal(first, Snapshot(h.Scene));
        // The very next number must differ, or the equality above could be met by a builder that
        // ignores its number.
        using (var h = Arena(48214))
            Assert.NotEqual(first, Snapshot(h.Scene));
        Assert.Contains(first, s => s.StartsWith("Ball", StringComparison.Ordinal));
        Assert.Contains(first, s => s.StartsWith("Dustbin", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_stage_has_one_to_three_pairs_of_distinct_colours_and_points_each_ball_at_its_dustbins_point()
    {
        var counts = new HashSet<int>();
        // A stride of 293 samples 308 of the five-digit numbers, from 10000 to 99951.
        for (int stage = 10_000; stage < 100_000; stage += 293)
        {
            var gc = StageOnly(stage);
            int n = gc.maxBuckets;
            counts.Add(n);
            Assert.InRange(n, 1, 3);
            // One pair gives 60 seconds, two give 90 and three give 120.
            Assert.Equal(30 * n + 30, gc.timer);
            Assert.Equal(n, gc.coloursSelected.Distinct().Count());
            // Index 0 of the colour list is not accepted as a pair's colour.
            Assert.All(gc.coloursSelected, c => Assert.InRange(c, 1, gc.collors.Count - 1));
            Assert.Equal(n, gc.bucketOccupiedPosition.Distinct().Count());
            // Ball i and dustbin i hold the same point index, but it is looked up in two lists:
            // ballsPosition for the ball, bucketPosition for the dustbin.
            Assert.Equal(gc.bucketOccupiedPosition, gc.ballOccupiedPosition);
            for (int i = 0; i < n; i++)
            {
                Assert.Equal(gc.ballsPosition[gc.ballOccupiedPosition[i]].Transform.Position, gc.ballGO[i]!.Transform.Position);
                Assert.Equal(gc.bucketPosition[gc.bucketOccupiedPosition[i]].Transform.Position, gc.basketGO[i]!.Transform.Position);
                Assert.Equal(gc.coloursSelected[i], gc.ballGO[i]!.GetComponent<ballController>()!.colorCode);
                Assert.Equal(gc.coloursSelected[i], gc.basketGO[i]!.GetComponent<BucketObject>()!.bucketcode);
                // Kinematic bodies stay put until the release; a ball that started free would fall
                // before the player had moved anything.
                Assert.True(gc.ballGO[i]!.GetComponent<RigidBody>()!.IsKinematic);
            }
            // one shape for each pair at least, all on the shelf
            Assert.InRange(Pieces(gc.Scene).Count, n + 1, n + 2);
        }
        // Shows that the sample met all three sizes, so the checks above were not passed on one
        // size alone.
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, counts);
    }

    [Fact]
    public void The_search_finds_a_win_for_every_stage_the_arena_builds()
    {
        var report = ArenaCheck.Run(120, seed: 1);
        output.WriteLine(report.Summary);
        Assert.Equal(0, report.Unfit);
        // the search's own win plays again as a win, and a stage that needed no move is turned down
        var built = report.Stages.First(s => s.Redraws == 0).Searches[0];
        Assert.True(ArenaSolver.Wins(built.Stage, built.Moves));
        // Only the last search of a stage has to be solved, since the earlier ones belong to
        // numbers that were turned down and redrawn.
        Assert.All(report.Stages, s => Assert.Equal(ArenaSolver.Verdict.Solved, s.Searches[^1].Verdict));
    }

    [Theory]
    [InlineData(21158, 28093)]
    [InlineData(13428, 86802)]
    public void A_stage_without_a_win_is_drawn_again_and_says_so(int drawn, int built)
    {
        using var h = Arena(drawn);
        Assert.Equal(built, Controller(h).Stage);
        Assert.Equal($"Stage {built}", ((Label)h.Widget("TopBar/StageText")).Text);
        Assert.Contains($"Stage {drawn} has no winning arrangement: drawn again as {built}", Log.Lines);
    }

    [Fact]
    public void Shapes_dragged_where_the_search_found_a_win_and_the_release_button_win_the_stage_then_new_shapes_keep_the_pairs()
    {
        var win = ArenaSolver.Solve(TwoPairs);
        Assert.Equal(ArenaSolver.Verdict.Solved, win.Verdict);
        using var h = Arena(TwoPairs);
        var gc = Controller(h);
        Assert.Contains("2 Length", Log.Lines);
        // The moves are made in the order the search gives them, each shape dropped at its world
        // point.
        foreach (var m in win.Moves) DragShape(h, m.Shape, m.At);
        Assert.Equal(win.Moves.Count, h.PlayCount("RulerDrop"));
        // Dragging a shape must not leave pen dots, which would be extra things on the stage that
        // the search knew nothing of.
        Assert.Empty(h.Scene.FindObjectsWithTag("Draw"));

        h.Tap("BottomTray/ReleaseButton");
        Assert.True(gc.gravityOn);
        Assert.False(h.Widget("TopBar/TimerCanvas").Visible);
        // Waiting for the first ball alone gives a moment to check that one of two balls home does
        // not yet show the won panel.
        h.StepUntil(() => gc.BucketCounter == 1, 600);
        Assert.False(gc.WonPannel!.Visible);
        h.StepUntil(() => gc.WonPannel.Visible, 600);
        Assert.False(gc.LoosePannel!.Visible);
        Assert.Equal(1, h.PlayCount("Won"));
        var tail = Log.Lines.ToList();
        Assert.True(tail.IndexOf("2|1") < tail.IndexOf("2|2"));
        Assert.DoesNotContain("GameOver", tail);

        // Copied before the tap, so that the comparison holds the old values even if the
        // controller refills its lists.
        var (colours, points) = (gc.coloursSelected.ToArray(), gc.bucketOccupiedPosition.ToArray());
        h.Tap("WonPannel/NewShapesButton");
        h.Step();
        Assert.NotEqual(TwoPairs, gc.Stage);
        // Whole-number division by ShapeSets gives the same quotient for every stage with these
        // pairs; new shapes change only the remainder.
        Assert.Equal(TwoPairs / ArenaStage.ShapeSets, gc.Stage / ArenaStage.ShapeSets);
        Assert.Equal($"Stage {gc.Stage}", ((Label)h.Widget("TopBar/StageText")).Text);
        Assert.Equal(colours, gc.coloursSelected);
        Assert.Equal(points, gc.bucketOccupiedPosition);
        Assert.False(gc.WonPannel.Visible);
        Assert.Equal(0, gc.BucketCounter);
        Assert.All(Pieces(h.Scene), (p, i) => Assert.Equal(ArenaScene.Shelf[i], p.Transform.Position2));
        Assert.All(gc.ballGO, b => Assert.True(b!.GetComponent<RigidBody>()!.IsKinematic));
    }

    /// <summary>
    /// The name prefixes leave out shapes and obstacles, so this compares balls and dustbins alone.
    /// </summary>
    static List<string> Pairs(Scene scene) => Snapshot(scene).Where(s => s.StartsWith("Ball", StringComparison.Ordinal) || s.StartsWith("Dustbin", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(false)] // nothing moved: every ball falls into the pit beside its dustbin
    [InlineData(true)] // the second ball's ramp turned the other way: into the first pair's dustbin
    public void A_ball_in_the_pit_or_a_dustbin_of_another_colour_loses_and_replay_gives_the_same_stage_with_shapes_left_where_they_were(bool wrongDustbin)
    {
        using var h = Arena(TwoPairs);
        var gc = Controller(h);
        var pairs = Pairs(h.Scene);
        if (wrongDustbin)
        {
            // the first ball home, the second turned into the first's dustbin: the only loss
            var home = ArenaSolver.Solve(TwoPairs).Moves[0];
            DragShape(h, home.Shape, home.At);
            DragShape(h, 1, new Vector2(-1.55f, -3.25f));
        }
        // Leaves dots on the stage, so that the empty check after the replay has something to
        // prove.
        h.Stroke(Canvas(h, new Vector2(-1, 2)), Canvas(h, new Vector2(1, 2.5f)), 12);
        Assert.NotEmpty(h.Scene.FindObjectsWithTag("Draw"));
        // Taken after the drags and before the release: the replay must keep these positions, not
        // return the shapes to the shelf.
        var shapes = Pieces(h.Scene).Select(p => p.Transform.Position).ToList();

        h.Tap("BottomTray/ReleaseButton");
        h.StepUntil(() => gc.LoosePannel!.Visible, 600);
        h.Step();
        Assert.Equal(1, h.PlayCount("Lost"));
        Assert.Contains("GameOver", Log.Lines);
        Assert.Equal(wrongDustbin ? "A ball landed in a dustbin of another colour." : "A ball fell into the pit.", ((Label)h.Widget("LoosePannel/Line")).Text);
        if (wrongDustbin)
        {
            // Steps on past the loss, so that a second report would have time to appear.
            h.Step(90);
            Assert.Equal(1, Log.Lines.Count(l => l == "GameOver"));
            Assert.Contains("2|1", Log.Lines);
            var ball = gc.ballGO[1]!;
            var other = gc.basketGO[0]!.Transform.Position;
            Assert.False(ball.IsDestroyed);
            // The ball has to rest inside the first pair's dustbin: at most 1.1 to either side of
            // its position and no more than 1.7 above it.
            Assert.InRange(ball.Transform.Position.X, other.X - 1.1f, other.X + 1.1f);
            Assert.InRange(ball.Transform.Position.Y, other.Y, other.Y + 1.7f);
        }
        else
        {
            // both balls fall in (and bounce): the loss is reported at every entry, its sound heard once
            h.Step(60);
            Assert.InRange(Log.Lines.Count(l => l == "GameOver"), 2, 10);
            Assert.Equal(1, h.PlayCount("Lost"));
        }

        h.Tap("LoosePannel/ReplayButton");
        h.Step();
        Assert.False(gc.LoosePannel!.Visible);
        Assert.Equal(TwoPairs, gc.Stage);
        Assert.Equal(0, gc.BucketCounter);
        Assert.False(gc.gravityOn);
        // The countdown has already restarted and run for some frames, hence the tolerance.
        Assert.Equal(gc.timer, gc.counter, 0.1f);
        Assert.Empty(h.Scene.FindObjectsWithTag("Draw"));
        Assert.Equal(shapes, Pieces(h.Scene).Select(p => p.Transform.Position));
        Assert.Equal(pairs, Pairs(h.Scene));
        Assert.All(gc.ballGO, b => Assert.True(b!.GetComponent<RigidBody>()!.IsKinematic));
    }

    [Fact]
    public void The_countdown_lets_the_balls_go_when_it_runs_out_and_shows_no_panel_for_it()
    {
        using var h = Arena(TwoPairs);
        var gc = Controller(h);
        Assert.Equal(90, gc.timer);
        // After the first frame the counter is just under 90, and whole seconds are shown: 89
        // reads as 01:29.
        Assert.Equal("01:29", ((Label)h.Widget("TopBar/TimerCanvas/CounterText")).Text);
        h.StepUntil(() => gc.counter < 9.5f, 60 * 90);
        // Just under 9.5 reads as 9, and seconds below ten are shown without a leading zero.
        Assert.Equal("00:9", ((Label)h.Widget("TopBar/TimerCanvas/CounterText")).Text);
        h.StepUntil(() => gc.gravityOn, 60 * 11);
        Assert.True(gc.counter < 0);
        Assert.False(gc.WonPannel!.Visible || gc.LoosePannel!.Visible);
        Assert.All(gc.ballGO, b => Assert.False(b!.GetComponent<RigidBody>()!.IsKinematic));
        Assert.InRange(h.PlayCount("TimerCountdown"), 9, 10);
        // Once the countdown has released the balls, the button can no longer be used to release
        // them again.
        Assert.False(((Button)h.Widget("BottomTray/ReleaseButton")).Interactable);
    }

    [Fact]
    public void The_pen_draws_on_the_stage_and_the_rubber_wipes_what_it_drew()
    {
        using var h = Arena(TwoPairs);
        var (from, to) = (Canvas(h, new Vector2(-1, 2)), Canvas(h, new Vector2(1, 2)));
        h.Stroke(from, to, 10);
        int drawn = h.Scene.FindObjectsWithTag("Draw").Count;
        Assert.True(drawn >= 10, $"{drawn} dots");
        h.Tap("ToolRow/RubberButton");
        // The rubber follows the pen's path with 40 steps against the pen's 10, for a denser sweep
        // over the dots.
        h.Stroke(from, to, 40);
        // Some dots may survive: of 10 drawn, 4 may remain but not 5.
        Assert.True(h.Scene.FindObjectsWithTag("Draw").Count < drawn / 2);
    }

    [Fact]
    public void Space_lets_the_balls_go_and_on_the_lost_card_R_replays()
    {
        using var h = Arena(TwoPairs);
        var gc = Controller(h);
        h.Key(Keys.Space);
        Assert.True(gc.gravityOn);
        h.StepUntil(() => gc.LoosePannel!.Visible, 600);
        h.Key(Keys.R);
        Assert.False(gc.LoosePannel!.Visible);
        Assert.False(gc.gravityOn);
        // Space and R each sound one click, as their buttons would.
        Assert.Equal(2, h.PlayCount("Click"));
    }

    [Theory]
    [InlineData("TopBar/MenuButton", false)]
    [InlineData("LoosePannel/MenuButton", true)]
    [InlineData("", false)] // the back key
    public void The_menu_button_and_the_back_key_lead_to_the_main_menu(string button, bool afterLoss)
    {
        using var h = Arena(TwoPairs);
        // The lost panel's menu button is reached only by losing first, here by releasing the
        // balls with no shape moved.
        if (afterLoss)
        {
            h.Tap("BottomTray/ReleaseButton");
            h.StepUntil(() => Controller(h).LoosePannel!.Visible, 600);
        }
        if (button.Length == 0) h.Step(escape: true);
        else h.Tap(button);
        // The scene change is checked one frame after the press.
        h.Step();
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);
        // and the menu's arena button leads back in
        h.Tap("ArenaButton");
        h.Step();
        Assert.Equal(FlindleGame.ArenaScene, h.Scene.BuildIndex);
    }
}
