using System.Collections.Concurrent;
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Finds a winning arrangement of a stage's shapes by playing it: the real stage in a
/// headless runtime with its real physics, shapes put on candidate spots, the balls released.
/// First, for each pair, a few spots where one shape alone brings that pair's ball home; then
/// combinations of those with a shape each, until a whole play of one is won without a loss.</summary>
public static class ArenaSolver
{
    public const float Dt = 1f / 60f;

    /// <summary>Plays one search may make before it gives the stage up.</summary>
    public const int Budget = 400;

    /// <summary>Spots kept per pair, one for each of that many shapes.</summary>
    const int Options = 4;

    /// <summary>How long a play waits for one pair, and for the whole arrangement.</summary>
    const float PairSeconds = 4f, WinSeconds = 9f;

    /// <summary>A ball this low that has not been taken by its dustbin is lost (in another
    /// dustbin or the pit).</summary>
    const float LostBelow = ArenaScene.FloorY + 0.8f;

    public enum Verdict { Solved, NoWin, NeedsNoMove }

    /// <summary>A shape of the set (by its place on the shelf) moved to a point.</summary>
    public readonly record struct Move(int Shape, Vector2 At);

    public sealed record Result(int Stage, Verdict Verdict, int Plays, IReadOnlyList<Move> Moves);

    static readonly ConcurrentDictionary<int, Verdict> known = new();

    /// <summary>Why a stage may not be played, or null when it has a win that takes a move;
    /// each stage is searched once per process.</summary>
    public static string? Unfit(int stage) => known.GetOrAdd(stage, s => Solve(s).Verdict) switch
    {
        Verdict.NoWin => "has no winning arrangement",
        Verdict.NeedsNoMove => "is won without moving a shape",
        _ => null,
    };

    public static Result Solve(int stage)
    {
        var search = new Search(stage);
        var verdict = search.Run();
        return new Result(stage, verdict, search.Plays, search.Placed.ToList());
    }

    /// <summary>Plays an arrangement and tells whether the whole stage was won without a loss.</summary>
    public static bool Wins(int stage, IReadOnlyList<Move> moves) => new Search(stage).Play(moves, focus: -1);

    sealed class Search
    {
        readonly Runtime runtime = new(0);
        readonly int stage;
        public int Plays;
        public readonly List<Move> Placed = new();
        readonly List<(Vector2 Ball, Vector2 Dustbin)> pairs = new();
        readonly List<ArenaStage.Shape> shapes = new();

        public Search(int stage)
        {
            this.stage = stage;
            runtime.Register(FlindleGame.ArenaScene, s => ArenaScene.BuildStage(s, stage).Quiet = true);
        }

        GameController Open()
        {
            var scene = runtime.LoadSceneNow(FlindleGame.ArenaScene);
            runtime.Frame(Dt, InputFrame.None);
            return scene.Find("GameController")!.GetComponent<GameController>()!;
        }

        public Verdict Run()
        {
            var gc = Open();
            for (int k = 0; k < gc.maxBuckets; k++)
                pairs.Add((gc.ballGO[k]!.Transform.Position2, gc.basketGO[k]!.Transform.Position2));
            shapes.AddRange(ArenaStage.Shapes(gc.Stage, gc.Slopes()));
            if (Play(Placed, focus: -1)) return Verdict.NeedsNoMove;
            var options = new List<List<Move>>();
            for (int k = 0; k < pairs.Count; k++)
            {
                var found = new List<Move>();
                foreach (var spots in Candidates(k))
                {
                    if (found.Count == Options) break;
                    // the lowest spot that works for each shape
                    foreach (var move in spots)
                    {
                        if (Plays >= Budget) return Verdict.NoWin;
                        if (!Play(new[] { move }, k)) continue;
                        found.Add(move);
                        break;
                    }
                }
                if (found.Count == 0) return Verdict.NoWin;
                options.Add(found);
            }
            return Combine(options, 0) ? Verdict.Solved : Verdict.NoWin;
        }

        bool Combine(List<List<Move>> options, int pair)
        {
            if (pair == options.Count) return Play(Placed, focus: -1);
            foreach (var move in options[pair])
            {
                if (Plays >= Budget) return false;
                if (Placed.Any(m => m.Shape == move.Shape)) continue;
                Placed.Add(move);
                if (Combine(options, pair + 1)) return true;
                Placed.RemoveAt(Placed.Count - 1);
            }
            return false;
        }

        /// <summary>Spots for each shape under the pair's ball, shapes sloping toward its dustbin
        /// first: from just above the dustbins (where a turned ball has the least way to
        /// overshoot) upward, the ball landing near the shape's high end.</summary>
        IEnumerable<IEnumerable<Move>> Candidates(int pair)
        {
            var (ball, bin) = pairs[pair];
            int slope = Math.Sign(bin.X - ball.X);
            float[] landings = { 0.45f, 0.8f, 0.15f, 1.2f };
            foreach (var i in Enumerable.Range(0, shapes.Count).OrderBy(i => shapes[i].Slope == slope ? 0 : 1))
            {
                var s = shapes[i];
                float half = s.Length / 2 * MathF.Cos(s.Angle);
                yield return
                    from k in Enumerable.Range(0, (int)((ball.Y - bin.Y - 4.4f) / 0.75f))
                    let y = bin.Y + 2.4f + k * 0.75f
                    from a in landings
                    select new Move(i, new Vector2(ball.X + s.Slope * (half - a), y));
            }
        }

        /// <summary>Plays the stage with the shapes moved; with a focus pair, until that pair's
        /// ball is home or lost; without, until all are home or one is lost.</summary>
        public bool Play(IReadOnlyList<Move> moves, int focus)
        {
            Plays++;
            var gc = Open();
            var set = gc.Scene.FindObjectsWithTag("Shapes").First(o => o.Parent == null);
            foreach (var m in moves)
            {
                var piece = set.Children[m.Shape];
                piece.Transform.Position = new Vector3(m.At, piece.Transform.Position.Z);
            }
            gc.StartGravity();
            int first = Math.Max(focus, 0), last = focus < 0 ? gc.maxBuckets - 1 : focus;
            var seconds = focus < 0 ? WinSeconds : PairSeconds;
            for (float t = 0; t < seconds; t += Dt)
            {
                runtime.Frame(Dt, InputFrame.None);
                if (gc.Losses > 0 && focus < 0) return false;
                bool home = true;
                for (int k = first; k <= last; k++)
                {
                    if (Filled(gc, k)) continue;
                    home = false;
                    if (gc.ballGO[k] is { IsDestroyed: false } b && b.Transform.Position.Y < LostBelow) return false;
                }
                if (home) return focus >= 0 || gc.Won;
            }
            return false;
        }

        static bool Filled(GameController gc, int pair) =>
            gc.basketGO[pair]?.Find("Catch")?.GetComponent<BucketController>()?.IsFilled == true;
    }
}
