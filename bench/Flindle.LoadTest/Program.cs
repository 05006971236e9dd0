using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Flindle;
using Flindle.Server;
using Microsoft.Data.Sqlite;

// Load test of the Flindle backend: many clients posting statistics at once, the same load on
// the no-op endpoint for comparison, the house ad networks' loads and shown/clicked events,
// then a check that every accepted post and ad event is in the database.

if (LoadTestOptions.Parse(args, out var help, out var problems) is not { } options)
{
    if (help == null) return CommandLineStyle.Fail(LoadTestOptions.Name, problems);
    Console.Write(help);
    return 0;
}
var (seconds, warmup, clients, accountCount) = (options.Seconds, options.Warmup, options.Clients, options.Accounts);

RunningServer? local = null;
string? tempDir = null;
Uri baseAddress;
string? dbPath = options.Db;
if (options.Url is { } url)
{
    baseAddress = url;
}
else
{
    tempDir = Directory.CreateTempSubdirectory("flindle-loadtest-").FullName;
    local = await FlindleServer.StartAsync(new ServerOptions
    {
        DatabasePath = Path.Combine(tempDir, "flindle-server.db"),
        Port = 0,
        EnableNoop = true,
        AccountsPerMinute = 0, // every account comes from this one address
        LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
    });
    baseAddress = local.BaseAddress;
    dbPath = local.DatabasePath;
}

var build =
#if DEBUG
    "Debug build: figures are not representative";
#else
    "Release build";
#endif
Console.WriteLine($"Flindle load test: {clients} clients, {accountCount} accounts, {seconds} s per phase after {warmup} s warm-up, " +
                  $"{Environment.ProcessorCount} cores, {(local != null ? "server in this process" : "server at " + baseAddress)}, {build}");

using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = Math.Max(64, clients),
    UseCookies = false,
    UseProxy = false,
    PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
})
{
    BaseAddress = baseAddress,
    Timeout = TimeSpan.FromSeconds(30),
};

try
{
    var appliedBefore = await StatsAppliedAsync();

    // Accounts, made by all clients at once.
    var ids = new string[accountCount];
    var nextAccount = -1;
    var created = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
    {
        int k;
        while ((k = Interlocked.Increment(ref nextAccount)) < accountCount)
        {
            using var r = await http.PostAsync("createaccount.php",
                new FormUrlEncodedContent([new("name", "Player_" + Random.Shared.Next(11111, 9999999))]));
            var body = await r.Content.ReadAsStringAsync();
            if (!r.IsSuccessStatusCode || !body.StartsWith("Created:", StringComparison.Ordinal))
                throw new InvalidOperationException($"account creation failed: {(int)r.StatusCode} {body}");
            ids[k] = body["Created:".Length..].TrimEnd(';');
        }
    }));
    Console.WriteLine($"created {accountCount} accounts in {created.Elapsed.TotalSeconds:0.00} s");

    // Client c owns accounts c, c + clients, ...; it alone posts to them, one post at a time,
    // with timeplayed counting up, so the last accepted value is what the database must hold.
    var sent = new int[accountCount];
    var lastAccepted = new int[accountCount];
    var failedAbove = new bool[accountCount];
    long accepted = 0, adLoads = 0, adFills = 0, adShown = 0, adClicked = 0;
    var ledger = string.Concat(Enumerable.Range(1, 30).Select(l => $"Level{l}|{l * 17};"));

    if (warmup > 0)
    {
        await RunAsync("noop", warmup, track: false);
        await RunAsync("updatestats.php", warmup, track: true);
    }
    var stats = await RunAsync("updatestats.php", seconds, track: true);
    var walBytes = dbPath != null && File.Exists(dbPath + "-wal") ? new FileInfo(dbPath + "-wal").Length : (long?)null;
    var noop = await RunAsync("noop", seconds, track: false);
    if (warmup > 0)
    {
        await RunAdsAsync(warmup);
        adLoads = adFills = adShown = adClicked = 0;
    }
    var adsCountedWarm = await AdsCountedAsync();
    var ads = await RunAdsAsync(seconds);

    Console.WriteLine();
    Console.WriteLine("phase    requests     req/s   p50 ms   p99 ms  p99.9 ms   max ms  failed");
    stats.Print("stats");
    noop.Print("noop");
    ads.Print("ads");
    Console.WriteLine($"stats/noop throughput: {stats.PerSecond / noop.PerSecond:0.00}");
    // The log file keeps its largest size; it stays small only while checkpoints keep finishing
    // and writes start over at its beginning.
    if (walBytes != null) Console.WriteLine($"write-ahead log after the stats phase: {walBytes / 1024.0 / 1024.0:0.0} MiB");
    Console.WriteLine();

    var ok = true;
    var appliedAfter = await StatsAppliedAsync();
    if (appliedBefore is { } b && appliedAfter is { } a)
    {
        var applied = a - b;
        var same = applied == accepted;
        ok &= same;
        Console.WriteLine($"verify: accepted stats posts {accepted:N0} {(same ? "==" : "!=")} applied by the server {applied:N0}: {(same ? "ok" : "MISMATCH")}");
    }
    else
    {
        Console.WriteLine("verify: the server's applied count is not available (status.json unreachable)");
    }

    if (adsCountedWarm is (long shownBefore, long clickedBefore) && await AdsCountedAsync() is (long shownAfter, long clickedAfter))
    {
        var same = shownAfter - shownBefore == adShown && clickedAfter - clickedBefore == adClicked;
        ok &= same;
        Console.WriteLine($"verify: accepted ad events {adShown:N0} shown, {adClicked:N0} clicked {(same ? "==" : "!=")} counted by the server " +
                          $"{shownAfter - shownBefore:N0}, {clickedAfter - clickedBefore:N0}: {(same ? "ok" : "MISMATCH")} (loads: {adLoads:N0}, {adFills:N0} filled)");
    }

    if (dbPath != null)
    {
        var stored = ReadStored(dbPath);
        int lost = 0, uncertain = 0;
        for (var k = 0; k < accountCount; k++)
        {
            var have = stored.GetValueOrDefault(ids[k]);
            if (have == (lastAccepted[k] == 0 ? null : lastAccepted[k])) continue;
            // A post that failed on the client side may still have been committed by the server.
            if (failedAbove[k] && have > lastAccepted[k] && have <= sent[k]) { uncertain++; continue; }
            lost++;
        }
        ok &= lost == 0;
        Console.WriteLine($"verify: {accountCount} accounts, stored timeplayed equals the last accepted post: " +
                          $"{(lost == 0 ? "ok" : $"{lost} MISMATCHED")}{(uncertain > 0 ? $" ({uncertain} hold a post whose reply failed)" : "")}");
    }
    else
    {
        Console.WriteLine("verify: stored values not checked (pass --db with --url)");
    }

    var target = stats.PerSecond >= 20_000 && stats.P99Ms < 10;
    Console.WriteLine($"target (stats >= 20,000 req/s with p99 < 10 ms, at 64 clients; this run {clients}): {(target ? "met" : "NOT met")}");
    var adTarget = ads.PerSecond >= 20_000 && ads.P99Ms < 10;
    Console.WriteLine($"target (ads >= 20,000 req/s with p99 < 10 ms, same clients): {(adTarget ? "met" : "NOT met")}");
    return ok ? 0 : 1;

    // The ad phase: each client loads an ad (the two networks in turn), tells the server it was
    // shown, and every fourth time that it was clicked: the traffic of players watching ads, without the watching.
    async Task<Phase> RunAdsAsync(int phaseSeconds)
    {
        (string Key, string Value)[][] loadForms =
        [
            [("network", "adunit"), ("app", "ca-app-pub-0000000000000000~0000000000"), ("unit", "ca-app-pub-0000000000000000/1000000001"), ("format", "rewarded")],
            [("network", "placement"), ("game", "4815162"), ("unit", "rewardedVideo")],
        ];
        (string Key, string Value)[][] eventForms =
        [
            [("network", "adunit"), ("unit", "ca-app-pub-0000000000000000/1000000001")],
            [("network", "placement"), ("game", "4815162"), ("unit", "rewardedVideo")],
        ];
        return await DriveAsync(phaseSeconds, async (c, n) =>
        {
            var network = n / 3 % 2;
            var step = n % 3;
            if (step == 0)
            {
                var (ok, body) = await PostAsync("adload.php", loadForms[network]);
                Interlocked.Increment(ref adLoads);
                if (ok && body.Contains("\"fill\":true", StringComparison.Ordinal)) Interlocked.Increment(ref adFills);
                return ok;
            }
            var click = step == 2;
            if (click && n / 3 % 4 != 0) return null;
            var (accepted, _) = await PostAsync("adevent.php", [.. eventForms[network], ("event", click ? "click" : "impression")]);
            if (accepted) Interlocked.Increment(ref click ? ref adClicked : ref adShown);
            return accepted;
        });
    }

    async Task<(bool Ok, string Body)> PostAsync(string endpoint, (string Key, string Value)[] fields)
    {
        try
        {
            using var r = await http.PostAsync(endpoint, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));
            return (r.StatusCode == HttpStatusCode.OK, await r.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (false, "");
        }
    }

    /// <summary>Every client runs <paramref name="one"/> (client, n) back to back until the phase
    /// ends; each call that made a request (not null) is timed, and false counts as failed.</summary>
    async Task<Phase> DriveAsync(int phaseSeconds, Func<int, int, Task<bool?>> one)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(phaseSeconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var latencies = new List<long>(1 << 16);
            var failed = 0;
            for (var n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (await one(c, n) is not { } success) continue;
                latencies.Add(Stopwatch.GetTimestamp() - t0);
                if (!success) failed++;
            }
            return (latencies, failed);
        })));
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = perClient.SelectMany(p => p.latencies).ToArray();
        Array.Sort(all);
        return new Phase(all, perClient.Sum(p => p.failed), elapsed);
    }

    Task<Phase> RunAsync(string endpoint, int phaseSeconds, bool track)
    {
        var owned = Enumerable.Range(0, clients).Select(c => Enumerable.Range(0, accountCount).Where(k => k % clients == c).ToArray()).ToArray();
        return DriveAsync(phaseSeconds, async (c, n) =>
        {
            var mine = owned[c];
            var k = mine[n % mine.Length];
            var value = ++sent[k];
            var form = new FormUrlEncodedContent([
                new("id", ids[k]),
                new("timeplayed", value.ToString(CultureInfo.InvariantCulture)),
                new("level", (value % 30 + 1).ToString(CultureInfo.InvariantCulture)),
                new("ads", "0"),
                new("leveltime", ledger),
            ]);
            var success = false;
            try
            {
                using var r = await http.PostAsync(endpoint, form);
                await r.Content.ReadAsByteArrayAsync();
                success = r.StatusCode == HttpStatusCode.OK;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (!track) return success;
            if (success)
            {
                lastAccepted[k] = value;
                Interlocked.Increment(ref accepted);
            }
            else
            {
                failedAbove[k] = true;
            }
            return success;
        });
    }

    async Task<(long Shown, long Clicked)?> AdsCountedAsync()
    {
        if (local != null) return (local.Counters.AdsShown, local.Counters.AdsClicked);
        try
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync("status.json"));
            return (doc.RootElement.GetProperty("adsShownSinceStart").GetInt64(), doc.RootElement.GetProperty("adsClickedSinceStart").GetInt64());
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException)
        {
            return null;
        }
    }

    async Task<long?> StatsAppliedAsync()
    {
        if (local != null) return local.Counters.StatsApplied;
        try
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync("status.json"));
            return doc.RootElement.GetProperty("statsAppliedSinceStart").GetInt64();
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException)
        {
            return null;
        }
    }
}
finally
{
    if (local != null) await local.DisposeAsync();
    if (tempDir != null) Directory.Delete(tempDir, recursive: true);
}

static Dictionary<string, int?> ReadStored(string path)
{
    using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = "SELECT id, timeplayed FROM accounts";
    using var r = cmd.ExecuteReader();
    var stored = new Dictionary<string, int?>();
    while (r.Read()) stored[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetInt32(1);
    return stored;
}

sealed record Phase(long[] SortedTicks, int Failed, TimeSpan Elapsed)
{
    public double PerSecond => SortedTicks.Length / Elapsed.TotalSeconds;
    public double P99Ms => Ms(0.99);

    double Ms(double q) => SortedTicks.Length == 0 ? 0
        : SortedTicks[Math.Min(SortedTicks.Length - 1, (int)(q * SortedTicks.Length))] * 1000.0 / Stopwatch.Frequency;

    public void Print(string name) => Console.WriteLine(
        $"{name,-6} {SortedTicks.Length,10:N0} {PerSecond,9:N0} {Ms(0.50),8:0.00} {Ms(0.99),8:0.00} {Ms(0.999),9:0.00} {Ms(1.0),8:0.00} {Failed,7}");
}
