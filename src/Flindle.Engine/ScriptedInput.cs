using System.Globalization;
using System.Numerics;
using System.Text;

namespace Flindle.Engine;

/// <summary>A pointer and key timeline: one event a line, "&lt;frame&gt; down|move|up &lt;x&gt; &lt;y&gt;" in
/// reference-canvas pixels or "&lt;frame&gt; key space|r|p|e|ctrl+z|escape". Blank lines and "#"
/// comments are skipped.
/// Events of one frame happen in the order given, so "5 down …" and "5 up …" is a click quicker
/// than a frame.</summary>
public sealed class ScriptedInput
{
    /// <summary>
    /// Sorted by frame, so ToText writes ascending frames even when events were added out of order;
    /// each list keeps the order of adding.
    /// </summary>
    readonly SortedDictionary<long, List<Event>> byFrame = new();
    Vector2 pointer = new(-1, -1);
    bool held;

    readonly record struct Event(string Kind, Vector2 Position, Keys Key = Keys.None, int Line = 0);

    /// <summary>Far off the 1080 x 1920 canvas either way, yet small enough that no scale or
    /// sum of the host's overflows.</summary>
    public const float MaxCoordinate = 100_000;

    /// <summary>The key names a script uses, besides "escape", the back key.</summary>
    static readonly (string Name, Keys Key)[] KeyNames =
    {
        ("space", Keys.Space), ("r", Keys.R), ("p", Keys.P), ("e", Keys.E), ("ctrl+z", Keys.CtrlZ),
    };

    /// <summary>
    /// Used only in error messages, so a key added to KeyNames has to be added here as well.
    /// </summary>
    const string KeyList = "space|r|p|e|ctrl+z|escape";

    public long LastFrame { get; private set; }

    public static ScriptedInput Parse(string text, string source = "input")
    {
        var s = new ScriptedInput();
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new FormatException($"{source}:{lineNo}: expected '<frame> down|move|up <x> <y>' or '<frame> key {KeyList}' with a frame from 1, got '{line}'");
            var kind = parts[1].ToLowerInvariant();
            switch (kind)
            {
                case "down" or "move" or "up":
                    if (parts.Length != 4 || !TryFloat(parts[2], out var x) || !TryFloat(parts[3], out var y))
                        throw new FormatException($"{source}:{lineNo}: '{kind}' needs two numbers, x and y in canvas pixels from -{MaxCoordinate:0} to {MaxCoordinate:0}, got '{line}'");
                    s.Add(frame, kind, new Vector2(x, y), line: lineNo);
                    break;
                case "key":
                    var name = parts.Length == 3 ? parts[2].ToLowerInvariant() : "";
                    var known = Array.FindIndex(KeyNames, k => k.Name == name);
                    if (name == "escape") s.Add(frame, "escape", default, line: lineNo);
                    else if (known >= 0) s.Add(frame, "key", default, KeyNames[known].Key, lineNo);
                    else throw new FormatException($"{source}:{lineNo}: 'key' needs one of {KeyList}, got '{line}'");
                    break;
                default:
                    throw new FormatException($"{source}:{lineNo}: unknown event '{parts[1]}'");
            }
        }
        return s;
    }

    static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && MathF.Abs(v) <= MaxCoordinate;

    /// <summary>The events a run of <paramref name="frames"/> frames never reaches: how many, and
    /// the first one's frame and line (0 for one added in code).</summary>
    public (int Count, long Frame, int Line) After(long frames)
    {
        var late = byFrame.Where(f => f.Key > frames).ToList();
        if (late.Count == 0) return (0, 0, 0);
        return (late.Sum(f => f.Value.Count), late[0].Key, late[0].Value[0].Line);
    }

    public void Down(long frame, Vector2 at) => Add(frame, "down", at);
    public void Move(long frame, Vector2 at) => Add(frame, "move", at);
    public void Up(long frame, Vector2 at) => Add(frame, "up", at);

    /// <summary>A key pressed in the frame.</summary>
    public void Key(long frame, Keys key) => Add(frame, "key", default, key);

    void Add(long frame, string kind, Vector2 at, Keys key = Keys.None, int line = 0)
    {
        if (frame < 1) throw new ArgumentOutOfRangeException(nameof(frame), "frames count from 1");
        if (!byFrame.TryGetValue(frame, out var list)) byFrame[frame] = list = new List<Event>();
        list.Add(new Event(kind, at, key, line));
        LastFrame = Math.Max(LastFrame, frame);
    }

    /// <summary>The input of the given frame (counting from 1), with its pointer changes in order.</summary>
    public InputFrame FrameAt(long frame)
    {
        bool escape = false;
        var keys = Keys.None;
        List<PointerChange>? changes = null;
        if (byFrame.TryGetValue(frame, out var list))
        {
            // Applies the frame's events in order, so the final state is that of the last one,
            // while the changes list keeps each step. For "5 down 10 20" and "5 up 10 20", frame 5
            // reports held as false, yet its changes contain a Down and an Up, and the click is
            // not lost.
            foreach (var e in list)
            {
                switch (e.Kind)
                {
                    case "down": pointer = e.Position; held = true; break;
                    case "move": pointer = e.Position; break;
                    case "up": pointer = e.Position; held = false; break;
                    // The continue goes on to the next event, so keys and escape add no pointer
                    // change; several keys in one frame are combined by the bitwise or.
                    case "escape": escape = true; continue;
                    case "key": keys |= e.Key; continue;
                }
                var action = e.Kind switch { "down" => PointerAction.Down, "up" => PointerAction.Up, _ => PointerAction.Move };
                (changes ??= new List<PointerChange>()).Add(new PointerChange(action, e.Position));
            }
        }
        // A frame without events still returns the last pointer position and held state, with an
        // empty change list.
        return new InputFrame(pointer, held, escape) { Changes = changes ?? (IReadOnlyList<PointerChange>)Array.Empty<PointerChange>(), Keys = keys };
    }

    /// <summary>The timeline in the text form <see cref="Parse"/> reads.</summary>
    public string ToText()
    {
        var b = new StringBuilder();
        foreach (var (frame, list) in byFrame)
            foreach (var e in list)
                b.Append(e.Kind switch
                {
                    "escape" => string.Create(CultureInfo.InvariantCulture, $"{frame} key escape\n"),
                    "key" => string.Create(CultureInfo.InvariantCulture, $"{frame} key {Array.Find(KeyNames, k => k.Key == e.Key).Name}\n"),
                    _ => string.Create(CultureInfo.InvariantCulture, $"{frame} {e.Kind} {e.Position.X:0.##} {e.Position.Y:0.##}\n"),
                });
        return b.ToString();
    }
}
