using System.CommandLine;
using System.Globalization;
using Flindle.Game;

namespace Flindle.Desktop;

/// <summary>A command line the host cannot use; each problem is one sentence for stderr.</summary>
sealed class HostOptionsException(IReadOnlyList<string> problems) : Exception(string.Join("\n", problems))
{
    public HostOptionsException(string problem) : this([problem]) { }

    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>The desktop host's command line, in the style all Flindle programs share.</summary>
sealed class HostOptions
{
    public const string Name = "Flindle";

    public string? DataDirectory { get; private set; }
    /// <summary>The scene to start in: --scene, else the level scene with --level, else the main menu.</summary>
    public int Scene => sceneGiven ?? (Level != null ? FlindleGame.LevelScene : FlindleGame.MainMenuScene);
    /// <summary>The level template to start at (from 1), with the save record moved there.</summary>
    public int? Level { get; private set; }
    public long? Frames { get; private set; }
    public float? FixedDeltaTime { get; private set; }
    /// <summary>The runtime's seed: --seed, else a fresh one from the system's random source, so
    /// installs do not all share one account name and one run of backgrounds.</summary>
    public int Seed { get; private set; }
    public bool SeedGiven { get; private set; }
    public string? InputFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? DumpUiFile { get; private set; }
    public bool DumpSave { get; private set; }
    public bool Help { get; private set; }
    public bool BenchDraw { get; private set; }
    public bool Verbose { get; private set; }

    /// <summary>The window size given with --window; none fits the window to the monitor it opens on.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public bool Autoplay { get; private set; }
    public string? LevelSheetFile { get; private set; }
    public string? CheckLevelsDirectory { get; private set; }
    public bool CheckLevels { get; private set; }
    /// <summary>Measure the checked levels against the design rules (--measure).</summary>
    public bool Measure { get; private set; }
    /// <summary>Random tries of each kind a level is measured with; null is the full count.</summary>
    public int? Trials { get; private set; }
    /// <summary>The one level (from 1, in name order) to measure, or every level.</summary>
    public int? Only { get; private set; }
    public int? Workers { get; private set; }
    /// <summary>Play the trial jobs read on standard input (the measure's own worker processes).</summary>
    public bool MeasureWorker { get; private set; }
    /// <summary>A house ad ("rewarded:chest", "interstitial:arena") that stands in for the ad
    /// networks: always ready, shown on the overlay when asked for (pictures of the overlay).</summary>
    public string? HouseAd { get; private set; }
    /// <summary>Search this many arena stages for a win each, report, and exit (--check-arena N).</summary>
    public int? CheckArena { get; private set; }

    int? sceneGiven;

    static readonly Option<string?> DataDirOption = CommandLineStyle.Text("--data-dir", "DIR",
        "Folder for the save file, the log and the backend's database.");
    static readonly Option<int?> SceneOption = CommandLineStyle.Whole("--scene", "N",
        "Start scene: 0 menu, 1 shop, 2 arena, 3 level, 4 map (0; 3 with --level).", 0, int.MaxValue);
    static readonly Option<int?> LevelOption = CommandLineStyle.Whole("--level", "N",
        "Start at level N (from 1), saved as a player who has just reached it.", 1, int.MaxValue);
    static readonly Option<long?> FramesOption = CommandLineStyle.Whole("--frames", "N",
        "Close the window after N frames.", 1L, long.MaxValue);
    static readonly Option<float?> FixedDtOption = CommandLineStyle.Value("--fixed-dt", "S",
        "Step each frame by S seconds (above 0, at most 1), not the real time.", ReadTimeStep,
        v => $"--fixed-dt needs a time step in seconds above 0 and at most 1, not '{v}'.");
    static readonly Option<int?> SeedOption = CommandLineStyle.Whole("--seed", "N",
        "Seed of the random source and the arena's stage, to repeat a run.", int.MinValue, int.MaxValue);
    static readonly Option<string?> InputOption = CommandLineStyle.Text("--input", "FILE",
        "Play the pointer and key events in FILE (format below).");
    static readonly Option<string?> ScreenshotOption = CommandLineStyle.Text("--screenshot", "FILE",
        "Save the last frame as a PNG to FILE when the window closes.");
    static readonly Option<string?> DumpUiOption = CommandLineStyle.Text("--dump-ui", "FILE",
        "Write the active scene's UI as JSON to FILE when the window closes.");
    static readonly Option<bool> DumpSaveOption = CommandLineStyle.Switch("--dump-save",
        "Print the save record as name=value lines and exit.");
    static readonly Option<(int, int)?> WindowOption = CommandLineStyle.Value("--window", "WxH",
        "Window size in pixels, 180 to 8192 each way (default: fit the screen).", ReadSize,
        v => $"--window needs a size like 540x960 (180 to 8192 pixels each way), not '{v}'.");
    static readonly Option<bool> AutoplayOption = CommandLineStyle.Switch("--autoplay",
        "Play the level's stored solution in the window.");
    static readonly Option<string?> LevelSheetOption = CommandLineStyle.Text("--level-sheet", "FILE",
        "Draw every level into one PNG, FILE, and exit.");
    static readonly Option<string?> CheckLevelsOption = new("--check-levels")
    {
        Description = "Check the level files in DIR (default: the game's own) and exit.",
        HelpName = "DIR",
        // The folder may be left out; a repeated flag's last folder wins, as with the other flags.
        Arity = ArgumentArity.ZeroOrMore,
        CustomParser = r => r.Tokens.Count == 0 || r.Tokens[^1].Value.Length == 0 ? null : r.Tokens[^1].Value,
    };
    static readonly Option<bool> MeasureOption = CommandLineStyle.Switch("--measure",
        "With --check-levels: measure each level against the design rules.");
    static readonly Option<int?> TrialsOption = CommandLineStyle.Whole("--trials", "N",
        "With --measure: N random tries of each kind (default 300).", 1, 100_000);
    static readonly Option<int?> OnlyOption = CommandLineStyle.Whole("--only", "NN",
        "With --measure: only level NN (its file NN.json).", 1, 10_000);
    static readonly Option<int?> WorkersOption = CommandLineStyle.Whole("--workers", "N",
        "With --measure: N worker processes (default: one per core).", 1, 1024);
    static readonly Option<bool> MeasureWorkerOption = new("--measure-worker") { Arity = ArgumentArity.Zero, Hidden = true };
    static readonly Option<string?> HouseAdOption = new("--house-ad") { Hidden = true };
    static readonly Option<int?> CheckArenaOption = CommandLineStyle.Whole("--check-arena", "N",
        "Search N arena stages (from --seed) for a win each, then exit.", 1, 1_000_000);
    static readonly Option<bool> BenchDrawOption = CommandLineStyle.Switch("--bench-draw",
        "Measure the frame time in the window with many pen dots, then exit.");

    static readonly Option<bool> VerboseOption = CommandLineStyle.Switch("--verbose",
        "Show the game's log lines on the console too; the log file has them all.");

    static readonly RootCommand Root = BuildRoot();

    static RootCommand BuildRoot()
    {
        var root = CommandLineStyle.Root(Name, "Flindle, a physics drawing puzzle: draw lines so every ball lands in the dustbin of its colour.");
        foreach (var o in new Option[]
        {
            DataDirOption, SceneOption, LevelOption, FramesOption, FixedDtOption, SeedOption, InputOption, ScreenshotOption,
            DumpUiOption, DumpSaveOption, WindowOption, AutoplayOption, LevelSheetOption, CheckLevelsOption, MeasureOption,
            TrialsOption, OnlyOption, WorkersOption, MeasureWorkerOption, HouseAdOption, CheckArenaOption, BenchDrawOption, VerboseOption,
        })
            root.Options.Add(o);
        return root;
    }

    /// <summary>What --help adds after the flags: how to measure levels, and the --input format
    /// with an example.</summary>
    const string InputFormat = """
        Design rules (--check-levels DIR --measure):
          Plays each level's trials through the pointer, as the proofs do, spread over worker
          processes, and prints a row per level: random win rates, parts needed, the solution
          shaken and moved, failed tries left resting, ink, the taught tool, the curve of each
          block of ten; then every failure. Exits 1 when a rule fails. From a source tree:
            dotnet run --project src/Flindle.Desktop -c Release -- \
              --check-levels content/levels --measure [--trials 300] [--only 13]
          A few hundred trials of each kind take minutes; --trials 24 gives a quick look.

        Input file (--input FILE):
          One event a line, in reference-canvas pixels (1080 x 1920, origin top-left):
            <frame> down|move|up <x> <y>    press, drag or release the pointer
            <frame> key escape              press the back key
            <frame> key space|r|p|e|ctrl+z  press start, retry, pen, rubber, undo
          Frames count from 1; events after --frames are warned about. Coordinates may reach
          100000 either way. Blank lines and lines starting with # are skipped; several events
          may share a frame and apply in order.
          Example, a short stroke in the middle of the screen, then back:
            # stroke
            10 down 400 900
            11 move 480 930
            12 move 560 960
            12 up 560 960
            90 key escape
        """;

    public static string HelpText => CommandLineStyle.HelpText(CommandLineStyle.Read(Root, ["--help"]), InputFormat);

    /// <summary>Reads "--flag value" and "--flag=value" forms; a repeated flag's last value wins.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var parsed = CommandLineStyle.Read(Root, args);
        var problems = CommandLineStyle.Problems(parsed, args);
        var o = new HostOptions { Help = CommandLineStyle.WantsHelp(parsed) };
        if (problems.Count > 0)
        {
            if (o.Help) return o;
            throw new HostOptionsException(problems);
        }

        o.DataDirectory = parsed.GetValue(DataDirOption);
        o.sceneGiven = parsed.GetValue(SceneOption);
        o.Level = parsed.GetValue(LevelOption);
        o.Frames = parsed.GetValue(FramesOption);
        o.FixedDeltaTime = parsed.GetValue(FixedDtOption);
        var seed = parsed.GetValue(SeedOption);
        o.SeedGiven = seed != null;
        o.Seed = seed ?? Random.Shared.Next();
        o.InputFile = parsed.GetValue(InputOption);
        o.ScreenshotFile = parsed.GetValue(ScreenshotOption);
        o.DumpUiFile = parsed.GetValue(DumpUiOption);
        o.DumpSave = parsed.GetValue(DumpSaveOption);
        if (parsed.GetValue(WindowOption) is { } size) o.WindowSize = size;
        o.Autoplay = parsed.GetValue(AutoplayOption);
        // the solution's timeline counts frames, so its start press lands on the second it names
        if (o.Autoplay) o.FixedDeltaTime ??= 1f / 60f;
        o.LevelSheetFile = parsed.GetValue(LevelSheetOption);
        o.CheckLevels = parsed.GetResult(CheckLevelsOption) != null;
        o.CheckLevelsDirectory = parsed.GetValue(CheckLevelsOption);
        o.Measure = parsed.GetValue(MeasureOption);
        o.Trials = parsed.GetValue(TrialsOption);
        o.Only = parsed.GetValue(OnlyOption);
        o.Workers = parsed.GetValue(WorkersOption);
        o.MeasureWorker = parsed.GetValue(MeasureWorkerOption);
        o.HouseAd = parsed.GetValue(HouseAdOption);
        o.CheckArena = parsed.GetValue(CheckArenaOption);
        var lonely = new (bool Given, string Flag)[] { (o.Trials != null, "--trials"), (o.Only != null, "--only"), (o.Workers != null, "--workers") }
            .Where(f => f.Given && !o.Measure).Select(f => $"{f.Flag} goes with --measure.").ToList();
        if (o.Measure && !o.CheckLevels) lonely.Add("--measure goes with --check-levels DIR.");
        if (lonely.Count > 0) throw new HostOptionsException(lonely);
        o.BenchDraw = parsed.GetValue(BenchDrawOption);
        o.Verbose = parsed.GetValue(VerboseOption);
        return o;
    }

    /// <summary>A sentence for stderr and the log when --frames ends the run before the --input
    /// script's last events, which would otherwise be dropped without a word; null when all play.</summary>
    public string? LateInputWarning(Flindle.Engine.ScriptedInput script)
    {
        if (Frames is not long frames || script.After(frames) is not { Count: > 0 } late) return null;
        var events = late.Count == 1 ? "1 event from frame {0} on comes" : $"{late.Count} events from frame {{0}} on come";
        return $"warning: {InputFile}:{late.Line}: {string.Format(CultureInfo.InvariantCulture, events, late.Frame)} after --frames {frames} and will not play.";
    }

    static (int, int)? ReadSize(string v)
    {
        var parts = v.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 180 and <= 8192 && h is >= 180 and <= 8192
            ? (w, h)
            : null;
    }

    static float? ReadTimeStep(string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0 && s <= 1 ? s : null;
}
