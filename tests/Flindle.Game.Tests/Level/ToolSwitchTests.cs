/*
 * Starts a level with one tool switched off and drives the tool row by pointer and key, then
 * counts the scene objects tagged Draw (ink dots) and Shapes (placed rulers). Without supplies the
 * altered level, and At turns world points into the canvas points that the pointer takes. Each
 * test of a locked tool also uses the other tool, so a harness whose input did nothing could not
 * pass.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>A level that switches the pen or the ruler tray off, played through the pointer.</summary>
public class ToolSwitchTests
{
    static LevelFile Without(bool pen, bool rulers)
    {
        var l = Fixtures.Level();
        l.tools = new ToolSwitches { pen = pen, rulers = rulers };
        return l;
    }

    static Vector2 At(GameHarness h, float x, float y) => h.Scene.Camera.WorldToCanvas(new Vector2(x, y));
    static int Dots(GameHarness h) => h.Scene.FindObjectsWithTag("Draw").Count;

    [Fact]
    public void With_the_pen_off_its_button_reads_locked_and_no_stroke_tap_or_key_lays_ink()
    {
        using var h = new GameHarness(Fixtures.Four(Without(pen: false, rulers: true)));
        h.StartLevel();
        var button = (Button)h.Widget("Canvas/ToolRow/PenButton");
        Assert.False(button.Interactable);
        Assert.True(h.Widget("Canvas/ToolRow/PenButton/Lock").Visible);
        Assert.True(h.Widget("Canvas/ToolRow/PenButton/Icon").EffectiveAlpha < 0.5f);
        h.Tap("Canvas/ToolRow/PenButton", 5);
        h.Key(Keys.P);
        h.Stroke(At(h, -4, 4), At(h, 4, 3), 60); // slow
        // About eight units in 8 frames is one unit a frame, against 0.13 for the stroke before,
        // so ink laid under the pointer and ink that fills gaps would both show.
        h.Stroke(At(h, -4, -3), At(h, 4, -4), 8); // flung
        Assert.Equal(0, Dots(h));
        // the rulers still work
        h.Drag(h.Widget("Canvas/ToolRow/RulerTray/Ruler0").DrawnRect.Center, At(h, 0, 3));
        Assert.Single(h.Scene.FindObjectsWithTag("Shapes"));
    }

    [Fact]
    public void With_the_ruler_tray_off_its_icons_read_locked_and_a_drag_places_nothing()
    {
        using var h = new GameHarness(Fixtures.Four(Without(pen: true, rulers: false)));
        h.StartLevel();
        Assert.True(h.Widget("Canvas/ToolRow/RulerTray/Lock").Visible);
        for (int k = 0; k < 3; k++)
        {
            var icon = h.Widget($"Canvas/ToolRow/RulerTray/Ruler{k}");
            Assert.True(icon.EffectiveAlpha < 0.5f);
            // The same spot accepts a ruler in the test above, so an empty Shapes list here comes
            // from the lock and not from a bad place to drop.
            h.Drag(icon.DrawnRect.Center, At(h, 0, 3), 25);
            Assert.Equal(Vector2.Zero, icon.Offset); // it stayed in the tray
        }
        Assert.Empty(h.Scene.FindObjectsWithTag("Shapes"));
        // the pen still draws
        h.Stroke(At(h, -3, 4), At(h, 3, 3), 30);
        Assert.True(Dots(h) > 20);
    }

    [Fact]
    public void A_level_with_every_tool_keeps_the_tool_row_as_it_was()
    {
        using var h = new GameHarness(Fixtures.Four(Fixtures.Level()));
        h.StartLevel();
        Assert.True(((Button)h.Widget("Canvas/ToolRow/PenButton")).Interactable);
        Assert.Null(h.Scene.Canvas.Find("ToolRow/PenButton/Lock"));
        Assert.Null(h.Scene.Canvas.Find("ToolRow/RulerTray/Lock"));
    }
}
