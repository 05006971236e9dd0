/*
 * Plays one small level through simulated pointer input and checks what each gesture leaves in the
 * scene: ink dots, walls, rulers and controller flags. A test wraps the level from Field in a
 * GameHarness, calls StartLevel, then sends taps, drags, strokes or quick clicks. Level positions
 * go through At, because the pointer calls take canvas points, while widgets are aimed at by path
 * or by the centre of their DrawnRect. Ink is found again by its tag through Dots, so the dot
 * count tells whether the pen or another tool got the press.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The level played with a pointer the way a player's hand moves it: taps of several
/// frames, fast and slow strokes, drags that start on the interface.</summary>
public class PlayerHandTests
{
    /// <summary>A ball over an eraser wall, a dustbin to the right under a gap, a pit under the ball.</summary>
    static LevelFile Field()
    {
        var l = new LevelFile { name = "Field", Source = "Field.json" };
        l.balls.Add(new BallSpec { code = 0, x = -4, y = 6 });
        l.dustbins.Add(new DustbinSpec { code = 0, x = 4.2f, y = -7, width = 2.4f });
        // Centred on the ball's x, the wall spans x -5.5 to -2.5, so it stops the ball's straight
        // fall into the pit. Tests that erase it tap its centre, (-4, 3).
        l.walls.Add(new WallSpec { x = -4, y = 3, width = 3, height = 0.4f, eraser = true });
        l.catchZones.Add(new ZoneSpec { x = -3.5f, y = -6.5f, width = 5, height = 1 });
        return l;
    }

    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    static List<SceneObject> Dots(GameHarness h) => h.Scene.FindObjectsWithTag("Draw");

    [Theory]
    [InlineData("Canvas/ToolRow/PenButton", 2)]
    [InlineData("Canvas/ToolRow/RubberButton", 5)]
    [InlineData("Canvas/BottomTray/ChestButton", 8)]
    [InlineData("Canvas/TopBar/MoneyText", 4)] // the opaque top bar, no button
    public void A_press_that_begins_on_the_interface_draws_nothing_even_when_dragged_onto_the_level(string widget, int hold)
    {
        using var h = new GameHarness(Fixtures.Four(Field()));
        h.StartLevel();
        // The plain tap covers a press held on the widget for several frames; the drag after it
        // covers a press that leaves the widget while still down. Neither may leave ink.
        h.Tap(widget, hold);
        var start = h.Widget(widget).DrawnRect.Center;
        h.Drag(start, At(h, 0, 0), 15);
        Assert.Empty(Dots(h));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void An_eraser_tap_of_several_frames_removes_the_wall_and_leaves_no_dot_where_it_was(int hold)
    {
        using var h = new GameHarness(Fixtures.Four(Field()));
        var lc = h.StartLevel();
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/EraserButton");
        // The wall can vanish while the pointer is still down. The remaining frames of the same
        // press must not pass to the pen, or a dot would appear where the wall stood.
        h.TapAt(At(h, -4, 3), hold);
        Assert.Empty(h.Scene.FindObjectsWithTag("Wall"));
        Assert.Empty(Dots(h));
        Assert.Equal(1, lc.eraserToolCounter);

        // the next press on the same spot is the pen's again
        h.TapAt(At(h, -4, 3), hold);
        Assert.Single(Dots(h));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void A_ruler_icon_tapped_without_moving_or_let_go_over_the_interface_places_nothing(int hold)
    {
        using var h = new GameHarness(Fixtures.Four(Field()));
        var lc = h.StartLevel();
        var icon = h.Widget("Canvas/ToolRow/RulerTray/Ruler0");
        h.TapAt(icon.DrawnRect.Center, hold);
        // Released over a button, so this drag must add no ruler. Only the next one, which ends in
        // the open level, may add one, and the single match below proves both.
        h.Drag(icon.DrawnRect.Center, h.Widget("Canvas/BottomTray/StartButton").DrawnRect.Center);
        h.Drag(icon.DrawnRect.Center, At(h, 0, 0));
        h.Drag(At(h, 0, 0) + new Vector2(0, 5), h.Widget("Canvas/ToolRow").DrawnRect.Center); // a stroke into the tool row: ink above it only
        var rulers = h.Scene.FindObjectsWithTag("Shapes");
        var ruler = Assert.Single(rulers);
        Assert.Equal(LevelBuilder.RulerDepth, ruler.Transform.Position.Z);
        // A zero offset means the tray icon is back in its own place after being dragged three
        // times.
        Assert.Equal(Vector2.Zero, icon.Offset);
        Assert.True(lc.onScaleTouch);
        var toolRowTop = h.Widget("Canvas/ToolRow").DrawnRect.Y;
        // Canvas y grows downwards, so a smaller value is higher on the screen. One unit of slack
        // is allowed at the row's top edge.
        Assert.All(Dots(h), d => Assert.True(h.Scene.Camera.WorldToCanvas(d.Transform.Position2).Y < toolRowTop + 1));
    }

    [Fact]
    public void A_placed_ruler_is_met_before_the_ink_under_it()
    {
        using var h = new GameHarness(Fixtures.Four(Field()));
        h.StartLevel();
        h.Stroke(At(h, -1.5f, 0), At(h, 1.5f, 0), 20);
        // Counted before the rubber is chosen, as the baseline that shows later that no dot was
        // rubbed out.
        var ink = Dots(h).Count;
        h.Tap("Canvas/ToolRow/RubberButton");
        // The ruler lands at (0, 0), on the middle of the stroke, so the next press has both ruler
        // and ink under it.
        h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, At(h, 0, 0));
        var ruler = Assert.Single(h.Scene.FindObjectsWithTag("Shapes"));
        h.Drag(At(h, 0, 0), At(h, 0, 2), 10); // the rubber pressed on the ruler moves the ruler
        Assert.Equal(2, ruler.Transform.Position.Y, 2);
        Assert.Equal(ink, Dots(h).Count);
    }

    [Theory]
    [InlineData(12)] // a whole stroke in 0.2 s
    [InlineData(60)] // a steady second
    public void A_stroke_at_any_speed_is_one_solid_trail_that_carries_the_ball_home(int frames)
    {
        var level = Field();
        // The stroke passes about y 3.3 at x -4, right along the top of the wall, which would get
        // in the way of the pen and the ball.
        level.walls.Clear();
        using var h = new GameHarness(Fixtures.Four(level));
        var lc = h.StartLevel();
        // The line is about 13.2 units long. In 12 frames the pointer jumps about 1.1 units a
        // frame, so the pen has to fill in dots between pointer positions.
        Vector2 from = new(-5.5f, 4.8f), to = new(3.8f, -4.6f);
        h.Stroke(At(h, from.X, from.Y), At(h, to.X, to.Y), frames);
        // On a straight stroke, distance from the start gives the order along the trail, so
        // sorting puts neighbours side by side for the gap check.
        var along = Dots(h).Select(d => Vector2.Distance(from, d.Transform.Position2)).Order().ToList();
        Assert.True(along.Count >= Vector2.Distance(from, to) / Drawmanager.DotSpacing, $"{along.Count} dots");
        Assert.All(along.Zip(along.Skip(1)), g => Assert.True(g.Second - g.First <= Drawmanager.DotSpacing + 1e-3f, $"gap of {g.Second - g.First}"));

        h.Tap("Canvas/BottomTray/StartButton");
        // Stops at a win or a loss, within 12 seconds of play at 60 frames a second.
        h.StepUntil(() => lc.ballReached == 1 || lc.isGameOver, 60 * 12);
        Assert.False(lc.isGameOver);
    }

    [Fact]
    public void Clicks_quicker_than_a_frame_reach_buttons_the_pen_and_the_tools()
    {
        using var h = new GameHarness(Fixtures.Four(Field()));
        var lc = h.StartLevel();
        var pen = h.Scene.Find("DrawManager")!.GetComponent<Drawmanager>()!;
        h.QuickClick(At(h, 0, 0));
        h.Step();
        Assert.Single(Dots(h));
        h.QuickClick(h.Widget("Canvas/ToolRow/RubberButton").DrawnRect.Center);
        h.Step();
        Assert.True(pen.isRubber);
        // Same spot as the first click: the dot laid there must go, which shows that the rubber
        // acts on a quick click too.
        h.QuickClick(At(h, 0, 0));
        h.Step();
        Assert.Empty(Dots(h));
        h.QuickClick(h.Widget("Canvas/BottomTray/ChestButton").DrawnRect.Center);
        h.Step();
        h.QuickClick(h.Widget("Canvas/AbilityBar/LeftSkill/EraserButton").DrawnRect.Center);
        h.Step();
        h.QuickClick(At(h, -4, 3));
        h.Step();
        Assert.Empty(h.Scene.FindObjectsWithTag("Wall"));
        h.QuickClick(h.Widget("Canvas/BottomTray/StartButton").DrawnRect.Center);
        h.Step(2);
        Assert.True(lc.gameStarted);
    }

    [Fact]
    public void The_pen_meets_a_dustbin_the_same_before_and_after_the_ability_bar_was_opened()
    {
        // Each call plays in its own harness, so ink and tool state from one run cannot reach the
        // other.
        int StrokeOverTheDustbin(bool toggleBar)
        {
            using var h = new GameHarness(Fixtures.Four(Field()));
            h.StartLevel();
            if (toggleBar)
            {
                h.Tap("Canvas/BottomTray/ChestButton");
                // The second tap closes the bar again, so both runs draw with it shut and differ
                // only in its having been opened.
                h.Tap("Canvas/BottomTray/ChestButton");
            }
            h.Stroke(At(h, 2.5f, -6), At(h, 6, -6), 20);
            return Dots(h).Count;
        }
        // Compares the two runs with each other rather than with a fixed count, so a change in dot
        // spacing does not break the test.
        Assert.Equal(StrokeOverTheDustbin(false), StrokeOverTheDustbin(true));
    }
}
