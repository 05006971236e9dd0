using Flindle.Engine;
using Flindle.Server;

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
            try
            {
                var server = await FlindleServer.StartAsync(new ServerOptions
                {
                    DatabasePath = database,
                    Port = 0,
                    AdNetwork = Settings.Get("AdNetwork", "0"),
                    AdUnitAds = AdSettings("BackendAdUnit"),
                    PlacementAds = AdSettings("BackendPlacement"),
                    Log = line => Log.Write("backend: " + line),
                });
                Settings.Override(HostSetting, "127.0.0.1:" + server.Port);
                return server;
            }
            catch (Exception e)
            {
                // The game plays on without a backend: requests fail and are retried or ignored.
                Log.Write($"backend: the built-in server did not start ({e.GetType().Name}: {e.Message})");
                return null;
            }
        });
        Platform.BackendReady = new Pending(starting);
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
