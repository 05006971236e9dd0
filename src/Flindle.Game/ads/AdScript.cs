using System.Collections;
using System.Globalization;
using Flindle.Engine;
using Flindle.Game.Ads;
using Flindle.Game.Ads.AdUnit;
using Flindle.Game.Ads.Placement;

namespace Flindle.Game;

/// <summary>The ad service: lives for the whole process, asks the backend once which ad network
/// to use, starts it and answers the scenes' three requests (is a rewarded ad ready, show an
/// interstitial, show a rewarded ad). It never tells a caller what became of a show: callers pay
/// their rewards when the player presses. It is also the placement network's listener.</summary>
public sealed class AdScript : Behaviour, IPlacementLoadListener, IPlacementShowListener
{
    public static AdScript? Instance;

    // the backend's address is known only once the built-in backend is up, so it is read when asked
    public string serverurl => saveload.serverLink + "adnet.php";
    public string adnetValue = "0";
    public int unitAdLoopTurn = 1;
    public bool isOffline = true;
    public string gameId = Settings.Get("AdGameId", "4815162");
    public string mySurfacingId = "rewardedVideo";
    public string surfacingId = "bannerPlacement";
    public bool testMode = Settings.Get("AdTestMode", "true").Trim().ToLowerInvariant() is not ("false" or "0");
    public string _adUnitId = "";
    public string RewardAdd = TestRewardedId;
    public string interstitialAdd = TestInterstitialId;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;

    static string TestRewardedId => Settings.Get("AdTestRewardedUnitId", AdUnitNetwork.TestRewardedAdUnitId);
    static string TestInterstitialId => Settings.Get("AdTestInterstitialUnitId", AdUnitNetwork.TestInterstitialAdUnitId);

    /// <summary>The interstitial requests carry this one sample keyword.</summary>
    public static string InterstitialKeyword => Settings.Get("AdInterstitialKeyword", "arena");

    public const float UnitAdPassSeconds = 5f;

    /// <summary>The readiness loop's count at which the ad-unit network is given up.</summary>
    public const int UnitAdLastTurn = 12;

    AdUnitNetwork? adUnits;
    PlacementNetwork? placements;

    /// <summary>When set, answers for the networks: whether a rewarded ad is ready, and the shows.</summary>
    public IAdStandIn? StandIn { get; set; }

    /// <summary>The clients, made when first used; they show their ads on the overlay.</summary>
    AdUnitNetwork AdUnits => adUnits ??= new AdUnitNetwork(
        testMode ? Settings.Get("AdTestApplicationId", AdUnitNetwork.TestApplicationId) : Settings.Get("AdApplicationId", "ca-app-pub-2718281828459045~1618033988"),
        Link(), Screen());

    PlacementNetwork Placements => placements ??= new PlacementNetwork(Link(), Screen());

    AdServerLink Link()
    {
        var time = Runtime.Time;
        return new AdServerLink
        {
            BaseUrl = () => saveload.serverLink,
            Clock = () => time.Now,
            TimeoutSeconds = Settings.GetFloat("AdTimeoutSeconds", (float)AdServerLink.DefaultTimeoutSeconds),
        };
    }

    // without an overlay (a scene built without one) every show fails to open
    static IAdScreen Screen() => AdOverlay.Instance ?? (IAdScreen)NoScreen.Instance;

    sealed class NoScreen : IAdScreen
    {
        public static readonly NoScreen Instance = new();
        public bool Busy => false;
        public void Show(AdCreative creative, AdFormat format, IAdShowListener listener) => listener.FailedToOpen("no ad overlay");
    }

    public override void Awake()
    {
        _adUnitId = gameId;
        if (Instance != null && Instance.SceneObject.Scene != null && !Instance.SceneObject.IsDestroyed)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad = true;
        unitAdLoopTurn = 1;
        isOffline = true;
        if (testMode)
        {
            RewardAdd = TestRewardedId;
            interstitialAdd = TestInterstitialId;
        }
        else
        {
            RewardAdd = Settings.Get("AdRewardedUnitId", "ca-app-pub-2718281828459045/3141592653");
            interstitialAdd = Settings.Get("AdInterstitialUnitId", "ca-app-pub-2718281828459045/1414213562");
        }
        StartRoutine(GetValueFromServerForAdNetwork());
    }

    public override void Update()
    {
        adUnits?.Pump();
        placements?.Pump();
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public IEnumerator GetValueFromServerForAdNetwork()
    {
        yield return Platform.BackendReady;
        var request = Http.Get(serverurl);
        yield return request;
        // a failed exchange has an empty body: no ads for this run
        if (request.Body.Length == 0) yield break;
        isOffline = false;
        if (request.Body is "0" or "1" or "2") adnetValue = request.Body;
        Log.Write(adnetValue);
        InitializeAdsAccordingtothevalue();
    }

    public void InitializeAdsAccordingtothevalue()
    {
        if (adnetValue == "0")
        {
            RrequestRewardAd();
            StartRoutine(InitializeUnitAds());
        }
        else if (adnetValue == "1")
        {
            InitializePlacementAds();
        }
    }

    /// <summary>Whether a rewarded ad can be offered now.</summary>
    public bool isAdLoaded()
    {
        if (StandIn != null) return StandIn.IsLoaded;
        return Ready(rewardedAd);
    }

    /// <summary>Whether an interstitial is ready; on the placement network, the same as a rewarded ad.</summary>
    public bool isinterLoaded() => Ready(interstitial);

    bool Ready(FullScreenAd? ad) => !isOffline && adnetValue switch
    {
        "0" => ad != null && ad.CanShowAd(),
        "1" => placements?.IsInitialized == true,
        _ => false,
    };

    /// <summary>Shows an interstitial on the network in use; on the placement network without
    /// asking whether it is ready.</summary>
    public void ShowIntertesialAdsSwitch()
    {
        if (StandIn != null)
        {
            StandIn.ShowInterstitial();
            return;
        }
        if (isOffline) return;
        if (adnetValue == "0") ShowInterstitial();
        else if (adnetValue == "1") Placements.Show(surfacingId);
    }

    /// <summary>Shows a rewarded ad on the network in use; nothing waits for it to finish.</summary>
    public void ShowRewardVideoAdsSwitch()
    {
        if (StandIn != null)
        {
            StandIn.Show();
            return;
        }
        if (isOffline) return;
        if (adnetValue == "0") ShowRewardedAds();
        else if (adnetValue == "1") ShowRewardedVideo();
    }

    // ---- the ad-unit network

    public void RrequestRewardAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        AdUnits.LoadRewarded(RewardAdd, new AdRequest(), (ad, error) =>
        {
            // a load error is silent: the readiness loop covers the first rewarded ad
            if (ad == null || error != null) return;
            rewardedAd = ad;
            RegisterEventHandlers(ad);
            RegisterReloadHandler(ad);
        });
    }

    void RequestInterstitial()
    {
        if (interstitial != null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        AdUnits.LoadInterstitial(interstitialAdd, new AdRequest().AddKeyword(InterstitialKeyword), (ad, error) =>
        {
            if (ad == null || error != null) return;
            interstitial = ad;
            RegisterEventHandlers(ad);
            RegisterReloadHandler(ad);
        });
    }

    /// <summary>Every 5 s until the first rewarded ad is ready, then asks for the interstitial;
    /// after 11 passes without one, moves to the placement network.</summary>
    IEnumerator InitializeUnitAds()
    {
        yield return Wait(UnitAdPassSeconds);
        if (rewardedAd != null && rewardedAd.CanShowAd())
        {
            RequestInterstitial();
        }
        else
        {
            unitAdLoopTurn++;
            if (unitAdLoopTurn >= UnitAdLastTurn)
            {
                adnetValue = "1";
                InitializeAdsAccordingtothevalue();
            }
            else
            {
                StartRoutine(InitializeUnitAds());
            }
        }
        Log.Write(unitAdLoopTurn.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowInterstitial()
    {
        if (interstitial != null && interstitial.CanShowAd()) interstitial.Show();
    }

    public void ShowRewardedAds()
    {
        if (rewardedAd != null && rewardedAd.CanShowAd())
            rewardedAd.Show(reward => Log.Write(string.Format(CultureInfo.InvariantCulture,
                "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount)));
    }

    void RegisterEventHandlers(InterstitialAd ad) => LogEvents(ad, "Interstitial");

    void RegisterEventHandlers(RewardedAd ad) => LogEvents(ad, "Rewarded");

    static void LogEvents(FullScreenAd ad, string kind)
    {
        ad.Paid += v => Log.Write(string.Format(CultureInfo.InvariantCulture, "{0} ad paid {1} {2}.", kind, v.Value, v.CurrencyCode));
        ad.ImpressionRecorded += () => Log.Write(kind + " ad recorded an impression.");
        ad.Clicked += () => Log.Write(kind + " ad was clicked.");
        ad.FullScreenContentOpened += () => Log.Write(kind + " ad full screen content opened.");
        ad.FullScreenContentClosed += () => Log.Write(kind + " ad full screen content closed.");
        ad.FullScreenContentFailed += e => LogOpenFailure(kind, e);
    }

    static void LogOpenFailure(string kind, AdError? e) =>
        Log.Error(kind + " ad failed to open full screen content with error : " + (e?.Message ?? ""));

    void RegisterReloadHandler(InterstitialAd ad) => ReloadAfterShow(ad, "Interstitial", RequestInterstitial);

    void RegisterReloadHandler(RewardedAd ad) => ReloadAfterShow(ad, "Rewarded", RrequestRewardAd);

    static void ReloadAfterShow(FullScreenAd ad, string kind, Action reload)
    {
        ad.FullScreenContentClosed += () =>
        {
            Log.Write(kind + " Ad full screen content closed.");
            reload();
        };
        ad.FullScreenContentFailed += e =>
        {
            LogOpenFailure(kind, e);
            reload();
        };
    }

    // ---- the placement network

    void InitializePlacementAds()
    {
        Placements.Initialize(_adUnitId, testMode);
        Placements.Load(_adUnitId, this);
    }

    public void ShowRewardedVideo()
    {
        if (placements?.IsInitialized == true) placements.Show(mySurfacingId);
        else Log.Write("Rewarded video is not ready at the moment! Please try again later!");
    }

    public void ShowInterstitialAd()
    {
        if (placements?.IsInitialized == true) placements.Show(gameId, this);
        else Log.Write("Interstitial ad not ready at the moment! Please try again later!");
    }

    public void OnPlacementAdsAdLoaded(string placementId) { }

    public void OnPlacementAdsFailedToLoad(string adUnitId, PlacementLoadError error, string message) =>
        Log.Write("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void OnPlacementAdsShowFailure(string adUnitId, PlacementShowError error, string message) =>
        Log.Write("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void OnPlacementAdsShowStart(string adUnitId) { }

    public void OnPlacementAdsShowClick(string adUnitId) { }

    public void OnPlacementAdsShowComplete(string adUnitId, PlacementShowCompletionState showCompletionState)
    {
        if (string.Equals(adUnitId, _adUnitId, StringComparison.Ordinal) && showCompletionState == PlacementShowCompletionState.Completed)
            Log.Write("Rewarded ad completed.");
    }
}
