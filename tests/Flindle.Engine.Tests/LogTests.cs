/*
 * Checks how the log condenses an Update that keeps failing, and how its file rolls at a size cap.
 * The fault tests step a Runtime in frames of a sixtieth of a second and pick their own lines out
 * of the process-wide Log.Lines by a GUID in the object's name. The file tests lower
 * Log.MaxFileBytes, write into a temporary directory and read the files after Log.CloseFile.
 * Dispose puts the shared state back after each test.
 */
using System.Text.RegularExpressions;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

/// <summary>The log and the fault counts are process-wide, so these run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessLog
{
    public const string Name = "process log";
}

[Collection(ProcessLog.Name)]
public sealed class LogTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly string dir = Directory.CreateTempSubdirectory("flindle-log-").FullName;
    /// <summary>
    /// Read as the test object is built, before a test lowers it, so Dispose can restore the value
    /// the process had.
    /// </summary>
    readonly long cap = Log.MaxFileBytes;

    public void Dispose()
    {
        // The file is closed before its directory goes, since an open file can block the delete.
        Log.CloseFile();
        Log.MaxFileBytes = cap;
        Directory.Delete(dir, recursive: true);
    }

    sealed class Flaky : Behaviour
    {
        public bool Failing = true;
        public override void Update()
        {
            if (Failing) throw new InvalidOperationException("the wheel came off");
        }
    }

    [Fact, Trait("Category", "Fault")]
    public void An_update_that_fails_every_frame_is_logged_once_in_full_then_counted()
    {
        var seconds = FaultRun.Size(bounded: 35, full: 3600);
        var frames = (int)(seconds / Dt);
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        var scene = rt.LoadSceneNow(0);
        var name = $"Flaky-{Guid.NewGuid():N}";
        var o = new SceneObject(name);
        var flaky = o.AddComponent(new Flaky());
        scene.Add(o);
        Log.OpenFile(dir);

        for (var i = 0; i < frames; i++) rt.Frame(Dt, InputFrame.None);
        flaky.Failing = false;
        // Eleven quiet seconds outlast the 10 s counting window, so the line that says the
        // failures stopped is written before the late failure comes.
        for (var i = 0; i < 11 / Dt; i++) rt.Frame(Dt, InputFrame.None);
        // once more, much later: a short line, no second trace
        flaky.Failing = true;
        rt.Frame(Dt, InputFrame.None);
        flaky.Failing = false;
        for (var i = 0; i < 11 / Dt; i++) rt.Frame(Dt, InputFrame.None);
        Log.CloseFile();

        var lines = Log.Lines.Where(l => l.Contains(name)).ToList();
        var logBytes = new FileInfo(Path.Combine(dir, "flindle.log")).Length;
        // one full trace, a count every 10 s, the stop, and the late one
        var mostLines = 1 + (seconds + 9) / 10 + 1 + 1;
        FaultRun.Report("log under a failing update", frames, Math.Max(0, lines.Count - mostLines),
            $"{frames} failing frames: {lines.Count} lines, {logBytes} bytes of log");

        Assert.StartsWith($"Flaky.Update on '{name}' failed: System.InvalidOperationException: the wheel came off", lines[0]);
        Assert.Contains(" at ", lines[0]);
        Assert.Single(lines, l => l.Contains(" at "));
        Assert.InRange(lines.Count, 4, mostLines);
        // Starts at one for the failure logged in full. The counts in the later lines must bring
        // it to exactly the number of failing frames, so no failure is lost or counted twice.
        var counted = 1;
        foreach (var line in lines.Skip(1).SkipLast(2))
        {
            var m = Regex.Match(line, @"failed (\d+) times more in 10 s \(\d+ times in all\): InvalidOperationException: the wheel came off$");
            Assert.True(m.Success, line);
            counted += int.Parse(m.Groups[1].Value);
        }
        // The stop line has a count only when failures came after the last 10 s line; otherwise
        // group 2 is empty and there is nothing to add.
        var stop = Regex.Match(lines[^2], @"(failed (\d+) times more, then stopped|stopped failing) \((\d+) times in all\)");
        Assert.True(stop.Success, lines[^2]);
        if (stop.Groups[2].Success) counted += int.Parse(stop.Groups[2].Value);
        Assert.Equal(frames, counted);
        Assert.Equal(frames.ToString(), stop.Groups[3].Value);
        Assert.EndsWith($"failed again ({frames + 1} times in all): InvalidOperationException: the wheel came off", lines[^1]);
    }

    sealed class Alike : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("alike");
    }

    [Fact]
    public void Many_objects_failing_alike_are_one_fault()
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        var scene = rt.LoadSceneNow(0);
        var tag = Guid.NewGuid().ToString("N");
        for (var i = 0; i < 40; i++)
        {
            var o = new SceneObject($"Dot {i} {tag}");
            o.AddComponent(new Alike());
            scene.Add(o);
        }
        // Long enough for one 10 s count to fall due. The objects never stop failing, so 40 of
        // them leave two lines: the first trace, which names Dot 0, and the count.
        for (var i = 0; i < 11 / Dt; i++) rt.Frame(Dt, InputFrame.None);

        var lines = Log.Lines.Where(l => l.Contains(tag)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.StartsWith($"Alike.Update on 'Dot 0 {tag}' failed: System.InvalidOperationException: alike", lines[0]);
        Assert.Matches($@"^Alike.Update on 'Dot 0 {tag}' and others failed \d+ times more in 10 s \(\d+ times in all\)", lines[1]);
    }

    static string LogFile(string suffix = "") => "flindle.log" + suffix;

    [Fact]
    public void The_log_file_rolls_at_its_cap_and_keeps_two_old_files()
    {
        Log.MaxFileBytes = 4096;
        Log.OpenFile(dir);
        // 300 lines of at least 90 characters make over 27000 bytes, while three files of 4096
        // hold 12288, so the oldest lines have to be dropped.
        for (var i = 0; i < 300; i++) Log.Write($"line {i:D4} " + new string('x', 80));
        Log.CloseFile();

        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToList();
        Assert.Equal([LogFile(), LogFile(".1"), LogFile(".2")], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(dir, f!)).Length, 1, 4096));
        var newest = File.ReadAllLines(Path.Combine(dir, LogFile()));
        // The line number is the third blank-separated field, so the last number here plus one
        // must open the newest file.
        var older = File.ReadAllLines(Path.Combine(dir, LogFile(".1")));
        Assert.Contains("line 0299 ", newest[^1]);
        // nothing lost between the files that are kept
        Assert.Contains($"line {int.Parse(older[^1].Split(' ')[2]) + 1:D4} ", newest[0]);
    }

    [Fact]
    public void A_log_file_left_at_its_cap_rolls_when_the_game_opens_it()
    {
        Log.MaxFileBytes = 4096;
        // 5001 bytes, already past the cap of 4096, so the old text must move whole to the .1 file
        // before the new line is written.
        var old = new string('o', 5000) + "\n";
        File.WriteAllText(Path.Combine(dir, LogFile()), old);
        Log.OpenFile(dir);
        Log.Write("a fresh start");
        Log.CloseFile();

        Assert.Equal(old, File.ReadAllText(Path.Combine(dir, LogFile(".1"))));
        Assert.EndsWith("a fresh start", Assert.Single(File.ReadAllLines(Path.Combine(dir, LogFile()))));
    }
}
