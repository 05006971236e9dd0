/*
 * Plays the level file named by the LEVEL_FILE environment variable with several styles of hand
 * and appends the results to a text log. Scratch goes through the idle, reference, tap and swipe
 * styles, then 20 shaky seeds; Play steps one run to its end and returns a summary line. It
 * asserts nothing, so it reports without judging, and it returns at once when the variable is not
 * set.
 */
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Xunit.Abstractions;

namespace Flindle.Game.Tests;

public class ScratchRun
{
    sealed class Out { public void WriteLine(string s) => File.AppendAllText("/tmp/scratch.txt", s + "\n"); }
    readonly Out log = new();
    [Fact]
    public void Scratch()
    {
        var path = Environment.GetEnvironmentVariable("LEVEL_FILE");
        if (path == null) return;
        var level = LevelContent.LoadFile(path);
        foreach (var (name, style) in new (string, HandStyle?)[] { ("idle", null), ("ref", new HandStyle()),
            ("tap2", new HandStyle { MinTapFrames = 2, MaxTapFrames = 2, Seed = 2 }), ("tap8", new HandStyle { MinTapFrames = 8, MaxTapFrames = 8, Seed = 8 }),
            ("swipe", new HandStyle { Swipes = true, Seed = 3 }) })
            log.WriteLine($"{name}: {Play(level, style, name == "ref")}");
        int wins = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            // The stroke speed varies with the seed, from 600 (seed 11) to 1000 (seed 10); seed 1
            // gives 640.
            var r = Play(level, new HandStyle { ShakePixels = 3, Seed = seed, StrokeSpeed = 600 + 40 * (seed % 11) }, false);
            // The win count relies on the capital WON that opens Play's winning summary, so the
            // two must change together.
            if (r.StartsWith("WON")) wins++; else log.WriteLine($"shaky {seed}: {r}");
        }
        log.WriteLine($"shaky wins {wins}/20");
    }

    string Play(LevelFile level, HandStyle? hand, bool trace)
    {
        using var h = new GameHarness(Fixtures.Four(level));
        var lc = h.StartLevel();
        if (hand != null)
        {
            var o = new SceneObject("Solver");
            o.AddComponent(new SolutionPlayer { Style = hand });
            h.Scene.Add(o);
        }
        // The limit is in frames, 60 to the second: one ball gives (30 + 62) * 60 = 5520. released
        // stays -1 until the level starts.
        int limit = (30 * level.balls.Count + 62) * 60, released = -1;
        for (int frame = 0; frame < limit; frame++)
        {
            h.Step();
            if (lc.gameStarted && released < 0) released = frame;
            // Traces positions every 20 frames, a third of a second, counted from the release; the
            // factor 57.3 turns radians into degrees.
            if (trace && released >= 0 && (frame - released) % 20 == 0)
                log.WriteLine($"  t{(frame - released) / 60f:0.0} " + string.Join(" ", h.Scene.FindObjectsWithTag("Ball").Select(b => $"{b.Name}({b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0})"))
                    + string.Join(" ", h.Scene.FindObjectsWithTag("Obstacle").Where(o => o.Name.StartsWith("Seesaw") || o.Name.StartsWith("Platform")).Select(o => $"{o.Name}({o.Transform.Position.X:0.0},{o.Transform.Position.Y:0.0},{o.Transform.Rotation * 57.3f:0})")));
            // Without the check for more than zero buckets, 0 reached of 0 would count as a win. A
            // win is tested before a loss, so it takes precedence when both fall in one frame.
            bool won = lc.totalnumberBuckets > 0 && lc.ballReached == lc.totalnumberBuckets;
            if (won) return $"WON at {frame - released}";
            if (lc.isGameOver) return $"lost at {frame - released}: " + string.Join(" ", h.Scene.FindObjectsWithTag("Ball").Select(b => $"({b.Transform.Position.X:0.00},{b.Transform.Position.Y:0.00})"));
            if (released >= 0 && frame - released >= 30 * 60) break;
        }
        return "no outcome: " + string.Join(" ", h.Scene.FindObjectsWithTag("Ball").Select(b => $"({b.Transform.Position.X:0.00},{b.Transform.Position.Y:0.00})"));
    }
}
