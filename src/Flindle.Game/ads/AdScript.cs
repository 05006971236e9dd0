using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The ad service: lives for the whole process and asks the backend once which ad
/// network to use (the networks themselves come later; for now the answer is logged).</summary>
public sealed class AdScript : Behaviour
{
    public static AdScript? Instance;

    /// <summary>The backend's answer: null until it came, "" when the backend was unreachable.</summary>
    public string? AdNetworkValue { get; private set; }

    public static string serverurl => saveload.serverLink + "adnet.php";

    /// <summary>When set, answers for the networks: whether a rewarded ad is ready, and the shows.</summary>
    public Ads.IAdStandIn? StandIn { get; set; }

    /// <summary>Whether a rewarded ad can be offered now.</summary>
    public bool isAdLoaded() => StandIn?.IsLoaded ?? false;

    /// <summary>Shows a rewarded ad on the active network; nothing waits for it to finish.</summary>
    public void ShowRewardVideoAdsSwitch()
    {
        if (StandIn != null)
        {
            StandIn.Show();
            return;
        }
        Log.Write("ShowRewardVideoAdsSwitch: no ad network is running");
    }

    /// <summary>Shows an interstitial on the active network, ready or not.</summary>
    public void ShowIntertesialAdsSwitch()
    {
        if (StandIn != null)
        {
            StandIn.ShowInterstitial();
            return;
        }
        Log.Write("ShowIntertesialAdsSwitch: no ad network is running");
    }

    public override void Awake()
    {
        if (Instance != null && Instance.SceneObject.Scene != null && !Instance.SceneObject.IsDestroyed)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad = true;
        StartRoutine(GetValueFromServerForAdNetwork());
    }

    public IEnumerator GetValueFromServerForAdNetwork()
    {
        yield return Platform.BackendReady;
        var request = Http.Get(serverurl);
        yield return request;
        AdNetworkValue = request.Body.Trim();
        Log.Write("ad network value: " + (AdNetworkValue.Length == 0 ? "(none: ads are off for this run)" : AdNetworkValue));
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
