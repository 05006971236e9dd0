/*
 * Exercises the ad endpoints over HTTP (load, init, and shown or clicked events) together with the
 * settings that steer them. Two networks are covered, "adunit" and "placement"; AdUnitLoad and
 * PlacementLoad build the fields for each, and LoadAsync posts them and parses the answer. Each
 * HTTP test starts its own server, which lets the counting tests expect exact totals. Two further
 * tests work without requests: one expects startup to fail on bad settings, the other checks how
 * arguments and environment become options.
 */
using System.Net;
using System.Text.Json;

namespace Flindle.Server.Tests;

public class AdTests
{
    const string TestApp = "ca-app-pub-0000000000000000~0000000000";
    const string TestRewarded = "ca-app-pub-0000000000000000/1000000001";
    const string TestInterstitial = "ca-app-pub-0000000000000000/1000000002";
    const string Game = "4815162";

    /// <summary>
    /// The defaults form a load that gets filled, so a refusal case overrides just the one field it
    /// is about and the refusal can be put down to that field.
    /// </summary>
    static (string, string)[] AdUnitLoad(string unit = TestRewarded, string format = "rewarded", string app = TestApp) =>
        [("network", "adunit"), ("app", app), ("unit", unit), ("format", format)];

    /// <summary>
    /// Placements are looked up within a game, so these loads carry a game id where ad-unit loads
    /// carry an app id and a format.
    /// </summary>
    static (string, string)[] PlacementLoad(string unit, string game = Game) =>
        [("network", "placement"), ("game", game), ("unit", unit)];

    /// <summary>
    /// Expects 200 and JSON even when no ad is filled; refusals, which answer with plain text and
    /// another status, have to be posted directly instead.
    /// </summary>
    static async Task<JsonElement> LoadAsync(ServerHarness h, params (string, string)[] fields)
    {
        using var r = await h.PostAsync("adload.php", fields);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("application/json", r.Content.Headers.ContentType!.ToString());
        // Clone detaches the element from its JsonDocument, so callers can keep it without owning
        // a document to dispose.
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task A_fill_is_a_creative_of_data_with_the_format_reward_and_delay_of_its_network()
    {
        // Only the ad-unit network gets 2.5 seconds; the placement loads at the end must still
        // report 1.0, which shows that the settings are kept apart.
        await using var h = await ServerHarness.StartAsync(adUnitAds: new(FillDelaySeconds: 2.5));
        var targets = new HashSet<string>();
        // Enough draws to meet all three targets: were they equally likely, the chance of missing
        // one in 60 loads would be about 3 * (2/3)^60, under one in a billion.
        for (var i = 0; i < 60; i++)
        {
            var fill = await LoadAsync(h, AdUnitLoad());
            Assert.True(fill.GetProperty("fill").GetBoolean());
            Assert.Equal("rewarded", fill.GetProperty("format").GetString());
            Assert.Equal(2.5, fill.GetProperty("delay").GetDouble());
            var ad = fill.GetProperty("ad");
            foreach (var field in new[] { "id", "title", "text", "art", "target" }) Assert.False(string.IsNullOrEmpty(ad.GetProperty(field).GetString()));
            targets.Add(ad.GetProperty("target").GetString()!);
            Assert.Equal("vessit", fill.GetProperty("reward").GetProperty("type").GetString());
            Assert.Equal("USD", fill.GetProperty("paid").GetProperty("currency").GetString());
            // The property must be absent, not null: TryGetProperty also returns true for a JSON
            // null.
            Assert.False(fill.TryGetProperty("openError", out _));
        }
        Assert.Equal(["arena", "level", "shop"], targets.Order());

        var interstitial = await LoadAsync(h, AdUnitLoad(TestInterstitial, "interstitial"));
        Assert.Equal("interstitial", interstitial.GetProperty("format").GetString());
        // A reward belongs to the rewarded format, so an interstitial fill leaves the property
        // out.
        Assert.False(interstitial.TryGetProperty("reward", out _));

        // The placement network's own settings (the default delay); its placements name their format, the game's own id is an interstitial.
        foreach (var (placement, format) in new[] { ("rewardedVideo", "rewarded"), ("bannerPlacement", "interstitial"), (Game, "interstitial") })
        {
            var fill = await LoadAsync(h, PlacementLoad(placement));
            Assert.Equal(format, fill.GetProperty("format").GetString());
            Assert.Equal(1.0, fill.GetProperty("delay").GetDouble());
        }
    }

    [Fact]
    public async Task A_keyword_that_names_a_target_picks_a_creative_of_it()
    {
        await using var h = await ServerHarness.StartAsync();
        // Repeated to rule out luck: with three equally likely targets, twenty "shop" answers in a
        // row would come up about once in 3.5 billion runs.
        for (var i = 0; i < 20; i++)
        {
            // The matching word comes second, after a space and with a capital, so the server has
            // to split the list, trim it and ignore case; "puzzle" names no target and must not
            // get in the way.
            var fill = await LoadAsync(h, [.. AdUnitLoad(TestInterstitial, "interstitial"), ("keywords", "puzzle, Shop")]);
            Assert.Equal("shop", fill.GetProperty("ad").GetProperty("target").GetString());
        }
    }

    public static TheoryData<string> SettingCases => new(["no fill", "load error", "open error"]);

    [Theory]
    [MemberData(nameof(SettingCases))]
    public async Task The_settings_of_one_network_shape_its_answers_and_leave_the_other_alone(string setting)
    {
        // The last arm takes "open error" and also any name added to SettingCases without an arm
        // of its own, so a new case needs one both here and in the switch below.
        var s = setting switch
        {
            "no fill" => new AdNetworkSettings(FillRate: 0),
            "load error" => new AdNetworkSettings(LoadError: "No ads for you today."),
            _ => new AdNetworkSettings(OpenError: "The screen is broken."),
        };
        await using var h = await ServerHarness.StartAsync(placementAds: s);
        var answer = await LoadAsync(h, PlacementLoad("rewardedVideo"));
        switch (setting)
        {
            case "no fill":
                Assert.False(answer.GetProperty("fill").GetBoolean());
                // The missing "error" is what tells a plain no-fill from a load error, as both
                // answer with fill false.
                Assert.False(answer.TryGetProperty("error", out _));
                break;
            case "load error":
                Assert.False(answer.GetProperty("fill").GetBoolean());
                Assert.Equal("No ads for you today.", answer.GetProperty("error").GetString());
                break;
            default:
                // An open error does not stop the load: the fill is true and the message travels
                // with it.
                Assert.True(answer.GetProperty("fill").GetBoolean());
                Assert.Equal("The screen is broken.", answer.GetProperty("openError").GetString());
                break;
        }
        // Ad units kept their default settings, so this load must fill whatever was done to
        // placements.
        var other = await LoadAsync(h, AdUnitLoad());
        Assert.True(other.GetProperty("fill").GetBoolean());
        Assert.False(other.TryGetProperty("openError", out _));
    }

    [Fact]
    public async Task A_fill_rate_between_fills_about_that_share()
    {
        await using var h = await ServerHarness.StartAsync(adUnitAds: new(FillRate: 0.5));
        var fills = 0;
        for (var i = 0; i < 200; i++)
            if ((await LoadAsync(h, AdUnitLoad())).GetProperty("fill").GetBoolean()) fills++;
        // At a rate of 0.5 the mean is 100 of 200 with a standard deviation of about 7, so these
        // bounds lie more than five deviations out and a correct server practically never trips
        // them.
        Assert.InRange(fills, 60, 140);
    }

    sealed record Refusal(string Endpoint, (string, string)[] Fields, HttpStatusCode Expected);

    /// <summary>
    /// The expected status follows a pattern: 404 for a well-formed id the server does not know,
    /// 400 for a malformed field or a known unit used with the wrong app or format. The keys serve
    /// as the test case names. The eleven keywords are "0" to "10", one more than the ten that
    /// their name suggests is the limit.
    /// </summary>
    static readonly Dictionary<string, Refusal> Refusals = new()
    {
        ["unknown ad unit"] = new("adload.php", AdUnitLoad("ca-app-pub-0000000000000000/9999999999"), HttpStatusCode.NotFound),
        ["ad unit of another app"] = new("adload.php", AdUnitLoad(app: "ca-app-pub-1111111111111111~0000000000"), HttpStatusCode.BadRequest),
        ["rewarded load of an interstitial unit"] = new("adload.php", AdUnitLoad(TestInterstitial), HttpStatusCode.BadRequest),
        ["ad-unit id with 15 digits"] = new("adload.php", AdUnitLoad("ca-app-pub-000000000000000/1000000001"), HttpStatusCode.BadRequest),
        ["ad-unit id with sql"] = new("adload.php", AdUnitLoad("x'; DROP TABLE ad_daily; --"), HttpStatusCode.BadRequest),
        ["app id with a slash"] = new("adload.php", AdUnitLoad(app: "ca-app-pub-0000000000000000/0000000000"), HttpStatusCode.BadRequest),
        ["unknown format"] = new("adload.php", AdUnitLoad(format: "banner"), HttpStatusCode.BadRequest),
        ["unknown network"] = new("adload.php", [("network", "other"), ("unit", TestRewarded)], HttpStatusCode.BadRequest),
        ["eleven keywords"] = new("adload.php", [.. AdUnitLoad(), ("keywords", string.Join(",", Enumerable.Range(0, 11)))], HttpStatusCode.BadRequest),
        ["unknown placement"] = new("adload.php", PlacementLoad("elsewhere"), HttpStatusCode.NotFound),
        ["another game's id as placement"] = new("adload.php", PlacementLoad("1234567"), HttpStatusCode.NotFound),
        ["placement of an unknown game"] = new("adload.php", PlacementLoad("rewardedVideo", "7654321"), HttpStatusCode.NotFound),
        ["placement with a dot"] = new("adload.php", PlacementLoad("../status"), HttpStatusCode.BadRequest),
        ["init of an unknown game"] = new("adinit.php", [("game", "7654321"), ("test", "1")], HttpStatusCode.NotFound),
        ["init with a 6-digit game id"] = new("adinit.php", [("game", "481516"), ("test", "1")], HttpStatusCode.BadRequest),
        ["init with test mode 'yes'"] = new("adinit.php", [("game", Game), ("test", "yes")], HttpStatusCode.BadRequest),
        ["shown on an unknown ad unit"] = new("adevent.php", [("network", "adunit"), ("unit", "ca-app-pub-0000000000000000/9999999999"), ("event", "impression")], HttpStatusCode.NotFound),
        ["shown on an unknown placement"] = new("adevent.php", [("network", "placement"), ("game", Game), ("unit", "nowhere"), ("event", "impression")], HttpStatusCode.NotFound),
        ["an event of another kind"] = new("adevent.php", [("network", "adunit"), ("unit", TestRewarded), ("event", "reward")], HttpStatusCode.BadRequest),
    };

    /// <summary>
    /// Hands the runner only the names; the test looks its case up again by key, so an entry added
    /// to Refusals becomes a test without further wiring.
    /// </summary>
    public static TheoryData<string> RefusalNames => new(Refusals.Keys);

    [Theory]
    [MemberData(nameof(RefusalNames))]
    public async Task Unknown_and_malformed_ids_are_refused_with_a_short_reason_and_count_nothing(string name)
    {
        var c = Refusals[name];
        await using var h = await ServerHarness.StartAsync();
        using var r = await h.PostAsync(c.Endpoint, c.Fields);
        Assert.Equal(c.Expected, r.StatusCode);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType!.ToString());
        var text = await r.Content.ReadAsStringAsync();
        // The lower bound catches an empty reason, the upper one an error page or dump.
        Assert.InRange(text.Length, 5, 200);
        // The SQL case sends this word, so finding it would mean the reply echoes the input.
        Assert.DoesNotContain("DROP", text);
        // .NET stack trace lines begin this way, so an unhandled exception leaking into the reply
        // is caught.
        Assert.DoesNotContain("   at ", text);
        // The database belongs to this test alone, so a single row would mean the refused request
        // was counted.
        Assert.Equal(0, AdRowCount(h));
    }

    static long AdRowCount(ServerHarness h)
    {
        using var c = h.OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM ad_daily";
        // ExecuteScalar returns a boxed value; Convert accepts whichever integer type the database
        // provider boxes, where a direct cast to long demands exactly long.
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    [Fact]
    public async Task A_known_game_initialises_in_either_mode()
    {
        await using var h = await ServerHarness.StartAsync();
        foreach (var test in new[] { "0", "1" })
        {
            using var r = await h.PostAsync("adinit.php", ("game", Game), ("test", test));
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.True(JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("initialized").GetBoolean());
        }
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Shown_and_clicked_are_counted_per_day_network_and_unit_and_appear_on_the_status_page(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        // Posts one event and insists on 200, so a refused event fails here and not later as a
        // wrong total. Only placement events carry the game.
        async Task Event(string network, string unit, string kind)
        {
            (string, string)[] fields = network == "adunit"
                ? [("network", network), ("unit", unit), ("event", kind)]
                : [("network", network), ("game", Game), ("unit", unit), ("event", kind)];
            using var r = await h.PostAsync("adevent.php", fields);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        for (var i = 0; i < 3; i++) await Event("adunit", TestRewarded, "impression");
        await Event("adunit", TestRewarded, "click");
        await Event("adunit", TestInterstitial, "impression");
        await Event("placement", "rewardedVideo", "impression");
        await Event("placement", "rewardedVideo", "click");

        using var doc = JsonDocument.Parse(await h.Http.GetStringAsync("status.json"));
        var root = doc.RootElement;
        // Totals span both networks: 3 + 1 + 1 impressions make 5, and 1 + 1 clicks make 2.
        Assert.Equal(5, root.GetProperty("adsShownSinceStart").GetInt64());
        Assert.Equal(2, root.GetProperty("adsClickedSinceStart").GetInt64());
        // Rows are keyed by the UTC day, so a local date would not match for part of the day in
        // most time zones.
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd");
        var rows = root.GetProperty("adsByDay").EnumerateArray()
            .Select(e => (e.GetProperty("day").GetString(), e.GetProperty("network").GetString(), e.GetProperty("unit").GetString(),
                e.GetProperty("shown").GetInt64(), e.GetProperty("clicked").GetInt64()))
            .ToList();
        // Each unit has one row holding both counts, and the interstitial shows 0 clicks, not a
        // missing value. The sort below fixes the order, network first and then the rewarded unit,
        // so the test does not depend on the order of the JSON.
        Assert.Equal([
            (today, "adunit", TestRewarded, 3L, 1L),
            (today, "adunit", TestInterstitial, 1L, 0L),
            (today, "placement", "rewardedVideo", 1L, 1L),
        ], rows.OrderBy(r => r.Item2).ThenBy(r => r.Item3 == TestRewarded ? 0 : 1).ToList());

        var html = await h.Http.GetStringAsync("");
        Assert.Contains("Ads shown and clicked per day", html);
        // The chart adds up the networks for the day, hence the same 5 and 2 as the totals above.
        Assert.Contains($"<title>{today}: 5 shown</title>", html);
        Assert.Contains($"<title>{today}: 2 clicked</title>", html);
        Assert.Contains("rewardedVideo", html);
    }

    [Fact]
    public async Task Before_any_ad_the_panel_says_so()
    {
        await using var h = await ServerHarness.StartAsync();
        var html = await h.Http.GetStringAsync("");
        Assert.Contains("No ads shown yet.", html);
    }

    public static TheoryData<string> BadSettings => new(["rate above 1", "negative delay", "empty load error", "open error over two lines"]);

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task A_server_with_impossible_ad_settings_does_not_start(string name)
    {
        var s = name switch
        {
            "rate above 1" => new AdNetworkSettings(FillRate: 1.5),
            "negative delay" => new AdNetworkSettings(FillDelaySeconds: -1),
            "empty load error" => new AdNetworkSettings(LoadError: ""),
            _ => new AdNetworkSettings(OpenError: "one\ntwo"),
        };
        // The server is started directly, without the harness, so the test has to make and remove
        // its own folder.
        var dir = Directory.CreateTempSubdirectory("flindle-server-test-").FullName;
        try
        {
            // ThrowsAsync wants exactly ArgumentException; a derived type such as
            // ArgumentOutOfRangeException would fail the test.
            await Assert.ThrowsAsync<ArgumentException>(() => FlindleServer.StartAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(dir, "db"),
                AdUnitAds = s,
                Log = _ => { },
            }));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_command_line_and_environment_set_each_network()
    {
        // Parse reads variables through the delegate passed to it, so a dictionary stands in and
        // the real process environment is neither read nor changed by the test.
        var env = new Dictionary<string, string> { ["FLINDLE_PLACEMENT_FILL_RATE"] = "0.25", ["FLINDLE_ADUNIT_OPEN_ERROR"] = "from env" };
        // Covers both spellings, "--ads value" and "--ads=value". The second holds two equals
        // signs: the first ends the option name, the next separates the setting from its text.
        var result = CommandLine.Parse(["--ads", "adunit.fill-delay=3", "--ads=adunit.load-error=No fill today."], name => env.GetValueOrDefault(name));
        Assert.Empty(result.Errors);
        // One network can be set from both sources: delay and load error come from the arguments,
        // the open error from the environment, and the fill rate keeps its default of 1.
        Assert.Equal(new AdNetworkSettings(3, 1, "No fill today.", "from env"), result.Options!.AdUnitAds);
        Assert.Equal(new AdNetworkSettings(FillRate: 0.25), result.Options.PlacementAds);

        // An out-of-range rate, a delay that is no number and an unknown network: three errors
        // show that parsing goes on after the first mistake and reports them together.
        var bad = CommandLine.Parse(["--ads", "placement.fill-rate=2", "--ads", "adunit.fill-delay=soon", "--ads", "banner.fill-rate=1"], _ => null);
        Assert.Equal(3, bad.Errors.Count);
        Assert.Contains("Placement fill rate must be 0 to 1.", bad.Errors);
    }
}
