/*
 * Runs the ad service against a backend on loopback and checks which ad network it settles on,
 * when ads become ready, what is logged and how ads are reloaded. ServiceRig starts the server,
 * points the game at it and only then loads the main menu, where the service asks for its answer.
 * From there the tests step frames through the rig, which notes when the answer arrived, and times
 * are measured from that moment. The log tail is a second source of evidence: the readiness loop
 * and the show events are read back from it.
 */
using Flindle.Engine;
using Flindle.Game.Ads;
using Flindle.Server;

namespace Flindle.Game.Tests;

/// <summary>The game with its main menu up, the ad service asking a real server on loopback.
/// Frames run on the scripted clock with a short real pause each, so loopback answers come in
/// about the frame they would in play.</summary>
sealed class ServiceRig : IAsyncDisposable
{
    public readonly GameHarness H = new();
    /// <summary>
    /// Null when the rig was started without an answer, which stands for a backend that can't be
    /// reached.
    /// </summary>
    public RunningServer? Server;

    /// <summary>The frame clock when the backend's answer was taken (the network's start).</summary>
    public double Started = double.NaN;

    const string Close = "Canvas/AdOverlay/CloseButton";

    /// <summary>
    /// The settings must be in place before the main menu loads, because the service reads its
    /// backend's answer once for the run. An empty answer still starts a server; a null one starts
    /// none.
    /// </summary>
    public static async Task<ServiceRig> StartAsync(string? answer = "0", AdNetworkSettings? adUnit = null, AdNetworkSettings? placement = null)
    {
        var rig = new ServiceRig();
        // the clock outruns real time here; a loopback answer slowed by a busy machine still counts
        Settings.Override("AdTimeoutSeconds", "120");
        if (answer != null)
        {
            // Port 0 lets the system pick a free port, so the host setting below can only be
            // written once the server is running.
            rig.Server = await FlindleServer.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(rig.H.DataDir, "server", "flindle-server.db"),
                Port = 0,
                Log = _ => { },
                AdNetwork = answer,
                AdUnitAds = adUnit ?? new(FillDelaySeconds: 1),
                PlacementAds = placement ?? new(FillDelaySeconds: 1),
            });
            Settings.Override("BackendHost", "127.0.0.1:" + rig.Server.Port);
        }
        rig.H.Load(FlindleGame.MainMenuScene);
        return rig;
    }

    public AdScript Ads => AdScript.Instance!;
    public double Now => H.Runtime.Time.Now;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            H.Step();
            // Taken in the first frame that sees the service online, so it is exact to about one
            // frame. It stays NaN if no answer comes, and frames stepped directly on H are not
            // watched.
            if (double.IsNaN(Started) && !Ads.isOffline) Started = Now;
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The limit counts seconds of the scripted clock, not real ones. The condition is tested
    /// before each step, so one that already holds costs no frame.
    /// </summary>
    public void StepUntil(Func<bool> condition, double maxSeconds = 90)
    {
        var until = Now + maxSeconds;
        while (!condition())
        {
            Assert.True(Now < until, "condition not met in time");
            Step();
        }
    }

    public void Seconds(double s) => Step((int)Math.Round(s * 60));

    /// <summary>The numbers the readiness loop wrote, after the backend's value.</summary>
    public static List<int> LoopTurns() => Log.Lines.SkipWhile(l => l != "0").Skip(1)
        .Where(l => l.All(char.IsDigit)).Select(int.Parse).ToList();

    /// <summary>The player waits the overlay's countdown out and taps its close button.</summary>
    public void WatchToTheEnd()
    {
        // The ad must already be up; this does not wait for it to open.
        Assert.True(AdOverlay.Instance!.Busy);
        // Twenty seconds is enough for either format, the rewarded countdown being the longer at
        // 15.
        StepUntil(() => H.Widget(Close).Visible, 20);
        H.Tap(Close);
        Assert.False(AdOverlay.Instance.Busy);
    }

    public async ValueTask DisposeAsync()
    {
        // Settings are shared by the whole process, so the long timeout would otherwise carry over
        // into later tests. The server is stopped before the harness is disposed of, as its
        // database lies in the harness's data directory.
        Settings.Override("AdTimeoutSeconds", null);
        if (Server != null) await Server.DisposeAsync();
        H.Dispose();
    }
}

public class AdServiceTests
{
    public static TheoryData<string, string?, string, bool, bool> Answers => new()
    {
        // case, adnet.php's answer (null: no server), state reached, offline, rewarded ad offered
        { "empty answer", "", "waiting", true, false },
        { "failed exchange", null, "waiting", true, false },
        { "0", "0", "ad-unit", false, true },
        { "1 and a line break", "1\n", "ad-unit", false, true },
        { "5", "5", "ad-unit", false, true },
        { "1", "1", "placement", false, true },
        { "2", "2", "no ads", false, false },
    };

    /// <summary>
    /// Each row is checked at three points: before any answer, four seconds in, and after a change
    /// of scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_backends_answer_picks_the_state_once_for_the_run(string name, string? answer, string state, bool offline, bool offered)
    {
        await using var rig = await ServiceRig.StartAsync(answer);
        var ads = rig.Ads;
        // before any answer: nothing is offered and the switches show nothing
        Assert.True(ads.isOffline);
        Assert.False(ads.isAdLoaded());
        ads.ShowRewardVideoAdsSwitch();
        ads.ShowIntertesialAdsSwitch();
        rig.Step();
        Assert.False(AdOverlay.Instance!.Busy);

        // Four seconds cover the exchange and the one-second fill delay, yet end before the
        // readiness loop's first turn at 5 s. That is why no interstitial is ready on the ad-unit
        // network here.
        rig.Seconds(4);
        Assert.True(offline == ads.isOffline, name);
        // "waiting" and "ad-unit" both read "0", so only isOffline tells them apart.
        Assert.Equal(state == "placement" ? "1" : state == "no ads" ? "2" : "0", ads.adnetValue);
        Assert.Equal(offered, ads.isAdLoaded());
        Assert.Equal(state == "placement", ads.isinterLoaded());

        ads.ShowRewardVideoAdsSwitch();
        if (offered)
        {
            rig.StepUntil(() => AdOverlay.Instance.Busy, 3);
            Assert.Equal("Rewarded video", ((Label)rig.H.Widget("Canvas/AdOverlay/Kind")).Text);
            rig.WatchToTheEnd();
        }
        else
        {
            // With the rewarded switch already pressed above, both switches have now been tried
            // and neither may open the overlay.
            ads.ShowIntertesialAdsSwitch();
            rig.Seconds(2);
            Assert.False(AdOverlay.Instance.Busy);
            Assert.Null(ads.rewardedAd);
        }
        // the answer is asked for once: a later scene's service gives way to this one
        rig.H.Load(FlindleGame.ShopScene);
        rig.Seconds(1);
        Assert.Same(ads, AdScript.Instance);
        Assert.Equal(offline, ads.isOffline);
    }

    /// <summary>
    /// A fill rate of 0 means no ad ever comes in, so the loop runs its full course: eleven turns
    /// five seconds apart, numbered 2 to 12, end at 11 * 5 = 55 s.
    /// </summary>
    [Fact]
    public async Task With_no_rewarded_ad_the_loop_counts_2_to_12_and_moves_to_the_placement_network_at_55_s()
    {
        await using var rig = await ServiceRig.StartAsync(adUnit: new(FillRate: 0));
        rig.StepUntil(() => rig.Ads.adnetValue == "1");
        // One frame is about 0.017 s, so the range allows roughly one frame early and three late.
        Assert.InRange(rig.Now - rig.Started, 55 - 0.02, 55 + 0.05);
        Assert.Equal(Enumerable.Range(2, 11), ServiceRig.LoopTurns());
        Assert.False(rig.Ads.isOffline);

        // the offer appears as soon as the placement network has answered its initialisation
        rig.StepUntil(() => rig.Ads.isAdLoaded(), 5);
        // Ten seconds would hold two more turns, so an unchanged list shows that the loop has
        // stopped.
        rig.Seconds(10);
        Assert.Equal(Enumerable.Range(2, 11), ServiceRig.LoopTurns());
        rig.Ads.ShowRewardVideoAdsSwitch();
        rig.StepUntil(() => AdOverlay.Instance!.Busy, 5);
        rig.WatchToTheEnd();
        // The server hears of the show over the network, so its counter is waited for.
        rig.StepUntil(() => rig.Server!.Counters.AdsShown == 1, 5);
    }

    /// <summary>
    /// The loop looks only every five seconds. An ad that arrives at 12 s is offered at once, but
    /// the loop notices it at 15 s, and only then is the interstitial asked for.
    /// </summary>
    [Fact]
    public async Task A_rewarded_ad_ready_at_12_s_ends_the_loop_at_15_s_with_the_interstitial_asked()
    {
        await using var rig = await ServiceRig.StartAsync(adUnit: new(FillDelaySeconds: 12));
        rig.StepUntil(() => !double.IsNaN(rig.Started));
        rig.StepUntil(() => rig.Ads.isAdLoaded(), 20);
        Assert.InRange(rig.Now - rig.Started, 12, 12.5);
        // The turns at 5 s and 10 s found no ad and moved the count on.
        Assert.Equal([2, 3], ServiceRig.LoopTurns());
        Assert.Null(rig.Ads.interstitial);

        rig.StepUntil(() => ServiceRig.LoopTurns().Count == 3, 5);
        Assert.InRange(rig.Now - rig.Started, 15 - 0.02, 15 + 0.05);
        // The turn at 15 s finds the ad and writes 3 again, because the count moves only when
        // nothing is ready.
        Assert.Equal([2, 3, 3], ServiceRig.LoopTurns());
        // the interstitial is on its way (12 s too) and the loop has ended
        rig.StepUntil(() => rig.Ads.isinterLoaded(), 15);
        // Long enough for four more turns, had the loop still been running.
        rig.Seconds(20);
        Assert.Equal([2, 3, 3], ServiceRig.LoopTurns());
        Assert.Equal("0", rig.Ads.adnetValue);
    }

    [Fact]
    public async Task Shows_log_their_events_and_each_ad_is_loaded_again_after_its_close()
    {
        await using var rig = await ServiceRig.StartAsync(adUnit: new(FillDelaySeconds: 2));
        var ads = rig.Ads;
        // The interstitial is requested only after the loop has seen a rewarded ad, so once it is
        // ready both are: about 5 s for the turn plus 2 s to fill.
        rig.StepUntil(() => ads.isinterLoaded(), 20);
        // Drops the start-up lines, leaving only what the shows write.
        Log.ClearTail();

        var first = ads.rewardedAd!;
        ads.ShowRewardVideoAdsSwitch();
        // Checked before any frame has run: the offer is withdrawn by the press itself, not by the
        // ad opening.
        Assert.False(ads.isAdLoaded());
        // a second press while the first ad is up is ignored
        ads.ShowRewardVideoAdsSwitch();
        rig.Step(2);
        rig.WatchToTheEnd();
        // The close is logged twice, by lines that differ only in "ad" and "Ad". Both are
        // expected, and so is the order.
        Assert.Equal([
            "Rewarded ad full screen content opened.",
            "Rewarded ad recorded an impression.",
            "Rewarded ad paid 0 USD.",
            "Rewarded ad rewarded the user. Type: vessit, amount: 1.",
            "Rewarded ad full screen content closed.",
            "Rewarded Ad full screen content closed.",
        ], Log.Lines.Where(l => l.StartsWith("Rewarded", StringComparison.Ordinal)));
        Assert.Empty(Log.ErrorLines);

        // the reload: nothing to offer until it has come in, then a fresh ad
        Assert.False(ads.isAdLoaded());
        Assert.Null(ads.rewardedAd);
        // Half a second is well inside the two-second fill delay, so the replacement can't have
        // arrived yet.
        rig.Step(30);
        Assert.False(ads.isAdLoaded());
        rig.StepUntil(() => ads.isAdLoaded(), 5);
        Assert.NotSame(first, ads.rewardedAd);
        // An ad can be shown once; the old object stays spent after its replacement is in.
        Assert.False(first.CanShowAd());

        ads.ShowIntertesialAdsSwitch();
        Assert.False(ads.isinterLoaded());
        rig.Step(2);
        Assert.Equal("Sponsored", ((Label)rig.H.Widget("Canvas/AdOverlay/Kind")).Text);
        rig.WatchToTheEnd();
        Assert.Equal([
            "Interstitial ad full screen content opened.",
            "Interstitial ad recorded an impression.",
            "Interstitial ad paid 0 USD.",
            "Interstitial ad full screen content closed.",
            "Interstitial Ad full screen content closed.",
        ], Log.Lines.Where(l => l.StartsWith("Interstitial", StringComparison.OrdinalIgnoreCase)));
        rig.StepUntil(() => ads.isinterLoaded(), 5);
        // One rewarded ad and one interstitial make two.
        rig.StepUntil(() => rig.Server!.Counters.AdsShown == 2, 5);
    }

    [Fact]
    public async Task A_failed_open_writes_two_error_lines_and_loads_the_ad_again()
    {
        await using var rig = await ServiceRig.StartAsync(adUnit: new(FillDelaySeconds: 1, OpenError: "The overlay is broken."));
        var ads = rig.Ads;
        rig.StepUntil(() => ads.isAdLoaded(), 10);
        var first = ads.rewardedAd;
        ads.ShowRewardVideoAdsSwitch();
        rig.Step();
        Assert.False(AdOverlay.Instance!.Busy);
        var line = "Rewarded ad failed to open full screen content with error : The overlay is broken.";
        // The same message is written twice as an error. Error lines also appear in the general
        // log, hence the count of two there as well.
        Assert.Equal([line, line], Log.ErrorLines);
        Assert.Equal(2, Log.Lines.Count(l => l == line));
        rig.StepUntil(() => ads.isAdLoaded(), 5);
        // A failed open uses the ad up just as a close does, so a new object must take its place.
        Assert.NotSame(first, ads.rewardedAd);
    }

    [Fact]
    public async Task A_load_error_is_silent_on_the_ad_unit_network_and_an_information_line_on_the_placement_network()
    {
        // The ad-unit error leaves the service without an ad until it falls back at 55 s, so one
        // run exercises the errors of both networks.
        await using var rig = await ServiceRig.StartAsync(
            adUnit: new(LoadError: "No house ads today."),
            placement: new(FillDelaySeconds: 1, LoadError: "Closed for the day."));
        var ads = rig.Ads;
        rig.StepUntil(() => !double.IsNaN(rig.Started));
        // before the fallback the placement network has not started: nothing to show yet
        ads.ShowRewardedVideo();
        ads.ShowInterstitialAd();
        Assert.Contains("Rewarded video is not ready at the moment! Please try again later!", Log.Lines);
        Assert.Contains("Interstitial ad not ready at the moment! Please try again later!", Log.Lines);

        rig.StepUntil(() => ads.adnetValue == "1");
        Assert.DoesNotContain(Log.Lines, l => l.Contains("No house ads today."));
        rig.StepUntil(() => Log.Lines.Any(l => l.StartsWith("Error loading", StringComparison.Ordinal)), 5);
        // Single also proves that the line was written just once.
        Assert.Equal("Error loading Ad Unit 4815162: Internal - Closed for the day.", Log.Lines.Single(l => l.StartsWith("Error loading", StringComparison.Ordinal)));
        Assert.Empty(Log.ErrorLines);
        // the network is up, so a rewarded ad counts as ready whatever it can fill
        Assert.True(ads.isAdLoaded());

        ads.ShowInterstitialAd();
        rig.StepUntil(() => Log.Lines.Any(l => l.StartsWith("Error showing", StringComparison.Ordinal)), 5);
        Assert.Equal("Error showing Ad Unit 4815162: NotReady - Closed for the day.", Log.Lines.Single(l => l.StartsWith("Error showing", StringComparison.Ordinal)));
        Assert.False(AdOverlay.Instance!.Busy);
    }

    [Fact]
    public async Task A_listener_show_of_the_game_id_placement_logs_its_completion_and_nothing_else_does()
    {
        // The answer "1" selects the placement network at once, with no 55-second wait.
        await using var rig = await ServiceRig.StartAsync("1");
        var ads = rig.Ads;
        rig.StepUntil(() => ads.isAdLoaded(), 10);
        ads.ShowInterstitialAd();
        rig.StepUntil(() => AdOverlay.Instance!.Busy, 5);
        rig.WatchToTheEnd();
        rig.Step(2);
        Assert.Single(Log.Lines, "Rewarded ad completed.");

        // Three calls that must log nothing: another placement's id, the right id with a skipped
        // show, and a null id. The count below therefore stays at the one line from the real show.
        ads.OnPlacementAdsShowComplete("rewardedVideo", Ads.Placement.PlacementShowCompletionState.Completed);
        ads.OnPlacementAdsShowComplete("4815162", Ads.Placement.PlacementShowCompletionState.Skipped);
        ads.OnPlacementAdsShowComplete(null!, Ads.Placement.PlacementShowCompletionState.Completed);
        Assert.Single(Log.Lines, "Rewarded ad completed.");
    }

    [Fact]
    public async Task A_second_service_destroys_itself_and_the_first_keeps_its_ads()
    {
        await using var rig = await ServiceRig.StartAsync();
        var ads = rig.Ads;
        rig.StepUntil(() => ads.isAdLoaded(), 10);
        var loaded = ads.rewardedAd;
        // Coming back to the main menu brings up the scene that first created the service, with
        // that service still alive.
        rig.H.Load(FlindleGame.LevelMapScene);
        rig.H.Load(FlindleGame.MainMenuScene);
        rig.Step();
        Assert.Same(ads, AdScript.Instance);
        Assert.Same(loaded, ads.rewardedAd);
        Assert.Single(rig.H.Scene.AllObjects(), o => o.GetComponent<AdScript>() != null && !o.IsDestroyed);
        // The backend's answer is logged when it is taken, so a single "0" shows that it was not
        // taken again.
        Assert.Single(Log.Lines, "0");
    }
}
