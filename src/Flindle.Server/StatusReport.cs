using System.Text.Json;

namespace Flindle.Server;

/// <summary>Ads shown and clicked on one day (UTC) on one network's ad unit or placement.</summary>
internal readonly record struct AdDay(string Day, string Network, string Unit, long Shown, long Clicked);

/// <summary>Aggregates shown on the status page.</summary>
internal sealed record StatusSnapshot(
    DateTime TakenUtc,
    long Accounts,
    long AccountsWithStats,
    IReadOnlyList<KeyValuePair<int, long>> PlayersByLevel,
    IReadOnlyList<KeyValuePair<int, long>> SecondsByLevel,
    IReadOnlyList<AdDay> AdsByDay,
    ServerCounters Counters)
{
    /// <summary>
    /// Summed anew at each read: 60 seconds on level 1 and 30 on level 2 give 90, and an empty
    /// series gives 0.
    /// </summary>
    public long TotalLedgerSeconds => SecondsByLevel.Sum(p => p.Value);

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer holds text back until it is flushed, and its disposal does that, so this
        // block has to close before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("takenUtc", TakenUtc);
            w.WriteNumber("accounts", Accounts);
            w.WriteNumber("accountsWithStats", AccountsWithStats);
            w.WriteNumber("accountsCreatedSinceStart", Counters.AccountsCreated);
            w.WriteNumber("statsAppliedSinceStart", Counters.StatsApplied);
            w.WriteNumber("repeatAppliedSinceStart", Counters.RepeatApplied);
            WriteSeries(w, "playersByLevel", "players", PlayersByLevel);
            WriteSeries(w, "secondsByLevel", "seconds", SecondsByLevel);
            w.WriteNumber("adsShownSinceStart", Counters.AdsShown);
            w.WriteNumber("adsClickedSinceStart", Counters.AdsClicked);
            w.WriteStartArray("adsByDay");
            foreach (var d in AdsByDay)
            {
                w.WriteStartObject();
                w.WriteString("day", d.Day);
                w.WriteString("network", d.Network);
                w.WriteString("unit", d.Unit);
                w.WriteNumber("shown", d.Shown);
                w.WriteNumber("clicked", d.Clicked);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // GetBuffer returns the stream's whole backing array, which may be longer than what was
        // written, so Length marks where the JSON ends.
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Writes an array of objects in the order of the series: the pair (3, 120) under "seconds"
    /// becomes {"level":3,"seconds":120}. An empty series still gives an empty array.
    /// </summary>
    static void WriteSeries(Utf8JsonWriter w, string name, string valueName, IReadOnlyList<KeyValuePair<int, long>> series)
    {
        w.WriteStartArray(name);
        foreach (var (level, value) in series)
        {
            w.WriteStartObject();
            w.WriteNumber("level", level);
            w.WriteNumber(valueName, value);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>Computes the status aggregates from a read connection. A full scan per request would
/// let anyone who reloads the page fast load the disk, so a result is reused for a short while;
/// it is recomputed at once after a quiet spell (no writes since it was taken). A store that
/// other servers write too has no quiet spell this server could see, so there a result is never
/// older than the cache time: every server shows the same totals within it.</summary>
internal sealed class StatusReport(IAccountStore store, TimeSpan cacheTime)
{
    public const int AdDaysShown = 30;
    const int MaxAdRows = 10_000;

    readonly SemaphoreSlim gate = new(1, 1);
    StatusSnapshot? cached;
    ServerCounters cachedAt;

    public async Task<StatusSnapshot> GetAsync(CancellationToken ct)
    {
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            var counters = store.Counters;
            if (cached != null && ((counters == cachedAt && !store.Shared) || DateTime.UtcNow - cached.TakenUtc < cacheTime))
                return cached;
            cached = await Task.Run(() => Compute(counters), ct).ConfigureAwait(false);
            cachedAt = counters;
            return cached;
        }
        finally
        {
            gate.Release();
        }
    }

    static void Parameter(System.Data.Common.DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    StatusSnapshot Compute(ServerCounters counters)
    {
        using var c = store.OpenReader();
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead); // one consistent view across the queries
        long accounts, withStats;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT COUNT(*), COUNT(level) FROM accounts";
            using var r = cmd.ExecuteReader();
            r.Read();
            accounts = r.GetInt64(0);
            withStats = r.GetInt64(1);
        }

        var players = new List<KeyValuePair<int, long>>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT level, COUNT(*) FROM accounts WHERE level IS NOT NULL GROUP BY level ORDER BY level";
            using var r = cmd.ExecuteReader();
            while (r.Read()) players.Add(new(r.GetInt32(0), r.GetInt64(1)));
        }

        var seconds = new Dictionary<int, long>();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT leveltime FROM accounts WHERE leveltime IS NOT NULL AND leveltime <> ''";
            using var r = cmd.ExecuteReader();
            while (r.Read()) LevelLedger.AddTo(r.GetString(0), seconds);
        }

        var ads = new List<AdDay>();
        using (var cmd = c.CreateCommand())
        {
            // The last days only: the page shows a month, and the table is read whole per refresh.
            cmd.CommandText = """
                SELECT day, network, unit, shown, clicked FROM ad_daily
                WHERE day >= @from ORDER BY day, network, unit LIMIT @max
                """;
            Parameter(cmd, "from", DateTime.UtcNow.AddDays(-(AdDaysShown - 1)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            Parameter(cmd, "max", MaxAdRows);
            using var r = cmd.ExecuteReader();
            while (r.Read()) ads.Add(new AdDay(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4)));
        }

        return new StatusSnapshot(
            DateTime.UtcNow,
            accounts,
            withStats,
            players,
            seconds.OrderBy(p => p.Key).ToList(),
            ads,
            counters);
    }
}
