namespace Flindle.Tests;

/// <summary>How big a fault test runs and where it reports. FLINDLE_FAULT_FULL=1 is the full
/// size; otherwise a bounded one that keeps the test run quick. When FLINDLE_FAULT_REPORT names
/// a file, each run appends "name, cases, failures, detail" to it as one tab-separated line.</summary>
internal static class FaultRun
{
    public static bool Full => Environment.GetEnvironmentVariable("FLINDLE_FAULT_FULL") == "1";

    public static int Size(int bounded, int full) => Full ? full : bounded;

    static readonly object Gate = new();

    public static void Report(string name, long cases, long failures, string detail)
    {
        if (Environment.GetEnvironmentVariable("FLINDLE_FAULT_REPORT") is not { Length: > 0 } path) return;
        static string Field(string s) => string.Join(' ', s.Split(['\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
        lock (Gate) File.AppendAllText(path, $"{Field(name)}\t{cases}\t{failures}\t{Field(detail)}\n");
    }

    /// <summary>Runs a property and reports its row; a failure (the property library's shrunk
    /// case) is reported by its first line and thrown on.</summary>
    public static void Check(string name, int cases, Action property, Func<string>? detail = null)
    {
        try
        {
            property();
            Report(name, cases, 0, detail?.Invoke() ?? "");
        }
        catch (Exception e)
        {
            Report(name, cases, 1, e.Message.Split('\n').FirstOrDefault(l => l.Trim().Length > 0) ?? e.GetType().Name);
            throw;
        }
    }
}
