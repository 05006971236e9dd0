using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>The store has no room left for a write: the disk (or the database's quota) is full.
/// Nothing was written; the same write may succeed once space is back.</summary>
internal sealed class StoreFullException : Exception
{
    /// <summary>What clients are told to wait before they try again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    public StoreFullException(Exception? inner = null) : base("the store has no space left", inner) { }
}

/// <summary>Logs a full store once per interval with the count of writes it refused, instead of
/// a line per request, and once more when writes succeed again. Safe from several writers.</summary>
internal sealed class StoreFullLog(ILogger log, TimeSpan interval, Func<DateTime>? clock = null)
{
    readonly Func<DateTime> now = clock ?? (() => DateTime.UtcNow);
    readonly Lock gate = new();
    DateTime lastLine;
    long refusedSinceLine;
    bool full;

    public void Refused(int writes, string error)
    {
        lock (gate) RefusedLocked(writes, error);
    }

    void RefusedLocked(int writes, string error)
    {
        refusedSinceLine += writes;
        var t = now();
        if (full && t - lastLine < interval) return;
        if (!full) log.LogError("Store full ({Error}): {Count} writes refused; refusing writes until space is back.", error, refusedSinceLine);
        else log.LogError("Store still full: {Count} writes refused in the last {Seconds:0} s.", refusedSinceLine, (t - lastLine).TotalSeconds);
        full = true;
        lastLine = t;
        refusedSinceLine = 0;
    }

    public void Succeeded()
    {
        // read without the lock first: the common case, a store with room, costs nothing
        if (!Volatile.Read(ref full)) return;
        lock (gate) SucceededLocked();
    }

    void SucceededLocked()
    {
        if (!full) return;
        full = false;
        log.LogWarning("Store has space again: writes succeed ({Count} refused since the last line).", refusedSinceLine);
        refusedSinceLine = 0;
    }
}
