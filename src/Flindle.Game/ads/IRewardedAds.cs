namespace Flindle.Game.Ads;

/// <summary>What the scenes ask of the ad service about rewarded ads. A test puts its own in
/// <see cref="AdScript.StandIn"/> to answer for the networks.</summary>
public interface IRewardedAds
{
    bool IsLoaded { get; }
    void Show();
}
