using System.Globalization;
using Flindle.Engine;
using Flindle.Server;
using Microsoft.Data.Sqlite;

namespace Flindle.Desktop;

/// <summary>With no backend address set, the game runs its own backend on a free loopback port,
/// its database in the data folder, so every flow works out of the box. It starts in the
/// background: the first frame does not wait, and requests wait on Platform.BackendReady.</summary>
static class EmbeddedBackend
{
    const string HostSetting = "BackendHost";
    static Task<RunningServer?>? starting;

    sealed class Pending(Task task) : IPending
    {
        public bool IsDone => task.IsCompleted;
    }

    public static void Start()
    {
        if (Settings.IsSet(HostSetting))
        {
            Log.Write("backend: " + Settings.Get(HostSetting, ""));
            return;
        }
        var database = Path.Combine(Platform.DataDirectory, "backend", ServerOptions.DefaultDatabaseFileName);
        starting = Task.Run(async () =>
        {
            var server = await StartOn(database);
            if (server != null) Settings.Override(HostSetting, "127.0.0.1:" + server.Port);
            return server;
        });
        Platform.BackendReady = new Pending(starting);
    }

    /// <summary>Starts the server on the database file. A damaged file is set aside, like a
    /// damaged save, and a fresh one made; one that another program holds locked is left alone
    /// and the game plays on without a backend (requests fail and are retried or ignored).</summary>
    internal static async Task<RunningServer?> StartOn(string database)
    {
        try
        {
            var (busy, damage) = Inspect(database);
            if (busy)
            {
                Log.Write("backend: the database is locked by another program; the built-in server stays off");
                return null;
            }
            if (damage != null) SetAside(database, damage);
            return await Launch(database);
        }
        catch (Exception e)
        {
            Log.Write($"backend: the built-in server did not start ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    static Task<RunningServer> Launch(string database) => FlindleServer.StartAsync(new ServerOptions
    {
        DatabasePath = database,
        Port = 0,
        AdNetwork = Settings.Get("AdNetwork", "0"),
        AdUnitAds = AdSettings("BackendAdUnit"),
        PlacementAds = AdSettings("BackendPlacement"),
        Log = line => Log.Write("backend: " + line),
    });

    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>Reads every page of the file once (the embedded database is small). Damage is
    /// what SQLite calls corruption or not a database, or an integrity check that is not "ok";
    /// a file that stays locked for two seconds is busy, never damaged.</summary>
    static (bool Busy, string? Damage) Inspect(string database)
    {
        if (!File.Exists(database)) return (false, null);
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = database,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString();
        try
        {
            using var c = new SqliteConnection(connection);
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check(1)";
            var verdict = check.ExecuteScalar() as string;
            return (false, verdict == "ok" ? null : verdict ?? "no answer from the integrity check");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return (false, e.Message);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked)
        {
            return (true, null);
        }
    }

    /// <summary>Renames the database to "NAME.corrupt-STAMP" (numbered if that exists), its
    /// write-ahead log along with it, and logs one line.</summary>
    static void SetAside(string database, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{database}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{database}.corrupt-{stamp}-{n}";
        File.Move(database, aside);
        foreach (var log in new[] { "-wal", "-journal" })
            if (File.Exists(database + log)) File.Move(database + log, aside + log);
        // the shared-memory index is rebuilt from the log it belongs to
        File.Delete(database + "-shm");
        Log.Write($"backend: the database {Path.GetFileName(database)} is damaged ({reason.TrimEnd('.')}); kept as {Path.GetFileName(aside)}, starting a fresh one");
    }

    /// <summary>A network's fill settings from PREFIX + FillDelay, FillRate, LoadError, OpenError.</summary>
    static AdNetworkSettings AdSettings(string prefix)
    {
        var d = new AdNetworkSettings();
        string? Text(string key) => Settings.IsSet(prefix + key) ? Settings.Get(prefix + key, "") : null;
        return new AdNetworkSettings(
            Settings.GetFloat(prefix + "FillDelay", (float)d.FillDelaySeconds),
            Settings.GetFloat(prefix + "FillRate", (float)d.FillRate),
            Text("LoadError"),
            Text("OpenError"));
    }

    public static void Stop()
    {
        if (starting == null) return;
        try
        {
            if (starting.Wait(TimeSpan.FromSeconds(5)) && starting.Result is { } server)
                server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Write($"backend: stopping the built-in server failed ({e.InnerException?.Message})");
        }
    }
}
