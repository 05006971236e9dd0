/*
 * Runs the shop screen: the up and down buttons change a quantity per category, and a buy button
 * spends the balance on that many of the ability. Balance and stocks live in saveload, while the
 * quantities live here and restart at 1. Changes end in UpdateUI, which redraws the labels and
 * saves. A second panel can replace the local shop, and onIAPPannel records which one the back
 * button leaves.
 */
using System.Collections;
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The shop: buys abilities in a chosen quantity, shows the balance and stocks.</summary>
public sealed partial class ShopController : Behaviour
{
    public Widget? IAPPannel, LocalShopPannel;
    bool onIAPPannel;
    /// <summary>
    /// Chosen quantities for timer, eraser and hand, in category order 1 to 3. The buttons keep
    /// them between 1 and int.MaxValue.
    /// </summary>
    int a1 = 1, a2 = 1, a3 = 1;
    public Label? EraserText, HandText, TimerText, moneyText;
    public Label? ButtonHandText, ButtonHammerText, ButtonTimerText;
    public Label? TimerIncrementText, HammerIncrementText, HandIncrementText;
    public Widget? StatusTextBar;
    public Label? StatusText;

    /// <summary>A purchase went through: its category (1 timer, 2 eraser, 3 hand) and quantity.</summary>
    public event Action<int, int>? Purchased;

    /// <summary>
    /// These feed the price labels only; Buy charges the unit price its caller passes in, so the
    /// two must agree.
    /// </summary>
    public const int HandUnitPrice = 200, EraserUnitPrice = 100, TimerUnitPrice = 50;

    public (int Timer, int Eraser, int Hand) Selectors => (a1, a2, a3);
    public bool OnPurchasePanel => onIAPPannel;

    public override void Start()
    {
        a1 = a2 = a3 = 1;
        // Must precede UpdateUI, which shows these values and then saves them.
        saveload.Load();
        IAPPannel?.SetActive(false);
        LocalShopPannel?.SetActive(true);
        onIAPPannel = false;
        StartRoutine(ChangeMoney());
        UpdateUI();
        OnEvery5Min20To50Vessit();
        CheckIfAdsLoaded();
    }

    public override void Update()
    {
        if (Input.BackKeyDown) Runtime.LoadScene(FlindleGame.MainMenuScene);
    }

    public void UpdateUI()
    {
        Set(EraserText, "Hammer(" + Num(saveload.scisserAbility) + ")");
        Set(HandText, "Hand(" + Num(saveload.handAbility) + ")");
        Set(TimerText, "Timer(" + Num(saveload.timerAbility) + ")");
        Set(moneyText, Num(saveload.money));
        // Prices in 64 bits: a large quantity must show its real price, never a wrapped one.
        Set(ButtonHandText, Num((long)a3 * HandUnitPrice));
        Set(ButtonHammerText, Num((long)a2 * EraserUnitPrice));
        Set(ButtonTimerText, Num((long)a1 * TimerUnitPrice));
        Set(TimerIncrementText, Num(a1));
        Set(HammerIncrementText, Num(a2));
        Set(HandIncrementText, Num(a3));
        // Saving here means a purchase, a quantity step or a refresh is stored by the same call
        // that redraws it.
        saveload.Save();
    }

    /// <summary>
    /// The stock is passed by ref so that Buy can raise the saveload field itself.
    /// </summary>
    public void HandBuyButton(int money) => Buy(money, a3, ref saveload.handAbility, 3);
    public void EraserBuyButton(int money) => Buy(money, a2, ref saveload.scisserAbility, 2);
    public void TimerBuyButton(int money) => Buy(money, a1, ref saveload.timerAbility, 1);

    void Buy(int unitPrice, int quantity, ref int owned, int category)
    {
        // Widened before multiplying: int.MaxValue at 200 each would overflow an int.
        long cost = (long)unitPrice * quantity;
        // A negative cost would add money, and the last test keeps the stock from overflowing.
        // Refusal comes before any change, so 3 hands at 200 with a balance of 500 leave
        // everything as it was.
        if (cost < 0 || saveload.money < cost || (long)owned + quantity > int.MaxValue)
        {
            StatusTextFU();
            return;
        }
        saveload.money -= (int)cost;
        owned += quantity;
        // Runs after both changes, so the save holds the payment together with the goods;
        // Purchased handlers then see the new totals.
        UpdateUI();
        AudioManager.PlaySound("Coin");
        Purchased?.Invoke(category, quantity);
    }

    public void StatusTextFU()
    {
        StatusTextBar?.SetActive(true);
        Set(StatusText, "Not Enough Money");
        StartRoutine(removeStatusText());
    }

    IEnumerator removeStatusText()
    {
        yield return Wait(2f);
        StatusTextBar?.SetActive(false);
    }

    /// <summary>
    /// Picks up balance changes made elsewhere without a full UpdateUI, and so without saving. It
    /// waits first because Start has already drawn the balance.
    /// </summary>
    IEnumerator ChangeMoney()
    {
        while (true)
        {
            yield return Wait(3f);
            Set(moneyText, Num(saveload.money));
        }
    }

    public void UpButton(int category)
    {
        switch (category)
        {
            case 3: a3 = Inc(a3); break;
            case 2: a2 = Inc(a2); break;
            case 1: a1 = Inc(a1); break;
        }
        UpdateUI();
        AudioManager.PlaySound("Click");
    }

    /// <summary>
    /// Stops at the top, since wrapping to a negative quantity would give a negative price.
    /// </summary>
    static int Inc(int v) => v == int.MaxValue ? v : v + 1;

    public void DownButton(int category)
    {
        switch (category)
        {
            // A quantity of 2 drops to 1 and stays there, so a purchase is never for zero.
            case 3: if (a3 >= 2) a3--; break;
            case 2: if (a2 >= 2) a2--; break;
            case 1: if (a1 >= 2) a1--; break;
        }
        UpdateUI();
        AudioManager.PlaySound("Click");
    }

    public void OnRefreshButtonPressed()
    {
        UpdateUI();
        AudioManager.PlaySound("Click");
    }

    public void OnBuyVessitButtonPressed()
    {
        IAPPannel?.SetActive(true);
        LocalShopPannel?.SetActive(false);
        onIAPPannel = true;
        AudioManager.PlaySound("Click");
    }

    public void BackButtonPressed()
    {
        if (onIAPPannel)
        {
            IAPPannel?.SetActive(false);
            LocalShopPannel?.SetActive(true);
            onIAPPannel = false;
        }
        else
        {
            Runtime.LoadScene(FlindleGame.MainMenuScene);
        }
        AudioManager.PlaySound("Click");
    }

    static void Set(Label? l, string text)
    {
        if (l != null) l.Text = text;
    }

    static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
