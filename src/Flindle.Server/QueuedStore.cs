using System.Security.Cryptography;
using System.Threading.Channels;

namespace Flindle.Server;

/// <summary>The front half of a store: writes wait in a bounded queue for the store's writer, and
/// a caller's task completes once the writer has committed its write and called
/// <see cref="Complete"/>.</summary>
internal abstract class QueuedStore(bool singleReader)
{
    const int QueueCapacity = 16 * 1024;

    // Bounded so a flood waits for the disk instead of growing memory without end.
    protected readonly Channel<PendingWrite> queue = Channel.CreateBounded<PendingWrite>(new BoundedChannelOptions(QueueCapacity)
    {
        SingleReader = singleReader,
        FullMode = BoundedChannelFullMode.Wait,
    });

    long accountsCreated, statsApplied, repeatApplied, adsShown, adsClicked;

    /// <summary>A new account id: 128 random bits as 32 lowercase hex characters. No server
    /// coordinates with another: ids that random never meet, and an insert that does meet an
    /// existing id changes nothing and is tried again with a fresh one.</summary>
    internal static string NewAccountId() => RandomNumberGenerator.GetHexString(32, lowercase: true);

    public ServerCounters Counters => new(
        Interlocked.Read(ref accountsCreated),
        Interlocked.Read(ref statsApplied),
        Interlocked.Read(ref repeatApplied),
        Interlocked.Read(ref adsShown),
        Interlocked.Read(ref adsClicked));

    public async Task<string> CreateAccountAsync(string name, CancellationToken ct)
    {
        var w = new PendingWrite(WriteKind.Create, NewAccountId()) { Name = name };
        await EnqueueAsync(w, ct).ConfigureAwait(false);
        await w.Task.ConfigureAwait(false);
        return w.Id;
    }

    /// <returns>false when no account has this id (nothing was written).</returns>
    public async Task<bool> UpdateStatsAsync(string id, int timeplayed, int level, int ads, string leveltime, CancellationToken ct)
    {
        var w = new PendingWrite(WriteKind.Stats, id)
        {
            TimePlayed = timeplayed,
            Level = level,
            Ads = ads,
            LevelTime = leveltime,
        };
        await EnqueueAsync(w, ct).ConfigureAwait(false);
        return await w.Task.ConfigureAwait(false);
    }

    /// <returns>false when no account has this id (nothing was written).</returns>
    public async Task<bool> UpdateRepeatAsync(string id, int repeat, CancellationToken ct)
    {
        var w = new PendingWrite(WriteKind.Repeat, id) { Repeat = repeat };
        await EnqueueAsync(w, ct).ConfigureAwait(false);
        return await w.Task.ConfigureAwait(false);
    }

    /// <summary>Counts one ad shown, or one clicked, for today (UTC) on the network's ad unit or placement.</summary>
    public async Task RecordAdAsync(string network, string unit, bool clicked, CancellationToken ct)
    {
        var w = new PendingWrite(clicked ? WriteKind.AdClicked : WriteKind.AdShown, unit) { Network = network };
        await EnqueueAsync(w, ct).ConfigureAwait(false);
        await w.Task.ConfigureAwait(false);
    }

    async ValueTask EnqueueAsync(PendingWrite w, CancellationToken ct)
    {
        try
        {
            await queue.Writer.WriteAsync(w, ct).ConfigureAwait(false);
        }
        catch (ChannelClosedException)
        {
            throw new StoreClosedException();
        }
    }

    /// <summary>Counts a committed batch and answers its callers.</summary>
    protected void Complete(IReadOnlyList<PendingWrite> batch)
    {
        long created = 0, statsDone = 0, repeatDone = 0, shown = 0, clicked = 0;
        foreach (var w in batch)
        {
            if (!w.Found) continue;
            switch (w.Kind)
            {
                case WriteKind.Create: created++; break;
                case WriteKind.Stats: statsDone++; break;
                case WriteKind.Repeat: repeatDone++; break;
                case WriteKind.AdShown: shown++; break;
                case WriteKind.AdClicked: clicked++; break;
            }
        }
        // Counters first, so whoever a reply wakes already sees their write counted.
        if (created != 0) Interlocked.Add(ref accountsCreated, created);
        if (statsDone != 0) Interlocked.Add(ref statsApplied, statsDone);
        if (repeatDone != 0) Interlocked.Add(ref repeatApplied, repeatDone);
        if (shown != 0) Interlocked.Add(ref adsShown, shown);
        if (clicked != 0) Interlocked.Add(ref adsClicked, clicked);
        foreach (var w in batch) w.TrySetResult(w.Found);
    }

    internal enum WriteKind { Create, Stats, Repeat, AdShown, AdClicked }

    internal sealed class PendingWrite(WriteKind kind, string id) : TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)
    {
        public readonly WriteKind Kind = kind;
        public string Id = id;
        public string? Name, Network;
        public int TimePlayed, Level, Ads, Repeat;
        public string? LevelTime;
        public bool Found;
    }
}

/// <summary>The store is shutting down and takes no more writes.</summary>
internal sealed class StoreClosedException : Exception
{
    public StoreClosedException() : base("the account store is closed") { }
}
