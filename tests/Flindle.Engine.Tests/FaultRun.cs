namespace Flindle.Engine.Tests;

/// <summary>Size and report of a fault run: FLINDLE_FAULT_FULL=1 runs it at full size, and
/// FLINDLE_FAULT_REPORT names a file that gets one line per run.</summary>
static class FaultRun
{
    public static int Size(int bounded, int full) =>
        Environment.GetEnvironmentVariable("FLINDLE_FAULT_FULL") == "1" ? full : bounded;

    public static void Report(string name, long cases, long failures, string detail)
    {
        if (Environment.GetEnvironmentVariable("FLINDLE_FAULT_REPORT") is not { Length: > 0 } path) return;
        var oneLine = string.Join(' ', detail.Split(['\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
        File.AppendAllText(path, $"{name}\t{cases}\t{failures}\t{oneLine}\n");
    }
}
