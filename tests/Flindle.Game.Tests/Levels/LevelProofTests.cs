using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>Every shipped level file, played headless through the pointer as a player's hand
/// plays it (tools armed by their buttons, taps held for several frames, strokes at a human
/// speed): idle it loses, its reference solution wins however the taps and strokes are timed,
/// a shaky hand still wins, and a replay is exact.</summary>
public class LevelProofTests
{
    const int FramesPerSecond = 60;
    const int SecondsAfterRelease = 30;

    /// <summary>Three reference-canvas pixels: an unsteady hand.</summary>
    const float ShakePixels = 3f;
    const int Trials = 20, TrialsToWin = 18;

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelContent.DefaultDirectory, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    static LevelFile Load(string file) => LevelContent.LoadFile(Path.Combine(LevelContent.DefaultDirectory, file));

    [Theory]
    [MemberData(nameof(Files))]
    public void Level_is_not_won_with_nothing_done(string file)
    {
        var idle = Play(Load(file), null, stopOnLoss: false);
        Assert.False(idle.Won, $"{file}: won with nothing drawn");
    }

    /// <summary>Taps of two to eight frames drawn at random, taps all of two and all of eight
    /// frames, and every stroke flung in a fifth of a second.</summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void Level_solution_wins_whatever_the_timing_of_taps_and_strokes(string file)
    {
        var level = Load(file);
        Assert.True(level.solution != null, $"{file}: has no reference solution");
        var hands = new (string Name, HandStyle Style)[]
        {
            ("reference", new HandStyle()),
            ("two-frame taps", new HandStyle { MinTapFrames = 2, MaxTapFrames = 2, Seed = 2 }),
            ("eight-frame taps", new HandStyle { MinTapFrames = 8, MaxTapFrames = 8, Seed = 8 }),
            ("fast swipes", new HandStyle { Swipes = true, Seed = 3 }),
        };
        foreach (var (name, style) in hands)
        {
            var run = Play(level, style);
            Assert.True(run.Won, $"{file}: the solution played with {name} did not win ({run})");
            Assert.True(run.Ready, $"{file}: the solution played with {name} was still being played at the release");
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Level_solution_wins_with_a_shaky_hand_and_replays_exactly(string file)
    {
        var level = Load(file);
        HandStyle Shaky(int seed) => new() { ShakePixels = ShakePixels, Seed = seed, StrokeSpeed = 600 + 40 * (seed % 11) };
        var trials = Enumerable.Range(1, Trials).Select(seed => Play(level, Shaky(seed))).ToList();
        int wins = trials.Count(t => t.Won);
        Assert.True(wins >= TrialsToWin, $"{file}: won {wins} of {Trials} shaky trials: {string.Join("; ", trials.Select((t, i) => $"#{i + 1} {t}").Where((_, i) => !trials[i].Won))}");

        var again = Play(level, Shaky(1));
        Assert.Equal(trials[0].Frames, again.Frames);
        Assert.Equal(trials[0].FinalBits, again.FinalBits);
    }

    const string GoodBin = """[ { "code": 0, "x": 3, "y": -7 } ]""", GoodInk = "[ [ [0, 1], [1, 1] ] ]";

    static string Level(string dustbins, string ink, string solution) => $$"""
        { "name": "Check", "balls": [ { "code": 0, "x": 0, "y": 5 } ], "dustbins": {{dustbins}},
          "walls": [ { "x": -3, "y": 0, "eraser": true } ], "ink": {{ink}}, "solution": { {{solution}} } }
        """;

    /// <summary>A broken field stops loading with a message that names the file and the field.</summary>
    [Theory]
    [InlineData("""[ { "code": 0, "x": 3, "y": -7.5 } ]""", GoodInk, "", "dustbins[0]: reaches")]
    [InlineData(GoodBin, "[ [ [0, 1], [7, 1] ] ]", "", "ink[0][1]: reaches")]
    [InlineData(GoodBin, "[ [ [0, 1], [1] ] ]", "", "ink[0][1]: must be [x, y]")]
    [InlineData(GoodBin, GoodInk, """ "wipe": [ [] ] """, "solution.wipe[0]: must hold at least one")]
    [InlineData(GoodBin, "[]", """ "wipe": [ [ [0, 1] ] ] """, "solution.wipe: the level has no ink")]
    [InlineData(GoodBin, GoodInk, """ "rulers": [ { "kind": 0, "x": 5.5, "y": 0 } ] """, "solution.rulers[0]: reaches")]
    [InlineData(GoodBin, GoodInk, """ "abilities": [ { "ability": "hand", "x": 0, "y": 0, "toX": 1, "toY": -7 } ] """, "solution.abilities[0]: (0, 0) is not on a dustbin")]
    [InlineData(GoodBin, GoodInk, """ "abilities": [ { "ability": "hand", "x": 3, "y": -6, "toX": 6, "toY": -7 } ] """, "solution.abilities[0].toX: reaches")]
    [InlineData(GoodBin, GoodInk, """ "abilities": [ { "ability": "eraser", "x": 3, "y": 0 } ] """, "solution.abilities[0]: (3, 0) is not on a wall tagged for the eraser")]
    [InlineData(GoodBin, GoodInk, """ "abilities": [ { "ability": "eraser", "x": -3, "y": 0 }, { "ability": "eraser", "x": -3, "y": 0 } ] """, "solution.abilities[1].ability: eraser is used more than once")]
    public void A_broken_level_file_is_refused_with_the_file_and_field_named(string dustbins, string ink, string solution, string expected)
    {
        LevelContent.Parse(Level(GoodBin, GoodInk, ""), "good.json");
        var e = Assert.Throws<LevelFileException>(() => LevelContent.Parse(Level(dustbins, ink, solution), "bad.json"));
        Assert.Contains("bad.json: " + expected, e.Message);
    }

    sealed record Outcome(bool Won, bool Lost, int Frames, bool Ready, int Dots, List<(string Ball, int X, int Y)> FinalBits)
    {
        public override string ToString() => $"{(Won ? "won" : Lost ? "lost" : "no outcome")} after {Frames} frames, {Dots} dots";
    }

    /// <summary>Plays one run: the countdown, the release, and up to 30 s of falling; ends at the
    /// outcome. The final positions are each ball's last, bit for bit (a ball that reached its
    /// dustbin keeps the place where it was taken).</summary>
    static Outcome Play(LevelFile level, HandStyle? hand, bool stopOnLoss = true)
    {
        using var h = new GameHarness(Fixtures.Four(level));
        var lc = h.StartLevel();
        SolutionPlayer? player = null;
        if (hand != null)
        {
            var o = new SceneObject("Solver");
            player = o.AddComponent(new SolutionPlayer { Style = hand });
            h.Scene.Add(o);
        }
        var last = new SortedDictionary<string, Vector2>(StringComparer.Ordinal);
        int limit = (30 * level.balls.Count + 30 + SecondsAfterRelease + 2) * FramesPerSecond;
        int frame = 0, released = -1;
        bool won = false, lost = false;
        for (; frame < limit; frame++)
        {
            h.Step();
            foreach (var b in h.Scene.FindObjectsWithTag("Ball")) last[b.Name] = b.Transform.Position2;
            if (lc.gameStarted && released < 0) released = frame;
            won = lc.totalnumberBuckets > 0 && lc.ballReached == lc.totalnumberBuckets;
            lost |= lc.isGameOver;
            if (won || (lost && stopOnLoss)) break;
            if (released >= 0 && frame - released >= SecondsAfterRelease * FramesPerSecond) break;
        }
        var bits = last.Select(kv => (kv.Key, BitConverter.SingleToInt32Bits(kv.Value.X), BitConverter.SingleToInt32Bits(kv.Value.Y))).ToList();
        return new Outcome(won, lost, frame, player?.ReadyBeforeRelease ?? true, h.Scene.FindObjectsWithTag("Draw").Count, bits);
    }
}
