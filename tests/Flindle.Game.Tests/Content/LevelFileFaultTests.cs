/*
 * Feeds level JSON to LevelContent.Parse, and folders of files to LevelContent.CheckDirectory,
 * then asserts on the error text or on what loads. Level wraps a small valid document around the
 * fragment under test, while Stroke and Zigzag write point lists for the ink limits. The parsing
 * tests expect a LevelFileException whose message holds the file name, then the field. The folder
 * tests expect errors to come back as a list beside the levels that did load, so one bad file does
 * not cost the good ones.
 */
using System.Diagnostics;
using System.Globalization;
using Flindle.Game;

namespace Flindle.Game.Tests.Content;

/// <summary>Hostile and careless level files: every one is refused with the format's own error,
/// naming the file and the field, and none can freeze the game it would open in.</summary>
public class LevelFileFaultTests
{
    /// <summary>
    /// Both objects carry a code and a full position, so Level() with no arguments is accepted and
    /// a refusal must stem from the fragment a test adds.
    /// </summary>
    const string Ball = """{ "code": 0, "x": 0, "y": 5 }""", Bin = """{ "code": 0, "x": 3, "y": -7 }""";

    /// <summary>
    /// The extra text is spliced in raw after the dustbins array, so it has to start with its own
    /// comma, as in , "walls": [null].
    /// </summary>
    static string Level(string balls = $"[{Ball}]", string extra = "") =>
        $$"""{ "name": "Check", "balls": {{balls}}, "dustbins": [{{Bin}}]{{extra}} }""";

    /// <summary>
    /// A null json asks for a document built from extra or from balls. The one row that passes
    /// balls closes that array itself and carries on with its own dustbins, so the built document
    /// has no second dustbins key.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "balls": null }""", "balls: must not be null")]
    [InlineData("""{ "name": null, "balls": [] }""", "name: must not be null")]
    [InlineData(null, "walls[0]: must not be null", """, "walls": [null]""")]
    [InlineData(null, "walls[1]: must not be null", """, "walls": [{ "x": 0, "y": 0 }, null]""")]
    [InlineData(null, "solution.strokes: must not be null", """, "solution": { "strokes": null }""")]
    [InlineData(null, "solution.rulers[0]: must not be null", """, "solution": { "rulers": [null] }""")]
    [InlineData(null, "solution.abilities: must not be null", """, "solution": { "abilities": null }""")]
    [InlineData(null, "camera: must not be null", """, "camera": null""")]
    [InlineData(null, "tools: must not be null", """, "tools": null""")]
    [InlineData(null, "ink[0]: must not be null", """, "ink": [null]""")]
    [InlineData(null, "ink[0][1]: must not be null", """, "ink": [[[0, 1], null]]""")]
    [InlineData(null, "platforms[0].path[0]: must not be null", """, "platforms": [{ "path": [null, [1, 1]] }]""")]
    [InlineData(null, "obstacles[0].shape: must not be null", """, "obstacles": [{ "shape": null, "x": 0, "y": 0 }]""")]
    [InlineData("""{ "name": "x", "balls": [{ "code": 0 }], "dustbins": [] }""", "balls[0].x, balls[0].y: must be given")]
    [InlineData("""{ "name": "x", "balls": [{ "x": 0, "y": 5 }], "dustbins": [] }""", "balls[0].code: must be given")]
    [InlineData(null, "dustbins[0].code: must be given", "", """[{ "code": 0, "x": 0, "y": 5 }], "dustbins": [{ "x": 3, "y": -7 }]""")]
    [InlineData(null, "walls[0].y: must be given", """, "walls": [{ "x": 0 }]""")]
    [InlineData(null, "camera.x: must be given", """, "camera": { "y": 0, "height": 24 }""")]
    [InlineData(null, "tutorial.x, tutorial.y: must be given", """, "tutorial": { "topic": "pen" }""")]
    [InlineData(null, "solution.rulers[0].kind: must be given", """, "solution": { "rulers": [{ "x": 0, "y": 0 }] }""")]
    [InlineData(null, "solution.abilities[0].ability: must be given", """, "solution": { "abilities": [{ "x": 0, "y": 0 }] }""")]
    public void A_null_or_a_missing_position_is_refused_naming_the_file_and_the_field(string? json, string expected, string extra = "", string? balls = null)
    {
        json ??= balls == null ? Level(extra: extra) : $$"""{ "name": "Check", "balls": {{balls}} }""";
        var e = Assert.Throws<LevelFileException>(() => LevelContent.Parse(json, "bad.json"));
        // Contains rather than equality, because a broken document may earn further errors beyond
        // the one the row is about.
        Assert.Contains("bad.json: " + expected, e.Message);
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark. Under a comma culture [-5.4, 6]
    /// would be written [-5,4, 6], three numbers instead of two.
    /// </summary>
    static string Stroke(IEnumerable<(float X, float Y)> points) =>
        "[" + string.Join(", ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X}, {p.Y}]"))) + "]";

    /// <summary>Back and forth across the whole play area, so every point fills to many dots.</summary>
    static IEnumerable<(float, float)> Zigzag(int points) =>
        Enumerable.Range(0, points).Select(i => (i % 2 == 0 ? -6f : 6f, -6f + 15f * i / points));

    /// <summary>
    /// 2001 is one past the point limit. 300 points pass that limit, but the zigzag's 299 segments
    /// are each at least 12 wide, about 3,588 units of line, so it is the fill that gets refused.
    /// </summary>
    [Theory]
    [InlineData("ink", 2001, "ink: holds 2001 points; at most 2000")]
    [InlineData("ink", 300, "ink: fills to ")]
    [InlineData("solution.strokes", 300, "solution.strokes: fills to ")]
    [InlineData("solution.wipe", 2001, "solution.wipe: holds 2001 points")]
    [InlineData("platform", 2001, "platforms[0].path: holds 2001 points; at most 2000")]
    public void Ink_the_pen_could_never_lay_is_refused(string where, int points, string expected)
    {
        var many = Stroke(Zigzag(points));
        // The platform path repeats a single point, so it has no length and only its count of
        // points can be at fault.
        var extra = where switch
        {
            "ink" => $", \"ink\": [{many}]",
            "solution.strokes" => $", \"solution\": {{ \"strokes\": [{many}] }}",
            "solution.wipe" => $", \"ink\": [[[0, 1]]], \"solution\": {{ \"wipe\": [{many}] }}",
            _ => $", \"platforms\": [{{ \"path\": {Stroke(Enumerable.Range(0, points).Select(i => (0f, 2f)))} }}]",
        };
        var e = Assert.Throws<LevelFileException>(() => LevelContent.Parse(Level(extra: extra), "bad.json"));
        Assert.Contains("bad.json: " + expected, e.Message);

        // the bound is all the pen could lay: a little less ink than that is a level
        var bound = LevelContent.MaxInkDots(new CameraFrame());
        Assert.InRange(bound, 8000, 9000);
        // 25 level rows, each 12 wide, from y -6 up to 8.4 make 300 units of line, which must
        // still be accepted.
        var rows = Enumerable.Range(0, 25).Select(i => Stroke([(-6f, -6f + 0.6f * i), (6f, -6f + 0.6f * i)]));
        Assert.Equal(25, LevelContent.Parse(Level(extra: $", \"ink\": [{string.Join(", ", rows)}]"), "good.json").ink.Count);
    }

    [Fact]
    public void Every_shipped_level_loads()
    {
        var (levels, errors) = LevelContent.CheckDirectory(LevelContent.DefaultDirectory);
        Assert.Empty(errors);
        // Comparing with the number of files on disk catches a level that is skipped without an
        // error.
        Assert.Equal(Directory.GetFiles(LevelContent.DefaultDirectory, "*.json").Length, levels.Count);
    }

    [Fact]
    public void A_pipe_or_a_huge_file_in_the_level_folder_is_named_and_never_blocks_the_check()
    {
        var dir = Directory.CreateTempSubdirectory("flindle-levels-").FullName;
        try
        {
            // Real levels sit beside the bad files, to show that those do not stop the rest from
            // loading.
            foreach (var f in new[] { "01.json", "02.json", "03.json", "04.json" }) File.Copy(Path.Combine(LevelContent.DefaultDirectory, f), Path.Combine(dir, f));
            // Opening a pipe for reading blocks until something opens it for writing, and nothing
            // here does. Waiting for mkfifo to exit makes sure the pipe exists before the check
            // starts.
            Process.Start("mkfifo", Path.Combine(dir, "06.json")).WaitForExit();
            // Trailing spaces are legal JSON, so size is the only ground for refusing this file:
            // it exceeds the limit by the length of Level().
            File.WriteAllText(Path.Combine(dir, "07.json"), Level() + new string(' ', LevelContent.MaxFileBytes));

            // The check runs on another thread so that a hang becomes a failed assertion after 20
            // seconds instead of stalling the whole test run.
            var check = Task.Run(() => LevelContent.CheckDirectory(dir));
            Assert.True(check.Wait(TimeSpan.FromSeconds(20)), "the check hung on the pipe");

            var (levels, errors) = check.Result;
            Assert.Equal(4, levels.Count);
            // The indexes rely on errors coming back in file name order, 06 before 07.
            Assert.Equal("06.json: it is a named pipe, not a level file", errors[0]);
            Assert.StartsWith("07.json: file is ", errors[1]);
            Assert.Equal(2, errors.Count);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
