/*
 * Plays one round on the game's own level list: draw a ramp, release the ball, win, read the save
 * back and go on to the next template. The pay is taken from the first controller before Next is
 * tapped, then compared with the save and the next level's money label.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class EndToEndTests
{
    [Fact]
    public void A_drawn_stroke_guides_the_ball_home_and_next_shows_the_next_template()
    {
        using var h = new GameHarness(LevelContent.Levels);
        var lc = h.StartLevel();
        Assert.Equal("First Ramp", lc.SpawnedLevel!.GetComponent<LevelInfo>()!.File.name);
        var cam = h.Scene.Camera;
        Vector2 from = new(-2.2f, 3.6f), to = new(3.9f, -1.6f);
        h.PointerDown(cam.WorldToCanvas(from));
        for (int i = 1; i <= 24; i++) h.PointerMove(cam.WorldToCanvas(Vector2.Lerp(from, to, i / 24f)));
        h.PointerUp();
        Assert.True(h.Scene.FindObjectsWithTag("Draw").Count >= 10);

        h.Tap("Canvas/BottomTray/StartButton");
        h.StepUntil(() => lc.GameWonPannel!.ActiveSelf, 60 * 10);
        Assert.False(lc.isGameOver);
        var pay = lc.money;
        Assert.Equal(50 + LevelController.TimeBonus(lc.timerformoney), pay);

        // Resetting the static fields first proves that the values come from the save: 100
        // starting money plus the pay.
        saveload.ResetToInitial();
        saveload.Load();
        Assert.Equal((100 + pay, 2, 2), (saveload.money, saveload.level, saveload.loadlevel));

        h.Tap("Canvas/GameWonPannel/NextButton");
        h.Step();
        // h.Level looks the controller up again, so these checks do not rest on the one held in
        // lc.
        Assert.Equal(LevelContent.Levels[1].name, h.Level.SpawnedLevel!.GetComponent<LevelInfo>()!.File.name);
        Assert.Equal("2", h.Level.LevelTextSkill!.Text);
        Assert.Equal((100 + pay).ToString(), h.Level.MoneyText!.Text);
    }
}
