using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The watch-ad panel and the reward panel, as both the shop and the level scene lay
/// them out: full-screen, over everything, hidden until their controller opens them.</summary>
public static class RewardPanelsUi
{
    static readonly Rgba Dim = Rgba.Hex(0x06090D, 0.94f);
    const int CoinCount = 10;

    // where the chest sits and where the money frame counts, in canvas pixels
    static readonly Vector2 ChestCentre = new(540, 860), CounterCentre = new(540, 1415);
    const float FrameWidth = 620, FrameCoin = 130, FrameCoinX = 40;

    /// <summary>The confirmation panel: what watching pays, watch or decline. Returns the
    /// panel and its amount label.</summary>
    public static (Panel Panel, Label Amount) WatchAdPanel(Widget canvas, string amount, Action watch, Action cancel)
    {
        var panel = canvas.Add(new Panel("WatchAdPannel", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)) { Fill = Dim, BlocksPointer = true });
        var card = panel.Add(UiKit.Panel("Card", new UiRect(90, 500, 900, 900), Palette.UiPanel, 56));
        card.Border = Palette.UiWarn;
        card.BorderWidth = 6;
        card.Add(UiKit.Text("Title", new UiRect(0, 50, 900, 110), "Free vessit", 84, Palette.UiWarn));
        card.Add(new Image("AdIcon", new UiRect(345, 170, 210, 210), "ad"));
        card.Add(UiKit.Text("Text", new UiRect(60, 390, 780, 80), "Watch a short video to get", 48, Palette.UiText.WithAlpha(0.85f)));
        var row = card.Add(UiKit.Panel("Reward", new UiRect(200, 490, 500, 170), Rgba.Hex(0x0F1822, 0.9f), 85));
        row.Add(new Image("Coin", new UiRect(40, 25, 120, 120), "coin"));
        var label = row.Add(UiKit.Text("Amount", new UiRect(170, 0, 300, 170), amount, 100, Palette.UiWarn, TextAlign.Left));
        card.Add(UiKit.Button("CancelButton", new UiRect(60, 710, 370, 140), cancel, caption: "NO THANKS", fill: Rgba.Hex(0x3B4A5C), captionSize: 44));
        card.Add(UiKit.Button("WatchButton", new UiRect(470, 710, 370, 140), watch, icon: "play", caption: "WATCH", fill: Palette.UiGood));
        panel.SetActive(false);
        return (panel, label);
    }

    /// <summary>The reward panel's pieces, for the controller's scene references.</summary>
    public sealed record Reward(Panel Panel, Animator RewardAnim, Label TapToOpenText, Image TreasureImage,
        Panel MoneyFrame, Label Counter, Animator CoinCombineAnim, List<Widget> Coins);

    /// <summary>The panel with the closed chest on its rays, the prompt, the money frame and the
    /// coins that burst from the chest and merge into the counter.</summary>
    public static Reward RewardPanel(Scene scene, Widget canvas, Action chestTapped)
    {
        var panel = canvas.Add(new Panel("RewardPannel", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)) { Fill = Dim, BlocksPointer = true });
        panel.Add(UiKit.Text("Title", new UiRect(0, 330, 1080, 130), "Your reward!", 100, Palette.UiWarn));
        panel.Add(new Image("Rays", Around(ChestCentre, 860), "rays"));

        var holder = panel.Add(new Panel("Chest", Around(ChestCentre, 520)));
        var button = holder.Add(new Button("TreasureButton", new UiRect(0, 0, 520, 520), chestTapped));
        var chest = button.Add(new Image("TreasureImage", new UiRect(0, 0, 520, 520), "chest"));
        var rewardAnim = SceneAnimators.For(scene, "RewardAnim", holder, ScaleUpDown(), Idle());

        var tap = panel.Add(UiKit.Text("TapToOpenText", new UiRect(90, 1170, 900, 100), "Tap the chest to open it", 56));

        var frame = panel.Add(UiKit.Panel("MoneyFrame", Around(CounterCentre, FrameWidth, 180), Rgba.Hex(0x0F1822, 0.95f), 90));
        frame.Border = Palette.UiWarn;
        frame.BorderWidth = 6;
        frame.Add(new Image("Coin", new UiRect(FrameCoinX, 25, FrameCoin, FrameCoin), "coin"));
        var counter = frame.Add(UiKit.Text("MoneyText", new UiRect(190, 0, 400, 180), "", 100, Palette.UiText, TextAlign.Left));
        frame.SetActive(false);

        // the coins lie in a ring around the chest; the group bursts out, then shrinks toward
        // its centre while it flies down into the counter, so the coins merge as they go
        var group = panel.Add(new Panel("Coins", Around(ChestCentre, 800)));
        var coins = new List<Widget>();
        for (int i = 0; i < CoinCount; i++)
        {
            float a = i * MathF.Tau / CoinCount - MathF.PI / 2;
            float r = i % 2 == 0 ? 250 : 185, size = i % 2 == 0 ? 120 : 100;
            var at = new Vector2(400 + r * MathF.Cos(a), 400 + r * MathF.Sin(a));
            var coin = group.Add(new Image("Coin" + i, new UiRect(at.X - size / 2, at.Y - size / 2, size, size), "coin"));
            coin.SetActive(false);
            coins.Add(coin);
        }
        // they land on the money frame's own coin
        var landing = new Vector2(CounterCentre.X - FrameWidth / 2 + FrameCoinX + FrameCoin / 2, CounterCentre.Y);
        var coinAnim = SceneAnimators.For(scene, "CoinCombineAnim", group, CoinCombine(landing - ChestCentre));

        panel.SetActive(false);
        return new Reward(panel, rewardAnim, tap, chest, frame, counter, coinAnim, coins);
    }

    static UiRect Around(Vector2 centre, float w, float? h = null) =>
        new(centre.X - w / 2, centre.Y - (h ?? w) / 2, w, h ?? w);

    /// <summary>The closed chest breathes, inviting the tap.</summary>
    static AnimationClip ScaleUpDown() => new(Game.RewardPanel.ScaleUpDown,
        new Tween(TweenProperty.Scale, 1f, 1.1f, 0.45f, 0, Ease.InOutSine),
        new Tween(TweenProperty.Scale, 1.1f, 1f, 0.45f, 0.45f, Ease.InOutSine))
    { Loop = true };

    /// <summary>The breathing stops: the chest crouches, then springs up as its lid opens.</summary>
    static AnimationClip Idle() => new(Game.RewardPanel.Idle,
        new Tween(TweenProperty.Scale, 1f, 0.9f, 0.2f, 0, Ease.InOutSine),
        new Tween(TweenProperty.Scale, 0.9f, 1.15f, 0.2f, 0.2f, Ease.OutQuad),
        new Tween(TweenProperty.Scale, 1.15f, 1f, 0.35f, 0.4f, Ease.OutBack));

    static AnimationClip CoinCombine(Vector2 flight) => new(Game.RewardPanel.CoinCombine,
        new Tween(TweenProperty.Scale, 0.35f, 1.1f, 0.22f, 0, Ease.OutBack),
        new Tween(TweenProperty.OffsetX, 0, 0, 0),
        new Tween(TweenProperty.OffsetY, 0, 0, 0),
        new Tween(TweenProperty.Alpha, 1, 1, 0),
        new Tween(TweenProperty.Scale, 1.1f, 0.1f, 0.6f, 0.3f, Ease.InOutSine),
        new Tween(TweenProperty.OffsetX, 0, flight.X, 0.6f, 0.3f, Ease.InOutSine),
        new Tween(TweenProperty.OffsetY, 0, flight.Y, 0.6f, 0.3f, Ease.InOutSine),
        new Tween(TweenProperty.Alpha, 1, 0, 0.15f, 0.8f, Ease.Linear));
}
