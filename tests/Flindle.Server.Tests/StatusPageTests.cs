/*
 * Checks the status report as JSON, as HTML and as drawn by a real browser, together with the two
 * helpers behind its charts. LevelLedger.AddTo turns a stored ledger text into seconds per level,
 * and StatusPage.Bucket turns per-level values into bars. The page tests start from the same small
 * set of players, so their expected numbers all follow from the ledgers posted in
 * StartWithPlayersAsync. The browser test is skipped where chromium is missing.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Flindle.Server.Tests;

public class StatusPageTests
{
    /// <summary>Three accounts with statistics (two on level 2, one on level 5) and one without.</summary>
    static async Task<ServerHarness> StartWithPlayersAsync(StoreKind store = StoreKind.Sqlite)
    {
        // The running harness is handed to the caller, who has to dispose it.
        var h = await ServerHarness.StartAsync(store);
        var posts = new (int Level, string Ledger)[]
        {
            (2, "Level1|12;Level2|30;"),
            (2, "Level1|8;Level2|0;"),
            (5, "Level1|100;Level2|20;Level3|3600;Level4|0;Level5|0;"),
        };
        foreach (var (level, ledger) in posts)
        {
            var id = await h.CreateAccountAsync();
            using var r = await h.PostStatsAsync(id, 99, level, 0, ledger);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        await h.CreateAccountAsync();
        return h;
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Status_json_counts_players_per_level_and_sums_ledgers(StoreKind store)
    {
        await using var h = await StartWithPlayersAsync(store);
        using var doc = JsonDocument.Parse(await h.Http.GetStringAsync("status.json"));
        var root = doc.RootElement;

        Assert.Equal(4, root.GetProperty("accounts").GetInt64());
        Assert.Equal(3, root.GetProperty("accountsWithStats").GetInt64());
        Assert.Equal(3, root.GetProperty("statsAppliedSinceStart").GetInt64());
        // Only levels that some account has reached are listed here; filling the gaps is left to
        // the chart.
        Assert.Equal([(2, 2L), (5, 1L)], Series(root, "playersByLevel", "players"));
        // Level 1 sums to 12 + 8 + 100 = 120 and level 2 to 30 + 0 + 20 = 50. Levels 4 and 5 stay
        // in the list although their sum is 0.
        Assert.Equal([(1, 120L), (2, 50L), (3, 3600L), (4, 0L), (5, 0L)], Series(root, "secondsByLevel", "seconds"));
    }

    [Fact]
    public async Task Status_page_is_self_contained_html_with_counts_and_both_charts()
    {
        await using var h = await StartWithPlayersAsync();
        using var r = await h.Http.GetAsync("");
        var html = await r.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        // Single also fails the test if the header is sent more than once.
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Matches(@"id=""card-accounts"">.*?<div class=""value"">4</div>", html);
        Assert.Matches(@"id=""card-accounts-with-stats"">.*?<div class=""value"">3</div>", html);
        // Bars carry their exact value in a tooltip; levels 1, 3 and 4 are drawn as empty bars.
        Assert.Contains("<title>Level 2: 2 players</title>", html);
        Assert.Contains("<title>Level 5: 1 player</title>", html);
        Assert.Contains("<title>Level 3: 0 players</title>", html);
        // The tooltips turn seconds into larger units: 120 s reads as 2 min and 3600 s as 1 h.
        Assert.Contains("<title>Level 1: 2 min</title>", html);
        Assert.Contains("<title>Level 3: 1 h</title>", html);
        Assert.Equal(2, Regex.Matches(html, "<svg ").Count);
        // Nothing fetched from elsewhere, no scripts.
        Assert.DoesNotMatch(@"(src|href)\s*=", html);
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("url(", html);
    }

    [Fact]
    public async Task Empty_database_shows_zero_and_no_charts()
    {
        await using var h = await ServerHarness.StartAsync();
        var html = await h.Http.GetStringAsync("");
        Assert.Matches(@"id=""card-accounts"">.*?<div class=""value"">0</div>", html);
        // The message appears twice because it takes the place of each of the two charts.
        Assert.Equal(2, Regex.Matches(html, "No statistics yet").Count);
        // Without the trailing slash too.
        using var r = await h.Http.GetAsync(new Uri(h.Server.BaseAddress.ToString().TrimEnd('/')));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    /// <summary>
    /// Expected pairs are listed by rising level, the order the test sorts into. A bad entry is
    /// skipped without ending the read, so Level7 still counts after nine bad or empty ones. The
    /// last row adds 2147483647 and 1, which would overflow an int, so the sums have to be long.
    /// </summary>
    public static TheoryData<string, (int, long)[]> Ledgers => new()
    {
        { "", [] },
        { "Level1|12;Level2|30;", [(1, 12), (2, 30)] },
        // Level 1 is not confused with level 11.
        { "Level1|5;Level11|7;", [(1, 5), (11, 7)] },
        // The last entry without its ";" still counts.
        { "Level1|5;Level2|6", [(1, 5), (2, 6)] },
        // Client text: anything that is not "Level" n "|" seconds is skipped.
        { "Level|3;Levelx|3;Level2|abc;Level3|-4;Level0|9;level4|1;Level5|+2;Level6||1;;Level7|1;", [(7, 1)] },
        { "Level2|2147483647;Level2|1;", [(2, 2147483648)] },
    };

    [Theory]
    [MemberData(nameof(Ledgers))]
    public void Ledger_entries_are_read_strictly(string ledger, (int, long)[] expected)
    {
        // AddTo adds to the caller's dictionary, which is how several ledgers can be summed into
        // one.
        var sums = new Dictionary<int, long>();
        LevelLedger.AddTo(ledger, sums);
        // A dictionary promises no order, so the pairs are sorted before they are compared.
        Assert.Equal(expected, sums.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void Many_levels_are_grouped_into_ranges_without_losing_any_count()
    {
        // Each level's value equals its number, so a level that is lost or put into the wrong
        // range changes a sum.
        var series = Enumerable.Range(1, 237).Select(l => new KeyValuePair<int, long>(l, l)).ToList();
        var bars = StatusPage.Bucket(series);

        // Ranges of five levels give 48 bars for 237 levels, the last one holding just two; ranges
        // of four would give 60, above the limit of 50.
        Assert.InRange(bars.Count, 2, 50);
        Assert.Equal(series.Sum(p => p.Value), bars.Sum(b => b.Value));
        Assert.Equal("1–5", bars[0].Label);
        Assert.Equal(1 + 2 + 3 + 4 + 5, bars[0].Value);
        Assert.Equal("236–237", bars[^1].Label);

        // With few levels each gets its own bar, and the gaps are filled: levels 3 and 7 alone
        // give seven bars, five of them 0.
        var few = StatusPage.Bucket([new(3, 4), new(7, 1)]);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], few.Select(b => b.Label));
        Assert.Equal([0L, 0, 4, 0, 0, 0, 1], few.Select(b => b.Value));
    }

    /// <summary>Runs only where Debian's chromium is installed.</summary>
    public sealed class ChromiumFactAttribute : FactAttribute
    {
        /// <summary>
        /// Within this class the name hides System.IO.Path; the tests outside it still reach that
        /// type as Path.
        /// </summary>
        public const string Path = "/usr/bin/chromium";
        public ChromiumFactAttribute()
        {
            // The test framework reports a test as skipped when Skip holds a text, and runs it
            // when Skip stays null.
            if (!File.Exists(Path)) Skip = "chromium is not installed";
        }
    }

    [ChromiumFact]
    public async Task Status_page_renders_in_headless_chromium()
    {
        await using var h = await StartWithPlayersAsync();
        // Stored texts that are markup: a name through the game's own endpoint, ad rows written
        // into the file by hand. The page must show them as text, never run or load them.
        await h.CreateAccountAsync("<script>document.title='x'</script>");
        // The unit already contains an entity. Escaped once, its &amp; becomes &amp;amp;, so a
        // page that left it alone would show a different text from the stored one.
        const string network = "<img src=x onerror=alert(1)>", unit = "<script>alert(2)</script>\"'&amp;";
        h.Exec("INSERT INTO ad_daily(day, network, unit, shown, clicked) VALUES ($1, $2, $3, 3, 1)", DateTime.UtcNow.ToString("yyyy-MM-dd"), network, unit);
        var png = Path.Combine(h.Dir, "status.png");
        var dom = await RunChromiumAsync(h.Dir, "--dump-dom", h.Server.BaseAddress.ToString());
        // The browser built the SVG charts from the markup: one rect per level in each chart, two for the day's ads.
        Assert.Equal(5 + 5 + 2, Regex.Matches(dom, "<rect ").Count);
        Assert.Contains("Players by level reached", dom);
        // As text: the browser serialises the text nodes escaped again.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(network).Replace("&#39;", "'").Replace("&quot;", "\""), dom);
        Assert.Contains("&lt;script&gt;alert(2)&lt;/script&gt;\"'&amp;amp;", dom);
        Assert.DoesNotContain("<script", dom);
        Assert.DoesNotContain("<img", dom);
        Assert.Contains("<title>Flindle backend</title>", dom);

        // Both runs use the same profile folder below h.Dir, so the second starts only after the
        // first has exited.
        await RunChromiumAsync(h.Dir, $"--screenshot={png}", "--window-size=1000,1000", h.Server.BaseAddress.ToString());
        Assert.True(new FileInfo(png).Length > 10_000, "screenshot is suspiciously small");
    }

    static async Task<string> RunChromiumAsync(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo(ChromiumFactAttribute.Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // No network chatter from the browser, and its sandbox off only where it cannot run as root.
        string[] common = ["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", $"--user-data-dir={Path.Combine(dir, "chromium-profile")}"];
        foreach (var a in common) psi.ArgumentList.Add(a);
        if (Environment.IsPrivilegedProcess) psi.ArgumentList.Add("--no-sandbox");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start. If one filled up unread, the browser would block on
        // writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // The browser starts child processes of its own, so the whole tree is ended, not just
            // the parent.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("chromium did not finish within 60 s");
        }
        // The message is built before the assertion runs, so stderr is read to its end on success
        // too.
        Assert.True(p.ExitCode == 0, $"chromium failed: {await stderr}");
        return await stdout;
    }

    /// <summary>
    /// The pairs keep the order of the JSON array, so the comparisons above check the sorting by
    /// level as well.
    /// </summary>
    static List<(int, long)> Series(JsonElement root, string name, string value) =>
        root.GetProperty(name).EnumerateArray().Select(e => (e.GetProperty("level").GetInt32(), e.GetProperty(value).GetInt64())).ToList();
}
