/*
 * Keeps an ad offer alive through two routines that call each other: a check that finds no ad
 * starts a wait, and the wait ends in another check. Finding an ad ends that cycle, and pressing
 * the offer through starts it again. Confirming credits and saves the balance before the reward
 * panel appears, so the later chest sequence only animates money already held.
 */
using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The shop's rewarded-ad offer: shown while an ad is ready (asked again every 20 s
/// while none is), confirmed in the watch-ad panel, paid at once, then the chest is opened.</summary>
public sealed partial class ShopController
{
    public const int WatchAdReward = 50;
    public const float OfferRetrySeconds = 20f;

    public Widget? WatchAdsPannel, WatchAdPannel, RewardPannel;
    public Animator? rewardAnim, coinCombineAnim;
    public Widget? TapToOpenText, MoneyFrameGameObject;
    public Image? TreasureImage;
    public string OpenTreasureImage = "chest-open", CloseTreasureImage = "chest";
    public Label? MoneyText;
    public List<Widget> AllCoins = new();

    void CheckIfAdsLoaded()
    {
        WatchAdsPannel?.SetActive(false);
        // Comparing with true makes a missing AdScript instance count as no ad, so the offer stays
        // hidden and the wait begins.
        if (AdScript.Instance?.isAdLoaded() == true)
        {
            WatchAdsPannel?.SetActive(true);
            return;
        }
        StartRoutine(WaitForAnotherWatchAds());
    }

    IEnumerator WaitForAnotherWatchAds()
    {
        yield return Wait(OfferRetrySeconds);
        CheckIfAdsLoaded();
    }

    public void OnWatchAdsButtonPressed()
    {
        AdScript.Instance?.ShowRewardVideoAdsSwitch();
        WatchAdsPannel?.SetActive(false);
        // The successful check stopped the polling, so without this restart the hidden offer would
        // not come back.
        StartRoutine(WaitForAnotherWatchAds());
        AudioManager.PlaySound("Click");
    }

    public void OpenWatchAdPannel()
    {
        WatchAdPannel?.SetActive(true);
        AudioManager.PlaySound("Click");
    }

    public void OnWatchAdPannelButtonPressed()
    {
        WatchAdPannel?.SetActive(false);
        saveload.money += WatchAdReward;
        saveload.Save();
        OnWatchAdsButtonPressed();
        ActivateRewardPannel();
    }

    public void OnCancelWatchAdPannelButtonPressed()
    {
        WatchAdPannel?.SetActive(false);
        AudioManager.PlaySound("Click");
    }

    public void OnRewardTreasureButtonPressed() => StartRoutine(SlowandReward());

    RewardPanel.Parts Reward => new(RewardPannel, rewardAnim, TapToOpenText, TreasureImage,
        OpenTreasureImage, CloseTreasureImage, MoneyFrameGameObject, coinCombineAnim, AllCoins);

    void ActivateRewardPannel() => RewardPanel.Activate(Reward);

    /// <summary>
    /// The balance already includes the reward, so the count starts WatchAdReward below it: 120
    /// becomes 170 on confirming, and the label later runs from 120 to 170. The lambda reads the
    /// balance when the sequence invokes it, not when the sequence is built.
    /// </summary>
    IEnumerator SlowandReward() => RewardPanel.Sequence(Reward,
        () => StartRoutine(ScoreUpdater(saveload.money - WatchAdReward, saveload.money, MoneyText)));

    IEnumerator ScoreUpdater(int from, int to, Label? Money) => RewardPanel.CountUp(from, to, Money);
}
