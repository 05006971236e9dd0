/*
 * Runs the two ad networks, AdUnitNetwork and PlacementNetwork, against a real FlindleServer on
 * loopback and against servers that refuse, stay silent or answer badly. AdRig holds the server,
 * the link that both networks send through and a frame clock that its helpers move. A test asks
 * for a load or a show, pumps the network frame by frame until an answer is heard, and compares
 * what was heard. ScriptedScreen keeps the listener of each show, through which the test plays the
 * ad's events.
 */
using System.Net;
using System.Net.Sockets;
using Flindle.Engine;
using Flindle.Game.Ads;
using Flindle.Game.Ads.AdUnit;
using Flindle.Game.Ads.Placement;
using Flindle.Server;

namespace Flindle.Game.Tests;

/// <summary>An ad screen that plays each shown ad from the test's script, and can be held busy.</summary>
sealed class ScriptedScreen : IAdScreen
{
    public readonly List<(AdCreative Creative, AdFormat Format, IAdShowListener Listener)> Shows = new();
    public bool Busy { get; set; }

    public void Show(AdCreative creative, AdFormat format, IAdShowListener listener)
    {
        // A busy screen refuses inside the call itself and records nothing, so a refused show
        // leaves Shows as it was.
        if (Busy)
        {
            listener.FailedToOpen("The ad screen is busy.");
            return;
        }
        Shows.Add((creative, format, listener));
    }

    /// <summary>The player watches the last shown ad to its end, tapping its creative first when asked to.</summary>
    public void WatchLast(bool click = false, bool toTheEnd = true)
    {
        // Plays the events in a fixed order: opened, impression, click, reward, closed. The reward
        // has to come before the close, since a rewarded ad closed without one counts as skipped.
        // An interstitial gets no reward even when watched to its end.
        var (_, format, l) = Shows[^1];
        l.Opened();
        l.Impression();
        if (click) l.Clicked();
        if (toTheEnd && format == AdFormat.Rewarded) l.Rewarded();
        l.Closed();
    }
}

/// <summary>A real house ad server on loopback, a frame clock the test moves, and a client link to it.</summary>
sealed class AdRig : IAsyncDisposable
{
    public const double Frame = 1 / 60.0;
    public RunningServer? Server;
    public double Now;
    /// <summary>
    /// Goes up each time the link asks for its base address. Tests read it as the number of
    /// requests that got as far as being sent, so zero means the client refused on its own.
    /// </summary>
    public int SendsAsked;
    public readonly ScriptedScreen Screen = new();
    public AdServerLink Link = null!;
    public readonly List<string> Heard = new();
    public readonly string Dir = Directory.CreateTempSubdirectory("flindle-ads-").FullName;
    /// <summary>
    /// Taken while the rig is built, which StartAsync does before its first await, so it is the
    /// thread that called StartAsync.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;

    /// <summary>The frame clock runs far ahead of real time here (a frame a millisecond), so the
    /// time-out is long enough that a loopback answer slowed by a busy machine still comes in
    /// time; the fault tests that want the real time-out ask for it.</summary>
    public static async Task<AdRig> StartAsync(AdNetworkSettings? adUnit = null, AdNetworkSettings? placement = null, string? baseUrl = null,
        double timeoutSeconds = 120)
    {
        var rig = new AdRig();
        if (baseUrl == null)
        {
            // Port 0 lets the system choose a free port, so rigs can run side by side; the address
            // is read back from the running server. A caller that passes a base address gets no
            // server, and Server stays null.
            rig.Server = await FlindleServer.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(rig.Dir, "server.db"),
                Port = 0,
                Log = _ => { },
                AdUnitAds = adUnit ?? new(FillDelaySeconds: 0.5),
                PlacementAds = placement ?? new(FillDelaySeconds: 0.5),
            });
            baseUrl = rig.Server.BaseAddress.ToString();
        }
        // The lambdas read the rig at each call, so the link follows Now as the test moves it.
        // Ready hands out something already done, so the link has nothing to wait for before it
        // sends.
        rig.Link = new AdServerLink
        {
            BaseUrl = () => { rig.SendsAsked++; return baseUrl; },
            Clock = () => rig.Now,
            Ready = () => new Done(),
            TimeoutSeconds = timeoutSeconds,
        };
        return rig;
    }

    sealed class Done : IPending
    {
        public bool IsDone => true;
    }

    /// <summary>Writes what a callback heard, checking it came on the test's (main) thread.</summary>
    public void Hear(string what)
    {
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        Heard.Add(what);
    }

    /// <summary>Frames of the clock, pumping the network each, until the condition holds.</summary>
    public void StepUntil(Action pump, Func<bool> condition, double maxSeconds = 180)
    {
        // The limit is counted on the frame clock, not in real time: 180 seconds are about 10800
        // frames, each with a sleep of at least a millisecond. The condition is tested before the
        // first frame, so one that already holds pumps nothing.
        var until = Now + maxSeconds;
        while (!condition())
        {
            Assert.True(Now < until, "condition not met in time");
            Now += Frame;
            pump();
            // Gives the loopback server real time to answer while the frame clock runs ahead.
            Thread.Sleep(1);
        }
    }

    public void Steps(Action pump, double seconds)
    {
        for (var until = Now + seconds; Now < until; Now += Frame)
        {
            pump();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, because its database lies in the directory deleted next. A file
        // still in use there does not fail the test.
        if (Server != null) await Server.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class AdUnitNetworkTests
{
    /// <summary>
    /// Overrides are set to None so that the process-wide client settings cannot change what a test
    /// sees; a test that needs some sets them afterwards.
    /// </summary>
    static AdUnitNetwork Network(AdRig rig, string app = AdUnitNetwork.TestApplicationId) =>
        new(app, rig.Link, rig.Screen) { Overrides = AdNetworkOverrides.None };

    /// <summary>
    /// Asks for a rewarded ad and pumps until the callback has run. The result is a nullable pair,
    /// so "not answered yet" differs from an answer. "loaded" is heard for a failed load as well,
    /// since it marks the callback and not its success.
    /// </summary>
    static (RewardedAd? Ad, AdError? Error) LoadRewarded(AdRig rig, AdUnitNetwork n, string unit = AdUnitNetwork.TestRewardedAdUnitId, AdRequest? request = null)
    {
        (RewardedAd?, AdError?)? result = null;
        n.LoadRewarded(unit, request ?? new AdRequest(), (ad, e) => { rig.Hear("loaded"); result = (ad, e); });
        rig.StepUntil(n.Pump, () => result != null);
        return result!.Value;
    }

    /// <summary>
    /// Every event goes into the rig's one list, so a test can check the order between different
    /// events and not only that each came.
    /// </summary>
    static void Listen(AdRig rig, FullScreenAd ad)
    {
        ad.FullScreenContentOpened += () => rig.Hear("opened");
        ad.ImpressionRecorded += () => rig.Hear("impression");
        ad.Paid += v => rig.Hear($"paid {v.Value} {v.CurrencyCode}");
        ad.Clicked += () => rig.Hear("clicked");
        ad.FullScreenContentClosed += () => rig.Hear("closed");
        ad.FullScreenContentFailed += e => rig.Hear("failed: " + e.Message);
    }

    /// <summary>
    /// Follows one ad from load to close, then shows it again. The fill delay is set on the server
    /// but measured on the client's frame clock, so the load may not be answered before three
    /// seconds of frames have passed.
    /// </summary>
    [Fact]
    public async Task A_rewarded_fill_shows_once_with_its_events_in_order_and_the_server_counts_it()
    {
        await using var rig = await AdRig.StartAsync(adUnit: new(FillDelaySeconds: 3));
        var n = Network(rig);
        var start = rig.Now;
        var (ad, error) = LoadRewarded(rig, n);
        Assert.Null(error);
        // Not before the server's fill delay, on the frame clock.
        Assert.True(rig.Now - start >= 3);
        Assert.True(ad!.CanShowAd());
        Assert.Contains(ad.Creative.Target, new[] { "arena", "level", "shop" });

        Listen(rig, ad);
        ad.Show(r => rig.Hear($"reward {r.Type} {r.Amount}"));
        // The ad is used up as soon as Show is called, before the screen has reported anything.
        Assert.False(ad.CanShowAd());
        var (creative, format, _) = Assert.Single(rig.Screen.Shows);
        Assert.Equal(ad.Creative, creative);
        Assert.Equal(AdFormat.Rewarded, format);
        rig.Screen.WatchLast(click: true);
        // The screen never reports a payment: the ad raises its paid event itself, right after the
        // impression. The reward comes before the close, as the screen played it.
        Assert.Equal(["loaded", "opened", "impression", "paid 0 USD", "clicked", "reward vessit 1", "closed"], rig.Heard);

        // One show only: the second fails to open, on a later pump, and the screen sees nothing new.
        rig.Heard.Clear();
        // The refusal is held back until the next pump, so the caller does not get its callback
        // from inside Show. That is why nothing may be heard before the pump.
        ad.Show(_ => rig.Hear("reward again"));
        Assert.Empty(rig.Heard);
        n.Pump();
        Assert.Equal(["failed: The ad has already been shown."], rig.Heard);
        Assert.Single(rig.Screen.Shows);

        // The show and the click reach the server as requests of their own, so its counters catch
        // up only after more frames.
        rig.StepUntil(n.Pump, () => rig.Server!.Counters is { AdsShown: 1, AdsClicked: 1 });
    }

    [Fact]
    public async Task An_interstitial_with_a_keyword_shows_without_a_reward_and_a_destroyed_ad_goes_quiet()
    {
        await using var rig = await AdRig.StartAsync();
        var n = Network(rig);
        InterstitialAd? ad = null;
        // The keyword must bring the creative whose target is arena. This callback does not use
        // Hear, so "loaded" is missing from the list checked at the end.
        n.LoadInterstitial(AdUnitNetwork.TestInterstitialAdUnitId, new AdRequest().AddKeyword("arena"), (a, _) => ad = a);
        rig.StepUntil(n.Pump, () => ad != null);
        Assert.Equal("arena", ad!.Creative.Target);

        Listen(rig, ad);
        ad.Show();
        var l = rig.Screen.Shows.Single().Listener;
        l.Opened();
        l.Impression();
        // Destroyed between the impression and the click: the screen still reports the click and
        // the close, but the ad must pass neither on.
        ad.Destroy();
        l.Clicked();
        l.Closed();
        Assert.Equal(["opened", "impression", "paid 0 USD"], rig.Heard);
        Assert.False(ad.CanShowAd());
    }

    public static TheoryData<string> NoAdCases => new(["server never fills", "client never fills", "server load error", "client load error"]);

    /// <summary>
    /// Each case sets up either the server or the client's overrides and leaves the other at its
    /// defaults. Both ways must give the game the same kind of error, so a game cannot tell which
    /// side refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoAdCases))]
    public async Task No_fill_and_load_errors_come_from_the_server_or_from_the_client(string name)
    {
        await using var rig = await AdRig.StartAsync(adUnit: name switch
        {
            "server never fills" => new(FillRate: 0),
            "server load error" => new(LoadError: "No house ads today."),
            _ => new(),
        });
        var n = Network(rig);
        n.Overrides = name switch
        {
            "client never fills" => new(FillRate: 0),
            "client load error" => new(LoadError: "Told to fail."),
            _ => AdNetworkOverrides.None,
        };
        var (ad, error) = LoadRewarded(rig, n);
        Assert.Null(ad);
        var (code, message) = name switch
        {
            "server load error" => (AdErrorCode.ServerError, "No house ads today."),
            "client load error" => (AdErrorCode.ServerError, "Told to fail."),
            _ => (AdErrorCode.NoFill, "No ad to show."),
        };
        Assert.Equal(new AdError(code, message), error);
        Assert.Empty(rig.Screen.Shows);
    }

    /// <summary>
    /// A network built without Overrides takes them from the settings: "0" becomes a fill rate of
    /// 0, and the load fails although the server would fill it. Each network reads its own names,
    /// so the two settings here do not mix.
    /// </summary>
    [Fact]
    public async Task The_client_settings_reach_a_network_made_without_overrides()
    {
        await using var rig = await AdRig.StartAsync();
        Settings.Override("AdUnitFillRate", "0");
        Settings.Override("PlacementLoadError", "Set in flindle.json.");
        try
        {
            var unit = new AdUnitNetwork(AdUnitNetwork.TestApplicationId, rig.Link, rig.Screen);
            Assert.Equal(new AdNetworkOverrides(FillRate: 0), unit.Overrides);
            Assert.Equal(AdErrorCode.NoFill, LoadRewarded(rig, unit).Error!.Code);
            Assert.Equal(new AdNetworkOverrides(LoadError: "Set in flindle.json."), new PlacementNetwork(rig.Link, rig.Screen).Overrides);
        }
        finally
        {
            // The overrides are shared by the process, so they are cleared even when an assert
            // fails; otherwise later tests would load no ads.
            Settings.Override("AdUnitFillRate", null);
            Settings.Override("PlacementLoadError", null);
        }
    }

    /// <summary>
    /// An open error does not stop the load: the ad arrives and fails only when shown. It must look
    /// the same whether the server sent it or the client's overrides set it, and it uses the ad up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_open_error_fails_the_show_without_the_screen(bool fromClient)
    {
        await using var rig = await AdRig.StartAsync(adUnit: fromClient ? new() : new(OpenError: "The overlay is broken."));
        var n = Network(rig);
        if (fromClient) n.Overrides = new(OpenError: "The overlay is broken.");
        var (ad, _) = LoadRewarded(rig, n);
        Listen(rig, ad!);
        ad!.Show(_ => rig.Hear("reward"));
        // The failure is delivered by a pump, so the list is checked only after one.
        n.Pump();
        Assert.Equal(["loaded", "failed: The overlay is broken."], rig.Heard);
        Assert.Empty(rig.Screen.Shows);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public async Task A_busy_screen_fails_the_open()
    {
        await using var rig = await AdRig.StartAsync();
        var n = Network(rig);
        var (ad, _) = LoadRewarded(rig, n);
        Listen(rig, ad!);
        rig.Screen.Busy = true;
        // No pump is needed here: the screen refuses inside Show, and the ad passes that on at
        // once.
        ad!.Show(_ => rig.Hear("reward"));
        Assert.Equal(["loaded", "failed: The ad screen is busy."], rig.Heard);
    }

    /// <summary>
    /// Each row has one malformed part and is otherwise valid, so the error can only come from that
    /// part. A null keyword means the request carries none.
    /// </summary>
    public static TheoryData<string, string, string, string?> MalformedCases => new()
    {
        { "ad unit with 15 digits", AdUnitNetwork.TestApplicationId, "ca-app-pub-000000000000000/1000000001", null },
        { "ad unit with a trailing blank", AdUnitNetwork.TestApplicationId, AdUnitNetwork.TestRewardedAdUnitId + " ", null },
        { "application id as ad unit", AdUnitNetwork.TestApplicationId, AdUnitNetwork.TestApplicationId, null },
        { "ad unit with a path", AdUnitNetwork.TestApplicationId, "ca-app-pub-0000000000000000/1000000001/../../status", null },
        { "application id with a slash", "ca-app-pub-0000000000000000/0000000000", AdUnitNetwork.TestRewardedAdUnitId, null },
        { "keyword with a comma", AdUnitNetwork.TestApplicationId, AdUnitNetwork.TestRewardedAdUnitId, "arena,shop" },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public async Task A_malformed_id_is_a_load_error_and_is_never_sent(string name, string app, string unit, string? keyword)
    {
        await using var rig = await AdRig.StartAsync();
        var request = new AdRequest();
        if (keyword != null) request.AddKeyword(keyword);
        var (ad, error) = LoadRewarded(rig, Network(rig, app), unit, request);
        Assert.Null(ad);
        // The case name is the assert's message, so a failure says which row broke.
        Assert.True(error!.Code == AdErrorCode.InvalidRequest, name);
        // The error still arrives through a pump like a server's answer would, but the link never
        // asked for an address, so nothing went out.
        Assert.Equal(0, rig.SendsAsked);
    }

    [Fact]
    public async Task Loads_beyond_the_bound_in_flight_are_refused_not_sent()
    {
        await using var rig = await AdRig.StartAsync();
        var n = Network(rig);
        var results = new List<AdError?>();
        // All 20 loads are asked before the first pump, so none has finished when the next is
        // made. The first 16 are sent and the other 4 refused, and each of the 20 callbacks still
        // gets an answer.
        for (var i = 0; i < 20; i++) n.LoadRewarded(AdUnitNetwork.TestRewardedAdUnitId, new AdRequest(), (_, e) => results.Add(e));
        rig.StepUntil(n.Pump, () => results.Count == 20);
        Assert.Equal(16, results.Count(e => e == null));
        Assert.Equal(4, results.Count(e => e == new AdError(AdErrorCode.InvalidRequest, "Too many loads at once.")));
        Assert.Equal(16, rig.SendsAsked);
    }

    /// <summary>
    /// This id is well formed, so it passes the client's check and the server answers 404. The code
    /// is the same as for a malformed id; only the message tells them apart.
    /// </summary>
    [Fact]
    public async Task An_ad_unit_the_server_does_not_know_is_refused()
    {
        await using var rig = await AdRig.StartAsync();
        var (ad, error) = LoadRewarded(rig, Network(rig), "ca-app-pub-0000000000000000/1234567890");
        Assert.Null(ad);
        Assert.Equal(new AdError(AdErrorCode.InvalidRequest, "The ad server refused the request (404)."), error);
    }
}

/// <summary>Servers that are down, silent or speak nonsense, for both networks.</summary>
public class AdServerFaultTests
{
    /// <summary>
    /// Accepts connections and never answers. The clients are kept in a list so that the
    /// connections stay open until Dispose, which leaves the link's time-out as the only way for a
    /// request to end.
    /// </summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly List<TcpClient> held = new();

        public SilentServer()
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                // Stopping the listener makes the waiting accept throw, which ends this loop.
                try { while (true) held.Add(await listener.AcceptTcpClientAsync()); }
                catch (Exception) { }
            });
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/Flindle/";

        public void Dispose()
        {
            listener.Stop();
            foreach (var c in held.ToArray()) c.Dispose();
        }
    }

    /// <summary>Answers every request with one status and body.</summary>
    sealed class FixedServer : IDisposable
    {
        readonly HttpListener listener = new();

        public FixedServer(int status, string body)
        {
            // HttpListener needs a definite port in its prefix and cannot ask the system for one,
            // so a port is looked up first.
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/Flindle/";
            listener.Prefixes.Add(Url);
            listener.Start();
            _ = Task.Run(async () =>
            {
                // Closing the listener makes the waiting call throw, and that ends the loop.
                try
                {
                    while (true)
                    {
                        var ctx = await listener.GetContextAsync();
                        ctx.Response.StatusCode = status;
                        ctx.Response.OutputStream.Write(System.Text.Encoding.UTF8.GetBytes(body));
                        ctx.Response.Close();
                    }
                }
                catch (Exception) { }
            });
        }

        public string Url { get; }

        public void Dispose() => listener.Close();
    }

    /// <summary>
    /// Binds to port 0, reads which port the system gave and lets it go, so that the caller can
    /// bind it.
    /// </summary>
    internal static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A loopback port bound but not listening: connections to it are refused, and no
    /// server started by another test can take it while it is held.</summary>
    internal static Socket RefusingPort()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    internal static int PortOf(Socket socket) => ((IPEndPoint)socket.LocalEndPoint!).Port;

    /// <summary>
    /// Held in a static field for as long as the process runs, so its port keeps refusing
    /// connections.
    /// </summary>
    static readonly Socket Closed = RefusingPort();

    static string ClosedPortUrl() => $"http://127.0.0.1:{PortOf(Closed)}/Flindle/";

    public static TheoryData<string> Faults => new([
        "down", "silent", "html page", "json of another shape", "a fill with an address as target",
        "a fill with a 10 kB title", "a fill with a control character", "a negative delay", "an error status",
    ]);

    /// <summary>The server's reply for each fault; null for the two that do not answer.</summary>
    static string? Reply(string fault) => fault switch
    {
        "html page" => "<html><body>It works!</body></html>",
        "json of another shape" => """{"fill":"yes","delay":"soon"}""",
        "a fill with an address as target" => Fill("target", "file:///etc/passwd"),
        "a fill with a 10 kB title" => Fill("title", new string('t', 10_000)),
        "a fill with a control character" => Fill("text", "line\u001b[2Jone"),
        "a negative delay" => Fill("target", "arena").Replace("\"delay\":0", "\"delay\":-5"),
        _ => null,
    };

    /// <summary>
    /// Builds a reply that is valid except for the one field given, so a load that fails does so
    /// because of that field. The serializer writes no blanks, and the negative delay case relies
    /// on that when it replaces "delay":0 in the text.
    /// </summary>
    static string Fill(string field, string value)
    {
        var ad = new Dictionary<string, string> { ["id"] = "a", ["title"] = "T", ["text"] = "X", ["art"] = "arena", ["target"] = "arena" };
        ad[field] = value;
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["fill"] = true, ["format"] = "rewarded", ["ad"] = ad, ["reward"] = new { type = "vessit", amount = 1 },
            ["paid"] = new { value = 0, currency = "USD" }, ["delay"] = 0,
        });
    }

    /// <summary>Runs a load of each network against the fault and returns their errors.</summary>
    static async Task<(AdError Unit, (PlacementLoadError, string) Placement, bool Initialised)> LoadAgainst(string fault)
    {
        // At most one of the two servers is made. "down" has no reply and matches neither, so its
        // address falls through to the port that refuses connections.
        using var silent = fault == "silent" ? new SilentServer() : null;
        using var backend = fault == "an error status" ? new FixedServer(503, "Down for maintenance.")
            : Reply(fault) is { } body ? new FixedServer(200, body)
            : null;
        var url = silent?.Url ?? backend?.Url ?? ClosedPortUrl();
        // The silent case keeps the link's default time-out because the wait is measured below.
        // The others get the long one, so a slow machine does not turn their error into a
        // time-out.
        await using var rig = await AdRig.StartAsync(baseUrl: url, timeoutSeconds: fault == "silent" ? AdServerLink.DefaultTimeoutSeconds : 120);

        var unit = new AdUnitNetwork(AdUnitNetwork.TestApplicationId, rig.Link, rig.Screen) { Overrides = AdNetworkOverrides.None };
        AdError? unitError = null;
        // If an ad did arrive, the assert would throw before unitError is set, and the wait below
        // would then fail the test.
        unit.LoadRewarded(AdUnitNetwork.TestRewardedAdUnitId, new AdRequest(), (ad, e) => { Assert.Null(ad); unitError = e; });

        var placement = new PlacementNetwork(rig.Link, rig.Screen) { Overrides = AdNetworkOverrides.None };
        var listener = new HeardPlacement(rig);
        placement.Initialize("4815162", testMode: true);
        // Asked before the initialisation has an answer, so this load waits for it and fails when
        // it fails.
        placement.Load("rewardedVideo", listener);

        var start = rig.Now;
        rig.StepUntil(() => { unit.Pump(); placement.Pump(); }, () => unitError != null && listener.Heard.Count > 0);
        // The time-out must run on the frame clock: not a frame early, and at most 0.1 seconds
        // late, which is six frames.
        if (fault == "silent") Assert.InRange(rig.Now - start, rig.Link.TimeoutSeconds, rig.Link.TimeoutSeconds + 0.1);
        Assert.Empty(rig.Screen.Shows);
        var failure = Assert.Single(listener.Failures);
        return (unitError!, failure, placement.IsInitialized);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_server_that_is_down_silent_or_talking_nonsense_fails_the_load_and_throws_nothing(string fault)
    {
        var (unit, (kind, message), initialised) = await LoadAgainst(fault);
        // Only silence and an error status have codes of their own. A reply that arrives but
        // cannot be used counts as a network error, the same as no connection.
        var expected = fault switch
        {
            "down" => AdErrorCode.NetworkError,
            "silent" => AdErrorCode.Timeout,
            "an error status" => AdErrorCode.ServerError,
            _ => AdErrorCode.NetworkError,
        };
        Assert.Equal(expected, unit.Code);
        Assert.False(string.IsNullOrWhiteSpace(unit.Message));
        // A placement load waits for the initialisation, which those servers never grant.
        Assert.False(initialised);
        Assert.Equal(PlacementLoadError.NotInitialized, kind);
        Assert.Equal("The network is not initialised.", message);
    }
}

/// <summary>
/// Listens for loads and shows and writes each report as one line, so a test can compare whole
/// sequences. Reports also go through rig.Hear for its thread check. Failures keeps the error
/// values themselves, for tests that compare the kind and not the text.
/// </summary>
sealed class HeardPlacement(AdRig rig) : IPlacementLoadListener, IPlacementShowListener
{
    public readonly List<string> Heard = new();
    public readonly List<(PlacementLoadError, string)> Failures = new();

    void Say(string s)
    {
        rig.Hear(s);
        Heard.Add(s);
    }

    public void OnPlacementAdsAdLoaded(string placementId) => Say("loaded " + placementId);

    public void OnPlacementAdsFailedToLoad(string placementId, PlacementLoadError error, string message)
    {
        Failures.Add((error, message));
        Say($"load failed {placementId} {error}: {message}");
    }

    public void OnPlacementAdsShowFailure(string placementId, PlacementShowError error, string message) => Say($"show failed {placementId} {error}: {message}");
    public void OnPlacementAdsShowStart(string placementId) => Say("start " + placementId);
    public void OnPlacementAdsShowClick(string placementId) => Say("click " + placementId);
    public void OnPlacementAdsShowComplete(string placementId, PlacementShowCompletionState state) => Say($"complete {placementId} {state}");
}

public class PlacementNetworkTests
{
    const string Game = "4815162";

    static PlacementNetwork Network(AdRig rig) => new(rig.Link, rig.Screen) { Overrides = AdNetworkOverrides.None };

    /// <summary>
    /// The load is asked while the network is not yet initialised, and must be held and not
    /// refused. A single wait therefore covers both the initialisation and the two-second fill
    /// delay.
    /// </summary>
    [Fact]
    public async Task A_load_asked_right_after_initialise_waits_for_it_then_shows_with_every_report()
    {
        await using var rig = await AdRig.StartAsync(placement: new(FillDelaySeconds: 2));
        var n = Network(rig);
        var l = new HeardPlacement(rig);
        n.Initialize(Game, testMode: true);
        // The game's id serves as a placement id too.
        n.Load(Game, l);
        Assert.False(n.IsInitialized);
        rig.StepUntil(n.Pump, () => l.Heard.Count > 0);
        Assert.True(n.IsInitialized);
        Assert.Equal(["loaded " + Game], l.Heard);

        // A loaded placement shows at once (on the next pump); the game's own id is an interstitial.
        n.Show(Game, l);
        Assert.Empty(rig.Screen.Shows);
        n.Pump();
        Assert.Equal(AdFormat.Interstitial, rig.Screen.Shows.Single().Format);
        // An interstitial gets no reward from the screen and still ends as Completed; only a
        // rewarded ad needs the reward for that.
        rig.Screen.WatchLast(click: true);
        Assert.Equal(["loaded " + Game, "start " + Game, "click " + Game, $"complete {Game} Completed"], l.Heard);
        rig.StepUntil(n.Pump, () => rig.Server!.Counters is { AdsShown: 1, AdsClicked: 1 });
    }

    [Fact]
    public async Task A_placement_shown_without_a_load_is_fetched_and_a_rewarded_one_closed_early_is_skipped()
    {
        await using var rig = await AdRig.StartAsync();
        var n = Network(rig);
        var l = new HeardPlacement(rig);
        n.Initialize(Game, testMode: false);
        rig.StepUntil(n.Pump, () => n.IsInitialized);

        // Shown with no listener and nothing loaded: the network has to fetch the ad first, and
        // the screen's events must pass through without anyone to tell.
        n.Show("rewardedVideo");
        rig.StepUntil(n.Pump, () => rig.Screen.Shows.Count == 1);
        Assert.Equal(AdFormat.Rewarded, rig.Screen.Shows[0].Format);
        rig.Screen.WatchLast(click: true);
        Assert.Empty(l.Heard);

        n.Show("rewardedVideo", l);
        rig.StepUntil(n.Pump, () => rig.Screen.Shows.Count == 2);
        // Closed without the reward, which turns the completion state into Skipped.
        rig.Screen.WatchLast(toTheEnd: false);
        Assert.Equal(["start rewardedVideo", "complete rewardedVideo Skipped"], l.Heard);
    }

    public static TheoryData<string> ShowFailures => new(["not initialised", "malformed placement", "unknown placement", "server open error", "client open error", "busy screen", "client never fills"]);

    /// <summary>
    /// Each case breaks one step on the way to a show. The listener must hear exactly one failure
    /// and the screen must record no show.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShowFailures))]
    public async Task A_show_that_cannot_happen_tells_its_listener_why(string name)
    {
        await using var rig = await AdRig.StartAsync(placement: name == "server open error" ? new(OpenError: "No screen.") : new());
        var n = Network(rig);
        var l = new HeardPlacement(rig);
        n.Overrides = name switch
        {
            "client open error" => new(OpenError: "No screen."),
            "client never fills" => new(FillRate: 0),
            _ => AdNetworkOverrides.None,
        };
        if (name != "not initialised")
        {
            n.Initialize(Game, testMode: true);
            rig.StepUntil(n.Pump, () => n.IsInitialized);
        }
        // The listener hears the network's own "Another ad is showing." and not the text that the
        // scripted screen gives when it is busy.
        rig.Screen.Busy = name == "busy screen";
        // The blank makes "reward video" malformed, so the argument is refused. "elsewhere" is
        // well formed but unknown, so it gets the server's 404.
        var placement = name switch { "malformed placement" => "reward video", "unknown placement" => "elsewhere", _ => "rewardedVideo" };
        n.Show(placement, l);
        rig.StepUntil(n.Pump, () => l.Heard.Count > 0);
        var expected = name switch
        {
            "not initialised" => "NotInitialized: The network is not initialised.",
            "malformed placement" => "InvalidArgument: The placement id is malformed.",
            "unknown placement" => "NotReady: The ad server refused the request (404).",
            "busy screen" => "AlreadyShowing: Another ad is showing.",
            "client never fills" => "NotReady: No ad to show.",
            _ => "OpenFailed: No screen.",
        };
        Assert.Equal([$"show failed {placement} {expected}"], l.Heard);
        Assert.Empty(rig.Screen.Shows);
    }

    public static TheoryData<string> LoadFailures => new(["malformed game id", "unknown game", "never initialised", "server load error", "server never fills"]);

    /// <summary>
    /// Separates loads that fail because there is no initialisation from loads that fail for want
    /// of an ad. The first three cases all end as NotInitialized, whatever kept the initialisation
    /// from succeeding.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadFailures))]
    public async Task A_load_that_brings_no_ad_says_what_kind_of_failure(string name)
    {
        await using var rig = await AdRig.StartAsync(placement: name switch
        {
            "server load error" => new(LoadError: "Closed for the day."),
            "server never fills" => new(FillRate: 0),
            _ => new(),
        });
        var n = Network(rig);
        var l = new HeardPlacement(rig);
        // Six digits are malformed, while seven are well formed but belong to no game the server
        // knows.
        var game = name switch { "malformed game id" => "481516", "unknown game" => "7654321", _ => Game };
        if (name != "never initialised") n.Initialize(game, testMode: true);
        n.Load("bannerPlacement", l);
        rig.StepUntil(n.Pump, () => l.Heard.Count > 0);
        var expected = name switch
        {
            "server load error" => (PlacementLoadError.Internal, "Closed for the day."),
            "server never fills" => (PlacementLoadError.NoFill, "No ad to show."),
            _ => (PlacementLoadError.NotInitialized, "The network is not initialised."),
        };
        Assert.Equal([expected], l.Failures);
        // A load error or an empty fill leaves the network initialised, so later loads can still
        // be tried.
        Assert.Equal(name is "server load error" or "server never fills", n.IsInitialized);
    }

    [Fact]
    public async Task An_initialisation_that_found_the_server_down_is_retried_until_it_is_up()
    {
        // The port is held from the start, so the first attempt is refused and the server can
        // later come up at the very address the link was given.
        var held = AdServerFaultTests.RefusingPort();
        var port = AdServerFaultTests.PortOf(held);
        await using var rig = await AdRig.StartAsync(baseUrl: $"http://127.0.0.1:{port}/Flindle/");
        var n = Network(rig);
        var l = new HeardPlacement(rig);
        n.Initialize(Game, testMode: true);
        n.Load("rewardedVideo", l);
        rig.StepUntil(n.Pump, () => l.Heard.Count > 0);
        Assert.Equal([(PlacementLoadError.NotInitialized, "The network is not initialised.")], l.Failures);

        // Released only now, because the server has to bind the same port. Setting rig.Server lets
        // the rig stop it at the end.
        held.Dispose();
        rig.Server = await FlindleServer.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(rig.Dir, "server.db"),
            Port = port,
            Log = _ => { },
        });
        var asked = rig.Now;
        rig.StepUntil(n.Pump, () => n.IsInitialized);
        // The retry must wait and not run on every pump. A second is allowed because the time is
        // taken after the failure was heard, which is later than the attempt began.
        Assert.True(rig.Now - asked >= PlacementNetwork.InitRetrySeconds - 1);
    }

    [Fact]
    public async Task A_callback_that_throws_is_logged_and_the_network_goes_on()
    {
        await using var rig = await AdRig.StartAsync();
        var n = new AdUnitNetwork(AdUnitNetwork.TestApplicationId, rig.Link, rig.Screen) { Overrides = AdNetworkOverrides.None };
        var second = false;
        // The first callback throws and the second must still be called, so one failing callback
        // does not stop the pump for the others. The log entry has to carry the exception's
        // message, or the game's mistake would go unseen.
        n.LoadInterstitial(AdUnitNetwork.TestInterstitialAdUnitId, new AdRequest(), (_, _) => throw new InvalidOperationException("game bug"));
        n.LoadInterstitial(AdUnitNetwork.TestInterstitialAdUnitId, new AdRequest(), (_, _) => second = true);
        rig.StepUntil(n.Pump, () => second);
        Assert.Contains(Log.Lines, l => l.Contains("ad network: a callback failed") && l.Contains("game bug"));
    }
}
