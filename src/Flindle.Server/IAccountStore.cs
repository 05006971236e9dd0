using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>What the endpoints and the status report need of a store. A write's task completes
/// only once the write is committed; a closing store answers new writes with
/// <see cref="StoreClosedException"/>.</summary>
internal interface IAccountStore : IAsyncDisposable
{
    /// <summary>Where the data lives, fit for a log line: a file path, or a PostgreSQL address without its password.</summary>
    string Location { get; }

    /// <summary>Other servers may write the same data, so this server's counters do not tell whether it changed.</summary>
    bool Shared { get; }

    /// <summary>Writes this server committed since it started.</summary>
    ServerCounters Counters { get; }

    Task<string> CreateAccountAsync(string name, CancellationToken ct);

    /// <returns>false when no account has this id (nothing was written).</returns>
    Task<bool> UpdateStatsAsync(string id, int timeplayed, int level, int ads, string leveltime, CancellationToken ct);

    /// <returns>false when no account has this id (nothing was written).</returns>
    Task<bool> UpdateRepeatAsync(string id, int repeat, CancellationToken ct);

    /// <summary>Counts one ad shown, or one clicked, for today (UTC) on the network's ad unit or placement.</summary>
    Task RecordAdAsync(string network, string unit, bool clicked, CancellationToken ct);

    /// <summary>An open connection for queries; the caller disposes it.</summary>
    DbConnection OpenReader();
}

internal static class Stores
{
    /// <summary>A PostgreSQL address opens the shared store, anything else is a SQLite file.</summary>
    public static async Task<IAccountStore> OpenAsync(ServerOptions options, ILogger log, CancellationToken ct) =>
        PostgresAddress.IsPostgres(options.DatabasePath)
            ? await PostgresStore.OpenAsync(PostgresAddress.Parse(options.DatabasePath, options.DatabasePassword), options.MaxBatchSize, log, ct).ConfigureAwait(false)
            : AccountStore.Open(options.DatabasePath, options.MaxBatchSize, options.BusyTimeout, log);
}
