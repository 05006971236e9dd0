/*
 * Checks buying in the shop: prices, quantities, refusals and the ways out of the scene. Open
 * saves a balance, loads the shop scene, steps one frame and returns the harness with the scene's
 * ShopController. The tests act by tapping widgets or by calling the controller directly, then
 * compare labels, the static saveload fields and, where saving matters, the file itself. Loading a
 * scene again brings a new controller, so a reference from Open is good only for the first visit.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

public class ShopTests
{
    /// <summary>
    /// The save has to come before the load for the shop to start with this balance. The caller
    /// disposes the harness.
    /// </summary>
    static (GameHarness, ShopController) Open(int money = 100)
    {
        var h = new GameHarness();
        saveload.money = money;
        saveload.Save();
        h.Load(FlindleGame.ShopScene);
        h.Step();
        return (h, h.Scene.Find("ShopController")!.GetComponent<ShopController>()!);
    }

    static string Text(GameHarness h, string path) => ((Label)h.Widget(path)).Text;

    [Fact]
    public void Fresh_record_shows_the_default_labels()
    {
        var (h, _) = Open();
        using var _h = h;
        // The three 1s at the end are the quantities, and 200, 100 and 50 are the prices of one
        // hand, one hammer and one timer.
        Assert.Equal(new[] { "Hand(1)", "Hammer(1)", "Timer(1)", "100", "200", "100", "50", "1", "1", "1" }, new[]
        {
            Text(h, "Canvas/LocalShopPannel/HandCard/Owned"), Text(h, "Canvas/LocalShopPannel/HammerCard/Owned"), Text(h, "Canvas/LocalShopPannel/TimerCard/Owned"),
            Text(h, "Canvas/Header/MoneyText"),
            Text(h, "Canvas/LocalShopPannel/HandCard/BuyButton/Price"), Text(h, "Canvas/LocalShopPannel/HammerCard/BuyButton/Price"), Text(h, "Canvas/LocalShopPannel/TimerCard/BuyButton/Price"),
            Text(h, "Canvas/LocalShopPannel/HandCard/Quantity"), Text(h, "Canvas/LocalShopPannel/HammerCard/Quantity"), Text(h, "Canvas/LocalShopPannel/TimerCard/Quantity"),
        });
    }

    [Fact]
    public void An_exact_balance_buys_and_leaves_zero()
    {
        var (h, shop) = Open(money: 300);
        using var _h = h;
        // Two presses raise the hammer quantity from 1 to 3, so the cost is 3 x 100 = 300, the
        // whole balance, and the stock goes from 1 to 4. The hammer is category 2 here,
        // scisserAbility in the save and Eraser in Selectors.
        shop.UpButton(2);
        shop.UpButton(2);
        h.Tap("Canvas/LocalShopPannel/HammerCard/BuyButton");
        Assert.Equal((0, 4), (saveload.money, saveload.scisserAbility));
        Assert.Equal(1, h.PlayCount("Coin"));
        Assert.Equal("Hammer(4)", Text(h, "Canvas/LocalShopPannel/HammerCard/Owned"));
        // The chosen quantity stays at 3 after the purchase; buying does not set it back to 1.
        Assert.Equal(3, shop.Selectors.Eraser);
        saveload.Load();
        Assert.Equal((0, 4), (saveload.money, saveload.scisserAbility));
    }

    [Fact]
    public void One_short_is_refused_and_changes_nothing()
    {
        var (h, shop) = Open(money: 199);
        using var _h = h;
        // The file is compared byte for byte, so a refusal that saved any changed value would
        // show. The balance of 199 is one below the price of a hand.
        var before = File.ReadAllBytes(h.SavePath);
        h.Tap("Canvas/LocalShopPannel/HandCard/BuyButton");
        Assert.True(h.Widget("Canvas/StatusTextBar").Visible);
        Assert.Equal("Not Enough Money", Text(h, "Canvas/StatusTextBar/StatusText"));
        Assert.Equal((199, 1), (saveload.money, saveload.handAbility));
        Assert.Equal(0, h.PlayCount("Coin"));
        Assert.Equal(before, File.ReadAllBytes(h.SavePath));
        // One frame more than the two seconds the message stays up.
        h.Step(121);
        Assert.False(h.Widget("Canvas/StatusTextBar").Visible);
    }

    [Fact]
    public void Each_refusal_hides_the_bar_two_seconds_after_its_own_press()
    {
        var (h, shop) = Open(money: 0);
        using var _h = h;
        shop.TimerBuyButton(50);
        h.Step(60);
        shop.TimerBuyButton(50);
        // This is frame 121 from the first press but only 61 from the second. The first press's
        // two-second removal still runs at its own time and hides the bar; pressing again does not
        // extend it.
        h.Step(61);
        Assert.False(h.Widget("Canvas/StatusTextBar").Visible); // the first removal, one second after the second press
    }

    [Fact]
    public void A_huge_quantity_is_priced_without_wrapping_and_refused()
    {
        var (h, shop) = Open(money: 1000);
        using var _h = h;
        // 21,474,837 x 200 wraps to a negative cost in 32 bits, which would have paid the player
        typeof(ShopController).GetField("a3", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(shop, 21_474_837);
        // The true cost is 4,294,967,400. Cut to 32 bits it would be 104, which a balance of 1000
        // covers, so the refusal shows that the cost is compared at full width.
        shop.HandBuyButton(200);
        Assert.Equal((1000, 1), (saveload.money, saveload.handAbility));
        shop.OnRefreshButtonPressed();
        // The field was set behind the controller's back, so the label needs this redraw before it
        // shows the full product.
        Assert.Equal("4294967400", Text(h, "Canvas/LocalShopPannel/HandCard/BuyButton/Price"));
    }

    /// <summary>
    /// Category 7 matches no item: the quantities stay at 1, yet its presses still click.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Selectors_have_a_floor_of_one_and_no_ceiling_and_always_save_and_click(int category)
    {
        var (h, shop) = Open();
        using var _h = h;
        shop.DownButton(category);
        Assert.Equal((1, 1, 1), shop.Selectors);
        // The press down first stops at the floor of 1, so eleven presses up give 12. With the
        // press down that makes 12 clicks.
        for (int i = 0; i < 11; i++) shop.UpButton(category);
        var s = shop.Selectors;
        var expected = category switch { 1 => (12, 1, 1), 2 => (1, 12, 1), 3 => (1, 1, 12), _ => (1, 1, 1) };
        Assert.Equal(expected, s);
        Assert.Equal(12, h.PlayCount("Click"));
        // Category 3 is the hand, at 12 x 200 = 2400.
        if (category == 3) Assert.Equal("2400", Text(h, "Canvas/LocalShopPannel/HandCard/BuyButton/Price"));
    }

    [Fact]
    public void Back_leaves_the_purchase_panel_first_and_the_back_key_leaves_from_either()
    {
        var (h, shop) = Open();
        using var _h = h;
        h.Tap("Canvas/LocalShopPannel/BuyVessitButton");
        Assert.True(shop.OnPurchasePanel);
        Assert.False(h.Widget("Canvas/LocalShopPannel").Visible);
        h.Tap("Canvas/IAPPannel/BackButton");
        Assert.False(shop.OnPurchasePanel);
        Assert.Equal(FlindleGame.ShopScene, h.Scene.BuildIndex);
        h.Tap("Canvas/Header/BackButton");
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);

        h.Load(FlindleGame.ShopScene);
        h.Step();
        h.Tap("Canvas/LocalShopPannel/BuyVessitButton");
        // Escape skips the step that the panel's back button takes: it goes from the purchase
        // panel straight to the menu.
        h.Step(1, escape: true);
        Assert.Equal(FlindleGame.MainMenuScene, h.Scene.BuildIndex);
    }

    [Fact]
    public void Every_visit_starts_with_quantities_at_one()
    {
        var (h, shop) = Open();
        using var _h = h;
        shop.UpButton(1);
        shop.UpButton(3);
        h.Load(FlindleGame.ShopScene);
        h.Step();
        // The controller is looked up again because the earlier one belongs to the scene that was
        // replaced.
        Assert.Equal((1, 1, 1), h.Scene.Find("ShopController")!.GetComponent<ShopController>()!.Selectors);
    }
}
