using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Carries the level file a spawned level template was made from.</summary>
public sealed class LevelInfo : Component
{
    public LevelFile File { get; init; } = new();
}

/// <summary>Builds the level scene: background, controller, and the whole interface.</summary>
public static class LevelScene
{
    public const float BackgroundDepth = 5f;

    public static void Build(Scene scene) => Build(scene, LevelContent.Levels);

    public static LevelController Build(Scene scene, IReadOnlyList<LevelFile> levels)
    {
        scene.Camera.Center = Vector2.Zero;
        scene.Camera.ViewHeight = LevelContent.DefaultViewHeight;
        Scenes.AddAudioManager(scene);

        var back = new SceneObject("Back", "Back");
        back.Transform.LocalPosition = new Vector3(0, 0, BackgroundDepth);
        back.AddComponent(new ShapeRenderer { Kind = ShapeKind.Plane, Material = Palette.Backgrounds[0] });
        back.AddComponent(new BoxCollider { Size = new Vector2(200, 200), QueryOnly = true });
        scene.Add(back);

        var lc = new LevelController
        {
            Levels = levels.Select(LevelBuilder.ToPrefab).ToList(),
            bgMaterials = Palette.Backgrounds.ToList(),
            BackgroundPlane = back,
        };
        BuildInterface(scene.Canvas, lc);
        var controller = new SceneObject("GameController", "GameController");
        controller.AddComponent(lc);
        scene.Add(controller);
        return lc;
    }

    static void BuildInterface(Canvas canvas, LevelController lc)
    {
        var top = canvas.Add(UiKit.Panel("TopBar", new UiRect(0, 0, 1080, 176), Palette.UiPanel, 0));
        top.Add(UiKit.Button("MenuButton", new UiRect(24, 33, 110, 110), lc.MenuButtonPressed, icon: "home", fill: Palette.UiButton));
        top.Add(UiKit.Text("LevelCaption", new UiRect(150, 30, 200, 44), "LEVEL", 34, Palette.UiText.WithAlpha(0.7f)));
        lc.LevelTextSkill = top.Add(UiKit.Text("LevelText", new UiRect(150, 70, 200, 84), "1", 72));

        var timerPanel = top.Add(UiKit.Panel("TimerCanvas", new UiRect(380, 22, 320, 132), Rgba.Hex(0x0F1822, 0.9f), 40));
        timerPanel.Add(new Image("Clock", new UiRect(22, 30, 72, 72), "timer"));
        lc.counterText = timerPanel.Add(UiKit.Text("CounterText", new UiRect(100, 0, 200, 132), "0:30", 86, Rgba.White));
        lc.TimerCanvas = timerPanel;

        top.Add(new Image("Coin", new UiRect(722, 50, 76, 76), "coin"));
        lc.MoneyText = top.Add(UiKit.Text("MoneyText", new UiRect(806, 40, 130, 96), "100", 60, Palette.UiText, TextAlign.Left));
        top.Add(UiKit.Button("ShopButton", new UiRect(946, 33, 110, 110), lc.ShopButtonPressed, icon: "shop", fill: Palette.UiGood));

        var tray = canvas.Add(UiKit.Panel("BottomTray", new UiRect(0, 1676, 1080, 244), Palette.UiPanel, 0));
        var left = tray.Add(new Panel("LeftSkill", new UiRect(24, 26, 320, 200)));
        var hand = left.Add(UiKit.Button("HandButton", new UiRect(0, 0, 140, 140), lc.OnHandAbilityButtonPressed, icon: "hand", fill: Rgba.Hex(0x8E6CEF)));
        lc.HandTextSkill = UiKit.Badge(hand, "Count", "1");
        left.Add(UiKit.Text("HandCaption", new UiRect(0, 146, 140, 40), "Hand", 32));
        var eraser = left.Add(UiKit.Button("EraserButton", new UiRect(164, 0, 140, 140), lc.OnEraserAbilityButtonPressed, icon: "eraser", fill: Rgba.Hex(0xE86A92)));
        lc.ScisserTextSkill = UiKit.Badge(eraser, "Count", "1");
        left.Add(UiKit.Text("EraserCaption", new UiRect(164, 146, 140, 40), "Eraser", 32));
        lc.LeftSkill = left;

        lc.StartButton = tray.Add(UiKit.Button("StartButton", new UiRect(370, 34, 340, 150), lc.StartGravityGameButtonPressed, icon: "start", caption: "START", fill: Palette.UiGood, captionSize: 62));

        var right = tray.Add(new Panel("RightSkill", new UiRect(736, 26, 320, 200)));
        var timerButton = right.Add(UiKit.Button("TimerButton", new UiRect(164, 0, 140, 140), lc.OnTimerAbilityButtonPressed, icon: "timer", fill: Rgba.Hex(0x2BB5C9)));
        lc.TimerTextSkill = UiKit.Badge(timerButton, "Count", "1");
        right.Add(UiKit.Text("TimerCaption", new UiRect(164, 146, 140, 40), "+30 s", 32));
        lc.RightSkill = right;

        lc.AddTimerText = canvas.Add(UiKit.Text("AddTimerText", new UiRect(380, 180, 320, 80), "+30sec", 64, Palette.UiWarn));
        lc.AddTimerText.SetActive(false);

        lc.GameWonPannel = canvas.Add(OutcomePanel("GameWonPannel", "Level complete!", Palette.UiGood, lc, won: true));
        lc.GameOverPannel = canvas.Add(OutcomePanel("GameOverPannel", "Try again", Palette.UiBad, lc, won: false));
        lc.PlayTutPannel = canvas.Add(new Panel("PlayTutPannel", new UiRect(360, 1500, 360, 150)));
        lc.PlayTutPannel.SetActive(false);
        lc.ScaleUI = canvas.Add(new Panel("ScaleUI", new UiRect(0, 1400, 1080, 260)));
        lc.ScaleUI.SetActive(false);
    }

    static Panel OutcomePanel(string name, string title, Rgba accent, LevelController lc, bool won)
    {
        var p = UiKit.Panel(name, new UiRect(90, 560, 900, 760), Rgba.Hex(0x16212D, 0.96f), 56);
        p.Border = accent;
        p.BorderWidth = 8;
        p.Add(UiKit.Text("Title", new UiRect(0, 50, 900, 120), title, 92, accent));
        if (won)
        {
            p.Add(new Image("Coin", new UiRect(300, 230, 100, 100), "coin"));
            lc.GameWonTextMoney = p.Add(UiKit.Text("WonMoney", new UiRect(410, 226, 260, 108), "0", 80, Palette.UiWarn, TextAlign.Left));
            p.Add(UiKit.Button("NextButton", new UiRect(170, 420, 560, 150), lc.NextButton, icon: "next", caption: "NEXT", fill: Palette.UiGood, captionSize: 64));
        }
        else
        {
            p.Add(UiKit.Text("Hint", new UiRect(60, 230, 780, 100), "A ball went the wrong way.", 48, Palette.UiText.WithAlpha(0.85f)));
            p.Add(UiKit.Button("ResetButton", new UiRect(170, 420, 560, 150), lc.ResetGame, icon: "reset", caption: "RETRY", fill: Palette.UiButton, captionSize: 64));
        }
        p.Add(UiKit.Button("MenuButton", new UiRect(170, 600, 260, 120), lc.MenuButtonPressed, icon: "home", fill: Rgba.Hex(0x3B4A5C)));
        p.Add(UiKit.Button("ShopButton", new UiRect(470, 600, 260, 120), lc.ShopButtonPressed, icon: "shop", fill: Rgba.Hex(0x3B4A5C)));
        p.SetActive(false);
        return p;
    }
}
