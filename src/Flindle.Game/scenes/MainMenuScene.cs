using Flindle.Engine;

namespace Flindle.Game;

public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        Scenes.AddAudioManager(scene);
        scene.ClearColour = Rgba.Hex(0x16212D);
        var mm = new MainMenuController();
        var o = new SceneObject("MainMenu");
        o.AddComponent(mm);
        scene.Add(o);

        var c = scene.Canvas;
        c.Add(new Image("Logo", new UiRect(340, 250, 400, 400), "logo"));
        c.Add(UiKit.Text("Title", new UiRect(0, 660, 1080, 170), "Flindle", 150, Palette.UiText));
        c.Add(UiKit.Text("Tagline", new UiRect(0, 830, 1080, 70), "Draw the way. Drop the balls.", 46, Palette.UiText.WithAlpha(0.75f)));
        c.Add(UiKit.Button("PlayButton", new UiRect(240, 980, 600, 180), mm.PlayButton, icon: "play", caption: "PLAY", fill: Palette.UiGood, captionSize: 76));
        c.Add(UiKit.Button("ShopButton", new UiRect(240, 1200, 600, 140), mm.ShopButton, icon: "shop", caption: "SHOP", fill: Palette.UiButton));
        c.Add(UiKit.Button("ArenaButton", new UiRect(240, 1380, 600, 140), mm.ArenaButton, icon: "arena", caption: "ARENA", fill: Rgba.Hex(0x8E6CEF)));
        c.Add(UiKit.Button("QuitButton", new UiRect(240, 1560, 600, 140), mm.QuitButton, icon: "quit", caption: "QUIT", fill: Rgba.Hex(0x3B4A5C)));
    }
}
