using System.Collections;
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The ads of a level end: every check is one step toward the next interstitial, and
/// while a rewarded ad is ready the outcome panel offers the level's amount once more.</summary>
public sealed partial class LevelController
{
    /// <summary>Checks left before the next interstitial, set when one is asked for.</summary>
    const int ChecksBetweenInterstitials = 3;

    /// <summary>A watch-ad press puts the next interstitial this many checks further off.</summary>
    const int ChecksAddedByWatching = 3;

    const float OfferRetrySeconds = 100f;

    void CheckIfAdsLoaded()
    {
        WatchAdsLoseButton?.SetActive(false);
        WatchAdsWonButton?.SetActive(false);
        Log.Write(saveload.adfreq.ToString(CultureInfo.InvariantCulture));
        if (saveload.adfreq <= 0)
        {
            saveload.adfreq = ChecksBetweenInterstitials;
            saveload.Save();
            AdScript.Instance?.ShowIntertesialAdsSwitch();
        }
        else
        {
            saveload.adfreq--;
            saveload.Save();
        }
        if (AdScript.Instance?.isAdLoaded() == true)
        {
            var offer = isGameOver ? WatchAdsLoseButton : WatchAdsWonButton;
            if (offer?.Find("Caption") is Label caption) caption.Text = "Watch a video: +" + money.ToString(CultureInfo.InvariantCulture);
            offer?.SetActive(true);
            // written by the next save
            saveload.adstime++;
        }
        else
        {
            StartRoutine(WaitForAnotherWatchAds());
        }
    }

    IEnumerator WaitForAnotherWatchAds()
    {
        yield return Wait(OfferRetrySeconds);
        CheckIfAdsLoaded();
    }

    public void OnWonWatchAdButtonPressed() => OpenWatchAdPannel(money.ToString(CultureInfo.InvariantCulture));

    public void OpenWatchAdPannel(string num)
    {
        WatchAdPannel?.SetActive(true);
        if (WatchVessitReward != null) WatchVessitReward.Text = "+" + num;
    }

    /// <summary>Asks for the rewarded ad and pays the outcome amount at once, whether or not
    /// the ad then shows; saved before the reward panel shows the new balance.</summary>
    public void OnWatchAdsButtonPressed()
    {
        AudioManager.PlaySound("Click");
        AdScript.Instance?.ShowRewardVideoAdsSwitch();
        WatchAdsLoseButton?.SetActive(false);
        WatchAdsWonButton?.SetActive(false);
        saveload.money += money;
        saveload.adfreq += ChecksAddedByWatching;
        saveload.Save();
        StartRoutine(WaitForAnotherWatchAds());
    }
}
