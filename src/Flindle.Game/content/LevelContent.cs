/*
 * Turns level JSON into checked LevelFile objects, or refuses it with a LevelFileException that
 * holds one line per problem. Control runs from Levels through LoadDirectory, CheckDirectory and
 * LoadFile to Parse, which deserializes the text, looks for null list elements and then hands the
 * result to Check. Check feeds every rule to a Checker, which gathers problems and throws only at
 * the end, so an author sees all the broken rules of a file at once. PlayBand and MaxInkDots
 * derive the space and ink limits from the level's camera. The static state is the reader options
 * and the cached list behind Levels.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Flindle.Game;

/// <summary>A level file that failed its checks; the message names the file and the field.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>Loads and checks the level files.</summary>
public static partial class LevelContent
{
    /// <summary>
    /// CameraFrame uses this when a file gives no height, so it has to stay within the 8 to 40 that
    /// Check accepts.
    /// </summary>
    public const float DefaultViewHeight = 24f;
    /// <summary>
    /// Valid codes run from 0 to ColourCodes - 1, so 0 to 5 here.
    /// </summary>
    public const int ColourCodes = 6;

    /// <summary>
    /// An unknown field is refused rather than ignored, so a misspelt name cannot quietly leave a
    /// default in place. Names match by exact case, and a number written in quotes is refused.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        // null where a list, an object or a text belongs is refused by the reader itself
        RespectNullableAnnotations = true,
    };

    /// <summary>A level file is a few kilobytes; anything this large is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Points one list of strokes (or a platform's path) may hold.</summary>
    public const int MaxPoints = 2000;

    /// <summary>The game's own level folder, beside the executable.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// Filled only when LoadDirectory returns. If it throws, this stays null and the next read of
    /// Levels tries the folder again.
    /// </summary>
    static IReadOnlyList<LevelFile>? cached;

    /// <summary>The game's levels, loaded and checked once per process.</summary>
    public static IReadOnlyList<LevelFile> Levels => cached ??= LoadDirectory(DefaultDirectory);

    /// <summary>Every *.json in the folder in name order; throws on the first bad file.</summary>
    public static List<LevelFile> LoadDirectory(string directory)
    {
        // All problems from all files go into one exception, so a single bad file, or too few
        // files, means no levels are returned.
        var (levels, errors) = CheckDirectory(directory);
        if (errors.Count > 0) throw new LevelFileException(string.Join(Environment.NewLine, errors));
        return levels;
    }

    /// <summary>Loads what it can and lists every problem found.</summary>
    public static (List<LevelFile> Levels, List<string> Errors) CheckDirectory(string directory)
    {
        var levels = new List<LevelFile>();
        var errors = new List<string>();
        // Directory.GetFiles throws on a missing folder; returning early turns that into an
        // ordinary entry in the error list.
        if (!Directory.Exists(directory))
        {
            errors.Add($"{directory}: level folder not found");
            return (levels, errors);
        }
        // Ordinal order on the bare file name keeps the level order the same on every machine and
        // culture. Digits compare as characters, so "10.json" comes before "2.json"; number files
        // with leading zeros if the order matters.
        var files = Directory.GetFiles(directory, "*.json").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
        foreach (var f in files)
        {
            // Only LevelFileException is collected here, so LoadFile has to translate read
            // failures into it; any other exception ends the whole scan.
            try { levels.Add(LoadFile(f)); }
            catch (LevelFileException e) { errors.Add(e.Message); }
        }
        // Counts the files found, not the levels that loaded: four files with one broken give only
        // the broken file's problems.
        if (files.Count < 4)
            errors.Add($"{directory}: {files.Count} level files found; the game needs at least 4");
        return (levels, errors);
    }

    public static LevelFile LoadFile(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            // Decoding keeps a byte order mark as the character U+FEFF, which the JSON reader
            // would refuse as the start of the text, so it is trimmed off.
            text = System.Text.Encoding.UTF8.GetString(AtomicFile.ReadBounded(path, MaxFileBytes, "a level file")).TrimStart('\uFEFF');
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException does not derive from IOException, so the filter below would let
            // it through without this separate catch.
            throw new LevelFileException($"{name}: {e.Message}");
        }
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
            // The reader's path looks like "$.balls[0].x"; trimming the front gives "balls[0].x",
            // the form Check uses. A problem at the root, "$", becomes an empty string.
            var where = string.IsNullOrEmpty(e.Path) ? "" : e.Path.TrimStart('$', '.');
            throw new LevelFileException($"{name}: {OneLine(Describe(e, where))}");
        }
        // A file whose whole text is the word null is valid JSON and deserializes to null without
        // an exception.
        if (level == null) throw new LevelFileException($"{name}: the file holds no level");
        // Must be set before Check, which starts each of its messages with it.
        level.Source = name;
        var nulls = new List<string>();
        // Has to come before Check, which reads the members of list elements without testing them
        // for null.
        NullElements(level, "", nulls);
        if (nulls.Count > 0)
            throw new LevelFileException(string.Join(Environment.NewLine, nulls.Select(f => $"{name}: {f}: must not be null")));
        Check(level);
        return level;
    }

    /// <summary>The reader's own refusals, said the way the checks name fields.</summary>
    static string Describe(JsonException e, string where)
    {
        // Works by matching the reader's English wording. If that wording differs, the message
        // still gets through, only less neatly, by the last return.
        var message = e.Message;
        // The reader appends its own path and line position to the message; the path is already in
        // where, so the tail is cut off.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        var missing = MissingFields().Match(message);
        if (missing.Success)
        {
            // Each quoted name gets the path in front: with where "balls[0]" and the names 'x' and
            // 'y' the result is "balls[0].x, balls[0].y: must be given".
            var fields = MissingField().Matches(missing.Groups[1].Value).Select(m => Join(where, m.Groups[1].Value));
            return $"{string.Join(", ", fields)}: must be given";
        }
        if (message.Contains("doesn't allow", StringComparison.Ordinal) && message.Contains("null", StringComparison.Ordinal))
            return $"{where}: must not be null";
        return where.Length == 0 ? message : $"{where}: {message}";
    }

    /// <summary>One problem, one short line: the reader quotes what it choked on, and a text
    /// from the file may hold line breaks of its own.</summary>
    static string OneLine(string problem)
    {
        // Problems are joined with line breaks, so a control character left in one would make it
        // look like several. Each becomes one space.
        var line = string.Concat(problem.Select(c => char.IsControl(c) ? ' ' : c));
        return line.Length <= MaxProblemLength ? line : line[..MaxProblemLength] + "...";
    }

    /// <summary>
    /// Counts the problem text alone: the file name in front and the three dots after a cut come on
    /// top.
    /// </summary>
    const int MaxProblemLength = 240;

    /// <summary>
    /// The root has an empty path, and the test keeps its fields from being named ".balls".
    /// </summary>
    static string Join(string path, string field) => path.Length == 0 ? field : $"{path}.{field}";

    [System.Text.RegularExpressions.GeneratedRegex("missing required properties including: (.*)")]
    private static partial System.Text.RegularExpressions.Regex MissingFields();

    /// <summary>
    /// Run over the tail that MissingFields captures, this picks out the names between single
    /// quotes one at a time.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("'([^']*)'")]
    private static partial System.Text.RegularExpressions.Regex MissingField();

    /// <summary>Lists hold no nulls: the reader checks members but not the elements of a list.</summary>
    static void NullElements(object node, string path, List<string> found)
    {
        // Comes before the namespace test because lists and arrays live in system namespaces and
        // would be turned away there. The walk goes down through nested lists, so a null point in
        // a stroke is found as, say, "ink[0][2]".
        if (node is System.Collections.IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is { } item) NullElements(item, $"{path}[{i}]", found);
                else found.Add($"{path}[{i}]");
            }
            return;
        }
        // Only the level's own classes are opened up; numbers and other system types end the walk.
        // Every public property of those classes is read, so one that led back to its owner would
        // recurse without end.
        if (node.GetType().Namespace != typeof(LevelFile).Namespace) return;
        foreach (var p in node.GetType().GetProperties())
            if (p.GetIndexParameters().Length == 0 && p.GetValue(node) is { } value and not string)
                NullElements(value, Join(path, p.Name), found);
    }

    // The playable band in reference-canvas pixels: below the top bar, above the tool row, a
    // little in from the sides, so nothing a level needs hides under the interface.
    const float BandTopPx = 192, BandBottomPx = 1520, BandSidePx = 20;

    /// <summary>The world rectangle a level's content must stay inside for its camera.</summary>
    public static (float Left, float Right, float Bottom, float Top) PlayBand(CameraFrame cam)
    {
        // The canvas is 1080 by 1920 pixels. At height 24 there are 80 pixels to a unit and the
        // view is 13.5 by 24, so a camera at (0, 0) gives x -6.5 to 6.5 and y -7 to 9.6. Pixels
        // count down from the top while y points up, which is why both band edges are subtracted
        // from the top of the view.
        float ppu = 1920f / cam.height, halfW = cam.height * 1080f / 1920f / 2, halfH = cam.height / 2;
        return (cam.x - halfW + BandSidePx / ppu, cam.x + halfW - BandSidePx / ppu,
            cam.y + halfH - BandBottomPx / ppu, cam.y + halfH - BandTopPx / ppu);
    }

    /// <summary>The most pen dots a level with this camera can hold: the pen lays a dot only where
    /// the pointer meets open background, never on a dot, so dots lie a radius apart at the least
    /// and the play area holds no more than its hexagonal packing of them (about 8,600 at the
    /// default height 24, 24,000 at 40). Prefilled ink is held to the same.</summary>
    public static int MaxInkDots(CameraFrame cam)
    {
        var b = PlayBand(cam);
        // In hexagonal packing with neighbours one DotRadius apart, each dot takes up √3/2 times
        // the square of that distance. The band grows with the camera height both ways, so the
        // limit grows with its square.
        var cell = MathF.Sqrt(3) / 2 * Drawmanager.DotRadius * Drawmanager.DotRadius;
        return (int)((b.Right - b.Left) * (b.Top - b.Bottom) / cell);
    }

    /// <summary>Corners of a box of the given size centred at (x, y), turned by angle degrees.</summary>
    static IEnumerable<(float X, float Y)> Corners(float x, float y, float w, float h, float angle)
    {
        // Rotates each corner offset about the centre, counter-clockwise. A 4 by 2 box at (0, 0)
        // turned 90 degrees sends its corner (-2, -1) to (1, -2). The playable band is a
        // rectangle, so a box with all four corners inside lies inside it entirely.
        float a = angle * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        foreach (var (u, v) in new[] { (-w / 2, -h / 2), (w / 2, -h / 2), (w / 2, h / 2), (-w / 2, h / 2) })
            yield return (x + u * c - v * s, y + u * s + v * c);
    }

    static bool InBox(float px, float py, float x, float y, float w, float h, float angle, float slack)
    {
        // Turns the point back by the box's angle instead of turning the box, so that plain
        // half-size tests do. For a 4 by 0.35 box at (0, 0) turned 90 degrees, the point (0, 1.9)
        // becomes u = 1.9, v = 0 and is inside. Slack widens the box on every side.
        float a = -angle * MathF.PI / 180f, dx = px - x, dy = py - y;
        float u = dx * MathF.Cos(a) - dy * MathF.Sin(a), v = dx * MathF.Sin(a) + dy * MathF.Cos(a);
        return MathF.Abs(u) <= w / 2 + slack && MathF.Abs(v) <= h / 2 + slack;
    }

    /// <summary>
    /// The topics Check accepts, compared by exact case; the list is also printed in the message
    /// for an unknown one.
    /// </summary>
    static readonly string[] Topics = { "pen", "rubber", "ruler", "start", "hand", "eraser", "timer", "colours", "catch" };

    static void Check(LevelFile l)
    {
        // A failed rule is recorded and the checks carry on, so later steps must cope with values
        // already found bad, above all before using one as an index.
        var v = new Checker(l.Source);
        v.Require(!string.IsNullOrWhiteSpace(l.name), "name", "must not be empty");
        v.Range(l.camera.height, 8, 40, "camera.height");
        v.Finite(l.camera.x, "camera.x");
        v.Finite(l.camera.y, "camera.y");
        // Computed even when the height was just refused: float division by zero gives infinity or
        // NaN and does not throw.
        var band = PlayBand(l.camera);
        v.Band = band;

        v.Require(l.balls.Count is >= 1 and <= 8, "balls", $"needs 1 to 8 balls, has {l.balls.Count}");
        for (int i = 0; i < l.balls.Count; i++)
        {
            var b = l.balls[i];
            v.Range(b.code, 0, ColourCodes - 1, $"balls[{i}].code");
            v.Range(b.radius, 0.2f, 1.5f, $"balls[{i}].radius");
            // A ball is judged by the square around it, two radii on a side.
            v.Inside($"balls[{i}]", Corners(b.x, b.y, 2 * b.radius, 2 * b.radius, 0));
        }
        v.Require(l.dustbins.Count >= 1, "dustbins", "needs at least one dustbin");
        for (int i = 0; i < l.dustbins.Count; i++)
        {
            var d = l.dustbins[i];
            v.Range(d.code, 0, ColourCodes - 1, $"dustbins[{i}].code");
            v.Range(d.width, 1f, 6f, $"dustbins[{i}].width");
            v.Range(d.height, 0.6f, 4f, $"dustbins[{i}].height");
            // A dustbin's y is its bottom edge while Corners wants a centre, hence the added half
            // height. One at y -7 with height 1.7 covers -7 to -5.3.
            v.Inside($"dustbins[{i}]", Corners(d.x, d.y + d.height / 2, d.width, d.height, 0));
            v.Require(l.balls.Any(b => b.code == d.code), $"dustbins[{i}].code", $"no ball has code {d.code}, so the level cannot be won");
        }
        v.Require(l.balls.Count >= l.dustbins.Count, "dustbins", $"{l.dustbins.Count} dustbins but only {l.balls.Count} balls");
        for (int i = 0; i < l.walls.Count; i++)
        {
            var w = l.walls[i];
            v.Finite(w.x, $"walls[{i}].x");
            v.Finite(w.y, $"walls[{i}].y");
            // The upper limits are only coarse: at the tallest camera, 40, the band is about 21.7
            // by 27.7 units, so Inside is what really bounds a wall.
            v.Range(w.width, 0.05f, 40f, $"walls[{i}].width");
            v.Range(w.height, 0.05f, 40f, $"walls[{i}].height");
            v.Range(w.angle, -360, 360, $"walls[{i}].angle");
            v.Inside($"walls[{i}]", Corners(w.x, w.y, w.width, w.height, w.angle));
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
            // A peg is measured by its radius, the other shapes by width, height and angle, with a
            // triangle taken as its full box. The size ranges above apply whatever the shape, so a
            // peg with a bad width is refused too.
            v.Inside($"obstacles[{i}]", o.shape == "peg"
                ? Corners(o.x, o.y, 2 * o.radius, 2 * o.radius, 0)
                : Corners(o.x, o.y, o.width, o.height, o.angle));
        }
        for (int i = 0; i < l.catchZones.Count; i++)
        {
            var z = l.catchZones[i];
            v.Finite(z.x, $"catchZones[{i}].x");
            v.Finite(z.y, $"catchZones[{i}].y");
            // The box tested below keeps the zone's top edge and reaches 0.3 lower: a zone at y 0
            // with height 0.8 is tested from -0.7 to 0.4.
            v.Range(z.width, 0.1f, 40f, $"catchZones[{i}].width");
            v.Range(z.height, 0.1f, 40f, $"catchZones[{i}].height");
            // the pit's floor sits just under the zone and must show too
            v.Inside($"catchZones[{i}]", Corners(z.x, z.y - 0.15f, z.width, z.height + 0.3f, 0));
        }
        for (int i = 0; i < l.seesaws.Count; i++)
        {
            var q = l.seesaws[i];
            var f = $"seesaws[{i}]";
            v.Finite(q.x, $"{f}.x");
            v.Finite(q.y, $"{f}.y");
            v.Range(q.width, 1f, 12f, $"{f}.width");
            v.Range(q.height, 0.1f, 1f, $"{f}.height");
            v.Range(q.limit, 1f, 80f, $"{f}.limit");
            // The starting tilt must lie within the seesaw's own limit, so a limit of 30 allows
            // -30 to 30.
            v.Range(q.angle, -q.limit, q.limit, $"{f}.angle");
            // the plank must show at either end of its swing
            foreach (var a in new[] { -q.limit, q.limit })
                v.Inside(f, Corners(q.x, q.y, q.width, q.height, a));
        }
        for (int i = 0; i < l.platforms.Count; i++)
        {
            var p = l.platforms[i];
            var f = $"platforms[{i}]";
            v.Range(p.width, 0.5f, 10f, $"{f}.width");
            v.Range(p.height, 0.1f, 2f, $"{f}.height");
            v.Range(p.speed, 0.1f, 10f, $"{f}.speed");
            v.Range(p.rim, 0f, 1f, $"{f}.rim");
            v.Require(p.path.Count >= 2, $"{f}.path", $"needs at least 2 [x, y] points, has {p.path.Count}");
            v.Require(p.path.Count <= MaxPoints, $"{f}.path", $"holds {p.path.Count} points; at most {MaxPoints}");
            // Stops at MaxPoints so that an oversized path, already reported, does not add a
            // problem for every extra point.
            for (int j = 0; j < Math.Min(p.path.Count, MaxPoints); j++)
            {
                var pt = p.path[j];
                bool ok = pt.Length == 2 && pt.All(float.IsFinite);
                v.Require(ok, $"{f}.path[{j}]", "must be [x, y]");
                // The rim adds height on top only, so the centre rises by half of it: at y 0 with
                // height 0.35 and rim 0.4 the box runs from -0.175 to 0.575. The ok test guards
                // the two index reads.
                if (ok) v.Inside($"{f}.path[{j}]", Corners(pt[0], pt[1] + p.rim / 2, p.width, p.height + p.rim, 0));
            }
        }
        for (int i = 0; i < l.bouncers.Count; i++)
        {
            var b = l.bouncers[i];
            v.Bar($"bouncers[{i}]", b.x, b.y, b.width, b.height, b.angle);
            v.Range(b.bounce, 0.3f, 1.1f, $"bouncers[{i}].bounce");
        }
        for (int i = 0; i < l.conveyors.Count; i++)
        {
            var c = l.conveyors[i];
            v.Bar($"conveyors[{i}]", c.x, c.y, c.width, c.height, c.angle);
            // The size of the speed is tested without its sign, so -2.5 passes, while 0 and 0.1
            // are refused.
            v.Require(float.IsFinite(c.speed) && MathF.Abs(c.speed) is >= 0.2f and <= 10f, $"conveyors[{i}].speed", $"must be 0.2 to 10 either way, got {c.speed}");
        }
        for (int i = 0; i < l.gates.Count; i++)
        {
            // The sine of the angle between direction and bar is 1 when square to it and 0 along
            // it. The default direction -90 on a level bar gives 1 and passes; direction 0 on the
            // same bar gives 0 and is refused. Either way across counts.
            var g = l.gates[i];
            v.Bar($"gates[{i}]", g.x, g.y, g.width, g.height, g.angle);
            // a ball crossing along the bar would never pass through it
            v.Require(float.IsFinite(g.direction) && MathF.Abs(MathF.Sin((g.direction - g.angle) * MathF.PI / 180f)) >= 0.5f,
                $"gates[{i}].direction", $"must cross the gate (within 60 degrees of square to it), got {g.direction}");
        }
        if (l.dropZone is { } dz)
        {
            v.Range(dz.width, 0.5f, 10f, "dropZone.width");
            v.Range(dz.height, 0.5f, 10f, "dropZone.height");
            v.Inside("dropZone", Corners(dz.x, dz.y, dz.width, dz.height, 0));
        }
        if (l.rulerSpot is { } rs)
        {
            v.Range(rs.kind, 0, 2, "rulerSpot.kind");
            v.Range(rs.width, 0.5f, 10f, "rulerSpot.width");
            v.Range(rs.height, 0.5f, 10f, "rulerSpot.height");
            v.Inside("rulerSpot", Corners(rs.x, rs.y, rs.width, rs.height, 0));
            v.Require(l.tools.rulers, "rulerSpot", "marks a ruler's spot, but the level switches the ruler tray off (tools.rulers)");
        }
        if (l.tutorial != null)
        {
            v.Require(Topics.Contains(l.tutorial.topic), "tutorial.topic", $"unknown topic '{l.tutorial.topic}'; one of {string.Join(", ", Topics)}");
            // Only the anchor point is tested; the room the text takes up is not considered.
            v.Inside("tutorial", new[] { (l.tutorial.x, l.tutorial.y) });
        }
        var maxDots = MaxInkDots(l.camera);
        v.Strokes(l.ink, "ink", maxDots);
        if (l.tutorial is { } tut)
        {
            // Reads as "if the topic is the pen, the pen must be on"; the ruler rule has the same
            // shape.
            v.Require(l.tools.pen || tut.topic != "pen", "tutorial.topic", "teaches the pen, which the level switches off (tools.pen)");
            v.Require(l.tools.rulers || tut.topic != "ruler", "tutorial.topic", "teaches rulers, which the level switches off (tools.rulers)");
        }
        if (l.solution != null)
        {
            var s = l.solution;
            v.Strokes(s.strokes, "solution.strokes", maxDots);
            v.Require(l.tools.pen || s.strokes.Count == 0, "solution.strokes", "the level switches the pen off (tools.pen), so the solution may not draw");
            v.Require(l.tools.rulers || s.rulers.Count == 0, "solution.rulers", "the level switches the ruler tray off (tools.rulers), so the solution may not place rulers");
            // the rubber lays nothing, so only its points are bounded
            v.Strokes(s.wipe, "solution.wipe", int.MaxValue);
            // Only ink supplied by the level counts here, not strokes the solution draws itself.
            v.Require(s.wipe.Count == 0 || l.ink.Count > 0, "solution.wipe", "the level has no ink to wipe");
            for (int i = 0; i < s.rulers.Count; i++)
            {
                var r = s.rulers[i];
                v.Range(r.kind, 0, 2, $"solution.rulers[{i}].kind");
                // Range only records a bad kind, so this test is what keeps it from indexing
                // outside RulerShapes.
                if (r.kind is >= 0 and <= 2)
                    v.Inside($"solution.rulers[{i}]", Corners(r.x, r.y, LevelBuilder.RulerShapes[r.kind].Length, LevelBuilder.RulerThickness, LevelBuilder.RulerShapes[r.kind].Angle));
            }
            for (int i = 0; i < s.abilities.Count; i++)
            {
                // When an ability is repeated, the first use passes and each later one is
                // reported: "hand" at 0 and 2 gives one problem, at 2.
                var a = s.abilities[i];
                var field = $"solution.abilities[{i}]";
                v.Require(a.ability is "hand" or "eraser" or "timer", $"{field}.ability", $"must be hand, eraser or timer, got '{a.ability}'");
                // a new player owns one of each
                v.Require(s.abilities.Count(o => o.ability == a.ability) <= 1 || s.abilities.FindIndex(o => o.ability == a.ability) == i,
                    $"{field}.ability", $"{a.ability} is used more than once; a player may own only one");
                if (a.ability == "hand")
                {
                    // Finds the first dustbin in file order whose box, widened by 0.2, holds the
                    // picked point; its size is needed to test where it is dropped. The target toY
                    // is a bottom edge, like the dustbin's own y.
                    var bin = l.dustbins.FirstOrDefault(d => InBox(a.x, a.y, d.x, d.y + d.height / 2, d.width, d.height, 0, 0.2f));
                    v.Require(bin != null, field, $"({a.x}, {a.y}) is not on a dustbin");
                    if (bin != null) v.Inside($"{field}.toX", Corners(a.toX, a.toY + bin.height / 2, bin.width, bin.height, 0));
                }
                // The 0.2 slack makes thin walls easier to pick: one 0.35 high accepts points up
                // to 0.375 from its centre line. The timer needs no place, so its coordinates go
                // untested.
                if (a.ability == "eraser")
                    v.Require(l.walls.Any(w => w.eraser && InBox(a.x, a.y, w.x, w.y, w.width, w.height, w.angle, 0.2f)), field, $"({a.x}, {a.y}) is not on a wall tagged for the eraser");
            }
            // The upper limit grows with the number of balls: three balls allow 0 to 90. A null
            // startAt is not tested.
            if (s.startAt is float t) v.Range(t, 0, 30 * l.balls.Count, "solution.startAt");
        }
        v.ThrowIfAny();
    }

    sealed class Checker(string file)
    {
        readonly List<string> problems = new();
        /// <summary>
        /// Lets content sit exactly on the band's edge despite float rounding.
        /// </summary>
        const float Slack = 1e-3f;

        /// <summary>
        /// Check must set this before the first Inside call; until then it is all zeros and nearly
        /// every point would count as outside.
        /// </summary>
        public (float Left, float Right, float Bottom, float Top) Band;

        /// <summary>Every point must lie in the playable band.</summary>
        public void Inside(string field, IEnumerable<(float X, float Y)> points)
        {
            foreach (var (x, y) in points)
            {
                // A point that is not finite is skipped without a problem, since it has no place
                // to compare; reporting it is the job of Finite or Require.
                if (!float.IsFinite(x) || !float.IsFinite(y)) continue;
                if (x >= Band.Left - Slack && x <= Band.Right + Slack && y >= Band.Bottom - Slack && y <= Band.Top + Slack) continue;
                problems.Add($"{file}: {field}: reaches ({F(x)}, {F(y)}), outside the playable area x {F(Band.Left)} to {F(Band.Right)}, y {F(Band.Bottom)} to {F(Band.Top)}");
                // One point is enough to place the fault, so a box wholly outside gives one
                // problem rather than four.
                return;
            }
        }

        /// <summary>Strokes of [x, y] points in the band: at most <see cref="MaxPoints"/> points,
        /// and, filled in like pen strokes, at most <paramref name="maxDots"/> dots.</summary>
        public void Strokes(List<List<float[]>> strokes, string field, int maxDots)
        {
            var points = strokes.Sum(st => st.Count);
            Require(points <= MaxPoints, field, $"holds {points} points; at most {MaxPoints}");
            // Leaves before the walk, so a huge list costs one problem and no dot counting.
            if (points > MaxPoints) return;
            double dots = 0;
            for (int i = 0; i < strokes.Count; i++)
            {
                Require(strokes[i].Count > 0, $"{field}[{i}]", "must hold at least one [x, y] point");
                for (int j = 0; j < strokes[i].Count; j++)
                {
                    var p = strokes[i][j];
                    // The length test comes first, and a malformed point is skipped before p[0]
                    // and p[1] are read.
                    bool ok = p.Length == 2 && p.All(float.IsFinite);
                    Require(ok, $"{field}[{i}][{j}]", "must be [x, y]");
                    if (!ok) continue;
                    Inside($"{field}[{i}][{j}]", new[] { (p[0], p[1]) });
                    dots++;
                    // Adds the dots that fill the gap from the previous point of the same stroke;
                    // separate strokes are not joined. Three good points count as 3 dots plus the
                    // fill of 2 gaps. The pattern matches only a two-number point, so no gap is
                    // counted after a malformed one.
                    if (j > 0 && strokes[i][j - 1] is [var qx, var qy] && float.IsFinite(qx) && float.IsFinite(qy))
                        dots += Drawmanager.GapDots(new Vector2(qx, qy), new Vector2(p[0], p[1]));
                }
            }
            Require(dots <= maxDots, field, $"fills to {dots:0} dots; a level holds at most {maxDots}, all the pen could lay in its play area");
        }

        /// <summary>A solid bar: where it is, its size and its turn.</summary>
        public void Bar(string field, float x, float y, float w, float h, float angle)
        {
            // Bouncers, conveyors and gates share these limits; a change here moves all three.
            Finite(x, $"{field}.x");
            Finite(y, $"{field}.y");
            Range(w, 0.3f, 20f, $"{field}.width");
            Range(h, 0.1f, 2f, $"{field}.height");
            Range(angle, -360, 360, $"{field}.angle");
            Inside(field, Corners(x, y, w, h, angle));
        }

        /// <summary>
        /// The invariant culture keeps a decimal point in every locale, so commas in the message
        /// only separate coordinates.
        /// </summary>
        static string F(float f) => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

        public void Require(bool ok, string field, string what)
        {
            // The text may quote a shape, topic or ability from the file, so it goes through
            // OneLine to stay on one line.
            if (!ok) problems.Add($"{file}: {field}: {OneLine(what)}");
        }

        /// <summary>
        /// Both ends are allowed. Whole numbers such as code and kind arrive here converted to
        /// float.
        /// </summary>
        public void Range(float value, float min, float max, string field) =>
            Require(float.IsFinite(value) && value >= min && value <= max, field, $"must be from {min} to {max}, got {value}");

        public void Finite(float value, string field) => Require(float.IsFinite(value), field, $"must be a number, got {value}");

        public void ThrowIfAny()
        {
            // Problems appear in the order Check found them, each already carrying the file name,
            // so messages from several files can be joined.
            if (problems.Count > 0) throw new LevelFileException(string.Join(Environment.NewLine, problems));
        }
    }
}
