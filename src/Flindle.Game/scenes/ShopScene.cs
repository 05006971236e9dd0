/*
 * Builds the shop: a header with the balance, three item cards, the free chest, a status bar, the
 * vessit packs and the rewarded-ad panels. The controller comes first, since the buttons bind to
 * its methods, and receives each label, panel and animator it drives through its fields. Item
 * cards also register a row with a ShopLook component, which is told of purchases through the
 * controller's Purchased event. The ad and reward panels come from RewardPanelsUi, and their
 * pieces are copied into the controller here.
 */
using Flindle.Engine;

namespace Flindle.Game;

public static class ShopScene
{
    public static void Build(Scene scene)
    {
        Scenes.AddAudioManager(scene);
        scene.ClearColour = Rgba.Hex(0x16212D);
        var shop = new ShopController();
        var o = new SceneObject("ShopController");
        o.AddComponent(shop);
        scene.Add(o);
        var c = scene.Canvas;

        var header = c.Add(UiKit.Panel("Header", new UiRect(0, 0, 1080, 200), Palette.UiPanel, 0));
        header.Add(UiKit.Button("BackButton", new UiRect(30, 45, 120, 120), shop.BackButtonPressed, icon: "back"));
        header.Add(UiKit.Text("Title", new UiRect(200, 40, 680, 120), "Shop", 96));
        header.Add(new Image("Coin", new UiRect(760, 67, 76, 76), "coin"));
        // The balance in the header. The controller also has MoneyText, set below from the reward
        // panel's counter; the two differ only in the case of the first letter, and swapping them
        // still compiles.
        shop.moneyText = header.Add(UiKit.Text("MoneyText", new UiRect(846, 55, 210, 100), "100", 64, Palette.UiText, TextAlign.Left));

        // Children are placed relative to this panel, so a button at y 1150 inside it appears at
        // 1380 on the canvas. The chest card and the panels below hang on the canvas instead, so
        // switching this panel off leaves them as they are.
        var local = c.Add(new Panel("LocalShopPannel", new UiRect(0, 230, 1080, 1690)));
        // Must exist before the cards are made, because each Card call adds its row to this
        // component.
        var look = o.AddComponent(new ShopLook());
        shop.Purchased += look.Purchased;
        (shop.HandText, shop.HandIncrementText, shop.ButtonHandText) = Card(scene, look, local, "Hand", "hand", "Move one dustbin", 0, Rgba.Hex(0x6F5BD9),
            () => shop.DownButton(3), () => shop.UpButton(3), () => shop.HandBuyButton(ShopController.HandUnitPrice),
            3, () => (long)ShopController.HandUnitPrice * shop.Selectors.Hand);
        (shop.EraserText, shop.HammerIncrementText, shop.ButtonHammerText) = Card(scene, look, local, "Hammer", "eraser", "Remove one wall", 1, Rgba.Hex(0xD9577F),
            () => shop.DownButton(2), () => shop.UpButton(2), () => shop.EraserBuyButton(ShopController.EraserUnitPrice),
            2, () => (long)ShopController.EraserUnitPrice * shop.Selectors.Eraser);
        (shop.TimerText, shop.TimerIncrementText, shop.ButtonTimerText) = Card(scene, look, local, "Timer", "timer", "Add 30 seconds", 2, Rgba.Hex(0x1F9FB3),
            () => shop.DownButton(1), () => shop.UpButton(1), () => shop.TimerBuyButton(ShopController.TimerUnitPrice),
            1, () => (long)ShopController.TimerUnitPrice * shop.Selectors.Timer);
        local.Add(UiKit.Button("RefreshButton", new UiRect(60, 1150, 440, 130), shop.OnRefreshButtonPressed, icon: "reset", caption: "Refresh", fill: Rgba.Hex(0x3B4A5C), captionSize: 48));
        local.Add(UiKit.Button("BuyVessitButton", new UiRect(580, 1150, 440, 130), shop.OnBuyVessitButtonPressed, icon: "coin", caption: "Vessit", fill: Palette.UiWarn, captionSize: 48));

        Treasure(scene, shop, c);

        // under the chest card, where it hides nothing but the ad offer for its two seconds
        var bar = c.Add(UiKit.Panel("StatusTextBar", new UiRect(140, 1735, 800, 120), Palette.UiBad, 60));
        // The controller gets both the text and its bar: the text carries the message, while the
        // bar is what gets switched on and off, taking its background with it.
        shop.StatusText = bar.Add(UiKit.Text("StatusText", new UiRect(0, 0, 800, 120), "", 56));
        bar.SetActive(false);
        shop.StatusTextBar = bar;

        var iap = c.Add(UiKit.Panel("IAPPannel", new UiRect(60, 260, 960, 1300), Rgba.Hex(0x101A24, 0.97f), 56));
        iap.BlocksPointer = true;
        iap.Border = Palette.UiWarn;
        iap.BorderWidth = 6;
        iap.Add(UiKit.Text("Title", new UiRect(0, 50, 960, 110), "Vessit packs", 80, Palette.UiWarn));
        var packs = new[] { ("Handful", "500"), ("Bag", "1,500"), ("Chest", "5,000") };
        // Rows are 200 high and 230 apart, so the third spans 660 to 860 and clears the note at
        // 900. They are plain panels without a click handler, and the amounts are display strings
        // already grouped by thousands.
        for (int i = 0; i < packs.Length; i++)
        {
            var row = iap.Add(UiKit.Panel("Pack" + i, new UiRect(60, 200 + i * 230, 840, 200), Rgba.Hex(0x2A3B4E), 40));
            row.Add(new Image("Coin", new UiRect(30, 50, 100, 100), "coin"));
            row.Add(UiKit.Text("Name", new UiRect(150, 30, 400, 80), packs[i].Item1, 56, Palette.UiText, TextAlign.Left));
            row.Add(UiKit.Text("Amount", new UiRect(150, 105, 400, 60), packs[i].Item2 + " vessit", 42, Palette.UiText.WithAlpha(0.75f), TextAlign.Left));
            row.Add(new Image("Lock", new UiRect(720, 50, 100, 100), "lock"));
        }
        iap.Add(UiKit.Text("Note1", new UiRect(40, 900, 880, 60), "Purchases are not available in this edition.", 40, Palette.UiText.WithAlpha(0.85f)));
        iap.Add(UiKit.Text("Note2", new UiRect(40, 960, 880, 60), "Win levels to earn vessit.", 40, Palette.UiText.WithAlpha(0.85f)));
        // Shares its handler with the header's back button, so a change to that method affects
        // both.
        iap.Add(UiKit.Button("BackButton", new UiRect(280, 1090, 400, 140), shop.BackButtonPressed, icon: "back", caption: "BACK", fill: Palette.UiButton));
        shop.IAPPannel = iap;
        shop.LocalShopPannel = local;

        // the rewarded-ad offer, shown only while an ad is ready
        var offer = c.Add(new Panel("WatchAdsPannel", new UiRect(60, 1715, 960, 160)));
        // The caption here and the amount on the confirmation panel below both read WatchAdReward,
        // so the advertised sum stays the same in the two places.
        offer.Add(UiKit.Button("WatchAdsButton", new UiRect(0, 0, 960, 160), shop.OpenWatchAdPannel, icon: "ad",
            caption: "Watch a video: +" + ShopController.WatchAdReward + " vessit", fill: Palette.UiGood, captionSize: 50));
        offer.SetActive(false);
        // WatchAdsPannel is this strip with the offer; WatchAdPannel, assigned next, is the
        // full-screen confirmation it leads to. The confirmation's amount label is discarded
        // because the shop's reward is a constant, already written when the panel is built.
        shop.WatchAdsPannel = offer;
        (shop.WatchAdPannel, _) = RewardPanelsUi.WatchAdPanel(c, "+" + ShopController.WatchAdReward,
            shop.OnWatchAdPannelButtonPressed, shop.OnCancelWatchAdPannelButtonPressed);
        // The panel, its money frame and each coin come back switched off, so whoever opens the
        // panel must also switch on the frame and the coins when their turn comes.
        var reward = RewardPanelsUi.RewardPanel(scene, c, shop.OnRewardTreasureButtonPressed);
        (shop.RewardPannel, shop.rewardAnim, shop.TapToOpenText, shop.TreasureImage) = (reward.Panel, reward.RewardAnim, reward.TapToOpenText, reward.TreasureImage);
        (shop.MoneyFrameGameObject, shop.MoneyText, shop.coinCombineAnim, shop.AllCoins) = (reward.MoneyFrame, reward.Counter, reward.CoinCombineAnim, reward.Coins);
    }

    /// <summary>The free chest's card under the shop's buttons: the chest, its countdown and,
    /// once open, the coin with the amount on offer. The whole card is the claim button.</summary>
    static void Treasure(Scene scene, ShopController shop, Widget c)
    {
        // Made without icon or caption, since UiKit.Button would centre a caption over the whole
        // width; the contents are added by hand instead.
        var card = c.Add(UiKit.Button("TreasureButton", new UiRect(60, 1530, 960, 170), shop.OnClaimButtonPressed, fill: Rgba.Hex(0x1E2B3A)));
        var chest = card.Add(new Image("TreasureClaimImage", new UiRect(40, 10, 150, 150), shop.TreasureCloseBox));
        card.Add(UiKit.Text("Title", new UiRect(230, 22, 420, 70), "Free chest", 56, Palette.UiText, TextAlign.Left));
        shop.ClaimPromptText = card.Add(UiKit.Text("ClaimPromptText", new UiRect(230, 95, 420, 56), ShopController.WaitPrompt, 42, Palette.UiText.WithAlpha(0.7f), TextAlign.Left));
        // This label starts at x 450, inside the prompt's box, which runs from 230 to 650. Both
        // are left-aligned, so a prompt wider than 220 pixels would run into the countdown.
        shop.ClaimCounterText = card.Add(UiKit.Text("ClaimCounterText", new UiRect(450, 88, 200, 66), "", 56, Palette.UiWarn, TextAlign.Left));
        var offer = card.Add(new Panel("VessitCoinAnimGO", new UiRect(680, 25, 250, 120)));
        offer.Add(new Image("Coin", new UiRect(0, 10, 100, 100), "coin"));
        shop.VessitCoinRandomText = offer.Add(UiKit.Text("VessitCoinRandomText", new UiRect(110, 0, 140, 120), "", 72, Palette.UiWarn, TextAlign.Left));
        // Switching off the holder hides the coin and its amount together.
        offer.SetActive(false);
        shop.TreasureClaimImage = chest;
        shop.VessitCoinAnimGO = offer;
        // Only the picture is animated, so the card and its texts stay still. The idle clip sets
        // OffsetY to 0 because the open clip hops by up to 22 pixels and can be left in mid-hop.
        shop.TreasureClaimAnim = SceneAnimators.For(scene, "TreasureClaimAnim", chest, ChestIdle(), ChestTring());
        // The holder is the target, so coin and amount move as one. Its centre lies at (865, 1615)
        // on the canvas, and the spread's offset of (60, -1480) carries it to (925, 135), inside
        // the header's balance label. Moving the chest card or the header means changing those
        // offsets too.
        shop.VessitCoinAnim = SceneAnimators.For(scene, "VessitCoinAnim", offer, CoinIdle(), CoinSpread());
    }

    // a slow breath while the chest waits
    static AnimationClip ChestIdle() => new(ShopController.IdleState,
        new Tween(TweenProperty.OffsetY, 0f, 0f, 0f),
        new Tween(TweenProperty.Scale, 1f, 1.04f, 1.2f, 0f, Ease.InOutSine),
        new Tween(TweenProperty.Scale, 1.04f, 1f, 1.2f, 1.2f, Ease.InOutSine)) { Loop = true };

    // the open chest pops, then hops twice and rests, over and over, so it asks to be tapped
    static AnimationClip ChestTring() => new(ShopController.TringState,
        new Tween(TweenProperty.Scale, 1f, 1.18f, 0.12f),
        new Tween(TweenProperty.Scale, 1.18f, 1f, 0.35f, 0.12f, Ease.OutBack),
        new Tween(TweenProperty.OffsetY, 0f, -22f, 0.14f, 0.5f),
        new Tween(TweenProperty.OffsetY, -22f, 0f, 0.2f, 0.64f, Ease.OutQuad),
        new Tween(TweenProperty.OffsetY, 0f, -14f, 0.12f, 0.84f),
        new Tween(TweenProperty.OffsetY, -14f, 0f, 0.18f, 0.96f, Ease.OutQuad),
        new Tween(TweenProperty.Scale, 1f, 1f, 0.9f, 1.14f)) { Loop = true };

    // the offered coin bobs gently; it also puts back what a spread moved
    static AnimationClip CoinIdle() => new(ShopController.IdleState,
        new Tween(TweenProperty.Scale, 1f, 1f, 0f),
        new Tween(TweenProperty.OffsetX, 0f, 0f, 0f),
        new Tween(TweenProperty.OffsetY, 0f, -8f, 0.8f, 0f, Ease.InOutSine),
        new Tween(TweenProperty.OffsetY, -8f, 0f, 0.8f, 0.8f, Ease.InOutSine)) { Loop = true };

    // the coin swells, then flies up into the balance in the header and fades there
    static AnimationClip CoinSpread() => new(ShopController.MoneySpreadState,
        new Tween(TweenProperty.Alpha, 1f, 1f, 0f),
        new Tween(TweenProperty.Scale, 1f, 1.4f, 0.15f),
        new Tween(TweenProperty.Scale, 1.4f, 0.6f, 0.75f, 0.15f, Ease.InOutSine),
        new Tween(TweenProperty.OffsetY, 0f, -1480f, 0.75f, 0.15f, Ease.InOutSine),
        new Tween(TweenProperty.OffsetX, 0f, 60f, 0.75f, 0.15f, Ease.InOutSine),
        new Tween(TweenProperty.Alpha, 1f, 0f, 0.2f, 0.75f));

    /// <summary>
    /// Builds one item card and returns the labels the controller rewrites. The callers unpack them
    /// by position, and as all three are labels, a wrong order compiles silently. The category is
    /// the number the caller also passes to DownButton and UpButton, and it runs opposite to the
    /// row: Hand is row 0 but category 3, Timer is row 2 but category 1.
    /// </summary>
    static (Label Owned, Label Quantity, Label Price) Card(Scene scene, ShopLook look, Widget parent, string name, string icon, string what, int row, Rgba accent,
        Action down, Action up, Action buy, int category, Func<long> cost)
    {
        // Rows start at 30, 400 and 770, each 340 high, so the last ends at 1110, 40 above the
        // Refresh and Vessit buttons. A fourth row would cover them.
        var card = parent.Add(UiKit.Panel(name + "Card", new UiRect(60, 30 + row * 370, 960, 340), Rgba.Hex(0x1E2B3A), 44));
        var badge = card.Add(UiKit.Panel("Badge", new UiRect(30, 40, 170, 170), accent, 40));
        // Kept in a variable so that the pop plays on the icon alone and the coloured badge behind
        // it stays still.
        var itemIcon = badge.Add(new Image("Icon", new UiRect(25, 25, 120, 120), icon));
        var owned = card.Add(UiKit.Text("Owned", new UiRect(230, 40, 420, 80), name + "(1)", 60, Palette.UiText, TextAlign.Left));
        card.Add(UiKit.Text("What", new UiRect(230, 120, 420, 60), what, 40, Palette.UiText.WithAlpha(0.7f), TextAlign.Left));
        card.Add(UiKit.Button("DownButton", new UiRect(230, 210, 100, 100), down, caption: "-", fill: Rgba.Hex(0x3B4A5C), captionSize: 72));
        var qty = card.Add(UiKit.Text("Quantity", new UiRect(340, 210, 110, 100), "1", 60));
        card.Add(UiKit.Button("UpButton", new UiRect(460, 210, 100, 100), up, caption: "+", fill: Rgba.Hex(0x3B4A5C), captionSize: 72));
        var buyButton = card.Add(UiKit.Button("BuyButton", new UiRect(640, 110, 290, 140), buy, fill: Palette.UiGood));
        buyButton.Add(new Image("Coin", new UiRect(26, 35, 70, 70), "coin"));
        // Held apart from the button because two owners use it: the controller through the
        // returned tuple and ShopLook through the row below.
        var price = buyButton.Add(UiKit.Text("Price", new UiRect(100, 0, 180, 140), "0", 56, Palette.UiText, TextAlign.Left));
        // the "+N" that floats up from the item's icon after a purchase; unseen until then
        var gain = card.Add(UiKit.Text("Gain", new UiRect(30, 40, 170, 90), "", 72, Palette.UiWarn));
        gain.Alpha = 0;
        // Cost is a delegate because the chosen quantity changes after the build: with two hands
        // selected it gives twice HandUnitPrice. The callers cast to long before multiplying, so a
        // large quantity does not overflow an int. Each animator drives a single widget, so the
        // icon, the gain text and the stock label can move at the same time.
        look.Rows.Add(new ShopLook.Row
        {
            Category = category,
            Buy = buyButton,
            Price = price,
            Cost = cost,
            Fill = buyButton.Fill,
            GainText = gain,
            Icon = SceneAnimators.For(scene, name + "IconPop", itemIcon, ShopLook.Pop()),
            Gain = SceneAnimators.For(scene, name + "Gain", gain, ShopLook.Float()),
            Stock = SceneAnimators.For(scene, name + "StockBump", owned, ShopLook.Bump()),
        });
        return (owned, qty, price);
    }
}
