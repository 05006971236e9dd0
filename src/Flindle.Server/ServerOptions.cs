using System.Net;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>How a Flindle backend is started, standalone or inside the game's process.</summary>
public sealed class ServerOptions
{
    public const string DefaultDatabaseFileName = "flindle-server.db";

    /// <summary>SQLite file, created with its folder when missing; or a PostgreSQL address,
    /// postgresql://user@host:port/dbname, that any number of servers may share.</summary>
    public string DatabasePath { get; init; } = DefaultDatabaseFileName;

    /// <summary>The PostgreSQL password; never logged. When null PostgreSQL's own password file is read.</summary>
    public string? DatabasePassword { get; init; }

    /// <summary>Address to listen on. Loopback by default: the embedded server serves only its own game.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>TCP port; 0 takes a free one (see <see cref="RunningServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The text answered by adnet.php; the game reads "0", "1" or "2" and treats "" as offline.</summary>
    public string AdNetwork { get; init; } = "0";

    /// <summary>How the ad-unit network fills its loads.</summary>
    public AdNetworkSettings AdUnitAds { get; init; } = new();

    /// <summary>How the placement network fills its loads.</summary>
    public AdNetworkSettings PlacementAds { get; init; } = new();

    /// <summary>The ad units the ad-unit network serves, with the one format each serves.</summary>
    public IReadOnlyDictionary<string, AdKind> AdUnits { get; init; } = AdCatalogue.DefaultAdUnits;

    /// <summary>The games the placement network knows, by 7-digit game id.</summary>
    public IReadOnlyList<string> GameIds { get; init; } = AdCatalogue.DefaultGameIds;

    /// <summary>The placement network's named placements; a game's own id is a placement of it too (interstitial).</summary>
    public IReadOnlyDictionary<string, AdKind> Placements { get; init; } = AdCatalogue.DefaultPlacements;

    /// <summary>Maps POST noop to a handler that parses a stats form and writes nothing,
    /// so a load test can tell HTTP cost from storage cost. Off unless asked for.</summary>
    public bool EnableNoop { get; init; }

    /// <summary>Accounts one client address may create per minute (a burst of as many, then one
    /// every 60/N seconds); past it createaccount.php answers 429 with Retry-After. 0 for no limit.
    /// The game makes one account per install, so the default leaves room for a whole school behind one address.</summary>
    public int AccountsPerMinute { get; init; } = DefaultAccountsPerMinute;

    public const int DefaultAccountsPerMinute = 120;

    /// <summary>The maker's token for the status page and status.json, of at least
    /// <see cref="MinMakerTokenChars"/> characters. When set it is asked for on any address; without
    /// it the dashboard is open and the server may listen on loopback only.</summary>
    public string? MakerToken { get; init; }

    public const int MinMakerTokenChars = 16;

    /// <summary>Receives the server's log lines; the console when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Lowest level of the server's own lines. ASP.NET's framework lines are held at
    /// warning or above whatever this says, so request lines never reach the log.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Upper bound on the writes committed in one transaction.</summary>
    public int MaxBatchSize { get; init; } = 512;

    /// <summary>How long a computed status page is reused while writes keep coming.</summary>
    internal TimeSpan StatusCacheTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a write waits for a lock held by another process before it fails.</summary>
    internal TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);
}
