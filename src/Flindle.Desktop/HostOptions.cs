using System.Globalization;

namespace Flindle.Desktop;

/// <summary>A command line the host cannot use; the message is one sentence for stderr.</summary>
sealed class HostOptionsException(string message) : Exception(message);

/// <summary>The desktop host's command line. Each flag is one row of the table below, so a
/// new flag is one more row.</summary>
sealed class HostOptions
{
    public string? DataDirectory { get; private set; }
    public int Scene { get; private set; }
    public long? Frames { get; private set; }
    public float? FixedDeltaTime { get; private set; }
    public int Seed { get; private set; }
    public string? InputFile { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? DumpUiFile { get; private set; }
    public bool DumpSave { get; private set; }
    public bool Help { get; private set; }
    public bool BenchDraw { get; private set; }
    public (int Width, int Height) WindowSize { get; private set; } = (540, 960);
    public bool Autoplay { get; private set; }
    public string? LevelSheetFile { get; private set; }
    public string? CheckLevelsDirectory { get; private set; }
    public bool CheckLevels { get; private set; }

    /// <summary>A flag: Meta names its value for the usage line (null: the flag takes none).</summary>
    sealed record Flag(string? Meta, Action<HostOptions, string> Apply)
    {
        /// <summary>A value in brackets may be left out.</summary>
        public bool Optional => Meta?.StartsWith('[') == true;
    }

    static readonly (string Name, Flag Flag)[] Flags =
    [
        ("--data-dir", new("DIR", (o, v) => o.DataDirectory = v)),
        ("--scene", new("N", (o, v) => o.Scene = (int)Whole("--scene", v, 0, int.MaxValue))),
        ("--frames", new("N", (o, v) => o.Frames = Whole("--frames", v, 1, long.MaxValue))),
        ("--fixed-dt", new("S", (o, v) => o.FixedDeltaTime = Seconds("--fixed-dt", v))),
        ("--seed", new("N", (o, v) => o.Seed = (int)Whole("--seed", v, int.MinValue, int.MaxValue))),
        ("--input", new("FILE", (o, v) => o.InputFile = v)),
        ("--screenshot", new("FILE", (o, v) => o.ScreenshotFile = v)),
        ("--dump-ui", new("FILE", (o, v) => o.DumpUiFile = v)),
        ("--dump-save", new(null, (o, _) => o.DumpSave = true)),
        ("--window", new("WxH", (o, v) => o.WindowSize = Size(v))),
        ("--autoplay", new(null, (o, _) => o.Autoplay = true)),
        ("--level-sheet", new("FILE", (o, v) => o.LevelSheetFile = v)),
        ("--check-levels", new("[DIR]", (o, v) => { o.CheckLevels = true; o.CheckLevelsDirectory = v.Length == 0 ? null : v; })),
        ("--bench-draw", new(null, (o, _) => o.BenchDraw = true)),
        ("--help", new(null, (o, _) => o.Help = true)),
    ];

    public static string Usage =>
        "usage: Flindle " + string.Join(" ", Flags.Select(f => f.Flag.Meta == null ? $"[{f.Name}]" : $"[{f.Name} {f.Flag.Meta}]"));

    /// <summary>Reads "--flag value" and "--flag=value" forms; a repeated flag's last value wins.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            var flag = Flags.FirstOrDefault(f => f.Name == arg).Flag
                ?? throw new HostOptionsException($"Unknown option '{args[i]}'.");
            string value;
            if (flag.Meta == null)
            {
                if (inline != null) throw new HostOptionsException($"{arg} takes no value.");
                value = "";
            }
            else if (inline != null) value = inline;
            else if (flag.Optional) value = i + 1 < args.Count && !args[i + 1].StartsWith("--") ? args[++i] : "";
            else if (i + 1 < args.Count) value = args[++i];
            else throw new HostOptionsException($"{arg} needs a value ({flag.Meta}).");
            if (flag.Meta != null && !flag.Optional && value.Length == 0) throw new HostOptionsException($"{arg} needs a non-empty value ({flag.Meta}).");
            flag.Apply(o, value);
        }
        return o;
    }

    static long Whole(string name, string v, long min, long max)
    {
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new HostOptionsException(min == 0 || min == 1
                ? $"{name} needs a whole number of at least {min}, not '{v}'."
                : $"{name} needs a whole number, not '{v}'.");
        return n;
    }

    static (int, int) Size(string v)
    {
        var parts = v.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w is >= 180 and <= 8192 && h is >= 180 and <= 8192)
            return (w, h);
        throw new HostOptionsException($"--window needs a size like 540x960 (180 to 8192 pixels each way), not '{v}'.");
    }

    static float Seconds(string name, string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0 || s > 1)
            throw new HostOptionsException($"{name} needs a time step in seconds above 0 and at most 1, not '{v}'.");
        return s;
    }
}
