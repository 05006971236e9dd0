using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level's hint: a light-bulb button under the top bar's left corner (clear of
/// the teaching line), the offer (300 vessit or a video) and the picture panel.</summary>
public static class HintUi
{
    static readonly Rgba Dim = Rgba.Hex(0x06090D, 0.9f), Bulb = Rgba.Hex(0xFFD43B), Card = Rgba.Hex(0x16212D, 0.98f);

    /// <summary>Where the hint buttons stand, hanging under the top bar left of the teaching line.</summary>
    public static readonly UiRect ButtonRect = new(4, 190, 82, 82);

    /// <summary>The picture's size on the panel: the play area between the top bar and the tool
    /// row, scaled to the panel's width.</summary>
    public const float PictureWidth = 880, PictureHeight = (int)((LevelScene.ToolRowTop - PlayTop) * PictureWidth / Camera.CanvasWidth);

    /// <summary>The first canvas row the picture shows, under the top bar.</summary>
    public const float PlayTop = LevelScene.TopBarHeight;

    /// <summary>The hint picture of each level file, in template order.</summary>
    public static List<string> Pictures(IReadOnlyList<LevelFile> levels) => levels.Select((l, i) => HintPictures.For(l, i + 1).Sprite).ToList();

    public static void Build(Scene scene, Widget canvas, LevelController lc)
    {
        // on the top bar, so they stay under whatever covers the level's interface
        var top = canvas.Find("TopBar") ?? canvas;
        lc.HintBuyButton = top.Add(HintButton("HintBuyButton", lc, paid: false));
        lc.InformationButtonOnMainGame = top.Add(HintButton("InformationButtonOnMainGame", lc, paid: true));

        var offer = canvas.Add(new Panel("HintCostPannel", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)) { Fill = Dim, BlocksPointer = true });
        var card = offer.Add(UiKit.Panel("Card", new UiRect(90, 510, 900, 900), Card, 56));
        card.Border = Bulb;
        card.BorderWidth = 6;
        card.Add(new Image("Bulb", new UiRect(360, 40, 180, 180), "hint"));
        card.Add(UiKit.Text("Title", new UiRect(0, 220, 900, 100), "Stuck? Get a hint", 72, Bulb));
        card.Add(UiKit.Text("Text", new UiRect(40, 320, 820, 70), "See how this level is solved.", 44, Palette.UiText.WithAlpha(0.85f)));
        card.Add(UiKit.Text("Text2", new UiRect(40, 384, 820, 60), "Free again on every retry until you win.", 36, Palette.UiText.WithAlpha(0.6f)));
        var buy = card.Add(UiKit.Button("BuyButton", new UiRect(150, 480, 600, 140), lc.OnUseVessitForHintButtonPressed, icon: "coin", caption: "300", fill: Palette.UiGood, captionSize: 72));
        buy.Find("Caption")!.Rect = new UiRect(120, 0, 480, 140);
        lc.ReportText = card.Add(UiKit.Text("ReportText", new UiRect(40, 636, 820, 60), "", 40, Palette.UiWarn));
        lc.HintWatchAdsButton = card.Add(UiKit.Button("HintWatchAdsButton", new UiRect(150, 712, 600, 140), lc.OnHintWatchAdsButtonPressed,
            icon: "ad", caption: "Watch a video", fill: Palette.UiButton, captionSize: 48));
        lc.HintWatchAdsButton.SetActive(false);
        card.Add(CloseButton(new UiRect(790, -30, 130, 130), lc.OnCloseVessitForHintButtonPressed));
        // the card ends under the buy option while no video is on offer
        scene.Add(new SceneObject("HintOfferFit")).AddComponent(new FitCard { Card = card, Option = lc.HintWatchAdsButton, Short = 744, Tall = 900 });
        lc.HintCostPannel = offer;

        var picture = canvas.Add(new Panel("HintImagePannel", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)) { Fill = Dim, BlocksPointer = true });
        var frame = picture.Add(UiKit.Panel("Card", new UiRect(60, 160, 960, 1610), Card, 50));
        frame.Border = Bulb;
        frame.BorderWidth = 6;
        frame.Add(new Image("Bulb", new UiRect(40, 22, 96, 96), "hint"));
        frame.Add(UiKit.Text("Title", new UiRect(146, 20, 600, 100), "Hint", 72, Bulb, TextAlign.Left));
        lc.HintImage = frame.Add(new Image("HintImage", new UiRect(40, 130, PictureWidth, PictureHeight)) { Fill = Rgba.Hex(0x0F1822), CornerRadius = 18 });
        lc.HintLegend = frame.Add(UiKit.Text("Legend", new UiRect(40, 1248, 880, 140), "", 36, Palette.UiText.WithAlpha(0.85f)));
        frame.Add(UiKit.Button("CloseButton", new UiRect(270, 1420, 420, 130), lc.OnHintCloseButtonPressed, icon: "check", caption: "GOT IT", fill: Palette.UiGood, captionSize: 56));
        frame.Add(CloseButton(new UiRect(850, -30, 130, 130), lc.OnHintCloseButtonPressed));
        lc.HintImagePannel = picture;
    }

    /// <summary>The round bulb: dark while the hint is for sale (a coin tag shows it costs), lit
    /// with a tick once it is paid.</summary>
    static Button HintButton(string name, LevelController lc, bool paid)
    {
        var b = new Button(name, ButtonRect, lc.OnInformationButtonPressed)
        {
            Fill = paid ? Rgba.Hex(0x6B5A12) : Palette.UiPanel.WithAlpha(0.92f),
            CornerRadius = ButtonRect.W / 2,
            Border = paid ? Bulb : Rgba.Hex(0xFFFFFF, 0.25f),
            BorderWidth = 4,
        };
        b.Add(new Image("Icon", new UiRect(7, 5, 68, 68), "hint"));
        // the tag sits inside the corner, clear of the teaching line that starts just right of the button
        b.Add(new Image("Tag", new UiRect(45, 48, 34, 34), paid ? "check" : "coin") { Fill = paid ? Palette.UiGood : Rgba.Clear, CornerRadius = 17 });
        b.SetActive(false);
        return b;
    }

    static Button CloseButton(UiRect rect, Action onClick) =>
        UiKit.Button("Close", rect, onClick, icon: "close", fill: Rgba.Hex(0x3B4A5C));
}

/// <summary>Keeps a card's height to what it shows: tall with its last option, short without.
/// Its top stays put, so an option appearing never moves the buttons under a finger.</summary>
public sealed class FitCard : Behaviour
{
    public Widget? Card, Option;
    public float Short, Tall;

    public override void Update()
    {
        if (Card == null || Option == null) return;
        float h = Option.ActiveSelf ? Tall : Short;
        if (Card.Rect.H != h) Card.Rect = Card.Rect with { H = h };
    }
}
