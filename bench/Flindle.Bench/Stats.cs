using System.Diagnostics;

namespace Flindle.Bench;

/// <summary>Median and p95 of a batch of timings, in microseconds.</summary>
public readonly record struct Summary(int Count, double MedianUs, double P95Us, double MinUs, double MaxUs, double MeanUs)
{
    public static Summary Of(double[] samplesUs, int count)
    {
        if (count == 0) return default;
        var s = samplesUs.AsSpan(0, count).ToArray();
        Array.Sort(s);
        double median = count % 2 == 1 ? s[count / 2] : (s[count / 2 - 1] + s[count / 2]) / 2;
        // nearest rank, so a p95 over 20 samples is a real sample and not an interpolation
        int rank = Math.Clamp((int)Math.Ceiling(0.95 * count) - 1, 0, count - 1);
        double sum = 0;
        foreach (var v in s) sum += v;
        return new Summary(count, median, s[rank], s[0], s[^1], sum / count);
    }
}

public static class Clock
{
    static readonly double UsPerTick = 1e6 / Stopwatch.Frequency;

    public static long Now() => Stopwatch.GetTimestamp();

    public static double Us(long from, long to) => (to - from) * UsPerTick;

    /// <summary>Settles the heap so one case's garbage is not collected on the next one's clock.</summary>
    public static void Settle()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
