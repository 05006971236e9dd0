using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level's hint: bought for 300 vessit or a rewarded ad, then opened freely
/// until a level is won. The picture shown is the hint of the template on screen.</summary>
public sealed partial class LevelController
{
    public const int HintPrice = 300;
    public const string NotEnoughVessit = "You don't have enough vessit";
    const float RefusalSeconds = 3f;

    public Widget? HintWatchAdsButton, HintBuyButton, HintCostPannel, HintImagePannel, InformationButtonOnMainGame;
    public List<string> AllHints = new();
    public Image? HintImage;
    public Label? ReportText;
    /// <summary>Under the picture: how to read it.</summary>
    public Label? HintLegend;

    /// <summary>The buttons are swapped only as a level starts: a hint bought during the level
    /// leaves the buy button in place, and it then opens the hint for free.</summary>
    void CheckIfHintOnOrNot()
    {
        InformationButtonOnMainGame?.SetActive(saveload.isHintOn);
        HintBuyButton?.SetActive(!saveload.isHintOn);
    }

    public void OnInformationButtonPressed()
    {
        AudioManager.PlaySound("Click");
        if (saveload.isHintOn) OnHintButtonPressed();
        else HintCostPannel?.SetActive(true);
        CheckAdsForHint();
    }

    public void OnUseVessitForHintButtonPressed()
    {
        AudioManager.PlaySound("Coin");
        if (saveload.money < HintPrice)
        {
            if (ReportText != null) ReportText.Text = NotEnoughVessit;
            StartRoutine(WaitAndDisable());
            return;
        }
        saveload.money -= HintPrice;
        saveload.isHintOn = true;
        saveload.Save();
        if (MoneyText != null) MoneyText.Text = saveload.money.ToString(System.Globalization.CultureInfo.InvariantCulture);
        HintCostPannel?.SetActive(false);
        OnHintButtonPressed();
    }

    public void OnCloseVessitForHintButtonPressed() => HintCostPannel?.SetActive(false);

    public void OnHintButtonPressed()
    {
        AudioManager.PlaySound("Click");
        HintImagePannel?.SetActive(true);
        ImageSetUp();
    }

    public void OnHintCloseButtonPressed()
    {
        AudioManager.PlaySound("Click");
        HintImagePannel?.SetActive(false);
    }

    /// <summary>The hint of the template being played; any other number leaves the picture as it was.</summary>
    void ImageSetUp()
    {
        if (HintImage == null || PlayedTemplate < 1 || PlayedTemplate > Levels.Count || PlayedTemplate > AllHints.Count) return;
        var sprite = AllHints[PlayedTemplate - 1];
        HintPictures.Want(sprite);
        HintImage.Sprite = sprite;
        if (HintLegend != null) HintLegend.Text = HintPictures.Find(sprite)?.Plan.Legend ?? "";
    }

    /// <summary>Every refusal clears the message 3 s after itself; none is cancelled.</summary>
    IEnumerator WaitAndDisable()
    {
        yield return Wait(RefusalSeconds);
        if (ReportText != null) ReportText.Text = "";
    }

    void CheckAdsForHint()
    {
        HintWatchAdsButton?.SetActive(false);
        if (AdScript.Instance?.isAdLoaded() == true)
        {
            HintWatchAdsButton?.SetActive(true);
            // written by the next save
            saveload.adstime++;
        }
        else
        {
            StartRoutine(WaitForAnotherWatchAds());
        }
    }

    /// <summary>The ad's 300 vessit are paid in and spent at once, so the balance ends where it
    /// was, whether or not the ad then shows.</summary>
    public void OnHintWatchAdsButtonPressed()
    {
        AudioManager.PlaySound("Click");
        saveload.money += HintPrice;
        saveload.adfreq += ChecksAddedByWatching;
        saveload.Save();
        OnUseVessitForHintButtonPressed();
        AdScript.Instance?.ShowRewardVideoAdsSwitch();
        HintWatchAdsButton?.SetActive(false);
        StartRoutine(WaitForAnotherWatchAds());
    }
}
