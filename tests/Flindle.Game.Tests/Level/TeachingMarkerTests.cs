using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The teaching hands stay while their step is undone and leave once the player has
/// done it, through the pointer.</summary>
public class TeachingMarkerTests
{
    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));

    /// <summary>A ball over an eraser wall, a dustbin on the left, a drop zone on the right.</summary>
    static LevelFile Lesson(string topic, bool dropZone = false)
    {
        var l = Fixtures.Drop(new[] { (0, -4f, 6f) }, new[] { (0, -4f, 1.9f) });
        l.walls.Add(new WallSpec { x = -4, y = 3, width = 3, height = 0.4f, eraser = true });
        l.tutorial = new TutorialSpec { topic = topic, text = "Do it", x = 1, y = 1 };
        if (dropZone) l.dropZone = new ZoneSpec { x = 3.5f, y = -6.15f, width = 2.2f, height = 1.7f };
        return l;
    }

    static SceneObject Marker(GameHarness h, string name = "TutorialMarker") =>
        h.Level.SpawnedLevel!.Children.Concat(h.Level.SpawnedLevel.Children.SelectMany(c => c.Children)).Single(o => o.Name == name);

    public static TheoryData<string, Action<GameHarness>, Action<GameHarness>> Steps => new()
    {
        // topic, something that is not the step, the step
        { "pen", h => h.Tap("Canvas/ToolRow/PenButton"), h => h.Stroke(At(h, 0, 0), At(h, 2, -1), 8) },
        { "ruler", h => h.TapAt(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, 4), h => h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, At(h, 1, 1)) },
        { "eraser", h => { h.Tap("Canvas/BottomTray/ChestButton"); h.Tap("Canvas/AbilityBar/LeftSkill/EraserButton"); },
                    h => h.TapAt(At(h, -4, 3), 4) },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_marker_goes_once_its_step_is_done(string topic, Action<GameHarness> notYet, Action<GameHarness> step)
    {
        using var h = new GameHarness(Fixtures.Four(Lesson(topic)));
        h.StartLevel();
        var marker = Marker(h);
        notYet(h);
        h.Step(5);
        Assert.True(marker.ActiveSelf, $"{topic}: the marker left before its step");
        step(h);
        h.Step(2);
        Assert.False(marker.ActiveSelf, $"{topic}: the marker stayed after its step");
        // and it does not come back when the step is taken back
        h.Key(Keys.CtrlZ);
        h.Step(2);
        Assert.False(marker.ActiveSelf);
    }

    [Fact]
    public void The_drop_zone_hand_goes_once_the_hand_has_moved_the_dustbin()
    {
        using var h = new GameHarness(Fixtures.Four(Lesson("hand", dropZone: true)));
        var lc = h.StartLevel();
        var hand = Marker(h, "HandMark");
        Assert.DoesNotContain(lc.SpawnedLevel!.Children, o => o.Name == "TutorialMarker"); // the drop zone shows the way alone
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Tap("Canvas/AbilityBar/LeftSkill/HandButton");
        var picture = hand.Find("Pointer")!.GetComponent<ShapeRenderer>()!;
        Assert.False(picture.Visible); // armed: the dustbin's own mark shows where to tap
        var dustbin = At(h, -4, -6.3f);
        h.TapAt(dustbin, 4);
        Assert.Equal(1, lc.handToolCounter);
        h.Step(3);
        Assert.True(hand.ActiveSelf && picture.Visible); // picked, not moved yet
        h.Tap("Canvas/BottomTray/ChestButton");
        h.Drag(dustbin, At(h, 3.5f, -6.1f), 20);
        h.Step(2);
        Assert.False(hand.ActiveSelf);
    }

    [Fact]
    public void Markers_are_pointing_hands_that_move()
    {
        foreach (var topic in new[] { "pen", "rubber", "ruler", "start", "hand", "eraser", "timer", "colours", "catch" })
        {
            using var h = new GameHarness(Fixtures.Four(Lesson(topic)));
            h.StartLevel();
            var marker = Marker(h);
            var sprite = marker.Find("Pointer")!.GetComponent<ShapeRenderer>()!;
            Assert.Equal("pointer", sprite.Sprite);
            var seen = new List<Vector2>();
            for (int i = 0; i < 120; i++, h.Step()) seen.Add(sprite.Placement().Position);
            Assert.True(seen.Max(p => Vector2.Distance(p, seen[0])) > 0.2f, $"{topic}: the hand does not move");
        }
    }
}
