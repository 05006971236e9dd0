/*
 * Drives the main menu through its buttons and the escape key: the visit count, the music switch,
 * the about panel, the way to the levels and the idle animation. The tests load the menu scene and
 * step a frame so that it can start, then tap widgets and read the saveload fields, the audio
 * sources or the widgets' drawn state. Widgets and controllers belong to one load of the scene and
 * are looked up again after a change, while the audio manager lives on between scenes.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class MainMenuTests
{
    /// <summary>
    /// Looks at the manager's sources for sounds and music tracks alike. AllMuted and NoneMuted are
    /// both false when only some are muted, so a partial switch fails either check.
    /// </summary>
    static bool AllMuted() => AudioManager.instance!.SceneObject.GetComponents<AudioSource>().All(s => s.Mute);
    static bool NoneMuted() => AudioManager.instance!.SceneObject.GetComponents<AudioSource>().All(s => !s.Mute);

    [Fact]
    public void Every_visit_counts_once_and_is_saved_before_anything_else()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        Assert.Equal(1, saveload.repeatUser);
        h.Tap("Canvas/PlayButton");
        Assert.Equal(FlindleGame.LevelScene, h.Scene.BuildIndex);
        h.Step();
        h.Tap("Canvas/TopBar/MenuButton");
        h.Step();
        Assert.Equal(2, saveload.repeatUser);
        // Memory is cleared first, so the 2 below can only come from the file.
        saveload.ResetToInitial();
        saveload.Load();
        Assert.Equal(2, saveload.repeatUser);
    }

    [Fact]
    public void The_visit_post_waits_for_an_account()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var menu = h.Scene.Find("MainMenu")!.GetComponent<MainMenuController>()!;
        Assert.False(menu.RepeatPostRequested);
        // Saved before the menu loads again, because the request is made during the start of a
        // visit. The flag is then read from the new controller, not from the one found above.
        saveload.accountID = "abc";
        saveload.Save();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        Assert.True(h.Scene.Find("MainMenu")!.GetComponent<MainMenuController>()!.RepeatPostRequested);
    }

    [Fact]
    public void Music_switch_mutes_every_source_and_twice_restores_everything()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var icon = h.Widget("Canvas/MusicButton/Icon");
        Assert.Equal("music-on", icon.Sprite);
        Assert.True(NoneMuted());
        h.Tap("Canvas/MusicButton");
        Assert.Equal(("music-off", false), (icon.Sprite, saveload.isSoundOn));
        // Muting reaches the sources at once, with no scene change needed.
        Assert.True(AllMuted());
        // the mute lasts across scenes and comes back from the save at the next menu start
        h.Tap("Canvas/PlayButton");
        h.Step();
        Assert.True(AllMuted());
        h.Tap("Canvas/TopBar/MenuButton");
        h.Step();
        Assert.True(AllMuted());
        h.Tap("Canvas/MusicButton");
        // The icon is fetched again because the one held above went away with the first menu
        // scene.
        Assert.Equal(("music-on", true), (h.Widget("Canvas/MusicButton/Icon").Sprite, saveload.isSoundOn));
        Assert.True(NoneMuted());
        saveload.Load();
        Assert.True(saveload.isSoundOn);
    }

    [Fact]
    public void About_panel_dims_the_menu_eases_in_closes_and_escape_quits()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var dim = h.Widget("Canvas/AboutUsPannel");
        var card = h.Widget("Canvas/AboutUsPannel/Card");
        Assert.False(dim.Visible);
        h.Tap("Canvas/InfoButton");
        // the dim covers the whole menu and still fades in; the card grows into place
        Assert.True(dim.Visible && dim.BlocksPointer && dim.Fill.A > 0.3f);
        Assert.Equal(new UiRect(0, 0, 1080, 1920), dim.DrawnRect);
        // The tap has only just opened the panel, so the fade must be under way: neither still at
        // zero nor already done. The 30 frames below, half a second, are enough to finish both the
        // fade and the growth.
        Assert.InRange(dim.Alpha, 0.01f, 0.99f);
        Assert.True(card.Scale < 1f);
        h.Step(30);
        Assert.Equal((1f, 1f), (dim.Alpha, card.Scale));
        // the menu's buttons under the dim no longer take the pointer
        h.Tap("Canvas/QuitButton");
        Assert.False(Platform.QuitRequested);
        Assert.True(dim.Visible);
        h.Tap("Canvas/AboutUsPannel/Card/CloseButton");
        Assert.False(dim.Visible);
        Assert.False(Platform.QuitRequested);
        // With the panel closed, escape reaches the menu itself and asks to quit. QuitRequested
        // was checked as false just before, so the request can only come from this key.
        h.Step(1, escape: true);
        Assert.True(Platform.QuitRequested);
    }

    [Fact]
    public void Levels_button_clicks_and_opens_the_level_map()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var play = h.Widget("Canvas/PlayButton").Rect;
        var levels = h.Widget("Canvas/LevelsButton").Rect;
        // Compares layout rectangles, which leave the breathing scale out, so the result does not
        // hang on the frame.
        Assert.True(levels.Y >= play.Y + play.H, "LEVELS sits below PLAY");
        h.Tap("Canvas/LevelsButton");
        h.Step();
        Assert.Equal((FlindleGame.LevelMapScene, 1), (h.Scene.BuildIndex, h.PlayCount("Click")));
    }

    [Fact]
    public void The_menu_moves_the_buttons_breathe_and_the_logo_ball_rolls_in_its_bowl()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        var play = h.Widget("Canvas/PlayButton");
        var shop = h.Widget("Canvas/ShopButton");
        var ball = h.Widget("Canvas/Logo/RollingBall");
        var mark = h.Widget("Canvas/Logo/RollingBall/Mark");
        var (playAt, ballAt, markAt) = (play.DrawnRect, ball.DrawnRect, mark.DrawnRect);
        h.Step(20);
        Assert.NotEqual(playAt, play.DrawnRect);
        // staggered: the buttons are not all at the same size at once
        Assert.NotEqual(play.Scale, shop.Scale);
        Assert.InRange(play.Scale, 0.97f, 1.03f);

        // the ball rests at first, then rolls along the bowl's arc and turns as it goes
        Assert.Equal(ballAt, ball.DrawnRect);
        var logo = h.Widget("Canvas/Logo").DrawnRect;
        // The centre of the arc lies at mid-width and 0.06 of the logo's width below its top. Both
        // offsets use the width, so a change to the logo's layout has to be matched here.
        var bowl = new System.Numerics.Vector2(logo.X + logo.W * 0.5f, logo.Y + logo.W * 0.06f);
        float Radius() => System.Numerics.Vector2.Distance(ball.DrawnRect.Center, bowl);
        var restRadius = Radius();
        var seen = new List<float>();
        // The condition runs on each frame and does the checking itself: the ball's distance from
        // the centre must stay within half a unit of its distance at rest. It ends after 101
        // samples.
        h.StepUntil(() =>
        {
            seen.Add(ball.DrawnRect.Center.X);
            Assert.Equal(restRadius, Radius(), 0.5f);
            return seen.Count > 100;
        });
        Assert.True(seen.Max() - ballAt.Center.X > 20, "the ball rolls toward the bottom of the bowl");
        // The mark sits inside the ball, so its offset from the ball's centre changes only if the
        // ball turns; sliding alone would leave it the same.
        Assert.NotEqual(markAt.Center - ballAt.Center, mark.DrawnRect.Center - ball.DrawnRect.Center);
        // the roll ends where it began, ready for the next one
        h.StepUntil(() => ball.DrawnRect == ballAt, 60 * 5);
    }
}
