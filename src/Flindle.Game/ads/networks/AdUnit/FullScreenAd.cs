namespace Flindle.Game.Ads.AdUnit;

/// <summary>An ad request: no keyword, or the keywords added (at most ten, each one to 32
/// characters without commas). The server prefers a creative whose target a keyword names.</summary>
public sealed class AdRequest
{
    public const int MaxKeywords = 10, MaxKeywordChars = 32;
    readonly List<string> keywords = new();

    public IReadOnlyList<string> Keywords => keywords;

    public AdRequest AddKeyword(string keyword)
    {
        keywords.Add(keyword);
        return this;
    }

    internal bool IsValid => keywords.Count <= MaxKeywords
        && keywords.All(k => k.Length is > 0 and <= MaxKeywordChars && !k.Contains(',') && !k.Any(char.IsControl));
}

public enum AdErrorCode { InvalidRequest, NoFill, NetworkError, Timeout, ServerError, AlreadyShown, OpenFailed }

/// <summary>Why a load brought no ad, or why a show did not open.</summary>
public sealed record AdError(AdErrorCode Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>What an impression earned, in whole micro-units of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

public readonly record struct Reward(string Type, double Amount);

/// <summary>A loaded full-screen ad. It serves one show: after Show (or Destroy) it no longer
/// can be shown, and a second Show fails to open. Its events come on the main thread, in the
/// order the ad screen reports them; a destroyed ad reports nothing more.</summary>
public abstract class FullScreenAd : IAdShowListener
{
    readonly AdUnitNetwork network;
    readonly FillAnswer fill;
    bool shown, destroyed;
    Action<Reward>? rewarded;

    internal FullScreenAd(AdUnitNetwork network, string adUnitId, FillAnswer fill)
    {
        this.network = network;
        this.fill = fill;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public AdCreative Creative => fill.Creative;

    public event Action<AdValue>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentOpened;
    public event Action? FullScreenContentClosed;
    public event Action<AdError>? FullScreenContentFailed;

    public bool CanShowAd() => !shown && !destroyed;

    /// <summary>Drops the ad: it cannot be shown and reports no more events.</summary>
    public void Destroy() => destroyed = true;

    private protected void Present(Action<Reward>? onReward)
    {
        if (destroyed) return;
        if (shown)
        {
            network.Later(() => Raise(FullScreenContentFailed, new AdError(AdErrorCode.AlreadyShown, "The ad has already been shown.")));
            return;
        }
        shown = true;
        rewarded = onReward;
        if (fill.OpenError is { } error)
        {
            network.Later(() => Raise(FullScreenContentFailed, new AdError(AdErrorCode.OpenFailed, error)));
            return;
        }
        network.Screen.Show(fill.Creative, fill.Format, this);
    }

    void Raise(Action? e)
    {
        if (!destroyed && e != null) HouseAdWire.Deliver(e);
    }

    void Raise<T>(Action<T>? e, T value)
    {
        if (!destroyed && e != null) HouseAdWire.Deliver(() => e(value));
    }

    void IAdShowListener.Opened() => Raise(FullScreenContentOpened);

    void IAdShowListener.FailedToOpen(string error) =>
        Raise(FullScreenContentFailed, new AdError(AdErrorCode.OpenFailed, HouseAdWire.Clean(error)));

    void IAdShowListener.Impression()
    {
        network.Record(AdUnitId, clicked: false);
        Raise(ImpressionRecorded);
        Raise(Paid, new AdValue(fill.PaidValue, fill.PaidCurrency));
    }

    void IAdShowListener.Clicked()
    {
        network.Record(AdUnitId, clicked: true);
        Raise(Clicked);
    }

    void IAdShowListener.Rewarded()
    {
        if (rewarded is { } r && fill.Reward is { } reward) Raise(r, new Reward(reward.Type, reward.Amount));
        rewarded = null;
    }

    void IAdShowListener.Closed() => Raise(FullScreenContentClosed);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdUnitNetwork network, string adUnitId, FillAnswer fill) : base(network, adUnitId, fill) { }

    /// <summary>Shows the ad; <paramref name="rewardCallback"/> runs once the player has earned the reward.</summary>
    public void Show(Action<Reward> rewardCallback) => Present(rewardCallback);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdUnitNetwork network, string adUnitId, FillAnswer fill) : base(network, adUnitId, fill) { }

    public void Show() => Present(null);
}
