/*
 * Turns the command line into one run of the program and its exit code. Main parses the options
 * first, then takes the console modes (save dump, trial worker, level check, arena check), which
 * return before it checks the level content or looks for a display. The remaining runs open the
 * log, pass those checks, and end in the draw bench, the level sheet or the game itself. Settings
 * such as the data directory live in static state, so they are set before the code that reads
 * them.
 */
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Desktop;

static class Program
{
    static int Main(string[] args)
    {
        HostOptions options;
        ScriptedInput? script = null;
        try
        {
            options = HostOptions.Parse(args);
            if (options.Help)
            {
                Console.Write(HostOptions.HelpText);
                return 0;
            }
            // Read inside the try so that an unreadable or malformed script, which ReadScript
            // turns into a HostOptionsException, is reported like a bad option.
            if (options.InputFile is { } input) script = ReadScript(input);
        }
        catch (HostOptionsException e)
        {
            return CommandLineStyle.Fail(HostOptions.Name, e.Problems);
        }

        Log.ToConsole = options.Verbose;
        // Must come before DumpSave and Log.OpenFile, which both use this directory. A relative
        // path is resolved against the current directory.
        if (options.DataDirectory is { } dir) Platform.DataDirectory = Path.GetFullPath(dir);
        if (options.DumpSave) return DumpSave();
        if (options.MeasureWorker) return LevelTools.MeasureWorker();
        if (options.CheckLevels) return LevelTools.Check(options);
        if (options.CheckArena is int stages) return CheckArena(stages, options.Seed);

        Log.OpenFile(Platform.DataDirectory);
        // A late input only warns, on stderr and in the log; the run goes on.
        if (script != null && options.LateInputWarning(script) is { } late)
        {
            Console.Error.WriteLine($"{HostOptions.Name}: {late}");
            Log.Write(late);
        }
        Platform.OpenUrlHandler = UrlOpener.Open;
        // Broken content stops the game before a window opens, rather than playing half a level.
        try { _ = LevelContent.Levels; }
        catch (LevelFileException e)
        {
            Console.Error.WriteLine("Flindle cannot start: the level files are broken.");
            Console.Error.WriteLine(e.Message);
            Log.CloseFile();
            return 5;
        }
        // Checked only after the content has loaded, because the limit is the number of levels
        // found.
        if (options.Level is { } level && StartLevel.Problem(level, LevelContent.Levels.Count) is { } tooFar)
        {
            Log.CloseFile();
            return BadCommandLine(tooFar);
        }
        if (!options.SeedGiven) Log.Write($"random seed {options.Seed} (--seed {options.Seed} repeats it)");
        var runtime = FlindleGame.CreateRuntime(options.Seed);
        if (!runtime.HasScene(options.Scene)) return BadCommandLine($"There is no scene {options.Scene} to start in.");
        if (DisplayProbe.Missing() is { } reason)
        {
            Console.Error.WriteLine($"Flindle needs a graphical display; none was found ({reason}).");
            return 3;
        }
        try
        {
            // The bench and the sheet return before any scene is registered or the backend is
            // started.
            if (options.BenchDraw) return DrawBench.Run();
            if (options.LevelSheetFile is { } sheet) return LevelTools.Sheet(sheet);
            if (options.Autoplay) runtime.Register(FlindleGame.LevelScene, AutoplayLevel);
            // The lambda captures the seed, so each time this builder runs the arena is built from
            // the same one.
            if (options.SeedGiven) runtime.Register(FlindleGame.ArenaScene, s => ArenaScene.Build(s, options.Seed));
            if (options.Level is { } start) StartLevel.Apply(start);
            EmbeddedBackend.Start();
            return new GameHost(options, runtime, script).Run();
        }
        finally
        {
            // Runs on every way out of the try, including the bench and the sheet, so Stop is also
            // called when Start never was.
            EmbeddedBackend.Stop();
            Log.CloseFile();
        }
    }

    /// <summary>The level scene with a player that plays the spawned level's stored solution.</summary>
    static void AutoplayLevel(Scene scene)
    {
        LevelScene.Build(scene);
        var player = new SceneObject("SolutionPlayer");
        player.AddComponent(new SolutionPlayer());
        scene.Add(player);
    }

    /// <summary>Searches the arena's first stages from the seed; exits 1 when one has no win
    /// even after its redraws.</summary>
    static int CheckArena(int count, int seed)
    {
        var report = ArenaCheck.Run(count, seed);
        // A stage that fits with zero redraws prints no line. For the others only the searches
        // that did not end in Solved are listed, followed by the outcome.
        foreach (var s in report.Stages.Where(s => s.Redraws > 0 || !s.Fit))
            Console.WriteLine($"stage {s.Drawn}: {string.Join(", ", s.Searches.Where(r => r.Verdict != ArenaSolver.Verdict.Solved).Select(r => $"{r.Stage} {r.Verdict}"))} -> {(s.Fit ? "built " + s.Built : "no stage with a win")}");
        Console.WriteLine(report.Summary);
        return report.Unfit == 0 ? 0 : 1;
    }

    static int BadCommandLine(string sentence) => CommandLineStyle.Fail(HostOptions.Name, [sentence]);

    /// <summary>
    /// Turns I/O, access and format errors into HostOptionsException, the type Main catches; other
    /// exceptions pass through.
    /// </summary>
    static ScriptedInput ReadScript(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostOptionsException($"--input cannot read {path}: {e.Message}");
        }
        try { return ScriptedInput.Parse(text, path); }
        catch (FormatException e) { throw new HostOptionsException(e.Message); }
    }

    /// <summary>Prints the save record as name=value lines, with nothing else on stdout.</summary>
    static int DumpSave()
    {
        // Main has already applied the verbose option, so echoing is switched off here to keep log
        // lines out of the dump, and put back in the finally.
        var echo = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            // Main returns through this method before its own OpenFile call, so the log is opened
            // and closed here.
            Log.OpenFile(Platform.DataDirectory);
            saveload.Load();
            foreach (var line in saveload.DumpLines()) Console.WriteLine(line);
            return 0;
        }
        finally
        {
            Log.CloseFile();
            Log.ToConsole = echo;
        }
    }
}
