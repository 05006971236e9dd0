using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Starts the Flindle backend, standalone (see Program) or inside the game's own process.</summary>
public static class FlindleServer
{
    /// <summary>Opens the database and starts listening. Returns once the port is bound, so the
    /// base address is usable at once; nothing here scans the data. Stop it by disposing.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DatabasePath)) throw new ArgumentException("a database path is required", nameof(options));
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), "port must be 0 to 65535");
        ArgumentNullException.ThrowIfNull(options.BindAddress);
        ArgumentNullException.ThrowIfNull(options.AdNetwork);
        if (AdCatalogue.Problems(options).FirstOrDefault() is { } problem) throw new ArgumentException(problem, nameof(options));
        if (MakerAccess.Problem(options.BindAddress, options.MakerToken) is { } tokenProblem) throw new ArgumentException(tokenProblem, nameof(options));
        if (options.AccountsPerMinute < 0) throw new ArgumentOutOfRangeException(nameof(options), "accounts per minute must be 0 (no limit) or more");

        // The empty builder reads no appsettings, environment or command line: a server inside the
        // game must not pick up the host process's ASPNETCORE_* settings or signal handling.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(FlindleServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Limits.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(options.BindAddress, options.Port, l => l.Protocols = HttpProtocols.Http1);
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.Replace(ServiceDescriptor.Singleton<IHostLifetime, QuietLifetime>());

        var sink = options.Log ?? Console.WriteLine;
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LineLoggerProvider(sink));
        builder.Logging.SetMinimumLevel(options.LogLevel);
        // Framework lines below warning include one per request; keep them out.
        var frameworkLevel = options.LogLevel > LogLevel.Warning ? options.LogLevel : LogLevel.Warning;
        builder.Logging.AddFilter("Microsoft", frameworkLevel);
        builder.Logging.AddFilter("System", frameworkLevel);

        if (options.AccountsPerMinute > 0) AccountLimit.Add(builder.Services, options.AccountsPerMinute);

        var app = builder.Build();
        if (options.AccountsPerMinute > 0) app.UseRateLimiter();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Flindle.Server");
        IAccountStore? store = null;
        try
        {
            store = await Stores.OpenAsync(options, log, ct).ConfigureAwait(false);
            Endpoints.Map(app, store, new StatusReport(store, options.StatusCacheTime), options, log);
            await app.StartAsync(ct).ConfigureAwait(false);

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
                .Addresses.Select(a => new Uri(a)).First();
            var baseAddress = new Uri($"http://{ClientHost(options.BindAddress)}:{bound.Port}{Endpoints.BasePath}");
            log.LogInformation("Flindle server listening on {Address} (database {Path})", baseAddress, store.Location);
            return new RunningServer(app, store, baseAddress);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            if (store != null) await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The host a client should dial: a wildcard bind is reached through loopback.</summary>
    static string ClientHost(IPAddress bind)
    {
        if (bind.Equals(IPAddress.Any)) return "127.0.0.1";
        if (bind.Equals(IPAddress.IPv6Any)) return "[::1]";
        return bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bind}]" : bind.ToString();
    }

    /// <summary>Leaves Ctrl+C and SIGTERM to whoever hosts the server.</summary>
    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A started backend. Disposing stops it: requests in flight are answered and every
/// write already accepted is committed before the database is closed.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly IAccountStore store;
    readonly object gate = new();
    Task? stopping;

    internal RunningServer(WebApplication app, IAccountStore store, Uri baseAddress)
    {
        this.app = app;
        this.store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the game's requests go, e.g. http://127.0.0.1:54321/Flindle/ (with the trailing slash).</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>The SQLite file, or the PostgreSQL address without its password.</summary>
    public string DatabasePath => store.Location;

    /// <summary>Writes committed since this server started.</summary>
    public ServerCounters Counters => store.Counters;

    public Task StopAsync()
    {
        lock (gate)
            return stopping ??= StopCoreAsync();
    }

    async Task StopCoreAsync()
    {
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await store.DisposeAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
