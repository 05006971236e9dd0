using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Counts of writes committed since the server started.</summary>
public readonly record struct ServerCounters(long AccountsCreated, long StatsApplied, long RepeatApplied, long AdsShown = 0, long AdsClicked = 0);

/// <summary>The accounts table and the daily ad counts. All writes go through one connection owned by one writer thread
/// that drains a queue and commits each batch in a single transaction; a caller's task
/// completes only after the transaction holding its write has committed.</summary>
internal sealed class AccountStore : QueuedStore, IAccountStore
{
    /// <summary>How long the writer looks for more work before it sleeps. Waking a sleeping
    /// thread costs a good fraction of a millisecond on a virtual machine, while under load the next
    /// write comes within microseconds; when idle the spin ends soon.</summary>
    static readonly long IdleSpinTicks = Stopwatch.Frequency / 5_000; // 200 µs

    /// <summary>Once a batch has begun, the writer waits this long for it to fill up to
    /// <see cref="GatherTarget"/>: fewer, larger commits cost less per write.</summary>
    static readonly long GatherTicks = Stopwatch.Frequency / 10_000; // 100 µs
    const int GatherTarget = 32;

    static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(20);
    static readonly TimeSpan IdleCheckpointInterval = TimeSpan.FromMilliseconds(250);

    readonly string writeConnectionString, readConnectionString;
    readonly SqliteConnection writer;
    readonly WriterStatement begin, commit, rollback, insert, stats, repeat, adCount, catchUp;
    readonly ILogger log;
    readonly StoreFullLog fullLog;
    readonly int maxBatch;
    readonly Task loop, checkpoints;
    readonly ManualResetEventSlim stopCheckpoints = new();
    volatile bool catchUpDue;

    public string Location { get; }

    public bool Shared => false;

    AccountStore(string path, int maxBatch, TimeSpan busyTimeout, ILogger log) : base(singleReader: true)
    {
        Location = path;
        this.maxBatch = Math.Max(1, maxBatch);
        this.log = log;
        fullLog = new StoreFullLog(log, TimeSpan.FromSeconds(10));
        writeConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = true,
        }.ToString();

        writer = new SqliteConnection(writeConnectionString);
        writer.Open();
        var made = new List<WriterStatement>();
        WriterStatement Make(string sql)
        {
            var s = new WriterStatement(writer.Handle!, sql);
            made.Add(s);
            return s;
        }
        try
        {
            InitSchema(writer, busyTimeout);
            begin = Make("BEGIN IMMEDIATE");
            commit = Make("COMMIT");
            rollback = Make("ROLLBACK");
            insert = Make("INSERT OR IGNORE INTO accounts(id, name, created_utc) VALUES (?1, ?2, ?3)");
            stats = Make("UPDATE accounts SET timeplayed = ?2, level = ?3, ads = ?4, leveltime = ?5, updated_utc = ?6 WHERE id = ?1");
            repeat = Make("UPDATE accounts SET repeat = ?2, updated_utc = ?3 WHERE id = ?1");
            adCount = Make("""
                INSERT INTO ad_daily(day, network, unit, shown, clicked) VALUES (?1, ?2, ?3, ?4, ?5)
                ON CONFLICT(day, network, unit) DO UPDATE SET shown = shown + excluded.shown, clicked = clicked + excluded.clicked
                """);
            catchUp = Make("PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch
        {
            foreach (var s in made) s.Dispose();
            writer.Dispose();
            throw;
        }

        loop = StartThread("Flindle store writer", RunWriter);
        checkpoints = StartThread("Flindle store checkpoints", RunCheckpoints);
    }

    /// <summary>Threads of their own: SQLite calls block, and neither may wait for a pool thread.</summary>
    Task StartThread(string name, Action body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                body();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                log.LogCritical("{Thread} stopped: {Error}", name, e.Message);
                done.TrySetException(e);
            }
        })
        { IsBackground = true, Name = name }.Start();
        return done.Task;
    }

    public static AccountStore Open(string path, int maxBatch, TimeSpan busyTimeout, ILogger log)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new AccountStore(full, maxBatch, busyTimeout, log);
    }

    internal static void InitSchema(SqliteConnection c, TimeSpan busyTimeout)
    {
        // Small pages for a new file: every updated row rewrites its whole page into the log, so
        // log bytes, and the checkpoint syncs that stall the writer, shrink with the page
        // (measured here: 4 KiB pages ~43,000 updates/s, 1 KiB ~70,000, in batches of 16).
        // A file that exists keeps its page size.
        Exec(c, "PRAGMA page_size=1024");
        Exec(c, "PRAGMA journal_mode=WAL");
        // FULL: each commit syncs the log before the writes it holds are answered, so an
        // acknowledged write survives a power cut too, not only a crash of the process. One sync
        // per batch, not per write, keeps the cost small.
        Exec(c, "PRAGMA synchronous=FULL");
        Exec(c, $"PRAGMA busy_timeout={(int)busyTimeout.TotalMilliseconds}");
        Exec(c, "PRAGMA cache_size=-65536");
        // Checkpoints happen beside the writer (RunCheckpoints); its own automatic one stays as
        // a backstop, far above the log's usual size.
        Exec(c, "PRAGMA wal_autocheckpoint=20000");
        StoreSchema.Migrate(c, StoreSchema.Sqlite);
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Checkpoints copy the log back into the database file and sync both; that is
    /// the slow step of keeping a log, and done inside a commit it stalls every request queued
    /// behind it. This thread does the bulk of it beside the writer, then leaves the small
    /// remainder to <see cref="CatchUpCheckpoint"/> (measured: p99 ~7.8 ms instead of ~9.8 ms).</summary>
    void RunCheckpoints()
    {
        var warned = false;
        try
        {
            using var c = new SqliteConnection(writeConnectionString);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            var interval = IdleCheckpointInterval;
            while (!stopCheckpoints.Wait(interval))
            {
                try
                {
                    using var r = cmd.ExecuteReader();
                    // Second column: frames in the log. An empty log means no writes: look less often.
                    var busy = r.Read() && r.GetInt64(1) > 0;
                    if (busy) catchUpDue = true;
                    interval = busy ? CheckpointInterval : IdleCheckpointInterval;
                }
                catch (SqliteException e) when (!warned)
                {
                    warned = true;
                    log.LogWarning("Checkpoint failed: {Error}", e.Message);
                }
                catch (SqliteException)
                {
                }
            }
        }
        catch (Exception e)
        {
            // The writer's own automatic checkpoint still bounds the log.
            log.LogWarning("Side checkpoints stopped: {Error}", e.Message);
        }
    }

    void RunWriter()
    {
        var batch = new List<PendingWrite>(maxBatch);
        var reader = queue.Reader;
        while (true)
        {
            if (!reader.TryRead(out var first))
            {
                var idleUntil = Stopwatch.GetTimestamp() + IdleSpinTicks;
                while (!reader.TryRead(out first))
                {
                    if (Stopwatch.GetTimestamp() < idleUntil)
                    {
                        Thread.SpinWait(30);
                        continue;
                    }
                    // Completed and drained: the store is closing.
                    if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                    idleUntil = Stopwatch.GetTimestamp() + IdleSpinTicks;
                }
            }

            batch.Add(first);
            var gatherUntil = Stopwatch.GetTimestamp() + GatherTicks;
            while (batch.Count < maxBatch)
            {
                if (reader.TryRead(out var w))
                {
                    batch.Add(w);
                    continue;
                }
                if (batch.Count >= GatherTarget || Stopwatch.GetTimestamp() >= gatherUntil) break;
                Thread.SpinWait(20);
            }

            try
            {
                Commit(batch);
                Complete(batch);
                fullLog.Succeeded();
            }
            catch (Exception e) when (IsFull(e))
            {
                fullLog.Refused(batch.Count, e.Message);
                foreach (var w in batch) w.TrySetException(new StoreFullException(e));
            }
            catch (Exception e) when (IsDatabaseWide(e))
            {
                // Busy, full, read-only or broken: every write would fail the same way.
                log.LogError("A batch of {Count} writes failed: {Error}", batch.Count, e.Message);
                foreach (var w in batch) w.TrySetException(e);
            }
            catch (Exception e)
            {
                log.LogError("A batch of {Count} writes failed ({Error}); retrying them one by one.", batch.Count, e.Message);
                // One write that the database refuses must not fail the others with it.
                Exception? fatal = null;
                foreach (var w in batch)
                {
                    if (fatal != null)
                    {
                        w.TrySetException(fatal);
                        continue;
                    }
                    try
                    {
                        Commit([w]);
                        Complete([w]);
                    }
                    catch (Exception e1)
                    {
                        log.LogError("A {Kind} write failed: {Error}", w.Kind, e1.Message);
                        if (IsDatabaseWide(e1)) fatal = IsFull(e1) ? new StoreFullException(e1) : e1;
                        w.TrySetException(fatal ?? e1);
                    }
                }
            }
            batch.Clear();
            if (catchUpDue) CatchUpCheckpoint();
        }
    }

    /// <summary>Backfills what was committed while the side thread's checkpoint ran. Only the
    /// writer can finish a checkpoint with nothing appended meanwhile, and only a finished one
    /// lets the next commit start the log over instead of growing it.</summary>
    void CatchUpCheckpoint()
    {
        catchUpDue = false;
        try
        {
            catchUp.Step();
        }
        catch (SqliteException e)
        {
            log.LogWarning("Checkpoint failed: {Error}", e.Message);
        }
    }

    static bool IsFull(Exception e) => e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) == SQLitePCL.raw.SQLITE_FULL;

    static bool IsDatabaseWide(Exception e) => e is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED or SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_IOERR
        or SQLitePCL.raw.SQLITE_CORRUPT or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_NOTADB;

    void Commit(IReadOnlyList<PendingWrite> batch)
    {
        var now = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        begin.Run();
        try
        {
            foreach (var w in batch) w.Found = Apply(w, now);
            commit.Run();
        }
        catch
        {
            try { rollback.Run(); } catch (SqliteException) { /* nothing left to roll back */ }
            throw;
        }
    }

    bool Apply(PendingWrite w, string now)
    {
        switch (w.Kind)
        {
            case WriteKind.Create:
                for (var attempt = 0; ; attempt++)
                {
                    insert.Bind(1, w.Id);
                    insert.Bind(2, w.Name!);
                    insert.Bind(3, now);
                    if (insert.Run() == 1) return true;
                    // 128 random bits that clash mean the generator is broken; never hand out an existing id.
                    if (attempt == 3) throw new InvalidOperationException("the account id generator keeps repeating ids");
                    w.Id = NewAccountId();
                }
            case WriteKind.Stats:
                stats.Bind(1, w.Id);
                stats.Bind(2, w.TimePlayed);
                stats.Bind(3, w.Level);
                stats.Bind(4, w.Ads);
                stats.Bind(5, w.LevelTime!);
                stats.Bind(6, now);
                return stats.Run() == 1;
            case WriteKind.Repeat:
                repeat.Bind(1, w.Id);
                repeat.Bind(2, w.Repeat);
                repeat.Bind(3, now);
                return repeat.Run() == 1;
            case WriteKind.AdShown or WriteKind.AdClicked:
                adCount.Bind(1, now[..10]);
                adCount.Bind(2, w.Network!);
                adCount.Bind(3, w.Id);
                adCount.Bind(4, w.Kind == WriteKind.AdShown ? 1 : 0);
                adCount.Bind(5, w.Kind == WriteKind.AdClicked ? 1 : 0);
                return adCount.Run() == 1;
            default:
                throw new InvalidOperationException($"unknown write {w.Kind}");
        }
    }

    /// <summary>A read-only connection for queries; under WAL readers never block the writer.</summary>
    public DbConnection OpenReader()
    {
        var c = new SqliteConnection(readConnectionString);
        c.Open();
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        // Writes already queued are still committed and answered before the connection closes.
        queue.Writer.TryComplete();
        stopCheckpoints.Set();
        try
        {
            await Task.WhenAll(loop, checkpoints).ConfigureAwait(false);
        }
        finally
        {
            foreach (var s in (WriterStatement[])[begin, commit, rollback, insert, stats, repeat, adCount, catchUp]) s.Dispose();
            stopCheckpoints.Dispose();
            writer.Dispose();
            using var c = new SqliteConnection(readConnectionString);
            SqliteConnection.ClearPool(c);
        }
    }
}
