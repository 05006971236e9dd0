using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class ShopLookTests
{
    const string Cards = "Canvas/LocalShopPannel/";

    static GameHarness Open(int money)
    {
        var h = new GameHarness();
        saveload.money = money;
        saveload.Save();
        h.Load(FlindleGame.ShopScene);
        h.Step();
        return h;
    }

    static bool Payable(GameHarness h, string card)
    {
        var buy = h.Widget(Cards + card + "/BuyButton");
        var price = (Label)h.Widget(Cards + card + "/BuyButton/Price");
        var muted = buy.Fill == ShopLook.MutedFill;
        Assert.Equal(muted, price.Colour == ShopLook.ShortPrice); // the muted look and the red price go together
        return !muted;
    }

    [Fact]
    public void Price_buttons_follow_the_balance_and_the_quantity()
    {
        using var h = Open(money: 150);
        Assert.Equal((false, true, true), (Payable(h, "HandCard"), Payable(h, "HammerCard"), Payable(h, "TimerCard")));

        // four timers cost 200: more than the balance
        for (int i = 0; i < 3; i++) h.Tap(Cards + "TimerCard/UpButton");
        Assert.False(Payable(h, "TimerCard"));
        h.Tap(Cards + "TimerCard/DownButton");
        Assert.True(Payable(h, "TimerCard"));

        // a short button still refuses with the shop's own message, and keeps its look
        h.Tap(Cards + "HandCard/BuyButton");
        Assert.True(h.Widget("Canvas/StatusTextBar").Visible);
        Assert.False(Payable(h, "HandCard"));

        // money that arrives from elsewhere (a treasure claim redraws the shop) lights the button up
        saveload.money += 100;
        h.Scene.Find("ShopController")!.GetComponent<ShopController>()!.UpdateUI();
        h.Step();
        Assert.True(Payable(h, "HandCard"));
    }

    [Fact]
    public void A_purchase_pops_the_icon_floats_the_gain_bumps_the_stock_and_updates_the_other_buttons()
    {
        using var h = Open(money: 150);
        var icon = h.Widget(Cards + "TimerCard/Badge/Icon");
        var gain = (Label)h.Widget(Cards + "TimerCard/Gain");
        var stock = h.Widget(Cards + "TimerCard/Owned");
        var stockAt = stock.DrawnRect;
        Assert.Equal(0f, gain.Alpha);
        h.Tap(Cards + "TimerCard/UpButton");
        h.Tap(Cards + "TimerCard/BuyButton");
        Assert.Equal((1, "Timer(3)"), (h.PlayCount("Coin"), ((Label)stock).Text));
        Assert.Equal("+2", gain.Text);
        h.Step(4);
        Assert.True(icon.Scale > 1.1f, $"the icon pops (scale {icon.Scale})");
        Assert.True(gain.Alpha > 0.9f && gain.Offset.Y < -10, "the gain shows and rises");
        Assert.NotEqual(stockAt, stock.DrawnRect);
        // 50 left: neither the hammer nor the two timers (100 each) can be paid for now
        Assert.Equal((false, false), (Payable(h, "HammerCard"), Payable(h, "TimerCard")));
        h.Step(60);
        Assert.Equal((1f, 0f, stockAt), (icon.Scale, gain.Alpha, stock.DrawnRect));
    }
}
