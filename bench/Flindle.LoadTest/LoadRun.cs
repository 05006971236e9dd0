/*
 * Puts one set-up of the Flindle server under load and checks afterwards that what it acknowledged
 * is what it stored. StartAsync starts or adopts the servers, creates accounts and warms up; the
 * stats, no-op and ad phases then run through DriveAsync, which times the calls and returns a
 * Phase. Posts record per account what was sent and accepted, in arrays written only by the client
 * that owns the account, so they need no locks. VerifyAsync compares those records with the
 * servers' counters and the database, and must run when no phase is in flight. DisposeAsync comes
 * last.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Flindle.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

/// <summary>One set-up under load: its servers (started here, or one given by --url), the
/// clients spread over them, the phases, and the check of what the database holds.</summary>
sealed class LoadRun : IAsyncDisposable
{
    readonly LoadTestOptions options;
    readonly string name;
    /// <summary>
    /// db is null only with --url and no --db, and VerifyAsync then skips the stored values.
    /// tempDir is set only when the run made its own SQLite file, so a database named by --db is
    /// not deleted.
    /// </summary>
    readonly string? db, tempDir;
    /// <summary>
    /// Empty with --url: a server that was already running is neither killed nor stopped by the
    /// run.
    /// </summary>
    readonly List<ServerProcess> started;
    readonly Uri[] servers;
    readonly HttpClient http;
    readonly int clients, accountCount;
    readonly string[] ids;
    /// <summary>
    /// sent and lastAccepted are indexed by account, at by client. Zero in lastAccepted means that
    /// no stats post was accepted yet, as the values sent start at 1.
    /// </summary>
    readonly int[] sent, lastAccepted, at;
    /// <summary>
    /// Set once a tracked post of the account failed and not cleared by later successes;
    /// VerifyAsync narrows it with the range between lastAccepted and sent.
    /// </summary>
    readonly bool[] failedAbove;
    /// <summary>
    /// The same text goes with every post: Level1|17;Level2|34; and so on up to Level30|510;.
    /// </summary>
    readonly string ledger = string.Concat(Enumerable.Range(1, 30).Select(l => $"Level{l}|{l * 17};"));
    /// <summary>
    /// The servers' summed counter before the first post, so a server given by --url may already
    /// have counted others. Null when a status.json could not be read.
    /// </summary>
    long? appliedBefore;
    /// <summary>
    /// Shared by the concurrent clients, hence the Interlocked updates during a phase.
    /// </summary>
    long accepted, adLoads, adFills, adShown, adClicked;

    public long Accepted => Interlocked.Read(ref accepted);

    LoadRun(LoadTestOptions options, string name, string? db, string? tempDir, List<ServerProcess> started, Uri[] servers)
    {
        (this.options, this.name, this.db, this.tempDir, this.started, this.servers) = (options, name, db, tempDir, started, servers);
        (clients, accountCount) = (options.Clients, options.Accounts);
        ids = new string[accountCount];
        sent = new int[accountCount];
        lastAccepted = new int[accountCount];
        failedAbove = new bool[accountCount];
        // Client c starts on server c mod N and moves to the next when its server stops answering.
        at = Enumerable.Range(0, clients).Select(c => c % servers.Length).ToArray();
        // A client has one request open at a time, so one connection per client is enough even
        // when all of them have moved to the same server after a kill.
        http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(64, clients),
            UseCookies = false,
            UseProxy = false,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        })
        {
            // A request that takes longer ends in TaskCanceledException: it counts as failed, and
            // the client stays with its server.
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    /// <summary>Starts the set-up's servers (or takes the one at --url), makes its accounts and warms it up.</summary>
    public static async Task<LoadRun> StartAsync(LoadTestOptions options, string name)
    {
        string? tempDir = null;
        var db = options.Db;
        // With --url and no --db nothing is made up here: db stays null, because the run cannot
        // know where that server keeps its data.
        if (options.Url == null && db == null)
        {
            tempDir = Directory.CreateTempSubdirectory("flindle-loadtest-").FullName;
            db = Path.Combine(tempDir, "flindle-server.db");
        }
        var started = new List<ServerProcess>();
        if (options.Url == null)
        {
            // One first, so the schema is made once; the others join it.
            started.Add(await ServerProcess.StartAsync(db!, options.CoresOf(0)));
            // With one server the range is empty. Otherwise slots 1 to Servers - 1 start together,
            // each on its own cores.
            started.AddRange(await Task.WhenAll(Enumerable.Range(1, options.Servers - 1).Select(i => ServerProcess.StartAsync(db!, options.CoresOf(i)))));
        }
        Uri[] addresses = options.Url is { } url ? [url] : started.Select(s => s.BaseAddress).ToArray();
        Console.WriteLine($"{name}: {string.Join(", ", addresses.Select(a => a.ToString()))}" +
                          $"{(db != null ? $", database {(PostgresAddress.IsPostgres(db) ? PostgresAddress.Parse(db, null).Shown : db)}" : "")}");
        var run = new LoadRun(options, name, db, tempDir, started, addresses);
        try
        {
            await run.PrepareAsync();
        }
        catch
        {
            // The caller's await using takes hold only once StartAsync has returned, so a failure
            // while preparing has to stop the servers and delete the temporary folder here.
            await run.DisposeAsync();
            throw;
        }
        return run;
    }

    async Task PrepareAsync()
    {
        // Read before the warm-up, because the warm-up's accepted posts are counted in accepted
        // too. Taken later, the difference in VerifyAsync would fall short by them.
        appliedBefore = await SumOverServersAsync("statsAppliedSinceStart");
        // Starts at -1 so that the first increment hands out index 0. The clients draw from this
        // one counter, so each index is claimed once and a slow client simply creates fewer
        // accounts.
        var nextAccount = -1;
        var created = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            int k;
            while ((k = Interlocked.Increment(ref nextAccount)) < accountCount)
            {
                // Two accounts may draw the same name; that does no harm here, since the run
                // addresses accounts only by the id in the reply.
                using var r = await http.PostAsync(Url(c, "createaccount.php"),
                    new FormUrlEncodedContent([new("name", "Player_" + Random.Shared.Next(11111, 9999999))]));
                var body = await r.Content.ReadAsStringAsync();
                // One account that cannot be made ends the whole run, since the later phases post
                // to all the ids.
                if (!r.IsSuccessStatusCode || !body.StartsWith("Created:", StringComparison.Ordinal))
                    throw new InvalidOperationException($"account creation failed: {(int)r.StatusCode} {body}");
                // "Created:abc;" becomes "abc". Each k belongs to one client, so the writes to the
                // array do not collide.
                ids[k] = body["Created:".Length..].TrimEnd(';');
            }
        }));
        Console.WriteLine($"{name}: created {accountCount} accounts in {created.Elapsed.TotalSeconds:0.00} s");
        if (options.Warmup > 0)
        {
            // The timings are dropped, but the posts still raise sent, and the stats posts also
            // lastAccepted and accepted, so the final check covers the warm-up as well.
            await NoopAsync(options.Warmup);
            await StatsAsync(options.Warmup);
        }
    }

    /// <summary>
    /// Tracked: the replies feed lastAccepted, failedAbove and accepted, which VerifyAsync relies
    /// on.
    /// </summary>
    public Task<Phase> StatsAsync(int seconds) => PostPhaseAsync("updatestats.php", seconds, track: true);

    /// <summary>
    /// Untracked, as these posts are not expected in the database. They still raise sent, so an
    /// account's stats values can have gaps after a no-op phase.
    /// </summary>
    public Task<Phase> NoopAsync(int seconds) => PostPhaseAsync("noop", seconds, track: false);

    /// <summary>kill -9 of the set-up's first server after <paramref name="delay"/>.</summary>
    public async Task KillOneAfterAsync(TimeSpan delay)
    {
        // Meant to run beside StatsAsync: start it without awaiting it, then await it after the
        // phase. It needs a server started here, which LoadTestOptions.Parse ensures by refusing
        // --kill-one with --url.
        await Task.Delay(delay);
        started[0].Kill();
        Console.WriteLine($"{name}: killed the server at {started[0].BaseAddress} with kill -9, {delay.TotalSeconds:0.#} s into the stats phase");
    }

    /// <summary>The full run of one set-up: stats, no-op and ad phases with their checks and the target.</summary>
    public static async Task<bool> RunOneAsync(LoadTestOptions options)
    {
        var name = $"{(options.Db != null && PostgresAddress.IsPostgres(options.Db) ? "PostgreSQL" : "SQLite")}, {options.Servers} server{(options.Servers > 1 ? "s" : "")}";
        await using var run = await StartAsync(options, name);
        var seconds = options.Seconds;
        // Not awaited yet, so the delay runs during the stats phase. Dividing by 2.0 keeps the
        // half second: 5 s gives a kill after 2.5 s.
        var kill = options.KillOne ? run.KillOneAfterAsync(TimeSpan.FromSeconds(seconds / 2.0)) : Task.CompletedTask;
        var stats = await run.StatsAsync(seconds);
        // Brings out an exception from the kill, and makes sure it has happened before the run
        // goes on.
        await kill;
        var walBytes = run.db != null && File.Exists(run.db + "-wal") ? new FileInfo(run.db + "-wal").Length : (long?)null;
        var noop = options.KillOne ? null : await run.NoopAsync(seconds);
        if (options.Warmup > 0)
        {
            await run.AdPhaseAsync(options.Warmup);
            // The baseline on the next lines is read after the ad warm-up, so the run's own counts
            // must start from zero at the same point. The stats counts work the other way round
            // and include their warm-up.
            run.adLoads = run.adFills = run.adShown = run.adClicked = 0;
        }
        var adsBefore = await run.AdsCountedAsync();
        var ads = await run.AdPhaseAsync(seconds);

        Console.WriteLine();
        Console.WriteLine("phase    requests     req/s   p50 ms   p99 ms  p99.9 ms   max ms  failed");
        stats.Print("stats");
        noop?.Print("noop");
        ads.Print("ads");
        if (noop != null) Console.WriteLine($"stats/noop throughput: {stats.PerSecond / noop.PerSecond:0.00}");
        // The log file keeps its largest size; it stays small only while checkpoints keep finishing
        // and writes start over at its beginning.
        if (walBytes != null) Console.WriteLine($"write-ahead log after the stats phase: {walBytes / 1024.0 / 1024.0:0.0} MiB");

        var ok = await run.VerifyAsync(countsKnown: !options.KillOne) == 0;
        // Skipped when a server's status.json cannot be read, before or after; a killed server has
        // that effect, as the sum needs all of them.
        if (adsBefore is (long shownBefore, long clickedBefore) && await run.AdsCountedAsync() is (long shownAfter, long clickedAfter))
        {
            var same = shownAfter - shownBefore == run.adShown && clickedAfter - clickedBefore == run.adClicked;
            ok &= same;
            Console.WriteLine($"verify: accepted ad events {run.adShown:N0} shown, {run.adClicked:N0} clicked {(same ? "==" : "!=")} counted by the servers " +
                              $"{shownAfter - shownBefore:N0}, {clickedAfter - clickedBefore:N0}: {(same ? "ok" : "MISMATCH")} (loads: {run.adLoads:N0}, {run.adFills:N0} filled)");
        }
        // Printed only: a missed target does not change the result, which depends on the checks
        // alone.
        var target = stats.PerSecond >= 20_000 && stats.P99Ms < 10;
        Console.WriteLine($"target (stats >= 20,000 req/s with p99 < 10 ms, at 64 clients; this run {options.Clients}): {(target ? "met" : "NOT met")}");
        return ok;
    }

    /// <summary>Checks that the servers applied every accepted post (when their counts survive) and
    /// that the database holds each account's last accepted post.</summary>
    /// <returns>The number of accounts whose stored value is not what was acknowledged, or of counts that disagree.</returns>
    public async Task<int> VerifyAsync(bool countsKnown)
    {
        // Counts a disagreement between the counters as one, however large it is; mismatched
        // accounts are added at the end.
        var bad = 0;
        if (!countsKnown)
        {
            Console.WriteLine($"verify {name}: the killed server's counts died with it; the database alone is checked");
        }
        else if (appliedBefore is { } b && await SumOverServersAsync("statsAppliedSinceStart") is { } a)
        {
            // With 500 before and 10,500 after, accepted must be exactly 10,000. The plain read of
            // accepted is enough because no phase is running.
            var same = a - b == accepted;
            if (!same) bad++;
            Console.WriteLine($"verify {name}: accepted stats posts {accepted:N0} {(same ? "==" : "!=")} applied by the servers {a - b:N0}: {(same ? "ok" : "MISMATCH")}");
        }
        else
        {
            Console.WriteLine($"verify {name}: the servers' applied counts are not available (status.json unreachable)");
        }

        if (db == null)
        {
            Console.WriteLine($"verify {name}: stored values not checked (pass --db with --url)");
            return bad;
        }
        var stored = ReadStored(db);
        int lost = 0, uncertain = 0;
        for (var k = 0; k < accountCount; k++)
        {
            // A missing row and a NULL timeplayed both read as null, which is the value expected
            // of an account without an accepted post.
            var have = stored.GetValueOrDefault(ids[k]);
            // Example: 7 was the last accepted value and 9 the last sent. A stored 7 passes here;
            // 8 or 9 is uncertain if a post of the account failed; 6, 10 or null counts as lost.
            if (have == (lastAccepted[k] == 0 ? null : lastAccepted[k])) continue;
            // A post whose reply was lost (its server was killed, say) may still have been committed.
            if (failedAbove[k] && have > lastAccepted[k] && have <= sent[k]) { uncertain++; continue; }
            lost++;
        }
        Console.WriteLine($"verify {name}: {accountCount} accounts, stored timeplayed equals the last accepted post: " +
                          $"{(lost == 0 ? "ok" : $"{lost} MISMATCHED")}{(uncertain > 0 ? $" ({uncertain} hold a post whose reply failed)" : "")}");
        return bad + lost;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the servers have the database open, so they must be stopped before
        // the folder that holds it is deleted.
        http.Dispose();
        foreach (var s in started) await s.DisposeAsync();
        if (tempDir != null) Directory.Delete(tempDir, recursive: true);
    }

    /// <summary>
    /// Looks up the client's server at each call, so a move in at takes effect with the next
    /// request. The base must end in a slash, or its last segment would be replaced: /Flindle/ with
    /// noop gives /Flindle/noop.
    /// </summary>
    Uri Url(int client, string endpoint) => new(servers[at[client]], endpoint);

    /// <summary>Every client runs <paramref name="one"/> (client, n) back to back until the phase
    /// ends; each call that made a request (not null) is timed, and false counts as failed.</summary>
    async Task<Phase> DriveAsync(int phaseSeconds, Func<int, int, Task<bool?>> one)
    {
        var stopAt = Stopwatch.GetTimestamp() + (long)(phaseSeconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        // Task.Run puts each client on the thread pool at once. Each keeps its own list and
        // failure count, so timing a call takes no lock.
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var latencies = new List<long>(1 << 16);
            var failed = 0;
            // The deadline is checked only before a call, so the last requests finish after it.
            for (var n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
            {
                var t0 = Stopwatch.GetTimestamp();
                // Null means that no request was made: nothing is timed, but n still moves on, so
                // the client reaches its next step.
                if (await one(c, n) is not { } success) continue;
                // Failed calls are timed as well, and so count in the percentiles and in the
                // throughput.
                latencies.Add(Stopwatch.GetTimestamp() - t0);
                if (!success) failed++;
            }
            return (latencies, failed);
        })));
        // Measured after the last client has finished, so the overrun past the deadline is in the
        // divisor of the throughput.
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = perClient.SelectMany(p => p.latencies).ToArray();
        Array.Sort(all);
        return new Phase(all, perClient.Sum(p => p.failed), elapsed);
    }

    /// <summary>Client c owns accounts c, c + clients, ...; it alone posts to them, one post at a
    /// time, with timeplayed counting up, so the last accepted value is what the database must hold.</summary>
    Task<Phase> PostPhaseAsync(string endpoint, int phaseSeconds, bool track)
    {
        // With 64 clients and 1024 accounts, client 3 owns 3, 67, 131 and so on, 16 in all. Fewer
        // accounts than clients would leave an empty list, and the remainder below would divide by
        // zero.
        var owned = Enumerable.Range(0, clients).Select(c => Enumerable.Range(0, accountCount).Where(k => k % clients == c).ToArray()).ToArray();
        return DriveAsync(phaseSeconds, async (c, n) =>
        {
            var mine = owned[c];
            var k = mine[n % mine.Length];
            // Needs no Interlocked, as only client c touches account k and it waits for each
            // reply. n restarts with each phase, but sent carries on, so values keep rising
            // throughout the run.
            var value = ++sent[k];
            // The level cycles through 1 to 30: value 29 gives 30, value 30 gives 1.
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
                using var r = await http.PostAsync(Url(c, endpoint), form);
                // Reading the body to its end puts it in the measured time. It also comes before
                // success is set, so a reply that breaks off counts as failed, although the server
                // may have stored the post.
                await r.Content.ReadAsByteArrayAsync();
                success = r.StatusCode == HttpStatusCode.OK;
            }
            catch (HttpRequestException)
            {
                // The server is gone: on to the next, as a reverse proxy would.
                at[c] = (at[c] + 1) % servers.Length;
            }
            catch (TaskCanceledException)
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
                // The server may have committed the value before the reply was lost, so a stored
                // value above lastAccepted is possible from now on.
                failedAbove[k] = true;
            }
            return success;
        });
    }

    /// <summary>Each client loads an ad (the two networks in turn), tells the server it was shown,
    /// and every fourth time that it was clicked: the traffic of players watching ads, without the watching.</summary>
    public Task<Phase> AdPhaseAsync(int phaseSeconds)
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
        // Calls come in threes: load, shown, clicked. n = 0 to 2 does all three on network 0; n =
        // 3 and 4 load and show on network 1, and n = 5 returns null. The next click is at n = 14,
        // in the trio that starts at 12.
        return DriveAsync(phaseSeconds, async (c, n) =>
        {
            var network = n / 3 % 2;
            var step = n % 3;
            if (step == 0)
            {
                // Loads are counted whether or not they succeed, fills only on a 200 reply that
                // says so. The shown event follows in either case.
                var (ok, body) = await PostAsync(c, "adload.php", loadForms[network]);
                Interlocked.Increment(ref adLoads);
                if (ok && body.Contains("\"fill\":true", StringComparison.Ordinal)) Interlocked.Increment(ref adFills);
                return ok;
            }
            var click = step == 2;
            if (click && n / 3 % 4 != 0) return null;
            // This local accepted hides the field of the same name, which counts stats posts only.
            var (accepted, _) = await PostAsync(c, "adevent.php", [.. eventForms[network], ("event", click ? "click" : "impression")]);
            if (accepted) Interlocked.Increment(ref click ? ref adClicked : ref adShown);
            return accepted;
        });
    }

    async Task<(bool Ok, string Body)> PostAsync(int client, string endpoint, (string Key, string Value)[] fields)
    {
        try
        {
            using var r = await http.PostAsync(Url(client, endpoint), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));
            return (r.StatusCode == HttpStatusCode.OK, await r.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A lost connection or a timeout becomes an ordinary failure. Unlike PostPhaseAsync,
            // this leaves the client on the same server.
            return (false, "");
        }
    }

    /// <summary>
    /// Null if either sum is missing, so that the caller compares both counts or neither.
    /// </summary>
    async Task<(long Shown, long Clicked)?> AdsCountedAsync() =>
        await SumOverServersAsync("adsShownSinceStart") is { } shown && await SumOverServersAsync("adsClickedSinceStart") is { } clicked
            ? (shown, clicked)
            : null;

    /// <summary>One of status.json's since-start counters, added up over the servers.</summary>
    async Task<long?> SumOverServersAsync(string counter)
    {
        long sum = 0;
        foreach (var s in servers)
        {
            try
            {
                using var doc = JsonDocument.Parse(await http.GetStringAsync(new Uri(s, "status.json")));
                sum += doc.RootElement.GetProperty(counter).GetInt64();
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or KeyNotFoundException)
            {
                // One unreadable server makes the whole sum unknown: a partial sum would look like
                // lost posts.
                return null;
            }
        }
        return sum;
    }

    static Dictionary<string, int?> ReadStored(string db)
    {
        using DbConnection c = PostgresAddress.IsPostgres(db)
            ? new NpgsqlConnection(PostgresAddress.Parse(db, Environment.GetEnvironmentVariable("FLINDLE_DB_PASSWORD")).Connection.ConnectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Reads the whole table, which may hold accounts from elsewhere; VerifyAsync looks up only
        // the ids this run created. SQLite is opened read-only and without pooling, so no handle
        // outlives the call and hinders deleting the file.
        cmd.CommandText = "SELECT id, timeplayed FROM accounts";
        using var r = cmd.ExecuteReader();
        var stored = new Dictionary<string, int?>();
        while (r.Read()) stored[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetInt32(1);
        return stored;
    }
}

/// <summary>
/// SortedTicks holds Stopwatch ticks in ascending order, which Ms relies on. Their unit depends on
/// Stopwatch.Frequency and is not that of TimeSpan.Ticks.
/// </summary>
sealed record Phase(long[] SortedTicks, int Failed, TimeSpan Elapsed)
{
    /// <summary>Phases of one kind taken at different times, as one.</summary>
    public static Phase Merge(IReadOnlyList<Phase> phases)
    {
        // Sorted lists joined end to end are not sorted, so they are sorted again. Adding up the
        // times weights each phase by its length: 10,000 calls in 1 s and 20,000 in 3 s give 7,500
        // per second.
        var all = phases.SelectMany(p => p.SortedTicks).ToArray();
        Array.Sort(all);
        return new Phase(all, phases.Sum(p => p.Failed), TimeSpan.FromTicks(phases.Sum(p => p.Elapsed.Ticks)));
    }

    public double PerSecond => SortedTicks.Length / Elapsed.TotalSeconds;
    public double P99Ms => Ms(0.99);

    /// <summary>
    /// With 1000 samples, 0.99 picks index 990. A q of 1.0 would give index 1000, one past the end,
    /// so it is held to 999, the slowest call.
    /// </summary>
    double Ms(double q) => SortedTicks.Length == 0 ? 0
        : SortedTicks[Math.Min(SortedTicks.Length - 1, (int)(q * SortedTicks.Length))] * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// The widths match the header line that the callers print first; change them together.
    /// </summary>
    public void Print(string name) => Console.WriteLine(
        $"{name,-6} {SortedTicks.Length,10:N0} {PerSecond,9:N0} {Ms(0.50),8:0.00} {Ms(0.99),8:0.00} {Ms(0.999),9:0.00} {Ms(1.0),8:0.00} {Failed,7}");
}
