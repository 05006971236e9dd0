namespace Flindle.Engine;

/// <summary>Calls into game code from the frame go through here: an exception is logged with
/// what was being called, and the frame goes on. A fault that repeats (the same exception
/// thrown along the same stack, from one object or from many alike) is logged in full once;
/// after that one line counts its repeats every <see cref="Interval"/> seconds, and one more
/// says when it stopped, so a handler that fails every frame cannot flood the log.</summary>
public static class Faults
{
    /// <summary>Seconds of frame time between two count lines of a repeating fault; a fault not
    /// seen for this long has stopped.</summary>
    public const double Interval = 10;

    sealed class Fault(string what)
    {
        public readonly string What = what;
        public bool Elsewhere;
        public string Who => Elsewhere ? What + " and others" : What;
        public long Total, Unreported, Streak;
        public double LastLine, LastSeen;
        public bool Repeating;
        public string Latest = "";
    }

    static readonly Dictionary<string, Fault> faults = new();
    static readonly List<Fault> repeating = new();
    static double clock;

    public static void Guard(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Report(what, e); }
    }

    public static void Report(string what, Exception e)
    {
        // The stack names the code that failed; the call's own name often names an object too.
        var key = $"{e.GetType().FullName}\n{e.StackTrace ?? what + "\n" + e.Message}";
        string? line = null;
        lock (faults)
        {
            if (!faults.TryGetValue(key, out var f))
            {
                faults[key] = f = new Fault(what);
                line = $"{what} failed: {e}";
            }
            else if (!f.Repeating)
            {
                // seen before: the trace is in the log already
                line = $"{what} failed again ({f.Total + 1} times in all): {Short(e)}";
            }
            else f.Unreported++;
            if (what != f.What) f.Elsewhere = true;
            f.Total++;
            f.Streak++;
            f.LastSeen = clock;
            f.Latest = Short(e);
            if (line != null)
            {
                f.LastLine = clock;
                f.Streak = 1;
                f.Repeating = true;
                repeating.Add(f);
            }
        }
        if (line != null) Log.Write(line);
    }

    /// <summary>Moves the faults' clock on by a frame's time and writes the lines now due.</summary>
    public static void Advance(double seconds)
    {
        List<string>? lines = null;
        lock (faults)
        {
            clock += seconds;
            foreach (var f in repeating)
            {
                string? line = null;
                if (clock - f.LastSeen >= Interval)
                {
                    // a fault seen once needs no word that it is gone
                    if (f.Unreported > 0) line = $"{f.Who} failed {Times(f.Unreported)} more, then stopped ({f.Total} times in all): {f.Latest}";
                    else if (f.Streak > 1) line = $"{f.Who} stopped failing ({f.Total} times in all)";
                    f.Repeating = false;
                    f.Unreported = 0;
                }
                else if (f.Unreported > 0 && clock - f.LastLine >= Interval)
                {
                    line = $"{f.Who} failed {Times(f.Unreported)} more in {clock - f.LastLine:0} s ({f.Total} times in all): {f.Latest}";
                    f.Unreported = 0;
                    f.LastLine = clock;
                }
                if (line != null) (lines ??= new()).Add(line);
            }
            repeating.RemoveAll(f => !f.Repeating);
        }
        if (lines != null) foreach (var line in lines) Log.Write(line);
    }

    static string Times(long n) => n == 1 ? "once" : $"{n} times";

    static string Short(Exception e) => $"{e.GetType().Name}: {e.Message}";
}
