namespace Flindle.Engine;

/// <summary>Calls into game code from the frame go through here: an exception is logged with
/// what was being called, and the frame goes on. A fault that repeats is logged in full once,
/// then as a count now and then, so a broken handler cannot flood the log.</summary>
public static class Faults
{
    static readonly Dictionary<string, long> seen = new();

    public static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Report(what, e); }
    }

    public static void Report(string what, Exception e)
    {
        var key = what + "|" + e.GetType().FullName + "|" + e.TargetSite?.Name;
        long n;
        lock (seen) n = seen[key] = seen.GetValueOrDefault(key) + 1;
        if (n == 1) Log.Write($"{what} failed: {e}");
        else if (IsPowerOfTen(n)) Log.Write($"{what} failed again ({n} times): {e.GetType().Name}: {e.Message}");
    }

    static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
