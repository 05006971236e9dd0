using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flindle.Game;

/// <summary>A level file that failed its checks; the message names the file and the field.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>Loads and checks the level files.</summary>
public static class LevelContent
{
    public const float DefaultViewHeight = 24f;
    public const int ColourCodes = 6;

    static readonly JsonSerializerOptions options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The game's own level folder, beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    static IReadOnlyList<LevelFile>? cached;

    /// <summary>The game's levels, loaded and checked once per process.</summary>
    public static IReadOnlyList<LevelFile> Levels => cached ??= LoadDirectory(DefaultDirectory);

    /// <summary>Every *.json in the folder in name order; throws on the first bad file.</summary>
    public static List<LevelFile> LoadDirectory(string directory)
    {
        var (levels, errors) = CheckDirectory(directory);
        if (errors.Count > 0) throw new LevelFileException(string.Join(Environment.NewLine, errors));
        return levels;
    }

    /// <summary>Loads what it can and lists every problem found.</summary>
    public static (List<LevelFile> Levels, List<string> Errors) CheckDirectory(string directory)
    {
        var levels = new List<LevelFile>();
        var errors = new List<string>();
        if (!Directory.Exists(directory))
        {
            errors.Add($"{directory}: level folder not found");
            return (levels, errors);
        }
        var files = Directory.GetFiles(directory, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        foreach (var f in files)
        {
            try { levels.Add(LoadFile(f)); }
            catch (LevelFileException e) { errors.Add(e.Message); }
        }
        if (files.Count < 4)
            errors.Add($"{directory}: {files.Count} level files found; the game needs at least 4");
        return (levels, errors);
    }

    public static LevelFile LoadFile(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException($"{name}: cannot be read: {e.Message}");
        }
        return Parse(text, name);
    }

    public static LevelFile Parse(string json, string name)
    {
        LevelFile? level;
        try { level = JsonSerializer.Deserialize<LevelFile>(json, options); }
        catch (JsonException e)
        {
            var where = string.IsNullOrEmpty(e.Path) ? "" : $"{e.Path.TrimStart('$', '.')}: ";
            throw new LevelFileException($"{name}: {where}{Clean(e.Message)}");
        }
        if (level == null) throw new LevelFileException($"{name}: the file holds no level");
        level.Source = name;
        Check(level);
        return level;
    }

    static string Clean(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    static void Check(LevelFile l)
    {
        var v = new Checker(l.Source);
        v.Require(!string.IsNullOrWhiteSpace(l.name), "name", "must not be empty");
        v.Range(l.camera.height, 8, 40, "camera.height");
        v.Finite(l.camera.x, "camera.x");
        v.Finite(l.camera.y, "camera.y");
        float halfW = l.camera.height * 1080f / 1920f / 2, halfH = l.camera.height / 2;
        bool Inside(float x, float y) => Math.Abs(x - l.camera.x) <= halfW && Math.Abs(y - l.camera.y) <= halfH;

        v.Require(l.balls.Count is >= 1 and <= 8, "balls", $"needs 1 to 8 balls, has {l.balls.Count}");
        for (int i = 0; i < l.balls.Count; i++)
        {
            var b = l.balls[i];
            v.Range(b.code, 0, ColourCodes - 1, $"balls[{i}].code");
            v.Range(b.radius, 0.2f, 1.5f, $"balls[{i}].radius");
            v.Require(Inside(b.x, b.y), $"balls[{i}]", $"({b.x}, {b.y}) is outside the camera frame");
        }
        v.Require(l.dustbins.Count >= 1, "dustbins", "needs at least one dustbin");
        for (int i = 0; i < l.dustbins.Count; i++)
        {
            var d = l.dustbins[i];
            v.Range(d.code, 0, ColourCodes - 1, $"dustbins[{i}].code");
            v.Range(d.width, 1f, 6f, $"dustbins[{i}].width");
            v.Range(d.height, 0.6f, 4f, $"dustbins[{i}].height");
            v.Require(Inside(d.x, d.y), $"dustbins[{i}]", $"({d.x}, {d.y}) is outside the camera frame");
            v.Require(l.balls.Any(b => b.code == d.code), $"dustbins[{i}].code", $"no ball has code {d.code}, so the level cannot be won");
        }
        v.Require(l.balls.Count >= l.dustbins.Count, "dustbins", $"{l.dustbins.Count} dustbins but only {l.balls.Count} balls");
        for (int i = 0; i < l.walls.Count; i++)
        {
            var w = l.walls[i];
            v.Finite(w.x, $"walls[{i}].x");
            v.Finite(w.y, $"walls[{i}].y");
            v.Range(w.width, 0.05f, 40f, $"walls[{i}].width");
            v.Range(w.height, 0.05f, 40f, $"walls[{i}].height");
            v.Range(w.angle, -360, 360, $"walls[{i}].angle");
        }
        for (int i = 0; i < l.obstacles.Count; i++)
        {
            var o = l.obstacles[i];
            v.Require(o.shape is "peg" or "block" or "triangle", $"obstacles[{i}].shape", $"must be peg, block or triangle, got '{o.shape}'");
            v.Finite(o.x, $"obstacles[{i}].x");
            v.Finite(o.y, $"obstacles[{i}].y");
            v.Range(o.radius, 0.05f, 5f, $"obstacles[{i}].radius");
            v.Range(o.width, 0.05f, 20f, $"obstacles[{i}].width");
            v.Range(o.height, 0.05f, 20f, $"obstacles[{i}].height");
        }
        for (int i = 0; i < l.catchZones.Count; i++)
        {
            var z = l.catchZones[i];
            v.Finite(z.x, $"catchZones[{i}].x");
            v.Finite(z.y, $"catchZones[{i}].y");
            v.Range(z.width, 0.1f, 40f, $"catchZones[{i}].width");
            v.Range(z.height, 0.1f, 40f, $"catchZones[{i}].height");
        }
        if (l.tutorial != null)
            v.Require(l.tutorial.topic is "pen" or "rubber" or "ruler" or "start" or "hand" or "eraser" or "timer" or "colours" or "catch", "tutorial.topic", $"unknown topic '{l.tutorial.topic}'");
        if (l.solution != null)
        {
            var s = l.solution;
            for (int i = 0; i < s.strokes.Count; i++)
                for (int j = 0; j < s.strokes[i].Count; j++)
                    v.Require(s.strokes[i][j].Length == 2 && s.strokes[i][j].All(float.IsFinite), $"solution.strokes[{i}][{j}]", "must be [x, y]");
            for (int i = 0; i < s.rulers.Count; i++)
                v.Range(s.rulers[i].kind, 0, 2, $"solution.rulers[{i}].kind");
            for (int i = 0; i < s.abilities.Count; i++)
                v.Require(s.abilities[i].ability is "hand" or "eraser" or "timer", $"solution.abilities[{i}].ability", $"must be hand, eraser or timer, got '{s.abilities[i].ability}'");
            if (s.startAt is float t) v.Range(t, 0, 30 * l.balls.Count, "solution.startAt");
        }
        v.ThrowIfAny();
    }

    sealed class Checker(string file)
    {
        readonly List<string> problems = new();

        public void Require(bool ok, string field, string what)
        {
            if (!ok) problems.Add($"{file}: {field}: {what}");
        }

        public void Range(float value, float min, float max, string field) =>
            Require(float.IsFinite(value) && value >= min && value <= max, field, $"must be from {min} to {max}, got {value}");

        public void Finite(float value, string field) => Require(float.IsFinite(value), field, $"must be a number, got {value}");

        public void ThrowIfAny()
        {
            if (problems.Count > 0) throw new LevelFileException(string.Join(Environment.NewLine, problems));
        }
    }
}
