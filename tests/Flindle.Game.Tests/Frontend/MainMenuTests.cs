using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class MainMenuTests
{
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
        Assert.True(AllMuted());
        // the mute lasts across scenes and comes back from the save at the next menu start
        h.Tap("Canvas/PlayButton");
        h.Step();
        Assert.True(AllMuted());
        h.Tap("Canvas/TopBar/MenuButton");
        h.Step();
        Assert.True(AllMuted());
        h.Tap("Canvas/MusicButton");
        Assert.Equal(("music-on", true), (h.Widget("Canvas/MusicButton/Icon").Sprite, saveload.isSoundOn));
        Assert.True(NoneMuted());
        saveload.Load();
        Assert.True(saveload.isSoundOn);
    }

    [Fact]
    public void About_panel_opens_and_closes_and_escape_quits()
    {
        using var h = new GameHarness();
        h.Load(FlindleGame.MainMenuScene);
        h.Step();
        Assert.False(h.Widget("Canvas/AboutUsPannel").Visible);
        h.Tap("Canvas/InfoButton");
        Assert.True(h.Widget("Canvas/AboutUsPannel").Visible);
        h.Tap("Canvas/AboutUsPannel/CloseButton");
        Assert.False(h.Widget("Canvas/AboutUsPannel").Visible);
        Assert.False(Platform.QuitRequested);
        h.Step(1, escape: true);
        Assert.True(Platform.QuitRequested);
    }
}
