using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Flindle.Server.Tests;

/// <summary>A real server on 127.0.0.1 with a free port and a SQLite file in a temporary folder,
/// plus a client and a direct view of the database for checking what was stored.</summary>
internal sealed class ServerHarness : IAsyncDisposable
{
    public required RunningServer Server { get; init; }
    public required HttpClient Http { get; init; }
    public required string Dir { get; init; }
    /// <summary>Every line the server logged so far.</summary>
    public required ConcurrentQueue<string> LogLines { get; init; }
    bool ownsDir;
    bool stopped;

    public string DbPath => Path.Combine(Dir, "backend", "flindle-server.db");

    public static async Task<ServerHarness> StartAsync(string adNetwork = "0", bool enableNoop = false, string? dir = null, TimeSpan? busyTimeout = null,
        AdNetworkSettings? adUnitAds = null, AdNetworkSettings? placementAds = null,
        int accountsPerMinute = 0, string? makerToken = null, System.Net.IPAddress? bind = null)
    {
        var ownsDir = dir == null;
        dir ??= Directory.CreateTempSubdirectory("flindle-server-test-").FullName;
        var lines = new ConcurrentQueue<string>();
        var server = await FlindleServer.StartAsync(new ServerOptions
        {
            // A folder that does not exist yet: the server makes it.
            DatabasePath = Path.Combine(dir, "backend", "flindle-server.db"),
            Port = 0,
            AdNetwork = adNetwork,
            EnableNoop = enableNoop,
            Log = lines.Enqueue,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Debug,
            StatusCacheTime = TimeSpan.Zero,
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
            LogLines = lines,
        };
        h.ownsDir = ownsDir;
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
        return body["Created:".Length..^1];
    }

    public Task<HttpResponseMessage> PostStatsAsync(string id, int timeplayed, int level, int ads, string leveltime) =>
        PostAsync("updatestats.php",
            ("id", id), ("timeplayed", timeplayed.ToString()), ("level", level.ToString()), ("ads", ads.ToString()), ("leveltime", leveltime));

    public SqliteConnection OpenDb()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public record Row(string Id, string Name, string CreatedUtc, long? TimePlayed, long? Level, long? Ads, string? LevelTime, long? Repeat, string? UpdatedUtc);

    public List<Row> Rows()
    {
        using var c = OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, created_utc, timeplayed, level, ads, leveltime, repeat, updated_utc FROM accounts ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<Row>();
        while (r.Read())
        {
            rows.Add(new Row(r.GetString(0), r.GetString(1), r.GetString(2),
                r.IsDBNull(3) ? null : r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetInt64(7), r.IsDBNull(8) ? null : r.GetString(8)));
        }
        return rows;
    }

    public Row RowOf(string id) => Rows().Single(r => r.Id == id);

    public async Task StopServerAsync()
    {
        if (stopped) return;
        stopped = true;
        await Server.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await StopServerAsync();
        if (ownsDir)
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }
}
