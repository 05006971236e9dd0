using System.Text.RegularExpressions;

namespace Flindle.Game.Ads.Placement;

public enum PlacementLoadError { NotInitialized, InvalidArgument, NoFill, NoConnection, Timeout, Internal }

public enum PlacementShowError { NotInitialized, NotReady, InvalidArgument, NoConnection, AlreadyShowing, OpenFailed }

/// <summary>How a show ended: watched to the end, closed before a rewarded ad's reward, or neither.</summary>
public enum PlacementShowCompletionState { Completed, Skipped, Unknown }

public interface IPlacementLoadListener
{
    void OnPlacementAdsAdLoaded(string placementId);
    void OnPlacementAdsFailedToLoad(string placementId, PlacementLoadError error, string message);
}

public interface IPlacementShowListener
{
    void OnPlacementAdsShowFailure(string placementId, PlacementShowError error, string message);
    void OnPlacementAdsShowStart(string placementId);
    void OnPlacementAdsShowClick(string placementId);
    void OnPlacementAdsShowComplete(string placementId, PlacementShowCompletionState state);
}

/// <summary>The placement network's client: initialised once with a game id, it loads and shows
/// ads by placement id from the house ad server, on the ad screen. A placement that was loaded
/// shows at once and must be loaded again; one that was not is fetched when it is shown. Loads
/// asked for before the initialisation has answered wait for it. Nothing blocks: results come
/// on a later <see cref="Pump"/>, called once a frame on the main thread, and never as an
/// exception.</summary>
public sealed partial class PlacementNetwork
{
    [GeneratedRegex(@"^[0-9]{7}$", RegexOptions.CultureInvariant)]
    private static partial Regex GameIdForm();

    [GeneratedRegex(@"^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex PlacementIdForm();

    public static bool IsGameId(string? id) => id != null && GameIdForm().IsMatch(id);

    public static bool IsPlacementId(string? id) => id != null && PlacementIdForm().IsMatch(id);

    enum Init { NotStarted, Pending, Done, Failed }

    readonly AdServerLink link;
    readonly IAdScreen screen;
    readonly CallbackQueue later = new();
    readonly List<(string Placement, PendingFill? Fill, Action<LoadResult> Done)> loads = new();
    readonly Dictionary<string, FillAnswer> loaded = new(StringComparer.Ordinal);
    ServerExchange? initExchange;
    Init init;
    string gameId = "";
    bool testMode;
    double retryAt = double.PositiveInfinity;

    /// <summary>An initialisation the server could not be asked (down, silent) is asked again after this long.</summary>
    public const double InitRetrySeconds = 10;

    public PlacementNetwork(AdServerLink link, IAdScreen screen)
    {
        this.link = link;
        this.screen = screen;
    }

    /// <summary>The client's own fill settings ("Placement" + FillDelay, FillRate, LoadError, OpenError by default).</summary>
    public AdNetworkOverrides Overrides { get; set; } = AdNetworkOverrides.FromSettings("Placement");

    public bool IsInitialized => init == Init.Done;

    /// <summary>Starts the initialisation; again after one that failed, otherwise ignored. One
    /// that could not reach the server is retried by itself every <see cref="InitRetrySeconds"/>;
    /// one the server refused (an unknown game) is not.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (init is Init.Pending or Init.Done) return;
        this.gameId = gameId;
        this.testMode = testMode;
        retryAt = double.PositiveInfinity;
        if (!IsGameId(gameId))
        {
            init = Init.Failed;
            return;
        }
        init = Init.Pending;
        initExchange = new ServerExchange(link, "adinit.php", [new("game", gameId), new("test", testMode ? "1" : "0")]);
    }

    public void Load(string placementId, IPlacementLoadListener listener) => Fetch(placementId, r =>
    {
        if (r.Fill is { } f)
        {
            loaded[placementId] = f;
            listener.OnPlacementAdsAdLoaded(placementId);
        }
        else
        {
            listener.OnPlacementAdsFailedToLoad(placementId, LoadErrorOf(r), r.Message);
        }
    });

    /// <summary>Shows the placement; without a listener nobody hears how it went.</summary>
    public void Show(string placementId, IPlacementShowListener? listener = null)
    {
        void Fail(PlacementShowError e, string message) { if (listener != null) listener.OnPlacementAdsShowFailure(placementId, e, message); }

        if (!IsPlacementId(placementId))
        {
            later.Post(() => Fail(PlacementShowError.InvalidArgument, "The placement id is malformed."));
            return;
        }
        if (!IsInitialized)
        {
            later.Post(() => Fail(PlacementShowError.NotInitialized, "The network is not initialised."));
            return;
        }
        if (loaded.Remove(placementId, out var ready))
        {
            later.Post(() => Present(placementId, ready, listener, Fail));
            return;
        }
        Fetch(placementId, r =>
        {
            if (r.Fill is { } f) Present(placementId, f, listener, Fail);
            else Fail(r.Failure is LoadFailure.Unreachable or LoadFailure.Timeout or LoadFailure.Unreadable ? PlacementShowError.NoConnection : PlacementShowError.NotReady, r.Message);
        });
    }

    void Present(string placementId, FillAnswer fill, IPlacementShowListener? listener, Action<PlacementShowError, string> fail)
    {
        if (fill.OpenError is { } error) fail(PlacementShowError.OpenFailed, error);
        else if (screen.Busy) fail(PlacementShowError.AlreadyShowing, "Another ad is showing.");
        else screen.Show(fill.Creative, fill.Format, new Showing(this, placementId, fill.Format, listener));
    }

    /// <summary>Queues a load of the placement; it is sent once the initialisation has answered.</summary>
    void Fetch(string placementId, Action<LoadResult> done)
    {
        var problem = !IsPlacementId(placementId) ? LoadResult.Failed(LoadFailure.Invalid, "The placement id is malformed.")
            : init is Init.NotStarted or Init.Failed ? NotInitialized
            : loads.Count >= HouseAdWire.MaxPendingLoads ? HouseAdWire.TooManyLoads
            : null;
        loads.Add((placementId, problem == null ? null : new PendingFill(link, problem), done));
    }

    static readonly LoadResult NotInitialized = LoadResult.Failed(LoadFailure.NotInitialized, "The network is not initialised.");

    static PlacementLoadError LoadErrorOf(LoadResult r) => r.Failure switch
    {
        LoadFailure.NotInitialized => PlacementLoadError.NotInitialized,
        LoadFailure.Invalid or LoadFailure.Refused => PlacementLoadError.InvalidArgument,
        LoadFailure.NoFill => PlacementLoadError.NoFill,
        LoadFailure.Unreachable or LoadFailure.Unreadable => PlacementLoadError.NoConnection,
        LoadFailure.Timeout => PlacementLoadError.Timeout,
        _ => PlacementLoadError.Internal,
    };

    /// <summary>Moves the initialisation and the loads on, and runs the callbacks left for this frame.</summary>
    public void Pump()
    {
        if (init == Init.Pending && initExchange!.Poll())
        {
            init = HouseAdWire.ReadInitialized(initExchange) ? Init.Done : Init.Failed;
            if (init == Init.Failed && (initExchange.TimedOut || initExchange.Status == 0)) retryAt = link.Clock() + InitRetrySeconds;
            initExchange = null;
        }
        else if (init == Init.Failed && link.Clock() >= retryAt)
        {
            Initialize(gameId, testMode);
        }
        for (var i = 0; i < loads.Count;)
        {
            var (placement, fill, done) = loads[i];
            if (fill == null)
            {
                if (init == Init.Pending) { i++; continue; }
                fill = init == Init.Done ? new PendingFill(link, Fields(placement), Overrides) : new PendingFill(link, NotInitialized);
                loads[i] = (placement, fill, done);
            }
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

    KeyValuePair<string, string>[] Fields(string placementId) =>
        [new("network", "placement"), new("game", gameId), new("unit", placementId)];

    /// <summary>One show on the ad screen, told to the show listener and the server.</summary>
    sealed class Showing(PlacementNetwork network, string placementId, AdFormat format, IPlacementShowListener? listener) : IAdShowListener
    {
        bool impression, rewarded;

        void Tell(Action<IPlacementShowListener> call)
        {
            if (listener != null) HouseAdWire.Deliver(() => call(listener));
        }

        public void Opened() => Tell(l => l.OnPlacementAdsShowStart(placementId));

        public void FailedToOpen(string error) =>
            Tell(l => l.OnPlacementAdsShowFailure(placementId, PlacementShowError.OpenFailed, HouseAdWire.Clean(error)));

        public void Impression()
        {
            impression = true;
            HouseAdWire.Record(network.link, network.Fields(placementId), clicked: false);
        }

        public void Clicked()
        {
            HouseAdWire.Record(network.link, network.Fields(placementId), clicked: true);
            Tell(l => l.OnPlacementAdsShowClick(placementId));
        }

        public void Rewarded() => rewarded = true;

        public void Closed()
        {
            var state = !impression ? PlacementShowCompletionState.Unknown
                : format == AdFormat.Interstitial || rewarded ? PlacementShowCompletionState.Completed
                : PlacementShowCompletionState.Skipped;
            Tell(l => l.OnPlacementAdsShowComplete(placementId, state));
        }
    }
}
