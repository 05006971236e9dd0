using System.Diagnostics;
using Flindle.Game.Tests.Progress;

namespace Flindle.Game.Tests.Faults;

/// <summary>A game killed at random moments while it saves: every next start finds a whole
/// record, none older than the last save that returned, and no temporary file left over.</summary>
public class SaveKillTests
{
    sealed class Tally
    {
        public int Kills, Unreadable, Lost, TempsLeft, Acknowledged, Swept;
        public readonly List<string> Faults = new();

        public void Fault(string what)
        {
            lock (Faults) if (Faults.Count < 5) Faults.Add(what);
        }
    }

    static ProcessStartInfo Child(string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Flindle.SaveChild.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add(folder);
        return start;
    }

    /// <summary>The child's next line; a start that hangs is killed and reads as the end.</summary>
    static string? NextLine(Process p)
    {
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30))) return line.Result;
        p.Kill();
        return null;
    }

    /// <summary>One start of the game in the folder: checks what it loaded against the last
    /// acknowledged save, then lets it save until killed after a random wait (or stops it at
    /// once when <paramref name="killAfterMs"/> is null). Returns the new last acknowledged money.</summary>
    static int Round(string folder, int acknowledged, int? killAfterMs, Tally tally)
    {
        using var p = Process.Start(Child(folder))!;
        var first = NextLine(p);
        // the start's own log lines come first: the sweep of what the last kill left
        for (; first != null && !first.StartsWith("loaded ", StringComparison.Ordinal); first = NextLine(p))
            if (first.StartsWith("removed ", StringComparison.Ordinal)) Interlocked.Add(ref tally.Swept, int.Parse(first.Split(' ')[1]));
        var parts = first?.Split(' ');
        if (parts is not ["loaded", var m, var l] || !int.TryParse(m, out var money) || !int.TryParse(l, out var level))
        {
            if (!p.HasExited) p.Kill();
            tally.Fault($"the child said '{first}': {p.StandardError.ReadToEnd()}");
            Interlocked.Increment(ref tally.Unreadable);
            return acknowledged;
        }
        // a record is whole when its two members come from one save, and a start after a kill never sets one aside
        bool fresh = acknowledged == 100 && money == 100 && level == 1;
        if ((!fresh && level != money) || Directory.GetFileSystemEntries(folder, "info.dat.corrupt-*").Length > 0)
        {
            Interlocked.Increment(ref tally.Unreadable);
            tally.Fault($"{folder}: loaded money {money} level {level}");
        }
        // the save in flight when the kill came may or may not have landed; nothing older may come back
        if (money < acknowledged || money > acknowledged + 1)
        {
            Interlocked.Increment(ref tally.Lost);
            tally.Fault($"{folder}: loaded {money} after {acknowledged} was acknowledged");
        }
        if (Directory.GetFiles(folder, "*.tmp").Length is > 0 and var temps)
        {
            Interlocked.Add(ref tally.TempsLeft, temps);
            tally.Fault($"{folder}: {temps} temporary files after a start");
        }

        if (killAfterMs is not int wait)
        {
            p.StandardInput.WriteLine("stop");
            p.WaitForExit();
            return money;
        }
        var last = money;
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("saved ", StringComparison.Ordinal)) Volatile.Write(ref last, int.Parse(line[6..]));
        });
        p.StandardInput.WriteLine("go");
        p.StandardInput.Flush();
        if (wait > 0) Thread.Sleep(wait);
        p.Kill();
        p.WaitForExit();
        reader.Wait();
        Interlocked.Increment(ref tally.Kills);
        Interlocked.Add(ref tally.Acknowledged, last - money);
        return last;
    }

    [Fact]
    [Trait("Category", "Fault")]
    public void Saves_killed_at_random_moments_lose_nothing_acknowledged_and_leave_no_temporary_file()
    {
        var kills = FaultRun.Size(300, 1000);
        // a start is mostly the runtime waking up, so lanes overlap well even on few cores
        var lanes = Math.Clamp(Environment.ProcessorCount, 4, 8);
        var tally = new Tally();
        var root = Directory.CreateTempSubdirectory("flindle-kills-").FullName;
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                var folder = Path.Combine(root, lane.ToString());
                Directory.CreateDirectory(folder);
                var rng = new Random(lane);
                var acknowledged = 100;
                for (int k = lane; k < kills; k += lanes)
                    acknowledged = Round(folder, acknowledged, rng.Next(0, 25), tally);
                Round(folder, acknowledged, null, tally);
            });
        }
        finally { Directory.Delete(root, recursive: true); }

        var failures = tally.Unreadable + tally.Lost + tally.TempsLeft;
        var detail = $"{tally.Unreadable} unreadable, {tally.Lost} lost, {tally.TempsLeft} temporary files left; {tally.Acknowledged} saves acknowledged, {tally.Swept} temporary files swept at starts";
        FaultRun.Report("save kills", tally.Kills, failures, detail);
        Assert.True(failures == 0, detail + ": " + string.Join("; ", tally.Faults));
        Assert.Equal(kills, tally.Kills);
    }
}
