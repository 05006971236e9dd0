/*
 * Plays the first shipped level as a player would, from dragging a ruler to pressing NEXT, and
 * checks the payout both in the saved record and on the following level's screen.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class EndToEndTests
{
    [Fact]
    public void A_ruler_dragged_into_the_gap_guides_the_ball_home_and_next_shows_the_next_template()
    {
        using var h = new GameHarness(LevelContent.Levels);
        var lc = h.StartLevel();
        Assert.Equal("Mind the Gap", lc.SpawnedLevel!.GetComponent<LevelInfo>()!.File.name);
        var cam = h.Scene.Camera;
        var icon = h.Widget("Canvas/ToolRow/RulerTray/Ruler1").DrawnRect.Center;
        h.Drag(icon, cam.WorldToCanvas(new Vector2(-0.25f, 3.3f)), 30); // the sloping ruler, slowly

        h.Tap("Canvas/BottomTray/StartButton");
        h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 60 * 10);
        Assert.False(lc.isGameOver);
        var pay = lc.money;
        // The prize is a flat 50 plus a bonus worked out from the time the level kept in
        // timerformoney.
        Assert.Equal(50 + LevelController.TimeBonus(lc.timerformoney), pay);

        // Wiping the fields before loading proves that the win was written to disk: a new record's
        // 100 plus the pay, with both level counters moved from 1 to 2.
        saveload.ResetToInitial();
        saveload.Load();
        Assert.Equal((100 + pay, 2, 2), (saveload.money, saveload.level, saveload.loadlevel));

        h.Tap("Canvas/GameWonPannel/NextButton");
        h.Step();
        Assert.Equal(LevelContent.Levels[1].name, h.Level.SpawnedLevel!.GetComponent<LevelInfo>()!.File.name);
        Assert.Equal("2", h.Level.LevelTextSkill!.Text);
        Assert.Equal((100 + pay).ToString(), h.Level.MoneyText!.Text);
    }
}
