/*
 * Builds the main menu: the logo with its rolling ball, the main buttons, the small buttons along
 * the bottom, the about panel and the rate prompt. The menu controller is created first, because
 * its methods are the click handlers, and it later receives the widgets it has to change. A
 * MenuMotion component on the same object is given the ball's geometry and the main buttons. The
 * rate prompt is added last, so its controller comes after the menu's in the scene.
 */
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
        // Shares the controller's object. It is created empty here; Logo fills in the ball and its
        // path, and the main buttons are appended to Breathers below.
        var motion = o.AddComponent(new MenuMotion());
        Logo(c.Add(new Image("Logo", new UiRect(340, 170, 400, 400), "logo-bowl")), motion);
        c.Add(UiKit.Text("Title", new UiRect(0, 570, 1080, 170), "Flindle", 150, Palette.UiText));
        c.Add(UiKit.Text("Tagline", new UiRect(0, 735, 1080, 70), "Draw the way. Drop the balls.", 46, Palette.UiText.WithAlpha(0.75f)));
        motion.Breathers.AddRange(new[]
        {
            c.Add(UiKit.Button("PlayButton", new UiRect(240, 880, 600, 180), mm.PlayButton, icon: "play", caption: "PLAY", fill: Palette.UiGood, captionSize: 76)),
            c.Add(UiKit.Button("LevelsButton", new UiRect(240, 1090, 600, 130), mm.LevelsButton, icon: "levels", caption: "LEVELS", fill: Rgba.Hex(0x2E9C8A))),
            c.Add(UiKit.Button("ShopButton", new UiRect(240, 1250, 600, 130), mm.ShopButton, icon: "shop", caption: "SHOP", fill: Palette.UiButton)),
            c.Add(UiKit.Button("ArenaButton", new UiRect(240, 1410, 600, 130), mm.ArenaButton, icon: "arena", caption: "ARENA", fill: Rgba.Hex(0x8E6CEF))),
            c.Add(UiKit.Button("QuitButton", new UiRect(240, 1570, 600, 130), mm.QuitButton, icon: "quit", caption: "QUIT", fill: Rgba.Hex(0x3B4A5C))),
        });

        var music = c.Add(UiKit.Button("MusicButton", new UiRect(60, 1740, 130, 130), mm.OnMusicOnButtonPressed, icon: "music-on", fill: Rgba.Hex(0x2A3B4E)));
        // The controller keeps the icon inside the music button, not the button, and relies on the
        // child being named "Icon".
        mm.MusicImageArea = music.Find("Icon");
        c.Add(UiKit.Button("InfoButton", new UiRect(890, 1740, 130, 130), mm.OnInfoCreditButtonPressed, icon: "info", fill: Rgba.Hex(0x2A3B4E)));
        c.Add(UiKit.Button("PrivacyButton", new UiRect(340, 1760, 400, 96), mm.PrivacyPolicyButtonPressed, caption: "Privacy", fill: Rgba.Hex(0x2A3B4E), captionSize: 40));

        // the about panel dims the menu behind it and eases in over it
        var about = c.Add(UiKit.Panel("AboutUsPannel", new UiRect(0, 0, 1080, 1920), Rgba.Hex(0x05090E, 0.62f), 0));
        about.BlocksPointer = true;
        // The card is a child of the dimming panel, so showing or hiding that panel takes the card
        // with it.
        var card = about.Add(UiKit.Panel("Card", new UiRect(90, 520, 900, 880), Rgba.Hex(0x101A24, 0.97f), 56));
        card.Border = Palette.UiButton;
        card.BorderWidth = 6;
        card.Add(UiKit.Text("Title", new UiRect(0, 50, 900, 110), "About Flindle", 78));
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
        // Line i starts at 200 + 70 * i, and the blank entry still takes its row, which makes the
        // gap. The seventh line ends at 690; an eighth would end at 760 and run into the close
        // button at 720.
        for (int i = 0; i < lines.Length; i++)
            card.Add(UiKit.Text("Line" + i, new UiRect(40, 200 + i * 70, 820, 70), lines[i], 42, Palette.UiText.WithAlpha(0.85f)));
        card.Add(UiKit.Button("CloseButton", new UiRect(250, 720, 400, 120), mm.OnCloseInfoCreditButtonPressed, icon: "close", caption: "CLOSE", fill: Palette.UiButton));
        // Both clips use the same state name, so the controller can start the dimming and the card
        // with one name. The dimming fades in over 0.22 while the card grows from 0.86 to full
        // size over 0.34.
        mm.AboutIntro = new[]
        {
            SceneAnimators.For(scene, "AboutDimIntro", about, new AnimationClip(MainMenuController.OpenState, new Tween(TweenProperty.Alpha, 0, 1, 0.22f))),
            SceneAnimators.For(scene, "AboutCardIntro", card, new AnimationClip(MainMenuController.OpenState, new Tween(TweenProperty.Scale, 0.86f, 1, 0.34f, Ease: Ease.OutBack))),
        };
        mm.AboutUsPannel = about;
        // after the menu's controller, whose start loads the record the prompt reads
        RateItUi.Add(scene);
    }

    /// <summary>The logo's rolling ball, laid out where it rests in the bowl (the logo's design box
    /// is 100 units across: the bowl's arc is centred at (50, 6), the ball of radius 15 runs 47
    /// units from it).</summary>
    static void Logo(Image logo, MenuMotion motion)
    {
        // Scales design units by the logo's width alone, so the logo has to be square. At 400 wide
        // a unit is 4, the ball's radius 60 and its picture 60 / 0.48 = 125 across.
        float unit = logo.Rect.W / 100f, r = 15 * unit, size = r / 0.48f;
        var centre = new System.Numerics.Vector2(50, 6) * unit;
        // Canvas y grows downwards, so 90 degrees is the bottom of the bowl and 117.6 lies to the
        // left of it. With a unit of 4 the centre is (200, 24) and the ball rests near (113, 191).
        var rest = centre + 47 * unit * new System.Numerics.Vector2(MathF.Cos(117.6f * MathF.PI / 180), MathF.Sin(117.6f * MathF.PI / 180));
        var ball = logo.Add(new Image("RollingBall", new UiRect(rest.X - size / 2, rest.Y - size / 2, size, size), "logo-ball"));
        float mark = size * 0.24f;
        motion.Ball = ball;
        // The mark is a child of the ball, centred in it: (125 - 30) / 2 = 47.5 from each edge.
        motion.Mark = ball.Add(new Image("Mark", new UiRect((size - mark) / 2, (size - mark) / 2, mark, mark), "logo-mark"));
        // These values must be in the logo's own coordinates, as the ball is its child, and must
        // match the resting place worked out above.
        motion.BowlCentre = centre;
        motion.PathRadius = 47 * unit;
        motion.BallRadius = r;
        motion.MarkRadius = r * 0.55f;
    }
}
