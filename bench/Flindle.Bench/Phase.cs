using System.Diagnostics;

namespace Flindle.Bench;

/// <summary>Phase marks on stderr with --verbose, to see where a slow run spends its time.</summary>
public static class Phase
{
    static readonly Stopwatch since = Stopwatch.StartNew();
    static TimeSpan last;

    public static bool On { get; set; }

    public static void Mark(string what)
    {
        if (!On) return;
        var now = since.Elapsed;
        Console.Error.WriteLine($"[{now.TotalSeconds,7:F2} s  +{(now - last).TotalMilliseconds,8:F1} ms] {what}");
        last = now;
    }
}
