namespace Flindle.Server.Tests;

/// <summary>Size and report of the fault tests: bounded unless FLINDLE_FAULT_FULL=1; when
/// FLINDLE_FAULT_REPORT names a file, each run appends "name, cases, failures, detail" to it.</summary>
internal static class FaultRun
{
    public static bool Full => Environment.GetEnvironmentVariable("FLINDLE_FAULT_FULL") == "1";

    public static int Size(int bounded, int full) => Full ? full : bounded;

    static readonly object Gate = new();

    public static void Report(string name, long cases, long failures, string detail)
    {
        if (Environment.GetEnvironmentVariable("FLINDLE_FAULT_REPORT") is not { Length: > 0 } path) return;
        var line = $"{name}\t{cases}\t{failures}\t{detail.Replace('\t', ' ').Replace('\n', ' ')}\n";
        lock (Gate) File.AppendAllText(path, line);
    }
}
