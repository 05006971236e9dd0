/*
 * Checks three parts of the desktop host: turning command-line arguments into options or a list of
 * problems, fitting the 1080 x 1920 canvas into a window, and opening links through a launcher.
 * Most tests call a static method and compare what it returns. Two go further: one starts the host
 * assembly as a child process in a temporary folder and reads its stderr and log file, the other
 * polls the engine's log until a launcher's failure turns up there.
 */
using System.Numerics;
using Flindle.Desktop;

namespace Flindle.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// Each row pairs the arguments with the summary line that Parses_every_flag builds, so labels,
    /// order and spacing must match it exactly. Nothing after an equals sign means the option is
    /// unset. The rows also fix two rules: a repeated flag keeps its last value, and --data-dir
    /// takes the next argument as its value even when that looks like a flag.
    /// </summary>
    public static TheoryData<string[], string> Valid => new()
    {
        { [], "data= scene=0 level= frames= dt= seed= input= shot= ui= dumpsave=False help=False" },
        { ["--data-dir", "/tmp/d", "--scene", "3", "--frames", "120"], "data=/tmp/d scene=3 level= frames=120 dt= seed= input= shot= ui= dumpsave=False help=False" },
        { ["--fixed-dt", "0.0166667", "--seed", "-7"], "data= scene=0 level= frames= dt=0.0166667 seed=-7 input= shot= ui= dumpsave=False help=False" },
        // 0 was the old default seed; given on purpose it is kept like any other
        { ["--seed=0"], "data= scene=0 level= frames= dt= seed=0 input= shot= ui= dumpsave=False help=False" },
        { ["--input=in.txt", "--screenshot", "a.png", "--dump-ui", "u.json"], "data= scene=0 level= frames= dt= seed= input=in.txt shot=a.png ui=u.json dumpsave=False help=False" },
        { ["--dump-save", "--help"], "data= scene=0 level= frames= dt= seed= input= shot= ui= dumpsave=True help=True" },
        { ["-h"], "data= scene=0 level= frames= dt= seed= input= shot= ui= dumpsave=False help=True" },
        { ["--scene", "1", "--scene", "2"], "data= scene=2 level= frames= dt= seed= input= shot= ui= dumpsave=False help=False" },
        { ["--data-dir", "--scene"], "data=--scene scene=0 level= frames= dt= seed= input= shot= ui= dumpsave=False help=False" },
        { ["--data-dir", "@home"], "data=@home scene=0 level= frames= dt= seed= input= shot= ui= dumpsave=False help=False" },
        // --level starts in the level scene unless a scene is named
        { ["--level", "4"], "data= scene=3 level=4 frames= dt= seed= input= shot= ui= dumpsave=False help=False" },
        { ["--level=2", "--scene", "0"], "data= scene=0 level=2 frames= dt= seed= input= shot= ui= dumpsave=False help=False" },
    };

    [Theory, MemberData(nameof(Valid))]
    public void Parses_every_flag(string[] args, string expected)
    {
        var o = HostOptions.Parse(args);
        // Invariant culture keeps the decimal point on machines that would print a comma. An unset
        // step stays null and prints as nothing.
        var dt = o.FixedDeltaTime?.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Without --seed the value differs from start to start and cannot stand in an expected
        // text, so it is printed only when given. That also tells --seed=0 from no seed at all.
        var seed = o.SeedGiven ? o.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        Assert.Equal(expected,
            $"data={o.DataDirectory} scene={o.Scene} level={o.Level} frames={o.Frames} dt={dt} seed={seed} input={o.InputFile} " +
            $"shot={o.ScreenshotFile} ui={o.DumpUiFile} dumpsave={o.DumpSave} help={o.Help}");
    }

    [Theory]
    [InlineData(new string[0], "check=False dir= window=fit autoplay=False sheet= bench=False")]
    [InlineData(new[] { "--check-levels" }, "check=True dir= window=fit autoplay=False sheet= bench=False")]
    [InlineData(new[] { "--check-levels", "levels/x" }, "check=True dir=levels/x window=fit autoplay=False sheet= bench=False")]
    [InlineData(new[] { "--check-levels=levels/x" }, "check=True dir=levels/x window=fit autoplay=False sheet= bench=False")]
    // the folder may be left out before another flag
    [InlineData(new[] { "--check-levels", "--window", "800x600" }, "check=True dir= window=800x600 autoplay=False sheet= bench=False")]
    [InlineData(new[] { "--autoplay", "--level-sheet", "s.png", "--bench-draw" }, "check=False dir= window=fit autoplay=True sheet=s.png bench=True")]
    public void Parses_the_tool_flags(string[] args, string expected)
    {
        var o = HostOptions.Parse(args);
        // A null window size prints as "fit". The --window row shows that --check-levels leaves a
        // following flag alone, because its folder is optional, unlike the value of --data-dir.
        Assert.Equal(expected,
            $"check={o.CheckLevels} dir={o.CheckLevelsDirectory} window={(o.WindowSize is { } size ? $"{size.Width}x{size.Height}" : "fit")} " +
            $"autoplay={o.Autoplay} sheet={o.LevelSheetFile} bench={o.BenchDraw}");
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'.")]
    [InlineData(new[] { "scene" }, "Unexpected argument 'scene'; did you mean '--scene'?")]
    // the misspelled flag's value is not a second problem
    [InlineData(new[] { "--sceen", "3" }, "Unknown option '--sceen'; did you mean '--scene'?")]
    [InlineData(new[] { "--dump", "--frames", "5" }, "Unknown option '--dump'; did you mean '--dump-save' or '--dump-ui'?")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--frames", "1", "2" }, "Unexpected argument '2'")]
    [InlineData(new[] { "--scene", "-1" }, "at least 0")]
    [InlineData(new[] { "--scene", "99999999999" }, "--scene")]
    [InlineData(new[] { "--level", "0" }, "--level needs a whole number of at least 1, not '0'.")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed")]
    [InlineData(new[] { "--fixed-dt", "0" }, "above 0")]
    [InlineData(new[] { "--fixed-dt", "NaN" }, "--fixed-dt")]
    [InlineData(new[] { "--fixed-dt", "2" }, "at most 1")]
    [InlineData(new[] { "--window", "100x960" }, "like 540x960")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "non-empty")]
    [InlineData(new[] { "--dump-save=yes" }, "takes no value")]
    public void Rejects_bad_command_lines_with_one_sentence(string[] args, string fragment)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        // Exactly one problem is allowed, so a follow-on complaint fails the row even if the
        // expected text is there too.
        var problem = Assert.Single(e.Problems);
        Assert.Contains(fragment, problem);
        // In .NET the dollar sign also matches just before a final newline, so the newline check
        // below is needed to keep the message to one line.
        Assert.Matches("[.?]$", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void Reports_every_problem_of_a_command_line()
    {
        // Three different faults in one call: a misspelled name with a value, a bad number and a
        // bad size in the equals form. Parsing has to go on after each, and the list is compared
        // in the order of the arguments.
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--secne", "1", "--frames", "x", "--window=big"]));
        Assert.Equal(
            ["Unknown option '--secne'; did you mean '--scene'?", "--frames needs a whole number of at least 1, not 'x'.",
             "--window needs a size like 540x960 (180 to 8192 pixels each way), not 'big'."],
            e.Problems);
    }

    [Fact]
    public void Without_a_seed_every_start_draws_a_new_one()
    {
        var runs = Enumerable.Range(0, 6).Select(_ => HostOptions.Parse([])).ToList();
        Assert.All(runs, o => Assert.False(o.SeedGiven));
        // Only two different seeds among the six are asked for, so a chance repeat does not fail
        // the test.
        Assert.True(runs.Select(o => o.Seed).Distinct().Count() > 1, "six starts drew one seed");
        var fixedSeed = HostOptions.Parse(["--seed", "7"]);
        Assert.True(fixedSeed.SeedGiven);
        Assert.Equal(7, fixedSeed.Seed);
    }

    [Fact]
    public void Help_describes_every_flag_and_the_input_format_with_a_working_example()
    {
        var help = HostOptions.HelpText;
        // This list is kept by hand: a new flag is checked against the help only once it is added
        // here.
        string[] flags =
        [
            "--data-dir", "--scene", "--level", "--frames", "--fixed-dt", "--seed", "--input", "--screenshot", "--dump-ui",
            "--dump-save", "--window", "--autoplay", "--level-sheet", "--check-levels", "--check-arena", "--bench-draw", "-h", "--help",
        ];
        var lines = help.Split('\n').Select(l => l.TrimEnd()).ToList();
        // The pattern allows other names before the flag, as in a row that begins with "-h, ". The
        // character required after the flag keeps --level from being satisfied by the
        // --level-sheet row.
        foreach (var flag in flags)
        {
            // the flag's row in the option list, with a description beside it
            var row = lines.FirstOrDefault(l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^  (\S+, )*{flag}[ ,<]"));
            Assert.True(row != null, $"no row for {flag}");
            // Two or more blanks between visible characters mark the gap between the flag column
            // and its description.
            Assert.Matches(@"\S\s{2,}\S", row.Trim());
        }
        Assert.DoesNotContain(lines, l => l.StartsWith(new string(' ', 20), StringComparison.Ordinal)); // no description wraps
        Assert.Contains("<frame> down|move|up <x> <y>", help);
        Assert.Contains("<frame> key escape", help);
        Assert.Contains("1080 x 1920", help);

        // Takes the lines after the "Example" heading up to the first empty one. The lines were
        // trimmed on the right above, so a line of blanks ends the example as well.
        var example = string.Join("\n", lines.SkipWhile(l => !l.TrimStart().StartsWith("Example")).Skip(1).TakeWhile(l => l.Length > 0));
        // The example goes through the real script parser, which throws a FormatException on a bad
        // line, so help that has drifted from the format fails here.
        var script = Flindle.Engine.ScriptedInput.Parse(example, "help example");
        Assert.True(script.LastFrame > 1);
        Assert.True(script.FrameAt(10).PointerHeld);
    }

    [Fact]
    public void Input_events_after_the_last_frame_are_warned_about_on_stderr_and_in_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("flindle-late-").FullName;
        try
        {
            var input = Path.Combine(dir, "late.input");
            File.WriteAllText(input, "2 down 10 10\n3 up 10 10\n# after the run\n9 down 20 20\n12 up 20 20\n");
            var run = LevelTools.WorkerProcess();
            // The worker's own arguments are replaced: the assembly path comes first, then the
            // flags of an ordinary run.
            run.ArgumentList.Clear();
            run.ArgumentList.Add(typeof(LevelTools).Assembly.Location);
            foreach (var a in new[] { "--input", input, "--frames", "8", "--data-dir", dir }) run.ArgumentList.Add(a);
            run.RedirectStandardOutput = run.RedirectStandardError = true;
            // no display: the run stops before a window, after the warning
            run.Environment.Remove("DISPLAY");
            using var p = System.Diagnostics.Process.Start(run)!;
            // Stderr is read to its end before waiting. Waiting first could hang, with the child
            // blocked on a full pipe and this process blocked on the child.
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();

            var warning = $"warning: {input}:4: 2 events from frame 9 on come after --frames 8 and will not play.";
            Assert.Contains("Flindle: " + warning, stderr);
            // The log is looked for in the folder passed as --data-dir, and only after the child
            // has exited.
            Assert.Contains(warning, File.ReadAllText(Path.Combine(dir, "flindle.log")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960)]   // exact fit
    [InlineData(1280, 1024)] // landscape: bars left and right
    [InlineData(1080, 3000)] // tall: bars above and below
    [InlineData(541, 961)]   // odd sizes
    [InlineData(1366, 768)]  // a laptop screen
    public void Canvas_fits_centred_with_its_aspect(int ww, int wh)
    {
        // The smaller of the two window-to-canvas ratios decides. For 1280 x 1024 they are 1.185
        // and 0.533, so the canvas becomes 576 x 1024 with 352 pixels left on either side.
        var box = Letterbox.Fit(ww, wh);
        Assert.True(box.Width <= ww && box.Height <= wh);
        Assert.True(box.Width == ww || box.Height == wh, "one side fills the window");
        Assert.Equal(1080f / 1920f, box.Width / (float)box.Height, 2);
        // An odd remainder cannot be halved in whole pixels, so the far side may be one pixel
        // wider: 5 spare pixels give an offset of 2 and leave 1.
        Assert.InRange(ww - box.Width - 2 * box.X, 0, 1);
        Assert.InRange(wh - box.Height - 2 * box.Y, 0, 1);

        // the pointer maps back through the same transform the drawing uses
        AssertNear(Vector2.Zero, box.ToCanvas(new Vector2(box.X, box.Y)));
        AssertNear(new Vector2(1080, 1920), box.ToCanvas(new Vector2(box.X + box.Width, box.Y + box.Height)));
        // The opposite direction, canvas to window: the canvas centre (540, 960) must land on the
        // window's centre. The tolerance here is in window pixels, hence the tighter 1.
        var cam = box.CanvasToWindow;
        AssertNear(new Vector2(ww / 2f, wh / 2f), cam.Offset + new Vector2(540, 960) * cam.Zoom, 1);

        // the bars and the canvas tile the window: every pixel painted once
        var bars = box.Bars(ww, wh).ToList();
        // Equal areas alone could hide an overlap cancelled by a gap, so the next two checks keep
        // the bars inside the window and off the canvas. The casts to long keep the products from
        // overflowing.
        Assert.Equal((long)ww * wh, (long)box.Width * box.Height + bars.Sum(b => (long)b.Width * b.Height));
        // Empty bars are refused too. At 540 x 960 the canvas covers the whole area, so the list
        // itself must be empty.
        Assert.All(bars, b => Assert.True(b.Width > 0 && b.Height > 0 && b.X >= 0 && b.Y >= 0 && b.X + b.Width <= ww && b.Y + b.Height <= wh));
        Assert.All(bars, b => Assert.True(b.X >= box.X + box.Width || b.X + b.Width <= box.X || b.Y >= box.Y + box.Height || b.Y + b.Height <= box.Y, "a bar overlaps the canvas"));
    }

    [Fact]
    public void A_minimised_window_keeps_the_maths_finite()
    {
        // A zero-sized box would give a zoom of 0, and mapping a point back through that yields
        // infinity or NaN.
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.Width >= 1 && box.Height >= 1);
        Assert.True(float.IsFinite(box.ToCanvas(new Vector2(10, 10)).X));
    }

    /// <summary>
    /// The default tolerance is in canvas units. At 1366 x 768 the zoom is 768 / 1920 = 0.4, so
    /// rounding by one window pixel already shifts a point by 2.5 units.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 2.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class UrlOpenerTests
{
    /// <summary>
    /// Only the http and https schemes pass, in upper or lower case. Text without a scheme is
    /// refused, even when it looks like a host name.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://127.0.0.1:8080/Flindle/", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened) =>
        Assert.Equal(opened, UrlOpener.IsWebAddress(url));

    [Theory]
    [InlineData("no-such-launcher-anywhere", "could not open 'https://example.com/store'")] // not installed
    [InlineData("false", "false ended with code 1")] // installed, but no browser answers
    public void A_launcher_that_fails_is_logged_never_thrown(string launcher, string logged)
    {
        UrlOpener.Open("https://example.com/store", launcher);
        // The failure may reach the log after Open has returned, so the log is polled every 20 ms
        // for up to 10 seconds. Each row waits for its own text, so an entry left by the other row
        // cannot satisfy it.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Flindle.Engine.Log.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal)) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Contains(Flindle.Engine.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }
}
