/*
 * Checks what one undo step takes back and when a key may stand in for a button. The undo tests
 * lay strokes or place a ruler, undo by the button or Ctrl+Z, and compare the objects left under
 * the Draw and Shapes tags. Undo goes newest first, one stroke or one ruler a step, and ends when
 * Space releases the level. The key tests watch which tool is armed, how often the Click sound
 * played and whether the level scene was replaced.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>Undo and the desktop keys, played with the pointer and the keyboard.</summary>
public class UndoAndKeysTests
{
    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    static List<SceneObject> Dots(GameHarness h) => h.Scene.FindObjectsWithTag("Draw");
    static Button UndoButton(GameHarness h) => (Button)h.Widget("Canvas/ToolRow/UndoButton");

    /// <summary>
    /// Both signs must hold, so a false result only says that at least one of them is missing.
    /// </summary>
    static bool ReadsDisabled(Button b) => !b.Interactable && b.Alpha < 0.5f;

    /// <summary>Open sky over a floor, one ball, one dustbin.</summary>
    static LevelFile Sky() => Fixtures.Level();

    [Theory]
    [InlineData(false, 6)]  // the button, a slow first stroke
    [InlineData(true, 2)]   // Ctrl+Z, a fast one (gap fills belong to the stroke)
    public void Undo_takes_back_the_last_stroke_only(bool key, int firstStrokeFrames)
    {
        using var h = new GameHarness(Fixtures.Four(Sky()));
        h.StartLevel();
        Assert.True(ReadsDisabled(UndoButton(h)));
        h.Stroke(At(h, -4, 4), At(h, 4, 4), firstStrokeFrames);
        var first = Dots(h);
        // Eight units are crossed in 6 or 2 frames, so more than 30 dots can only come from
        // filling the gaps between pointer positions.
        Assert.True(first.Count > 30);
        h.Stroke(At(h, -3, -2), At(h, 3, -3), 12);
        // The ink renderer keeps its own count, checked beside the tagged objects so that a dot
        // gone from the scene but still drawn would be noticed.
        var ink = h.Scene.Renderers.Ink.Count;
        Assert.True(ink > first.Count);
        Assert.False(ReadsDisabled(UndoButton(h)));
        var clicks = h.PlayCount("Click");

        if (key) h.Key(Keys.CtrlZ); else h.Tap("Canvas/ToolRow/UndoButton");

        // Sorting by hash code only brings both lists into one order; the test cares which dots
        // survive, not the order they are returned in.
        Assert.Equal(first.OrderBy(d => d.GetHashCode()), Dots(h).OrderBy(d => d.GetHashCode()));
        Assert.Equal(first.Count, h.Scene.Renderers.Ink.Count);
        Assert.Equal(clicks + 1, h.PlayCount("Click"));
        h.Tap("Canvas/ToolRow/UndoButton");
        Assert.Empty(Dots(h));
        Assert.True(ReadsDisabled(UndoButton(h)));
        // nothing left to undo: the key does nothing, not even a sound
        h.Key(Keys.CtrlZ);
        // The two clicks are the first undo and the tap on the button; a third would mean that the
        // key sounded with nothing to undo.
        Assert.Equal(clicks + 2, h.PlayCount("Click"));
    }

    [Fact]
    public void A_stroke_partly_wiped_undoes_what_is_left_and_one_wiped_whole_is_skipped()
    {
        using var h = new GameHarness(Fixtures.Four(Sky()));
        h.StartLevel();
        h.Stroke(At(h, -4, 4), At(h, 4, 4), 10);
        var first = Dots(h).Count;
        h.Stroke(At(h, -4, -2), At(h, 4, -2), 10);
        h.Stroke(At(h, -4, 6), At(h, -3, 6), 4);
        h.Tap("Canvas/ToolRow/RubberButton");
        // The rubber passes half a unit beyond both ends of the stroke (x from -4 to -3). A dot
        // left at a tip would keep that stroke undoable, and the Ctrl+Z below would take it
        // instead of the rest of the second.
        h.Stroke(At(h, -4.5f, 6), At(h, -2.5f, 6), 30);  // the third stroke, wiped whole
        h.Stroke(At(h, -4.5f, -2), At(h, 0, -2), 60);    // half of the second
        var left = Dots(h).Count;
        // The first two strokes have the same length and frame count, so first also stands for the
        // full size of the second. At least 5 of its dots must be left and at least 5 gone: with
        // first at 80, left must be from 85 to 155.
        Assert.InRange(left, first + 5, first + (first - 5));

        h.Key(Keys.CtrlZ);
        Assert.Equal(first, Dots(h).Count);
        // The count alone could match by chance; the height shows that the survivors belong to the
        // stroke at y 4 and not to the one at y -2.
        Assert.True(Dots(h).All(d => MathF.Abs(d.Transform.Position.Y - 4) < 0.3f));
    }

    [Fact]
    public void Undo_returns_a_placed_ruler_to_the_tray_and_takes_the_next_stroke_after_it()
    {
        using var h = new GameHarness(Fixtures.Four(Sky()));
        h.StartLevel();
        h.Stroke(At(h, -4, 4), At(h, 4, 4), 10);
        var ink = Dots(h).Count;
        h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler1").DrawnRect.Center, At(h, 0, -3));
        Assert.Single(h.Scene.FindObjectsWithTag("Shapes"));

        h.Key(Keys.CtrlZ);
        Assert.Empty(h.Scene.FindObjectsWithTag("Shapes"));
        // Strokes and rulers share one history, so the first step takes the newer ruler and must
        // leave the ink for the second.
        Assert.Equal(ink, Dots(h).Count);
        h.Key(Keys.CtrlZ);
        Assert.Empty(Dots(h));
    }

    [Fact]
    public void After_the_release_undo_is_disabled_and_takes_nothing_back()
    {
        using var h = new GameHarness(Fixtures.Four(Sky()));
        h.StartLevel();
        h.Stroke(At(h, -4, 4), At(h, 4, 4), 10);
        h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, At(h, 0, -3));
        var ink = Dots(h).Count;
        h.Key(Keys.Space);
        Assert.True(h.Level.gameStarted);
        Assert.True(ReadsDisabled(UndoButton(h)));

        h.Key(Keys.CtrlZ);
        // Key and button are both tried, since either could reach undo without the other's check.
        h.Tap("Canvas/ToolRow/UndoButton");
        Assert.Equal(ink, Dots(h).Count);
        Assert.Single(h.Scene.FindObjectsWithTag("Shapes"));
    }

    [Fact]
    public void Keys_press_their_buttons_only_while_a_click_could()
    {
        using var h = new GameHarness(Fixtures.Four(Sky()));
        var lc = h.StartLevel();
        var pen = h.Scene.Find("DrawManager")!.GetComponent<Drawmanager>()!;

        h.Key(Keys.E);
        Assert.True(pen.isRubber);
        h.Key(Keys.P);
        Assert.True(pen.isPen);

        // the ability bar covers the tool row: its keys wait until it closes
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Key(Keys.E);
        Assert.True(pen.isPen);
        h.Tap("Canvas/BottomTray/ChestButton");

        var clicks = h.PlayCount("Click");
        h.Key(Keys.Space);
        Assert.True(lc.gameStarted);
        Assert.Equal(clicks + 1, h.PlayCount("Click"));
        Assert.False(h.Widget("Canvas/BottomTray/StartButton").Visible);
        // Read after the release and compared after the second Space, so a start that ran again
        // and changed it would show.
        var timerformoney = lc.timerformoney;
        h.Key(Keys.Space); // START is gone: nothing happens
        Assert.Equal(timerformoney, lc.timerformoney);
        Assert.Equal(clicks + 1, h.PlayCount("Click"));

        h.Key(Keys.R);
        h.Step();
        // lc still refers to the controller from before the key, so a different object here means
        // a new scene and not the old one reset.
        Assert.NotSame(lc, h.Level); // the level scene was loaded again
        Assert.False(h.Level.gameStarted);
    }

    [Fact]
    public void While_the_lost_panel_is_up_only_its_own_buttons_answer_keys()
    {
        // the ball drops straight into a pit
        var l = Fixtures.Drop(new[] { (0, 0f, 3f) }, new[] { (0, 4f, 1.9f) }, new[] { (0f, 3f) });
        using var h = new GameHarness(Fixtures.Four(l));
        var lc = h.StartLevel();
        h.Key(Keys.Space);
        h.StepUntil(() => lc.GameOverPannel!.Visible);
        var pen = h.Scene.Find("DrawManager")!.GetComponent<Drawmanager>()!;
        h.Key(Keys.E);
        // No tool was chosen in this test, so the pen is still the one armed at the start, and E
        // would have changed it to the rubber.
        Assert.True(pen.isPen);

        var clicks = h.PlayCount("Click");
        h.Key(Keys.R); // the panel's RETRY
        Assert.Equal(clicks + 1, h.PlayCount("Click"));
        h.Step();
        Assert.NotSame(lc, h.Level);
    }
}
