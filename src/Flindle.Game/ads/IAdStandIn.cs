namespace Flindle.Game.Ads;

/// <summary>What the scenes ask of the ad service. A test puts its own in
/// <see cref="AdScript.StandIn"/> to answer for the networks.</summary>
public interface IAdStandIn
{
    /// <summary>Whether a rewarded ad can be offered now.</summary>
    bool IsLoaded { get; }

    /// <summary>Shows a rewarded ad.</summary>
    void Show();

    /// <summary>Shows an interstitial ad.</summary>
    void ShowInterstitial();
}
