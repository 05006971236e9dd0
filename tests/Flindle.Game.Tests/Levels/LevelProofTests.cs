using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>Every shipped level file, played headless: idle it loses, its reference solution
/// wins, a shaky hand still wins, and a replay is exact.</summary>
public class LevelProofTests
{
    const int FramesPerSecond = 60;
    const int SecondsAfterRelease = 30;

    /// <summary>Three reference-canvas pixels at the level camera's scale.</summary>
    const float ShakePixels = 3f;
    const int Trials = 10, TrialsToWin = 8;

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(LevelContent.DefaultDirectory, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Level_loses_idle_and_its_solution_wins_steadily_and_exactly(string file)
    {
        var level = LevelContent.LoadFile(Path.Combine(LevelContent.DefaultDirectory, file));
        var solution = level.solution;
        Assert.True(solution != null, $"{file}: has no reference solution");

        var idle = Play(level, null, 0, 0, stopOnLoss: false);
        Assert.False(idle.Won, $"{file}: won with nothing drawn");

        var reference = Play(level, solution, 0, 0);
        Assert.True(reference.Won, $"{file}: the reference solution did not win ({reference})");
        Assert.True(reference.Ready, $"{file}: the reference solution was still being drawn at the release");
        Assert.Equal(0, reference.SkippedDots);

        float shake = ShakePixels / (Camera.CanvasHeight / level.camera.height);
        var trials = Enumerable.Range(1, Trials).Select(seed => Play(level, solution, shake, seed)).ToList();
        int wins = trials.Count(t => t.Won);
        Assert.True(wins >= TrialsToWin, $"{file}: won {wins} of {Trials} shaky trials: {string.Join("; ", trials.Where(t => !t.Won))}");

        var again = Play(level, solution, shake, 1);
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

    sealed record Outcome(bool Won, bool Lost, int Frames, bool Ready, int SkippedDots, List<(string Ball, int X, int Y)> FinalBits)
    {
        public override string ToString() => $"{(Won ? "won" : Lost ? "lost" : "no outcome")} after {Frames} frames";
    }

    /// <summary>Plays one run: the countdown, the release, and up to 30 s of falling; ends at the
    /// outcome. The final positions are each ball's last, bit for bit (a ball that reached its
    /// dustbin keeps the place where it was taken).</summary>
    static Outcome Play(LevelFile level, SolutionSpec? solution, float shake, int seed, bool stopOnLoss = true)
    {
        using var h = new GameHarness(Fixtures.Four(level));
        var lc = h.StartLevel();
        SolutionPlayer? player = null;
        if (solution != null)
        {
            var o = new SceneObject("Solver");
            player = o.AddComponent(new SolutionPlayer { Solution = solution, JitterRadius = shake, JitterSeed = seed });
            h.Scene.Add(o);
        }
        var last = new SortedDictionary<string, Vector2>(StringComparer.Ordinal);
        int limit = (30 * level.balls.Count + SecondsAfterRelease + 2) * FramesPerSecond;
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
        return new Outcome(won, lost, frame, player?.ReadyBeforeRelease ?? true, player?.SkippedDots ?? 0, bits);
    }
}
