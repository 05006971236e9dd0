using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Tools for the people who make levels: checking a folder of level files, and a
/// sheet with a labelled picture of every level.</summary>
static class LevelTools
{
    /// <summary>Prints every problem, naming the file and the field; non-zero when any is found.
    /// With --measure, a folder without problems is then measured against the design rules.</summary>
    public static int Check(HostOptions options)
    {
        var dir = options.CheckLevelsDirectory ?? LevelContent.DefaultDirectory;
        var (levels, errors) = LevelContent.CheckDirectory(dir);
        var problems = errors.SelectMany(e => e.Split(Environment.NewLine)).ToList();
        foreach (var p in problems) Console.WriteLine(p);
        Console.WriteLine(problems.Count == 0
            ? $"{levels.Count} level files in {dir}: all good."
            : $"{dir}: {problems.Count} problem{(problems.Count == 1 ? "" : "s")} found.");
        if (errors.Count > 0) return 1;
        return options.Measure ? Measure(dir, levels, options) : 0;
    }

    /// <summary>Plays every level's design-rule trials in worker processes (this program again,
    /// with --measure-worker) and prints the table; non-zero when a rule fails.</summary>
    static int Measure(string dir, List<LevelFile> levels, HostOptions options)
    {
        var files = Directory.GetFiles(Path.GetFullPath(dir), "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal).ToList();
        var entries = levels.Select((l, i) => LevelRules.Entry.For(files[i], l, i)).ToList();
        if (options.Only is int only)
        {
            entries = entries.Where(e => e.Number == only).ToList();
            if (entries.Count == 0)
            {
                Console.Error.WriteLine($"--only {only}: {dir} holds no level {only}.");
                return 2;
            }
        }
        var counts = options.Trials is int n ? RuleCounts.ForTrials(n) : RuleCounts.Full;
        int workers = options.Workers ?? Environment.ProcessorCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int shown = 0;
        var (reports, blocks) = LevelRules.MeasureInWorkers(entries, counts, workers, WorkerProcess, (done, all) =>
        {
            // a line every tenth of the way, so a long run shows it is alive
            int tenth = done * 10 / all;
            if (Interlocked.Exchange(ref shown, tenth) < tenth) Console.Error.WriteLine($"{done} of {all} trials played");
        });
        RuleTable.Print(Console.Out, reports, blocks, counts, clock.Elapsed, workers);
        return reports.All(r => r.Passes) ? 0 : 1;
    }

    /// <summary>This program started again as a trial worker: the same executable, or the
    /// runtime host with this assembly when it runs inside another program (a test run).</summary>
    internal static System.Diagnostics.ProcessStartInfo WorkerProcess()
    {
        var exe = Environment.ProcessPath ?? "";
        var dll = typeof(LevelTools).Assembly.Location;
        bool self = Path.GetFileNameWithoutExtension(exe) == Path.GetFileNameWithoutExtension(dll);
        var host = Path.GetFileNameWithoutExtension(exe) == "dotnet" ? exe : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(self ? exe : host);
        if (!self) start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--measure-worker");
        // a worker plays thousands of short trials: compiled once in full, not in tiers as it warms up
        start.Environment["DOTNET_TieredCompilation"] = "0";
        return start;
    }

    /// <summary>Plays the trial jobs read on standard input, a result a line on standard output.</summary>
    public static int MeasureWorker()
    {
        TrialPool.Serve(Console.In, Console.Out);
        return 0;
    }

    const int ThumbWidth = 270, ThumbHeight = 480;

    /// <summary>The layout both sheets share: labelled thumbnails in rows of six.</summary>
    internal const int Columns = 6, Gap = 24, LabelHeight = 44;
    internal static readonly Color SheetBackground = new(22, 33, 45, 255);

    internal static (int Width, int Height) SheetSize(int count, int thumbW, int thumbH) =>
        (Columns * (thumbW + Gap) + Gap, (count + Columns - 1) / Columns * (thumbH + LabelHeight + Gap) + Gap);

    /// <summary>Top-left corner of the i-th thumbnail.</summary>
    internal static Vector2 Cell(int i, int thumbW, int thumbH) =>
        new(Gap + i % Columns * (thumbW + Gap), Gap + i / Columns * (thumbH + LabelHeight + Gap));

    internal static string Caption(int i) => $"{i + 1:00}  {LevelContent.Levels[i].name}";

    /// <summary>The sheet's last word: what was drawn, or that the file could not be written.</summary>
    internal static int Written(bool ok, string what, string path)
    {
        if (!ok) { Console.Error.WriteLine($"The {what} sheet could not be written to {path}."); return 4; }
        Console.WriteLine($"{LevelContent.Levels.Count} {what}s drawn into {path}");
        return 0;
    }

    /// <summary>Draws every level as it looks at its start into one PNG.</summary>
    public static unsafe int Sheet(string path)
    {
        var levels = LevelContent.Levels;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(ThumbWidth, ThumbHeight + LabelHeight, "Flindle level sheet");
        if (!Raylib.IsWindowReady()) return 3;
        var (width, height) = SheetSize(levels.Count, ThumbWidth, ThumbHeight);
        var sheet = Raylib.GenImageColor(width, height, SheetBackground);
        using (var renderer = new SceneRenderer())
        using (var text = new TextPainter())
        {
            var box = Letterbox.Fit(ThumbWidth, ThumbHeight);
            for (int i = 0; i < levels.Count; i++)
            {
                var scene = StartScene(i);
                // drawn twice: the first frame fills the ink layer, the second is read back
                for (int pass = 0; pass < 2; pass++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(SheetBackground);
                    renderer.Draw(scene, box);
                    text.Line(Caption(i), new Vector2(8, ThumbHeight + 8), 26, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    if (pass == 1)
                    {
                        var shot = Raylib.LoadImageFromScreen();
                        Raylib.ImageResize(ref shot, ThumbWidth, ThumbHeight + LabelHeight);
                        var at = Cell(i, ThumbWidth, ThumbHeight);
                        Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, shot.Width, shot.Height),
                            new Rectangle(at.X, at.Y, shot.Width, shot.Height), Color.White);
                        Raylib.UnloadImage(shot);
                    }
                    Raylib.EndDrawing();
                }
            }
        }
        var ok = Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
        Raylib.CloseWindow();
        return Written(ok, "level", path);
    }

    /// <summary>The level scene with template i spawned and its first frame run.</summary>
    static Scene StartScene(int i)
    {
        Platform.DataDirectory = Path.Combine(Path.GetTempPath(), "flindle-level-sheet");
        saveload.ResetToInitial();
        saveload.loadlevel = i + 1;
        saveload.level = i + 1; // the top bar shows the number of the level drawn
        saveload.Save();
        var runtime = FlindleGame.CreateRuntime(1);
        var scene = runtime.LoadSceneNow(FlindleGame.LevelScene);
        runtime.Frame(1 / 60f, InputFrame.None);
        return scene;
    }
}
