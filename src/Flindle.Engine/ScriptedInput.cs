using System.Globalization;
using System.Numerics;

namespace Flindle.Engine;

/// <summary>A pointer and key timeline: one event a line, "&lt;frame&gt; down|move|up &lt;x&gt; &lt;y&gt;" in
/// reference-canvas pixels or "&lt;frame&gt; key escape". Blank lines and "#" comments are skipped.</summary>
public sealed class ScriptedInput
{
    readonly Dictionary<long, List<Event>> byFrame = new();
    Vector2 pointer = new(-1, -1);
    bool held;

    readonly record struct Event(string Kind, Vector2 Position);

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
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"{source}:{lineNo}: expected '<frame> down|move|up <x> <y>' or '<frame> key escape', got '{line}'");
            var kind = parts[1].ToLowerInvariant();
            Event e;
            switch (kind)
            {
                case "down" or "move" or "up":
                    if (parts.Length != 4 || !TryFloat(parts[2], out var x) || !TryFloat(parts[3], out var y))
                        throw new FormatException($"{source}:{lineNo}: '{kind}' needs two numbers, x and y in canvas pixels");
                    e = new Event(kind, new Vector2(x, y));
                    break;
                case "key":
                    if (parts.Length != 3 || !parts[2].Equals("escape", StringComparison.OrdinalIgnoreCase))
                        throw new FormatException($"{source}:{lineNo}: only 'key escape' is understood");
                    e = new Event("escape", default);
                    break;
                default:
                    throw new FormatException($"{source}:{lineNo}: unknown event '{parts[1]}'");
            }
            if (!s.byFrame.TryGetValue(frame, out var list)) s.byFrame[frame] = list = new List<Event>();
            list.Add(e);
            s.LastFrame = Math.Max(s.LastFrame, frame);
        }
        return s;
    }

    static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    /// <summary>The input of the given frame (counting from 1); events of one frame apply in order.</summary>
    public InputFrame FrameAt(long frame)
    {
        bool escape = false;
        if (byFrame.TryGetValue(frame, out var list))
        {
            foreach (var e in list)
            {
                switch (e.Kind)
                {
                    case "down": pointer = e.Position; held = true; break;
                    case "move": pointer = e.Position; break;
                    case "up": pointer = e.Position; held = false; break;
                    case "escape": escape = true; break;
                }
            }
        }
        return new InputFrame(pointer, held, escape);
    }
}
