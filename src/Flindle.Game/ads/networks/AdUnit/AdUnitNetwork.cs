using System.Text.RegularExpressions;

namespace Flindle.Game.Ads.AdUnit;

/// <summary>The ad-unit network's client: loads rewarded and interstitial ads by ad-unit id from
/// the house ad server and shows them on the ad screen. Nothing here blocks: a load completes on
/// a later <see cref="Pump"/>, which the owner calls once a frame on the main thread, and every
/// callback runs there. A load never throws: a malformed id, a server that is down, slow or
/// answers nonsense all end in a load error.</summary>
public sealed partial class AdUnitNetwork
{
    /// <summary>The network's published test ids: test ads, served by every house ad server.</summary>
    public const string TestApplicationId = "ca-app-pub-0000000000000000~0000000000";
    public const string TestRewardedAdUnitId = "ca-app-pub-0000000000000000/1000000001";
    public const string TestInterstitialAdUnitId = "ca-app-pub-0000000000000000/1000000002";

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex AdUnitIdForm();

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex ApplicationIdForm();

    public static bool IsAdUnitId(string? id) => id != null && AdUnitIdForm().IsMatch(id);

    public static bool IsApplicationId(string? id) => id != null && ApplicationIdForm().IsMatch(id);

    readonly string applicationId;
    readonly AdServerLink link;
    readonly List<(PendingFill Fill, Action<LoadResult> Done)> loads = new();
    readonly CallbackQueue later = new();

    public AdUnitNetwork(string applicationId, AdServerLink link, IAdScreen screen)
    {
        this.applicationId = applicationId;
        this.link = link;
        Screen = screen;
    }

    internal IAdScreen Screen { get; }

    /// <summary>The client's own fill settings ("AdUnit" + FillDelay, FillRate, LoadError, OpenError by default).</summary>
    public AdNetworkOverrides Overrides { get; set; } = AdNetworkOverrides.FromSettings("AdUnit");

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> completed) =>
        Load(adUnitId, request, "rewarded", f => new RewardedAd(this, adUnitId, f), completed);

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> completed) =>
        Load(adUnitId, request, "interstitial", f => new InterstitialAd(this, adUnitId, f), completed);

    void Load<T>(string adUnitId, AdRequest request, string format, Func<FillAnswer, T> make, Action<T?, AdError?> completed) where T : FullScreenAd
    {
        var expected = format == "rewarded" ? AdFormat.Rewarded : AdFormat.Interstitial;
        void Done(LoadResult r)
        {
            if (r.Fill is { } f && f.Format == expected)
                completed(make(f), null);
            else
                completed(null, r.Fill != null ? new AdError(AdErrorCode.ServerError, "The ad server sent an ad of another format.") : ErrorOf(r));
        }

        string? problem = !IsApplicationId(applicationId) ? "The application id is malformed."
            : !IsAdUnitId(adUnitId) ? "The ad-unit id is malformed."
            : !request.IsValid ? "The ad request's keywords are malformed."
            : null;
        if (problem != null || loads.Count >= HouseAdWire.MaxPendingLoads)
        {
            loads.Add((new PendingFill(link, problem == null ? HouseAdWire.TooManyLoads : LoadResult.Failed(LoadFailure.Invalid, problem)), Done));
            return;
        }
        var fields = new List<KeyValuePair<string, string>>
        {
            new("network", "adunit"),
            new("app", applicationId),
            new("unit", adUnitId),
            new("format", format),
        };
        if (request.Keywords.Count > 0) fields.Add(new("keywords", string.Join(",", request.Keywords)));
        loads.Add((new PendingFill(link, fields, Overrides), Done));
    }

    static AdError ErrorOf(LoadResult r) => new(r.Failure switch
    {
        LoadFailure.Invalid or LoadFailure.NotInitialized or LoadFailure.Refused => AdErrorCode.InvalidRequest,
        LoadFailure.NoFill => AdErrorCode.NoFill,
        LoadFailure.Unreachable or LoadFailure.Unreadable => AdErrorCode.NetworkError,
        LoadFailure.Timeout => AdErrorCode.Timeout,
        _ => AdErrorCode.ServerError,
    }, r.Message);

    /// <summary>Completes the loads that are due and runs the callbacks left for this frame.</summary>
    public void Pump()
    {
        for (var i = 0; i < loads.Count;)
        {
            var (fill, done) = loads[i];
            if (fill.Poll() is not { } result)
            {
                i++;
                continue;
            }
            loads.RemoveAt(i);
            HouseAdWire.Deliver(() => done(result));
        }
        later.Drain();
    }

    internal void Later(Action callback) => later.Post(callback);

    internal void Record(string adUnitId, bool clicked) =>
        HouseAdWire.Record(link, [new("network", "adunit"), new("unit", adUnitId)], clicked);
}
