using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Flindle.Server.Tests;

/// <summary>A real server on 127.0.0.1 with a free port and its store (a SQLite file in a temporary
/// folder, or a fresh database on the test run's PostgreSQL), plus a client and a direct view of
/// the database for checking what was stored.</summary>
internal sealed class ServerHarness : IAsyncDisposable
{
    public required RunningServer Server { get; init; }
    public required HttpClient Http { get; init; }
    public required string Dir { get; init; }
    public required StoreKind Store { get; init; }
    /// <summary>The SQLite file or the PostgreSQL address; another harness started on it sees the same data.</summary>
    public required string Database { get; init; }
    /// <summary>Every line the server logged so far.</summary>
    public required ConcurrentQueue<string> LogLines { get; init; }
    bool stopped, ownsDatabase;

    /// <summary>A new database of that kind: for SQLite a file in a folder that does not exist yet (the server makes it).</summary>
    public static async Task<string> NewDatabaseAsync(StoreKind store) => store == StoreKind.Postgres
        ? await (await PostgresCluster.Shared).CreateDatabaseAsync()
        : Path.Combine(Directory.CreateTempSubdirectory("flindle-server-test-").FullName, "backend", "flindle-server.db");

    public static async Task<ServerHarness> StartAsync(StoreKind store = StoreKind.Sqlite, string adNetwork = "0", bool enableNoop = false,
        string? database = null, TimeSpan? busyTimeout = null, AdNetworkSettings? adUnitAds = null, AdNetworkSettings? placementAds = null,
        TimeSpan? statusCacheTime = null, string? password = null,
        int accountsPerMinute = 0, string? makerToken = null, System.Net.IPAddress? bind = null)
    {
        var ownsDatabase = database == null;
        database ??= await NewDatabaseAsync(store);
        var dir = Directory.CreateTempSubdirectory("flindle-server-test-").FullName;
        var lines = new ConcurrentQueue<string>();
        var server = await FlindleServer.StartAsync(new ServerOptions
        {
            DatabasePath = database,
            DatabasePassword = password,
            Port = 0,
            AdNetwork = adNetwork,
            EnableNoop = enableNoop,
            Log = lines.Enqueue,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
            StatusCacheTime = statusCacheTime ?? TimeSpan.Zero,
            BusyTimeout = busyTimeout ?? TimeSpan.FromSeconds(5),
            AdUnitAds = adUnitAds ?? new(),
            PlacementAds = placementAds ?? new(),
            // Tests make their accounts from one address; the limit has its own tests.
            AccountsPerMinute = accountsPerMinute,
            MakerToken = makerToken,
            BindAddress = bind ?? System.Net.IPAddress.Loopback,
        });
        var h = new ServerHarness
        {
            Server = server,
            Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) },
            Dir = dir,
            Store = store,
            Database = database,
            LogLines = lines,
        };
        h.ownsDatabase = ownsDatabase;
        return h;
    }

    public static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    public Task<HttpResponseMessage> PostAsync(string endpoint, params (string Key, string Value)[] fields) =>
        Http.PostAsync(endpoint, Form(fields));

    public static Task<HttpResponseMessage> FormPost(HttpClient http, string endpoint, CancellationToken ct, params (string Key, string Value)[] fields) =>
        http.PostAsync(endpoint, Form(fields), ct);

    public async Task<string> CreateAccountAsync(string name = "Player_123456")
    {
        using var r = await PostAsync("createaccount.php", ("name", name));
        var body = await r.Content.ReadAsStringAsync();
        Assert.Equal(System.Net.HttpStatusCode.OK, r.StatusCode);
        Assert.StartsWith("Created:", body);
        // Cuts off the prefix and one closing character, so a reply of Created:abcX would give
        // abc.
        return body["Created:".Length..^1];
    }

    public Task<HttpResponseMessage> PostStatsAsync(string id, int timeplayed, int level, int ads, string leveltime) =>
        PostAsync("updatestats.php",
            ("id", id), ("timeplayed", timeplayed.ToString()), ("level", level.ToString()), ("ads", ads.ToString()), ("leveltime", leveltime));

    public DbConnection OpenDb() => OpenDb(Store, Database);

    public static DbConnection OpenDb(StoreKind store, string database)
    {
        if (store == StoreKind.Postgres) return PostgresCluster.Open(database);
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Runs a statement straight on the database; its values are $1, $2, ... in either store.</summary>
    public void Exec(string sql, params object[] values)
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        for (var i = 0; i < values.Length; i++)
        {
            var p = cmd.CreateParameter();
            // SQLite takes "$1" as a name; PostgreSQL binds unnamed values by position.
            if (Store == StoreKind.Sqlite) p.ParameterName = "$" + (i + 1);
            p.Value = values[i];
            cmd.Parameters.Add(p);
        }
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Value equality lets tests compare whole snapshots. The nullable columns stay null until a
    /// post fills them.
    /// </summary>
    public record Row(string Id, string Name, string CreatedUtc, long? TimePlayed, long? Level, long? Ads, string? LevelTime, long? Repeat, string? UpdatedUtc);

    public List<Row> Rows()
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        // Byte order, as the database's own collation may differ.
        cmd.CommandText = "SELECT id, name, created_utc, timeplayed, level, ads, leveltime, repeat, updated_utc FROM accounts";
        using var r = cmd.ExecuteReader();
        var rows = new List<Row>();
        long? Number(int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
        while (r.Read())
        {
            rows.Add(new Row(r.GetString(0), r.GetString(1), r.GetString(2), Number(3), Number(4), Number(5),
                r.IsDBNull(6) ? null : r.GetString(6), Number(7), r.IsDBNull(8) ? null : r.GetString(8)));
        }
        return rows.OrderBy(r => r.Id, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Throws when the id has no row, which fails the test at once.
    /// </summary>
    public Row RowOf(string id) => Rows().Single(r => r.Id == id);

    public async Task StopServerAsync()
    {
        if (stopped) return;
        // Set before the await, so the call from DisposeAsync does nothing after an early stop.
        stopped = true;
        await Server.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await StopServerAsync();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        if (ownsDatabase && Store == StoreKind.Sqlite)
        {
            try { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(Database))!, recursive: true); } catch (IOException) { }
        }
    }
}
