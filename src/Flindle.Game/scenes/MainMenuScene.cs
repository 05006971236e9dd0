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
        c.Add(new Image("Logo", new UiRect(340, 230, 400, 400), "logo"));
        c.Add(UiKit.Text("Title", new UiRect(0, 640, 1080, 170), "Flindle", 150, Palette.UiText));
        c.Add(UiKit.Text("Tagline", new UiRect(0, 810, 1080, 70), "Draw the way. Drop the balls.", 46, Palette.UiText.WithAlpha(0.75f)));
        c.Add(UiKit.Button("PlayButton", new UiRect(240, 940, 600, 180), mm.PlayButton, icon: "play", caption: "PLAY", fill: Palette.UiGood, captionSize: 76));
        c.Add(UiKit.Button("ShopButton", new UiRect(240, 1160, 600, 140), mm.ShopButton, icon: "shop", caption: "SHOP", fill: Palette.UiButton));
        c.Add(UiKit.Button("ArenaButton", new UiRect(240, 1340, 600, 140), mm.ArenaButton, icon: "arena", caption: "ARENA", fill: Rgba.Hex(0x8E6CEF)));
        c.Add(UiKit.Button("QuitButton", new UiRect(240, 1520, 600, 140), mm.QuitButton, icon: "quit", caption: "QUIT", fill: Rgba.Hex(0x3B4A5C)));

        var music = c.Add(UiKit.Button("MusicButton", new UiRect(60, 1740, 130, 130), mm.OnMusicOnButtonPressed, icon: "music-on", fill: Rgba.Hex(0x2A3B4E)));
        mm.MusicImageArea = music.Find("Icon");
        c.Add(UiKit.Button("InfoButton", new UiRect(890, 1740, 130, 130), mm.OnInfoCreditButtonPressed, icon: "info", fill: Rgba.Hex(0x2A3B4E)));
        c.Add(UiKit.Button("PrivacyButton", new UiRect(340, 1760, 400, 96), mm.PrivacyPolicyButtonPressed, caption: "Privacy", fill: Rgba.Hex(0x2A3B4E), captionSize: 40));

        var about = c.Add(UiKit.Panel("AboutUsPannel", new UiRect(90, 520, 900, 880), Rgba.Hex(0x101A24, 0.97f), 56));
        about.BlocksPointer = true;
        about.Border = Palette.UiButton;
        about.BorderWidth = 6;
        about.Add(UiKit.Text("Title", new UiRect(0, 50, 900, 110), "About Flindle", 78));
        string[] lines =
        {
            "Draw lines, place rulers and spend",
            "abilities so every ball lands in",
            "the dustbin of its colour.",
            "",
            "Made by the Flindle team.",
            "Sounds and pictures are made",
            "by the game itself.",
        };
        for (int i = 0; i < lines.Length; i++)
            about.Add(UiKit.Text("Line" + i, new UiRect(40, 200 + i * 70, 820, 70), lines[i], 42, Palette.UiText.WithAlpha(0.85f)));
        about.Add(UiKit.Button("CloseButton", new UiRect(250, 720, 400, 120), mm.OnCloseInfoCreditButtonPressed, icon: "close", caption: "CLOSE", fill: Palette.UiButton));
        mm.AboutUsPannel = about;
    }
}
