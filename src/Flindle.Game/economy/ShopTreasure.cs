using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The shop's treasure chest: counts the saved countdown down once a second, opens when
/// it is due with a freshly drawn 20 to 49 vessit, and pays on a tap before counting again.</summary>
public sealed partial class ShopController
{
    public const string IdleState = "idle", TringState = "tring", MoneySpreadState = "moneyspread";
    public const float ClaimAnimationSeconds = 1.4f;

    public Label? ClaimCounterText, VessitCoinRandomText;
    public Image? TreasureClaimImage;
    public Animator? TreasureClaimAnim, VessitCoinAnim;
    public string TreasureCloseBox = "chest", TreasureOpenBox = "chest-open";
    public Widget? VessitCoinAnimGO;
    /// <summary>What the chest card says under its title: the wait, or the invitation to tap.</summary>
    public Label? ClaimPromptText;
    public const string WaitPrompt = "Opens in", OpeningPrompt = "Opening...", TapPrompt = "Tap to open!", ClaimedPrompt = "Claimed!";
    int claimTimer;
    bool claimComplete;
    int randomCoin;

    /// <summary>The amount on offer while the chest is open, else null.</summary>
    public int? ChestOffer => claimComplete ? randomCoin : null;

    void OnEvery5Min20To50Vessit()
    {
        Log.Write(saveload.claimTimer + "what");
        OnReset();
        StartRoutine(ClaimTimer());
    }

    void OnReset()
    {
        claimComplete = false;
        claimTimer = TreasureClock.Sane(saveload.claimTimer);
        if (TreasureClaimImage != null) TreasureClaimImage.Sprite = TreasureCloseBox;
        TreasureClaimAnim?.Play(IdleState);
        VessitCoinAnim?.Play(IdleState);
        Set(ClaimPromptText, WaitPrompt);
        if (VessitCoinAnimGO != null)
        {
            VessitCoinAnimGO.Alpha = 1;
            VessitCoinAnimGO.SetActive(false);
        }
    }

    IEnumerator ClaimTimer()
    {
        while (true)
        {
            claimTimer = TreasureClock.Lower(claimTimer, 1);
            saveload.claimTimer = claimTimer;
            UpdateTimeFor10MinTreasure(claimTimer);
            saveload.Save();
            yield return Wait(1f);
            if (TreasureClock.Due(claimTimer)) break;
        }
        if (TreasureClaimImage != null) TreasureClaimImage.Sprite = TreasureOpenBox;
        Set(ClaimCounterText, "");
        Set(ClaimPromptText, TapPrompt);
        claimComplete = true;
        TreasureClaimAnim?.Play(TringState);
        VessitCoinAnimGO?.SetActive(true);
        SetCoin();
    }

    void SetCoin()
    {
        randomCoin = Random.Next(20, 50);
        Set(VessitCoinRandomText, Num(randomCoin));
    }

    void UpdateTimeFor10MinTreasure(float time)
    {
        Set(ClaimCounterText, TreasureClock.Label((int)time));
        // the second before a run-out chest opens has no time to show
        Set(ClaimPromptText, time > 0 ? WaitPrompt : OpeningPrompt);
    }

    public void OnClaimButtonPressed()
    {
        if (!claimComplete) return;
        claimComplete = false;
        VessitCoinAnim?.Play(MoneySpreadState);
        // a balance at the top of the range stays there rather than wrapping negative
        int before = saveload.money;
        int paid = (int)Math.Min((long)before + randomCoin, int.MaxValue);
        if (VessitCoinAnimGO != null) VessitCoinAnimGO.Alpha = 0;
        Set(VessitCoinRandomText, "");
        Set(ClaimPromptText, ClaimedPrompt);
        saveload.claimTimer = TreasureClock.FullCountdown;
        saveload.money = paid;
        saveload.Save();
        StartRoutine(OffAnimation());
        UpdateUI();
        // after the redraw, so the balance label never flashes the new total before counting to it
        StartRoutine(ScoreUpdater(before, paid, moneyText));
        AudioManager.PlaySound("CoinMix");
    }

    IEnumerator OffAnimation()
    {
        yield return Wait(ClaimAnimationSeconds);
        VessitCoinAnimGO?.SetActive(false);
        UpdateUI();
        OnEvery5Min20To50Vessit();
    }
}
