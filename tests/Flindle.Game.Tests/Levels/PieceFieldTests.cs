/*
 * Feeds small level files as JSON text to LevelContent.Parse and checks how it judges the tool
 * switches, seesaws, platforms, bouncers, conveyors and gates. Level wraps the fragments under
 * test in an otherwise plain level, so a refusal points at the fragment. The refused cases expect
 * a LevelFileException whose message holds the file name, the field's path and the start of the
 * reason. The last test loads good values for each piece, then a level that names no switches.
 */
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>The pieces' and tool switches' fields, checked at load with the file and field named.</summary>
public class PieceFieldTests
{
    /// <summary>
    /// A non-empty extra must end with its own comma, because the solution field follows it
    /// directly. The solution text goes inside the braces, so leaving it out gives an empty object.
    /// </summary>
    static string Level(string extra, string solution = "") => $$"""
        { "name": "Check", "balls": [ { "code": 0, "x": 0, "y": 5 } ], "dustbins": [ { "code": 0, "x": 3, "y": -7 } ],
          {{extra}} "solution": { {{solution}} } }
        """;

    const string Stroke = """ "strokes": [ [ [0, 1], [1, 1] ] ] """, Ruler = """ "rulers": [ { "kind": 0, "x": 0, "y": 0 } ] """;

    /// <summary>
    /// Some limits depend on another field of the same piece. A seesaw with limit 20 takes angles
    /// from -20 to 20, so 40 is refused. A gate's direction may not run along the gate: 0 fails at
    /// angle 0, and 270 fails at angle 90 because it is the same line the other way.
    /// </summary>
    [Theory]
    [InlineData(""" "tools": { "pen": false }, """, Stroke, "solution.strokes: the level switches the pen off (tools.pen)")]
    [InlineData(""" "tools": { "rulers": false }, """, Ruler, "solution.rulers: the level switches the ruler tray off (tools.rulers)")]
    [InlineData(""" "tools": { "pen": false }, "tutorial": { "topic": "pen", "x": 0, "y": 0 }, """, "", "tutorial.topic: teaches the pen")]
    [InlineData(""" "tools": { "rubber": false }, """, "", "tools.rubber")]
    [InlineData(""" "seesaws": [ { "x": 0, "y": 0, "limit": 0 } ], """, "", "seesaws[0].limit: must be from 1 to 80")]
    [InlineData(""" "seesaws": [ { "x": 0, "y": 0, "angle": 40, "limit": 20 } ], """, "", "seesaws[0].angle: must be from -20 to 20")]
    [InlineData(""" "seesaws": [ { "x": 5, "y": 0, "width": 5 } ], """, "", "seesaws[0]: reaches")]
    [InlineData(""" "platforms": [ { "path": [ [0, 0] ] } ], """, "", "platforms[0].path: needs at least 2")]
    [InlineData(""" "platforms": [ { "path": [ [0, 0], [9, 0] ] } ], """, "", "platforms[0].path[1]: reaches")]
    [InlineData(""" "platforms": [ { "path": [ [0, 0], [1] ] } ], """, "", "platforms[0].path[1]: must be [x, y]")]
    [InlineData(""" "platforms": [ { "path": [ [0, 0], [1, 0] ], "speed": 0 } ], """, "", "platforms[0].speed: must be from 0.1 to 10")]
    [InlineData(""" "bouncers": [ { "x": 0, "y": 0, "bounce": 3 } ], """, "", "bouncers[0].bounce: must be from 0.3 to 1.1")]
    [InlineData(""" "conveyors": [ { "x": 0, "y": 0, "speed": 0 } ], """, "", "conveyors[0].speed: must be 0.2 to 10 either way")]
    [InlineData(""" "conveyors": [ { "x": 0, "y": 0, "width": 0 } ], """, "", "conveyors[0].width: must be from 0.3 to 20")]
    [InlineData(""" "gates": [ { "x": 0, "y": 0, "direction": 0 } ], """, "", "gates[0].direction: must cross the gate")]
    [InlineData(""" "gates": [ { "x": 0, "y": 0, "angle": 90, "direction": 270 } ], """, "", "gates[0].direction: must cross the gate")]
    public void A_bad_piece_or_switch_is_refused_naming_the_file_and_field(string extra, string solution, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelContent.Parse(Level(extra, solution), "bad.json"));
        Assert.Contains("bad.json: " + expected, e.Message);
    }

    [Fact]
    public void Every_piece_and_switch_with_good_values_loads_and_a_level_without_them_has_every_tool()
    {
        // These values sit beside the refused ones: direction 0 is good here because the gate
        // stands at angle 90, and a conveyor speed of -2 is good because the range applies either
        // way.
        var l = LevelContent.Parse(Level("""
            "tools": { "pen": true, "rulers": false },
            "seesaws": [ { "x": 0, "y": 0, "angle": -10, "limit": 15 } ],
            "platforms": [ { "path": [ [0, 2], [2, 2], [2, 4] ], "speed": 2, "loop": true, "rim": 0.3 } ],
            "bouncers": [ { "x": 0, "y": -3, "bounce": 0.9 } ],
            "conveyors": [ { "x": 0, "y": -5, "speed": -2 } ],
            "gates": [ { "x": 0, "y": 6, "angle": 90, "direction": 0 } ],
            """, Stroke), "good.json");
        Assert.Equal((1, 1, 1, 1, 1), (l.seesaws.Count, l.platforms.Count, l.bouncers.Count, l.conveyors.Count, l.gates.Count));
        // The solution uses both the pen and a ruler, which a switched-off tool would refuse, so
        // loading at all already shows that absent switches count as on.
        var plain = LevelContent.Parse(Level("", Stroke + "," + Ruler), "plain.json");
        Assert.True(plain.tools.pen && plain.tools.rulers);
    }
}
