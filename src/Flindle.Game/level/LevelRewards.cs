/*
 * Turns a confirmed watch-ad offer into a chest reward. Confirming first runs the payment, which
 * adds money to the saved balance, and then activates the reward panel. Pressing the chest starts
 * RewardPanel's sequence over the widgets held here, with callbacks that only read the balance.
 */
using System.Collections;
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level's watch-ad panel and reward panel: the outcome amount is paid again on
/// confirm, then the chest opens and counts the balance up.</summary>
public sealed partial class LevelController
{
    public Widget? WatchAdPannel, RewardPannel;
    public Label? WatchVessitReward, MoneyTextAnother;
    public Animator? rewardAnim, coinCombineAnim;
    public Widget? TapToOpenText, MoneyFrameGameObject;
    public Image? TreasureImage;
    public string OpenTreasureImage = "chest-open", CloseTreasureImage = "chest";
    public List<Widget> AllCoins = new();

    public void OnWatchAdPannelButtonPressed()
    {
        WatchAdPannel?.SetActive(false);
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

    IEnumerator SlowandReward()
    {
        // Taken at the press, as the balance already contains it: with 440 saved and 70 just paid,
        // the label counts from 370 to 440.
        int amount = money;
        return RewardPanel.Sequence(Reward,
            () => StartRoutine(ScoreUpdaterOther(saveload.money - amount, saveload.money, MoneyTextAnother)),
            () =>
            {
                // After a win, ScoreUpdater's target was fixed before this payment, so the level's
                // own label needs the new balance.
                if (MoneyText != null) MoneyText.Text = saveload.money.ToString(CultureInfo.InvariantCulture);
            });
    }

    IEnumerator ScoreUpdaterOther(int from, int to, Label? Money) => RewardPanel.CountUp(from, to, Money);
}
