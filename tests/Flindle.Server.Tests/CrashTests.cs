/*
 * Measures durability by running the server as a separate process, loading it from many concurrent
 * clients and killing it mid-write. Clients record what they sent and what was acknowledged in two
 * shared dictionaries; after each kill ReadStored reads the database directly and the test
 * compares the three. Every round reuses the same database, so each start also recovers from the
 * previous kill. ChildServer owns the process: StartAsync returns once the address has been
 * printed, and Kill returns once the process has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Flindle.Server.Tests;

/// <summary>The real server program as a child process, killed with SIGKILL while clients write;
/// every write it acknowledged must be in the database when it comes back.</summary>
[Trait("Category", "Fault")]
public class CrashTests
{
    const int Clients = 32;

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Every_acknowledged_write_survives_kill_9_under_load(StoreKind store)
    {
        var rounds = FaultRun.Size(1, 5);
        var loadTime = TimeSpan.FromSeconds(FaultRun.Full ? 3 : 1);
        var dir = Directory.CreateTempSubdirectory("flindle-crash-").FullName;
        var db = store == StoreKind.Postgres ? await ServerHarness.NewDatabaseAsync(store) : Path.Combine(dir, "crash.db");
        // Per account: the last timeplayed acknowledged, and the last one sent.
        var acked = new ConcurrentDictionary<string, int>();
        // Together the two give the allowed range: acknowledged <= stored <= sent.
        var sent = new ConcurrentDictionary<string, int>();
        long acknowledged = 0;
        // Losses are collected, not asserted at once, so later rounds still run and the report
        // gets the full count.
        var lost = new List<string>();
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                using var server = await ChildServer.StartAsync(db);
                using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
                using var stop = new CancellationTokenSource();
                var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
                {
                    try
                    {
                        // Each client makes an account now and then and posts to its own, one post at a time.
                        string? id = null;
                        for (var t = 1; !stop.IsCancellationRequested; t++)
                        {
                            // The first pass creates an account, then every 50th does, so
                            // creations are in flight during a kill as well as updates.
                            if (id == null || t % 50 == 0)
                            {
                                using var created = await http.PostAsync("createaccount.php", ServerHarness.Form(("name", $"Crash_{c}_{t}")), stop.Token);
                                var body = await created.Content.ReadAsStringAsync();
                                if (created.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"create answered {(int)created.StatusCode} {body}");
                                // Cuts "Created:" off the front and the closing ";" off the end,
                                // leaving the bare id.
                                id = body["Created:".Length..^1];
                                // An account without stats counts as 0, matching the COALESCE in
                                // ReadStored and the default for an id missing from sent.
                                acked[id] = 0;
                                Interlocked.Increment(ref acknowledged);
                            }
                            // Recorded before the request goes out, because the server may commit
                            // and die before replying. With 41 acknowledged and 42 sent, a stored
                            // 41 or 42 is fine, while 40 is a lost write.
                            sent[id] = t;
                            using var r = await ServerHarness.FormPost(http, "updatestats.php", stop.Token,
                                ("id", id), ("timeplayed", t.ToString()), ("level", "3"), ("ads", "1"), ("leveltime", $"Level1|{t};"));
                            // This exception type is not caught below, so a wrong status from a
                            // live server fails the test through WhenAll, unlike a broken
                            // connection.
                            if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"stats answered {(int)r.StatusCode}");
                            acked[id] = t;
                            Interlocked.Increment(ref acknowledged);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                    {
                        // The server is gone: whatever was not answered was not acknowledged.
                    }
                })).ToList();

                await Task.Delay(loadTime);
                // The kill comes before the cancel, so that requests are still under way when the
                // process dies; cancelling first would let the load drain.
                server.Kill();
                stop.Cancel();
                // Once all clients have ended, neither dictionary can change during the
                // comparison.
                await Task.WhenAll(clients);

                var stored = ReadStored(store, db);
                // acked is kept across rounds, so accounts from earlier rounds are checked again
                // after each later kill.
                foreach (var (id, t) in acked)
                {
                    if (!stored.TryGetValue(id, out var s)) lost.Add($"round {round + 1}: account {id[..8]} missing");
                    else if (s < t || s > sent.GetValueOrDefault(id)) lost.Add($"round {round + 1}: account {id[..8]} holds {s}, acknowledged {t}");
                }
            }

            // The program starts again on what the last kill left and serves the old accounts.
            using (var again = await ChildServer.StartAsync(db))
            using (var http = new HttpClient { BaseAddress = again.BaseAddress })
            {
                var id = acked.Keys.First();
                using var r = await ServerHarness.FormPost(http, "updaterepeat.php", CancellationToken.None, ("id", id), ("repeat", "1"));
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                again.Kill();
            }
        }
        finally
        {
            // Sits in finally so that a run that throws is reported too.
            FaultRun.Report($"server kill -9 under load, {store}", rounds, lost.Count,
                $"{acknowledged} acknowledged writes, {acked.Count} accounts, {rounds} rounds; " + string.Join("; ", lost.Take(5)));
            Directory.Delete(dir, recursive: true);
        }
        // Guards against an empty pass: with hardly any acknowledged writes, nothing could be
        // lost. One round needs more than 32.
        Assert.True(acknowledged > Clients * rounds, $"only {acknowledged} writes were acknowledged");
        Assert.Empty(lost);
    }

    static Dictionary<string, int> ReadStored(StoreKind store, string db)
    {
        using var c = ServerHarness.OpenDb(store, db);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, COALESCE(timeplayed, 0) FROM accounts";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, int>();
        while (r.Read()) rows[r.GetString(0)] = r.GetInt32(1);
        return rows;
    }

    /// <summary>Flindle.Server.dll from the test's own folder, on a free port, with none of the
    /// FLINDLE_* settings of whoever runs the tests.</summary>
    sealed class ChildServer : IDisposable
    {
        readonly Process process;

        ChildServer(Process process, Uri baseAddress)
        {
            this.process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        public static async Task<ChildServer> StartAsync(string db)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Flindle.Server.dll"), "--db", db, "--port", "0", "--account-rate", "0" })
                psi.ArgumentList.Add(a);
            // ToList copies the keys first, as the loop removes entries from the collection being
            // filtered.
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("FLINDLE_", StringComparison.Ordinal)).ToList())
                psi.Environment.Remove(key);
            var p = Process.Start(psi)!;
            // Continuations run asynchronously so that the waiting test does not resume on the
            // thread delivering the output.
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Both output streams add to this from their own callbacks, hence a concurrent queue;
            // it supplies the text of the startup error.
            var output = new ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data == null) return;
                output.Enqueue(e.Data);
                if (Regex.Match(e.Data, @"listening on (http://\S+/Flindle/)") is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
            // Reading starts only after the handlers are attached, and both pipes are drained so
            // that the child cannot block on a full one.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Whichever comes first decides: the address, an early exit, or 30 seconds without
            // either.
            var started = await Task.WhenAny(listening.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
            if (started != listening.Task)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                throw new InvalidOperationException("the server did not start: " + string.Join("\n", output));
            }
            return new ChildServer(p, await listening.Task);
        }

        /// <summary>SIGKILL: no handler runs, nothing is flushed.</summary>
        public void Kill()
        {
            // Makes Kill repeatable, which Dispose relies on after an explicit kill.
            if (process.HasExited) return;
            process.Kill();
            // Waiting matters because the caller goes on to read the database or delete its
            // folder.
            process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }
    }
}
