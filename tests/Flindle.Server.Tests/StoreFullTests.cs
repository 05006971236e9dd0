/*
 * Checks how the server behaves when its store has no room left: writes are refused with 503, the
 * log stays short, and writes succeed again once there is space. For SQLite the disk is a small
 * tmpfs that the test mounts, fills and frees; for PostgreSQL a trigger raises the error instead.
 * In both cases the account is created first, because no new one can be stored once the fault is
 * in place. A last test drives StoreFullLog alone with a clock it moves by hand.
 */
using System.Diagnostics;
using System.Net;

namespace Flindle.Server.Tests;

/// <summary>A real full disk: a small tmpfs under the database. Mounting needs root; elsewhere it skips.</summary>
[Trait("Category", "Fault")]
public class StoreFullTests
{
    public sealed class TmpfsFactAttribute : FactAttribute
    {
        /// <summary>
        /// The probe mounts a file system, so Lazy runs it once and shares the answer among all
        /// instances of the attribute. Null means that the test can run.
        /// </summary>
        static readonly Lazy<string?> Reason = new(() =>
        {
            if (!OperatingSystem.IsLinux()) return "tmpfs needs Linux";
            if (!Environment.IsPrivilegedProcess) return "mounting a tmpfs needs root";
            var dir = Directory.CreateTempSubdirectory("flindle-tmpfs-probe-").FullName;
            try
            {
                if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0) return "mount -t tmpfs is not allowed here";
                // The unmount has to come before the delete in the finally block, since a
                // directory that is still a mount point cannot be removed.
                Run("umount", dir);
                return null;
            }
            finally
            {
                Directory.Delete(dir);
            }
        });

        public TmpfsFactAttribute()
        {
            if (Reason.Value is { } r) Skip = r;
        }
    }

    /// <summary>
    /// Gives the program's exit code, or -1 if it could not be started at all, for example because
    /// it is not installed. Callers therefore need only compare with 0.
    /// </summary>
    internal static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [TmpfsFact]
    public async Task A_full_disk_answers_503_with_Retry_After_logs_it_once_and_recovers_when_space_is_back()
    {
        var dir = Directory.CreateTempSubdirectory("flindle-full-").FullName;
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", dir));
        try
        {
            // The harness is declared inside the try block, so it is disposed before the finally
            // block unmounts the disk beneath its database.
            await using var h = await ServerHarness.StartAsync(database: Path.Combine(dir, "backend", "flindle-server.db"));
            var id = await h.CreateAccountAsync();
            var filler = Path.Combine(dir, "filler");
            FillDisk(filler);

            // The log may still have room for a few commits; then every write is refused.
            var ledger = string.Concat(Enumerable.Range(1, 400).Select(i => $"Level{i}|{i};"));
            var statuses = new List<HttpStatusCode>();
            var refused = 0;
            // The loop ends at 200 refusals, or after 2000 posts if the store never fills. Each
            // ledger is about 5 KB, so whatever room is left is soon used up.
            for (var t = 1; t <= 2000 && refused < 200; t++)
            {
                using var r = await h.PostStatsAsync(id, t, 1, 0, ledger);
                statuses.Add(r.StatusCode);
                if (r.StatusCode != HttpStatusCode.ServiceUnavailable) continue;
                refused++;
                Assert.Equal(TimeSpan.FromSeconds(30), r.Headers.RetryAfter?.Delta);
                Assert.Equal("Server storage is full; try again later.", await r.Content.ReadAsStringAsync());
            }
            // The log is copied before space is freed, so the counts below cover only the time
            // when the disk was full.
            var lines = h.LogLines.ToList();
            var otherStatuses = statuses.Count(s => s is not (HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable));
            var requestLines = lines.Count(l => l.Contains("Request failed", StringComparison.Ordinal) || l.Contains("A batch", StringComparison.Ordinal));
            // The figures are reported before the assertions, which would otherwise end a failing
            // test without them.
            FaultRun.Report("server full disk", statuses.Count, otherStatuses + requestLines + (refused == 200 ? 0 : 1),
                $"{refused} refused with 503, {lines.Count(l => l.Contains("Store", StringComparison.Ordinal))} store lines logged");
            Assert.Equal(200, refused);
            Assert.Equal(0, otherStatuses);
            // A line when it began, not one per request ("still full" lines follow every 10 s on a slow machine).
            Assert.Single(lines, l => l.Contains("Store full", StringComparison.Ordinal));
            Assert.Equal(0, requestLines);

            File.Delete(filler);
            using (var r = await h.PostStatsAsync(id, 9999, 2, 0, "Level1|1;"))
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(9999, h.RowOf(id).TimePlayed);
            Assert.Contains(h.LogLines, l => l.Contains("Store has space again", StringComparison.Ordinal));
            await h.StopServerAsync();
        }
        finally
        {
            // A lazy unmount detaches the directory even if a file on it is still open, so the
            // delete that follows can go ahead.
            Run("umount", "-l", dir);
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>PostgreSQL runs out of space on its own machine; a trigger that raises its
    /// disk_full error stands in for that disk.</summary>
    [Theory]
    [PostgresData]
    public async Task PostgreSQL_out_of_space_answers_503_with_Retry_After_logs_it_once_and_recovers(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        var id = await h.CreateAccountAsync();
        // The trigger fires on inserts and updates alike, so new accounts and statistics are both
        // refused, while reads still work.
        h.Exec("""
            CREATE FUNCTION no_space() RETURNS trigger LANGUAGE plpgsql AS $$
            BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = 'disk_full'; END $$;
            CREATE TRIGGER no_space BEFORE INSERT OR UPDATE ON accounts FOR EACH ROW EXECUTE FUNCTION no_space();
            """);

        var answers = new List<string>();
        for (var t = 1; t <= 20; t++)
        {
            // Posts 5, 10, 15 and 20 create an account and the other 16 send statistics, so both
            // kinds of write meet the error.
            using var r = t % 5 == 0 ? await h.PostAsync("createaccount.php", ("name", "Player_1")) : await h.PostStatsAsync(id, t, 1, 0, "Level1|1;");
            // Deviations are collected instead of asserted at once, so one run shows every post
            // that got a wrong answer.
            if (r.StatusCode != HttpStatusCode.ServiceUnavailable || r.Headers.RetryAfter?.Delta != StoreFullException.RetryAfter
                || await r.Content.ReadAsStringAsync() != "Server storage is full; try again later.")
                answers.Add($"post {t}: {(int)r.StatusCode} {r.Headers.RetryAfter}");
        }
        var lines = h.LogLines.ToList();
        FaultRun.Report("server full store, Postgres", 20, answers.Count, string.Join("; ", answers));
        Assert.Empty(answers);
        Assert.Single(lines, l => l.Contains("Store full (could not extend file", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Request failed", StringComparison.Ordinal) || l.Contains("A batch", StringComparison.Ordinal));

        h.Exec("DROP TRIGGER no_space ON accounts");
        using (var r = await h.PostStatsAsync(id, 9999, 2, 0, "Level1|1;"))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(9999, h.RowOf(id).TimePlayed);
        // Only the first account exists, so the four refused creations left no row behind.
        Assert.Single(h.Rows());
        Assert.Contains(h.LogLines, l => l.Contains("Store has space again", StringComparison.Ordinal));
    }

    static void FillDisk(string path)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so the full disk shows up in
        // Write, inside the try block, and not later when the stream is closed.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // No space left.
        }
    }
}

/// <summary>
/// Feeds StoreFullLog refusals and successes at chosen times and compares the complete log, so a
/// line too many fails the test just as a missing one does.
/// </summary>
public class StoreFullLogTests
{
    [Fact]
    public void A_full_store_is_logged_when_it_begins_then_once_per_interval_with_a_count_then_when_it_ends()
    {
        var lines = new List<string>();
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var log = new LineLoggerProvider(lines.Add).CreateLogger("Flindle.Server");
        // The clock is a lambda over the local variable, so each change to now is seen at the next
        // call and no real waiting is needed.
        var full = new StoreFullLog(log, TimeSpan.FromSeconds(10), () => now);

        full.Succeeded();
        Assert.Empty(lines);
        full.Refused(3, "database or disk is full");
        // These 99 calls cover 4.95 s, less than the 10 s interval, so their 198 refusals are
        // counted but not logged.
        for (var i = 0; i < 99; i++)
        {
            now += TimeSpan.FromMilliseconds(50);
            full.Refused(2, "database or disk is full");
        }
        now += TimeSpan.FromSeconds(6);
        full.Refused(1, "database or disk is full"); // 10.95 s after the first line
        // This refusal falls into a new interval and is only counted; it is the 1 in the closing
        // line. The line before it reports 99 * 2 + 1 = 199, leaving out the 3 already logged at
        // the start.
        full.Refused(1, "database or disk is full");
        full.Succeeded();
        // A second success must stay silent, because the full period has already been closed.
        full.Succeeded();

        Assert.Equal(
        [
            "[server] error: Store full (database or disk is full): 3 writes refused; refusing writes until space is back.",
            "[server] error: Store still full: 199 writes refused in the last 11 s.",
            "[server] warn: Store has space again: writes succeed (1 refused since the last line).",
        ], lines);
    }
}
