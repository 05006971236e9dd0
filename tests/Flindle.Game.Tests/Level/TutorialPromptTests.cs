using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The ruler hint and the start prompt, played through the pointer: when they come,
/// what sends them away, and what the record keeps of them.</summary>
public class TutorialPromptTests
{
    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    static Vector2 Icon(GameHarness h, int kind) => h.Widget("Canvas/ToolRow/RulerTray/Ruler" + kind).DrawnRect.Center;
    static bool Shown(GameHarness h, string path) => h.Widget(path).Visible;

    /// <summary>A first level with the ruler tray locked, then a level with a ruler's marked spot
    /// at (2, 3), then plain ones.</summary>
    static List<LevelFile> Levels()
    {
        var locked = Fixtures.Level(1, "Locked");
        locked.tools.rulers = false;
        var spot = Fixtures.Level(1, "Spot");
        spot.rulerSpot = new RulerSpotSpec { kind = 0, x = 2, y = 3 };
        return new() { locked, spot, Fixtures.Level(1, "Plain"), Fixtures.Level(1, "Plain") };
    }

    static LevelController StartAt(GameHarness h, int template)
    {
        saveload.loadlevel = template;
        saveload.Save();
        return h.StartLevel();
    }

    static string SavedTutorial()
    {
        saveload.ResetToInitial();
        saveload.Load();
        return saveload.tutorial;
    }

    [Fact]
    public void The_ruler_hint_shows_once_at_a_start_with_the_tray_open_and_goes_with_the_first_drag()
    {
        using var h = new GameHarness(Levels());
        h.StartLevel();
        Assert.False(Shown(h, "Canvas/ScaleUI")); // a locked tray has no ruler to drag: it waits
        Assert.Equal(" ", SavedTutorial());

        StartAt(h, 2);
        Assert.True(Shown(h, "Canvas/ScaleUI"));
        Assert.Equal("123", SavedTutorial()); // saved as it shows, so leaving does not bring it back
        // it rings the icon of the ruler the spot wants
        Assert.True(h.Widget("Canvas/ScaleUI/Ring").DrawnRect.Contains(Icon(h, 0)));
        h.TapAt(Icon(h, 0), 5); // a tap is no drag
        h.Step(60);
        Assert.True(Shown(h, "Canvas/ScaleUI"));
        h.Drag(Icon(h, 0), At(h, -3, 3), 20);
        int frames = h.StepUntil(() => !Shown(h, "Canvas/ScaleUI"), 60);
        Assert.InRange(frames, 0, 31); // within half a second of the drag

        // any later start: hidden at once, and it stays away
        StartAt(h, 2);
        Assert.False(Shown(h, "Canvas/ScaleUI"));
        h.Step(90);
        Assert.False(Shown(h, "Canvas/ScaleUI"));
        Assert.Equal("123", SavedTutorial());
    }

    [Fact]
    public void A_first_start_with_the_tray_open_shows_the_hint_even_without_a_marked_spot()
    {
        using var h = new GameHarness(new List<LevelFile> { Fixtures.Level(1, "Plain"), Fixtures.Level(1, "Plain") });
        h.StartLevel();
        Assert.True(Shown(h, "Canvas/ScaleUI"));
        Assert.True(h.Widget("Canvas/ScaleUI/Ring").DrawnRect.Contains(Icon(h, 0)));
        Assert.Equal("123", SavedTutorial());
    }

    public static TheoryData<string, Action<GameHarness>, bool> Placements => new()
    {
        // how the ruler gets there, whether the start prompt follows
        { "dropped on the mark", h => h.Drag(Icon(h, 0), At(h, 2, 3), 20), true },
        { "dropped in the zone, off the mark", h => h.Drag(Icon(h, 0), At(h, 3.2f, 2.6f), 20), true },
        { "placed outside, then slid into the zone", h => { h.Drag(Icon(h, 0), At(h, -3, 3), 20); h.Step(90); h.Drag(At(h, -3, 3), At(h, 1.5f, 3.2f), 10); }, true },
        { "dropped beside the zone", h => h.Drag(Icon(h, 0), At(h, -3, 3), 20), false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_start_prompt_follows_a_second_after_a_ruler_reaches_the_spot(string how, Action<GameHarness> place, bool prompts)
    {
        using var h = new GameHarness(Levels());
        StartAt(h, 2);
        Assert.False(Shown(h, "Canvas/PlayTutPannel"));
        place(h);
        h.Step(50); // under a second since the ruler arrived
        Assert.False(Shown(h, "Canvas/PlayTutPannel"), how);
        h.Step(40);
        Assert.Equal(prompts, Shown(h, "Canvas/PlayTutPannel"));
        if (!prompts) return;
        // it points at START, and START sends it away
        Assert.True(h.Widget("Canvas/PlayTutPannel/Ring").DrawnRect.Contains(h.Widget("Canvas/BottomTray/StartButton").DrawnRect.Center));
        h.Tap("Canvas/BottomTray/StartButton");
        Assert.False(Shown(h, "Canvas/PlayTutPannel"));
        h.Step(120);
        Assert.False(Shown(h, "Canvas/PlayTutPannel"));
    }

    [Fact]
    public void START_pressed_before_the_prompt_is_due_leaves_it_away()
    {
        using var h = new GameHarness(Levels());
        var lc = StartAt(h, 2);
        h.Drag(Icon(h, 0), At(h, 2, 3), 20);
        h.Step(10);
        h.Tap("Canvas/BottomTray/StartButton");
        h.Step(120);
        Assert.True(lc.gameStarted);
        Assert.False(Shown(h, "Canvas/PlayTutPannel"));
    }

    [Fact]
    public void A_new_player_meets_both_prompts_on_the_first_shipped_level()
    {
        using var h = new GameHarness(LevelContent.Levels);
        var lc = h.StartLevel();
        var spot = LevelContent.Levels[0].rulerSpot!;
        Assert.True(Shown(h, "Canvas/ScaleUI"));
        Assert.True(h.Widget("Canvas/ScaleUI/Ring").DrawnRect.Contains(Icon(h, spot.kind)));
        var hand = lc.SpawnedLevel!.Children.Single(o => o.Name == "TutorialMarker");
        // the level's hand starts at the ringed icon and carries the move up to the spot
        var start = h.Scene.Camera.WorldToCanvas(hand.Transform.Position);
        Assert.InRange(start.X, Icon(h, spot.kind).X - 1, Icon(h, spot.kind).X + 1);
        h.Drag(Icon(h, spot.kind), At(h, spot.x, spot.y), 24);
        h.StepUntil(() => Shown(h, "Canvas/PlayTutPannel"), 90);
        Assert.False(Shown(h, "Canvas/ScaleUI"));
        Assert.False(hand.ActiveSelf);
        h.Tap("Canvas/BottomTray/StartButton");
        Assert.False(Shown(h, "Canvas/PlayTutPannel"));
        h.StepUntil(() => lc.GameWonPannel!.Visible, 60 * 15);
    }
}
