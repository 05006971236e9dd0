/*
 * Exercises the tools of the preparation phase: pen, rubber, draggable rulers and the hand, eraser
 * and timer abilities. The tests run on the level from Tools, send pointer events or taps, and
 * read the result from tagged scene objects, the controller and the static saveload record.
 * Ability stock has to be set and saved before StartLevel, and the ability bar opened with the
 * chest before its buttons are tapped. Positions pass through At, because pointer events use
 * canvas coordinates.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class PlayToolsTests
{
    /// <summary>One ball, two dustbins left and right, an eraser wall in the middle and a plain wall.</summary>
    static LevelFile Tools()
    {
        // Both balls have code 0 and start at y 8, clear of the points at y 5 and lower where the
        // tests draw, press and place things.
        var l = Fixtures.Drop(new[] { (0, 0f, 8f), (0, 2f, 8f) }, new[] { (0, -3.5f, 1.9f), (0, 3.5f, 1.9f) });
        // The two walls have the same size and differ in height and in the eraser flag, so a press
        // at y 2 meets the removable one and a press at y -2 the plain one.
        l.walls.Add(new WallSpec { x = 0, y = 2, width = 3, height = 0.4f, eraser = true });
        l.walls.Add(new WallSpec { x = 0, y = -2, width = 3, height = 0.4f });
        return l;
    }

    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    static int Dots(GameHarness h) => h.Scene.FindObjectsWithTag("Draw").Count;

    [Fact]
    public void Pen_lays_a_solid_trail_on_open_background_only()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        h.StartLevel();
        h.PointerDown(At(h, -5, 5));
        // The first dot is laid by the press itself, before any frame has been stepped.
        Assert.Equal(1, Dots(h));
        h.Step(5);
        Assert.Equal(1, Dots(h)); // the ray now meets the dot first
        // The pointer jumps half a unit at a time from x -5 to -1, so the pen has to fill in the
        // dots between two positions to keep the trail solid.
        for (int i = 1; i <= 8; i++) h.PointerMove(At(h, -5 + i * 0.5f, 5));
        var trail = h.Scene.FindObjectsWithTag("Draw").Select(d => d.Transform.Position.X).Order().ToList();
        Assert.InRange(trail.Count, 20, 30);
        // Sorting by x puts neighbouring dots side by side, so each pair gives one gap. The small
        // allowance is for float error.
        Assert.All(trail.Zip(trail.Skip(1)), g => Assert.True(g.Second - g.First <= Drawmanager.DotSpacing + 1e-4f, $"gap {g.Second - g.First}"));
        Assert.All(h.Scene.FindObjectsWithTag("Draw"), d => Assert.Equal(LevelScene.BackgroundDepth, d.Transform.Position.Z));
        var before = Dots(h);
        h.PointerMove(At(h, 0, 2));
        h.PointerMove(At(h, 0.2f, -2));
        // Nothing was added on the way either, although the pointer crossed open background
        // between the trail and the wall.
        Assert.Equal(before, Dots(h)); // on the walls
        h.PointerUp();
        h.PointerMove(At(h, 3, 5));
        Assert.Equal(before, Dots(h));
    }

    [Fact]
    public void Rubber_wipes_the_dot_under_the_pointer_each_frame_and_draws_nothing()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        h.StartLevel();
        h.Tap("Canvas/ToolRow/RubberButton");
        var pen = h.Scene.Find("DrawManager")!.GetComponent<Drawmanager>()!;
        Assert.Equal((false, true), (pen.isPen, pen.isRubber));
        Assert.Equal(new Rgba(0, 1, 0, 1), pen.RubberGameObject!.SpriteTint);
        Assert.Equal(new Rgba(1, 1, 1, 1), pen.PenGameObject!.SpriteTint);
        var underButton = Dots(h);
        Assert.Equal(0, underButton); // a press on a button draws nothing under it

        // Two dots are stacked on one spot to show the pace of the rubber: the press takes one and
        // the next frame takes the other.
        for (int i = 0; i < 2; i++)
            h.Scene.Instantiate(pen.DrawPoints!, new Vector3(-5, 5, LevelScene.BackgroundDepth));
        h.PointerDown(At(h, -5, 5));
        Assert.Equal(underButton + 1, Dots(h));
        h.Step();
        Assert.Equal(underButton, Dots(h));
        // Holding the rubber on the now empty spot must not lay new dots.
        h.Step(3);
        Assert.Equal(underButton, Dots(h));
    }

    /// <summary>
    /// Drags a ruler icon from the centre of its drawn rectangle to a canvas point by way of the
    /// halfway mark, where the icon has to be centred on the pointer. After the release its offset
    /// must be back at zero, whether or not a ruler was spawned, so an icon can be dragged again.
    /// </summary>
    void DragIcon(GameHarness h, int kind, Vector2 to)
    {
        var icon = h.Widget($"Canvas/ToolRow/RulerTray/Ruler{kind}");
        var start = icon.DrawnRect.Center;
        h.PointerDown(start);
        h.PointerMove(Vector2.Lerp(start, to, 0.5f));
        Assert.Equal(Vector2.Lerp(start, to, 0.5f), icon.DrawnRect.Center);
        h.PointerMove(to);
        h.PointerUp();
        Assert.Equal(Vector2.Zero, icon.Offset);
    }

    [Fact]
    public void Ruler_icons_spawn_their_ruler_where_the_ray_meets_the_level()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        var lc = h.StartLevel();
        DragIcon(h, 1, At(h, -4, 5));
        var rulers = h.Scene.FindObjectsWithTag("Shapes");
        var r = Assert.Single(rulers);
        Assert.True(lc.onScaleTouch);
        Assert.Equal(-4, r.Transform.Position.X, 3);
        Assert.Equal(5, r.Transform.Position.Y, 3);
        // The spawned ruler takes its rotation from the entry of the controller's rulers list that
        // matches the icon's kind.
        Assert.Equal(lc.rulers[1].Rotation, r.Transform.Rotation);

        DragIcon(h, 0, At(h, 3.5f, -6.5f));
        // Index 1, because the ruler from the first drag is still in the scene. Here the ray meets
        // a dustbin instead of the background, yet the ruler is placed at its own fixed depth.
        var onBin = h.Scene.FindObjectsWithTag("Shapes")[1];
        Assert.Equal(3.5f, onBin.Transform.Position.X, 3);
        Assert.Equal(LevelBuilder.RulerDepth, onBin.Transform.Position.Z);
    }

    [Fact]
    public void Letting_go_over_empty_sky_or_with_an_unknown_kind_spawns_nothing()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        var lc = h.StartLevel();
        // Without the background's collider the ray finds nothing at this point, so there is no
        // position to spawn at. The touch flag is set all the same.
        h.Scene.Find("Back")!.GetComponent<BoxCollider>()!.Enabled = false;
        DragIcon(h, 0, At(h, -4, 5));
        Assert.Empty(h.Scene.FindObjectsWithTag("Shapes"));
        Assert.True(lc.onScaleTouch);

        h.Scene.Find("Back")!.GetComponent<BoxCollider>()!.Enabled = true;
        // The icons used here have kinds 0 to 2, so 3 matches no ruler. The background is back on,
        // which leaves the kind as the sole reason that nothing spawns.
        h.Scene.Find("RulerIcon2")!.GetComponent<ItemDragHandler>()!.scale = 3;
        DragIcon(h, 2, At(h, -4, 5));
        Assert.Empty(h.Scene.FindObjectsWithTag("Shapes"));
    }

    [Fact]
    public void Placed_rulers_follow_the_pointer_until_the_release_then_stay()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        var lc = h.StartLevel();
        DragIcon(h, 0, At(h, -4, 5));
        var ruler = h.Scene.FindObjectsWithTag("Shapes")[0];
        // The press lands 0.2 to the right of the ruler's centre and the pointer then moves by (1,
        // -1). The ruler moves by the same amount, from (-4, 5) to (-3, 4), and does not jump to
        // the pointer.
        h.PointerDown(At(h, -3.8f, 5));
        h.PointerMove(At(h, -2.8f, 4));
        h.PointerUp();
        Assert.Equal(new Vector2(-3, 4), Round(ruler.Transform.Position2));

        lc.StartGravityGameButtonPressed();
        // The release takes effect on the next frame, so this step is needed before trying to drag
        // a ruler that should now stay put.
        h.Step();
        h.PointerDown(At(h, -3, 4));
        h.PointerMove(At(h, 0, 0));
        h.PointerUp();
        Assert.Equal(new Vector2(-3, 4), Round(ruler.Transform.Position2));
    }

    /// <summary>
    /// Going from world to canvas and back loses a little precision, so positions are compared to
    /// two decimals.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Hand_pick_spends_one_use_and_makes_only_that_dustbin_draggable()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        var lc = h.StartLevel();
        h.Tap("Canvas/BottomTray/ChestButton");
        Assert.Equal(1, h.PlayCount("Ability"));
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        Assert.True(lc.handAbilityActive);
        Assert.True(h.Scene.Find("Dustbin1")!.Find("Hand")!.ActiveSelf);

        h.PointerDown(At(h, 0, 2));
        h.PointerUp(); // over a wall: nothing happens, the hand stays armed
        Assert.True(lc.handAbilityActive);
        // The use is charged when a dustbin is picked, not when the hand is armed or misses.
        Assert.Equal(1, saveload.handAbility);

        h.PointerDown(At(h, 3.5f, -6.2f));
        h.PointerUp();
        Assert.False(lc.handAbilityActive);
        Assert.Equal((0, "0", 1), (saveload.handAbility, lc.HandTextSkill!.Text, lc.handToolCounter));
        Assert.Equal(1, h.PlayCount("Hand"));
        var picked = h.Scene.Find("Dustbin2")!;
        Assert.True(picked.GetComponent<DragObject>()!.dragActivate);
        Assert.False(h.Scene.Find("Dustbin1")!.GetComponent<DragObject>()!.dragActivate);

        // The press that picked the dustbin did not move it. Dragging it takes a second press, and
        // the other dustbin, which was not picked, stays where it was when dragged the same way.
        h.PointerDown(At(h, 3.5f, -6.2f));
        h.PointerMove(At(h, 1.5f, -6.2f));
        h.PointerUp();
        Assert.Equal(1.5f, picked.Transform.Position.X, 2);
        h.PointerDown(At(h, -3.5f, -6.2f));
        h.PointerMove(At(h, -1.5f, -6.2f));
        h.PointerUp();
        Assert.Equal(-3.5f, h.Scene.Find("Dustbin1")!.Transform.Position.X, 2);

        // Loading after a reset reads the file, which shows that the spent use was saved at the
        // pick.
        saveload.ResetToInitial();
        saveload.Load();
        Assert.Equal(0, saveload.handAbility);
    }

    [Fact]
    public void Disarming_the_hand_costs_nothing_and_freezes_a_dustbin_picked_before()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        saveload.handAbility = 2;
        saveload.Save();
        var lc = h.StartLevel();
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        h.PointerDown(At(h, 3.5f, -6.2f));
        h.PointerUp();
        var bin = h.Scene.Find("Dustbin2")!.GetComponent<DragObject>()!;
        Assert.True(bin.dragActivate);
        // The pick already put the hand down, so the first tap arms it again with the remaining
        // use and the second disarms it.
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        Assert.False(lc.handAbilityActive);
        Assert.False(bin.dragActivate);
        // Just the one pick was charged: of two uses one is left, and the counter stands at 1.
        Assert.Equal((1, 1), (saveload.handAbility, lc.handToolCounter));
    }

    [Fact]
    public void Eraser_removes_the_wall_pressed_and_only_a_wall()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        var lc = h.StartLevel();
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/EraserButton");
        Assert.True(h.Scene.FindObjectsWithTag("Wall")[0].Find("EraserTool")!.ActiveSelf);
        h.PointerDown(At(h, 0.2f, -2));
        h.PointerUp();
        // A press on the plain wall leaves the eraser armed and its use unspent.
        Assert.True(lc.eraserTool);
        h.PointerDown(At(h, 0.2f, 2));
        h.PointerUp();
        // The list is empty although the plain wall still stands, because the Wall tag is carried
        // by the removable one.
        Assert.Empty(h.Scene.FindObjectsWithTag("Wall"));
        Assert.Equal((0, "0", 1), (saveload.scisserAbility, lc.ScisserTextSkill!.Text, lc.eraserToolCounter));
        Assert.Equal(1, h.PlayCount("Hammer"));
    }

    [Fact]
    public void Two_timer_uses_add_a_minute_and_each_clears_the_text_three_seconds_later()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        saveload.timerAbility = 2;
        saveload.Save();
        var lc = h.StartLevel();
        var t0 = lc.timer;
        lc.OnTimerSkillButtonPressed();
        h.Step(120);
        lc.OnTimerSkillButtonPressed();
        // Two uses add 2 * 30 seconds, and the 120 frames stepped between them have run off the
        // countdown meanwhile.
        Assert.Equal(t0 + 60 - 120 * GameHarness.Dt, lc.timer, 3);
        Assert.Equal("+30sec", lc.AddTimerText!.Text);
        // This makes 182 frames since the first use, just past three seconds. Its clearing blanks
        // the text even though the second use is only 62 frames old.
        h.Step(62);
        Assert.Equal("", lc.AddTimerText.Text);
        // A marker is put in the emptied label so that the second use's own clearing, 182 frames
        // after it, can be told from the first.
        lc.AddTimerText.Text = "marker";
        h.Step(120);
        Assert.Equal("", lc.AddTimerText.Text);
        Assert.Equal((0, 2, 2), (saveload.timerAbility, lc.timerToolCounter, h.PlayCount("Timer")));
    }

    [Fact]
    public void Ability_buttons_with_no_stock_do_nothing_and_the_chest_alternates()
    {
        using var h = new GameHarness(Fixtures.Four(Tools()));
        saveload.handAbility = saveload.scisserAbility = saveload.timerAbility = 0;
        saveload.Save();
        var lc = h.StartLevel();
        h.Tap("Canvas/BottomTray/ChestButton");
        // Taken after the bar is open, so that a click sound from any of the three empty buttons
        // would show up as a difference.
        var clicks = h.PlayCount("Click");
        var timer = lc.timer;
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/EraserButton");
        h.Tap("Canvas/AbilityBar/RightSkill/TimerButton");
        Assert.False(lc.handAbilityActive || lc.eraserTool);
        Assert.Equal(clicks, h.PlayCount("Click"));
        // The timer kept running down, so no thirty seconds were added.
        Assert.True(lc.timer < timer);

        h.Tap("Canvas/BottomTray/ChestButton");
        Assert.False(lc.AbilityBarGO!.ActiveSelf);
        Assert.Equal("chest", lc.TreasureImageGO!.Sprite);
        // Closing the bar also switches off the dustbins' colliders again.
        Assert.False(h.Scene.Find("Dustbin1")!.GetComponent<BoxCollider>()!.Enabled);
        h.Tap("Canvas/BottomTray/ChestButton");
        // Opening the chest plays Ability and closing it plays Click. Two openings and one closing
        // give 2 and one more click than before.
        Assert.Equal((2, clicks + 1), (h.PlayCount("Ability"), h.PlayCount("Click")));
        Assert.Equal("chest-open", lc.TreasureImageGO.Sprite);
    }
}
