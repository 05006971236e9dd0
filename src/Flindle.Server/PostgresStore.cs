using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Flindle.Server;

/// <summary>A PostgreSQL address, postgresql://user@host:port/dbname (port 5432 when left out,
/// an optional ?sslmode=). The password never comes from the address: it comes from
/// FLINDLE_DB_PASSWORD or PGPASSWORD, or from PostgreSQL's own password file (~/.pgpass).</summary>
internal static class PostgresAddress
{
    static readonly string[] Schemes = ["postgresql://", "postgres://"];

    public static bool IsPostgres(string db) => Schemes.Any(s => db.StartsWith(s, StringComparison.OrdinalIgnoreCase));

    /// <summary>The address parsed, or an error sentence that shows nothing secret.</summary>
    public static string? Problem(string db)
    {
        try
        {
            Parse(db, null);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
    }

    /// <exception cref="ArgumentException">With a message that never holds the address's user information.</exception>
    public static (NpgsqlConnectionStringBuilder Connection, string Shown) Parse(string db, string? password)
    {
        const string form = "postgresql://user@host:port/dbname";
        if (!Uri.TryCreate(db, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new ArgumentException($"--db needs a PostgreSQL address like {form}.");
        if (uri.UserInfo.Contains(':'))
            throw new ArgumentException("--db: leave the password out of the address; set FLINDLE_DB_PASSWORD or PGPASSWORD instead.");
        var user = Uri.UnescapeDataString(uri.UserInfo);
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (user.Length == 0 || database.Length == 0 || database.Contains('/') || uri.Fragment.Length > 0)
            throw new ArgumentException($"--db needs a PostgreSQL address with a user and a database name, like {form}.");

        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.IdnHost,
            Port = uri.Port < 0 ? 5432 : uri.Port,
            Username = user,
            Database = database,
            Password = string.IsNullOrEmpty(password) ? null : password,
        };
        var shown = $"postgresql://{Uri.EscapeDataString(user)}@{uri.Authority}{(uri.Port < 0 ? ":5432" : "")}/{Uri.EscapeDataString(database)}";
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var (key, value) = eq < 0 ? (pair, "") : (pair[..eq], Uri.UnescapeDataString(pair[(eq + 1)..]));
            if (key != "sslmode" || !Enum.TryParse<SslMode>(value.Replace("-", ""), ignoreCase: true, out var mode))
                throw new ArgumentException("--db takes only ?sslmode=disable, prefer, require, verify-ca or verify-full after the database name.");
            b.SslMode = mode;
            shown += "?sslmode=" + value;
        }
        return (b, shown);
    }
}

/// <summary>The accounts table and the daily ad counts on a PostgreSQL server that any number of
/// Flindle servers share. Each server gathers its writes into batches; a batch is one
/// implicit transaction sent in one round trip, so it commits whole or not at all, and a
/// caller's task completes only after its batch has committed. Every statement is a single-row
/// update or insert by key that needs nothing read first, so servers never overwrite each
/// other's work; rows are taken in key order within a batch, so two servers' batches cannot
/// deadlock on each other.</summary>
internal sealed class PostgresStore : QueuedStore, IAccountStore
{
    /// <summary>Batches in flight at once: while one waits for its commit to reach the disk the
    /// next one gathers and goes out (PostgreSQL syncs concurrent commits together).</summary>
    const int Writers = 4;

    const int MaxAttempts = 3;

    const string InsertSql = "INSERT INTO accounts(id, name, created_utc) VALUES ($1, $2, $3) ON CONFLICT (id) DO NOTHING";
    const string StatsSql = "UPDATE accounts SET timeplayed = $2, level = $3, ads = $4, leveltime = $5, updated_utc = $6 WHERE id = $1";
    const string RepeatSql = "UPDATE accounts SET repeat = $2, updated_utc = $3 WHERE id = $1";
    const string AdSql = """
        INSERT INTO ad_daily(day, network, unit, shown, clicked) VALUES ($1, $2, $3, $4, $5)
        ON CONFLICT (day, network, unit) DO UPDATE SET shown = ad_daily.shown + excluded.shown, clicked = ad_daily.clicked + excluded.clicked
        """;

    readonly NpgsqlDataSource source;
    readonly ILogger log;
    readonly StoreFullLog fullLog;
    readonly int maxBatch;
    readonly Task[] writers;

    public string Location { get; }

    public bool Shared => true;

    PostgresStore(NpgsqlDataSource source, string location, int maxBatch, ILogger log) : base(singleReader: false)
    {
        this.source = source;
        Location = location;
        this.maxBatch = Math.Max(1, maxBatch);
        this.log = log;
        fullLog = new StoreFullLog(log, TimeSpan.FromSeconds(10));
        writers = Enumerable.Range(0, Writers).Select(_ => Task.Run(RunWriterAsync)).ToArray();
    }

    public static async Task<PostgresStore> OpenAsync((NpgsqlConnectionStringBuilder Connection, string Shown) address, int maxBatch, ILogger log, CancellationToken ct)
    {
        var b = new NpgsqlConnectionStringBuilder(address.Connection.ConnectionString)
        {
            ApplicationName = "Flindle.Server",
            MaxPoolSize = Writers + 16, // the writers and the status page's readers
            // The same few statements over and over: prepared once per connection.
            MaxAutoPrepare = 8,
            AutoPrepareMinUsages = 2,
            NoResetOnClose = true,
            Timeout = 10,
        };
        var source = NpgsqlDataSource.Create(b);
        try
        {
            await using (var c = await source.OpenConnectionAsync(ct).ConfigureAwait(false))
                StoreSchema.Migrate(c, StoreSchema.Postgres);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new PostgresStore(source, address.Shown, maxBatch, log);
    }

    public DbConnection OpenReader() => source.OpenConnection();

    async Task RunWriterAsync()
    {
        var batch = new List<PendingWrite>(maxBatch);
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < maxBatch && reader.TryRead(out var w)) batch.Add(w);
            if (batch.Count == 0) continue;
            try
            {
                await CommitAsync(batch).ConfigureAwait(false);
                Complete(batch);
                fullLog.Succeeded();
            }
            catch (PostgresException e) when (IsFull(e))
            {
                fullLog.Refused(batch.Count, e.MessageText);
                foreach (var w in batch) w.TrySetException(new StoreFullException(e));
            }
            catch (Exception e) when (IsDatabaseWide(e))
            {
                log.LogError("A batch of {Count} writes failed: {Error}", batch.Count, e.Message);
                foreach (var w in batch) w.TrySetException(e);
            }
            catch (Exception e)
            {
                log.LogError("A batch of {Count} writes failed ({Error}); retrying them one by one.", batch.Count, e.Message);
                // One write that the database refuses must not fail the others with it.
                foreach (var w in batch)
                {
                    try
                    {
                        await CommitAsync([w]).ConfigureAwait(false);
                        Complete([w]);
                    }
                    catch (Exception e1)
                    {
                        log.LogError("A {Kind} write failed: {Error}", w.Kind, e1.Message);
                        w.TrySetException(e1 is PostgresException p && IsFull(p) ? new StoreFullException(e1) : e1);
                    }
                }
            }
            batch.Clear();
        }
    }

    /// <summary>Class 53, insufficient resources: the disk is full (53100), or memory, connections
    /// or another limit ran out. Nothing was written, and the same write may succeed later.</summary>
    static bool IsFull(PostgresException e) => e.SqlState.StartsWith("53", StringComparison.Ordinal);

    /// <summary>No connection, or the server refuses everything: trying the writes one by one would only repeat it.</summary>
    static bool IsDatabaseWide(Exception e) =>
        e is NpgsqlException { InnerException: System.Net.Sockets.SocketException or TimeoutException or IOException }
        || e is PostgresException { SqlState: var s } && (s.StartsWith("08", StringComparison.Ordinal)
            || s.StartsWith("57", StringComparison.Ordinal) || s == PostgresErrorCodes.ReadOnlySqlTransaction);

    /// <summary>Sends the batch as one transaction, again when the database gives up on it for
    /// a conflict (a deadlock or serialization failure rolls it back whole). Accounts created
    /// with an id that is already taken get a fresh id and go again.</summary>
    async Task CommitAsync(IReadOnlyList<PendingWrite> writes)
    {
        var pending = writes;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await RunBatchAsync(pending).ConfigureAwait(false);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < MaxAttempts)
            {
                continue;
            }
            // 128 random bits that clash mean the generator is broken; never hand out an existing id.
            var clashed = pending.Where(w => w.Kind == WriteKind.Create && !w.Found).ToList();
            if (clashed.Count == 0) return;
            if (attempt == MaxAttempts + 1) throw new InvalidOperationException("the account id generator keeps repeating ids");
            foreach (var w in clashed) w.Id = NewAccountId();
            pending = clashed;
        }
    }

    async Task RunBatchAsync(IReadOnlyList<PendingWrite> writes)
    {
        var now = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        var day = now[..10];
        await using var c = await source.OpenConnectionAsync().ConfigureAwait(false);
        await using var batch = new NpgsqlBatch(c);
        var rows = new List<(PendingWrite[] Writes, NpgsqlBatchCommand Command)>(writes.Count);
        void Add(string sql, PendingWrite[] owners, params object[] values)
        {
            var cmd = new NpgsqlBatchCommand(sql);
            foreach (var v in values) cmd.Parameters.Add(new NpgsqlParameter { Value = v });
            batch.BatchCommands.Add(cmd);
            rows.Add((owners, cmd));
        }

        // New rows first, then existing rows by id, then the ad counters by key: the same order
        // in every server's batches. The sort is stable, so posts to one account keep their order.
        foreach (var w in writes.Where(w => w.Kind == WriteKind.Create))
            Add(InsertSql, [w], w.Id, w.Name!, now);
        foreach (var w in writes.Where(w => w.Kind is WriteKind.Stats or WriteKind.Repeat).OrderBy(w => w.Id, StringComparer.Ordinal))
        {
            if (w.Kind == WriteKind.Stats) Add(StatsSql, [w], w.Id, w.TimePlayed, w.Level, w.Ads, w.LevelTime!, now);
            else Add(RepeatSql, [w], w.Id, w.Repeat, now);
        }
        // Ads seen together are counted in one statement: a hot counter row is updated once a batch.
        foreach (var g in writes.Where(w => w.Kind is WriteKind.AdShown or WriteKind.AdClicked)
                     .GroupBy(w => (w.Network!, w.Id)).OrderBy(g => g.Key.Item1, StringComparer.Ordinal).ThenBy(g => g.Key.Id, StringComparer.Ordinal))
        {
            var owners = g.ToArray();
            Add(AdSql, owners, day, g.Key.Item1, g.Key.Id,
                (long)owners.Count(w => w.Kind == WriteKind.AdShown), (long)owners.Count(w => w.Kind == WriteKind.AdClicked));
        }

        // Without an explicit transaction a batch runs as one implicit transaction: all or nothing.
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        foreach (var (owners, cmd) in rows)
            foreach (var w in owners)
                w.Found = cmd.RecordsAffected == 1;
    }

    public async ValueTask DisposeAsync()
    {
        // Writes already queued are still committed and answered before the connections close.
        queue.Writer.TryComplete();
        try
        {
            await Task.WhenAll(writers).ConfigureAwait(false);
        }
        finally
        {
            await source.DisposeAsync().ConfigureAwait(false);
        }
    }
}
