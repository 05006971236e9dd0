using System.Numerics;

namespace Flindle.Game;

/// <summary>The tries a design-rule trial plays, each made from its job's seed alone: random
/// strokes, scribbles and rulers, plausible first tries, and the reference solution shaken,
/// moved or with parts left out.</summary>
public static class RuleTries
{
    /// <summary>Dot shake of the fair-hand rule, in canvas pixels.</summary>
    public const float ShakePixels = 6f;

    /// <summary>How far whole strokes and rulers are moved for the fair-hand rule.</summary>
    public static float MovePixels(int level) => level <= 10 ? 20f : 10f;

    /// <summary>The distances a moved solution is tried at to find its tolerance.</summary>
    public static readonly float[] LadderPixels = { 5, 10, 15, 20, 30, 40, 60, 80 };

    static readonly float RampSlope = MathF.Tan(22f * MathF.PI / 180f);

    /// <summary>The try and the hand of a job (every kind but <see cref="TrialKind.Moved"/>).</summary>
    public static (SolutionSpec? Tries, HandStyle Hand) For(LevelFile level, TrialJob job)
    {
        var rng = new Random(job.Seed);
        var solution = level.solution ?? new SolutionSpec();
        var varied = VariedHand(job.Seed);
        return job.Kind switch
        {
            TrialKind.Reference => (solution, new HandStyle()),
            TrialKind.Idle => (StartNow(level, new SolutionSpec(), rng), varied),
            TrialKind.Straight => (StartNow(level, new SolutionSpec { strokes = { Straight(level, rng) } }, rng), varied),
            TrialKind.Scribble => (StartNow(level, new SolutionSpec { strokes = { Scribble(level, rng) } }, rng), varied),
            TrialKind.Ruler => (StartNow(level, new SolutionSpec { rulers = { RandomRuler(level, rng) } }, rng), varied),
            TrialKind.Plausible => (StartNow(level, Plausible(level, rng), rng), varied),
            TrialKind.Shake => (solution, varied with { ShakePixels = ShakePixels }),
            TrialKind.WithoutPart => (Without(solution, Parts(solution).Where(p => p.Index == job.Part)), PartHand(job.Seed)),
            TrialKind.WithoutTool => (Without(solution, ToolParts(level)), PartHand(job.Seed)),
            _ => throw new ArgumentOutOfRangeException(nameof(job), job.Kind, "not a single-play trial"),
        };
    }

    /// <summary>Taps, pauses and stroke speed varied by the seed, as the proofs vary them.</summary>
    static HandStyle VariedHand(int seed) => new() { Seed = seed, StrokeSpeed = 600 + 40 * (Math.Abs(seed) % 11) };

    /// <summary>The proofs' unsteady hand, for the solution with a part left out.</summary>
    static HandStyle PartHand(int seed) => VariedHand(seed) with { ShakePixels = seed == 0 ? 0 : 3 };

    /// <summary>Start pressed as soon as the try is done, after a seeded wait of up to a few
    /// seconds (a moving piece is met in another phase).</summary>
    static SolutionSpec StartNow(LevelFile level, SolutionSpec s, Random rng)
    {
        s.startAt = 30f * level.balls.Count - (float)rng.NextDouble() * 3f;
        return s;
    }

    /// <summary>The solution's strokes and rulers each moved by <paramref name="pixels"/> in a
    /// direction drawn for it from the seed (the same directions at every distance).</summary>
    public static SolutionSpec Moved(LevelFile level, int seed, float pixels)
    {
        var s = level.solution ?? new SolutionSpec();
        var rng = new Random(seed);
        float reach = pixels * RuleTrial.WorldPerPixel(level);
        Vector2 Offset()
        {
            double a = rng.NextDouble() * Math.Tau;
            return reach * new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        }
        var strokes = s.strokes.Select(st =>
        {
            var d = Offset();
            return st.Select(p => new[] { p[0] + d.X, p[1] + d.Y }).ToList();
        }).ToList();
        var rulers = s.rulers.Select(r =>
        {
            var d = Offset();
            return new RulerPlacement { kind = r.kind, x = r.x + d.X, y = r.y + d.Y };
        }).ToList();
        return new SolutionSpec { strokes = strokes, rulers = rulers, abilities = s.abilities, wipe = s.wipe, startAt = s.startAt };
    }

    /// <summary>Plays the moved solution at the rule's distance, then walks the ladder up while it
    /// wins (or down while it loses); the tolerance is the farthest rung won next to it.</summary>
    public static TrialResult MoveLadder(LevelFile level, TrialJob job)
    {
        var hand = VariedHand(job.Seed);
        TrialResult At(float px) => RuleTrial.Play(level, Moved(level, job.Seed, px), hand) with { Job = job };
        float rule = MovePixels(job.Level);
        var first = At(rule);
        int start = Array.IndexOf(LadderPixels, rule);
        float tolerance = first.Won ? rule : 0;
        if (first.Won)
        {
            for (int i = start + 1; i < LadderPixels.Length && At(LadderPixels[i]).Won; i++) tolerance = LadderPixels[i];
        }
        else
        {
            for (int i = start - 1; i >= 0; i--)
                if (At(LadderPixels[i]).Won) { tolerance = LadderPixels[i]; break; }
        }
        return first with { TolerancePx = tolerance };
    }

    static (float Left, float Right, float Bottom, float Top) Band(LevelFile level, float inset)
    {
        var b = LevelContent.PlayBand(level.camera);
        return (b.Left + inset, b.Right - inset, b.Bottom + inset, b.Top - inset);
    }

    static float Between(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    static float[] Clamp(LevelFile level, Vector2 p)
    {
        var b = Band(level, 0.2f);
        return new[] { Math.Clamp(p.X, b.Left, b.Right), Math.Clamp(p.Y, b.Bottom, b.Top) };
    }

    static Vector2 AnyPoint(LevelFile level, Random rng)
    {
        var b = Band(level, 0.2f);
        return new Vector2(Between(rng, b.Left, b.Right), Between(rng, b.Bottom, b.Top));
    }

    static Vector2 Heading(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    static List<float[]> Straight(LevelFile level, Random rng)
    {
        var a = AnyPoint(level, rng);
        var b = a + Between(rng, 1.5f, 8f) * Heading(Between(rng, 0, MathF.Tau));
        return new List<float[]> { Clamp(level, a), Clamp(level, b) };
    }

    /// <summary>Three to seven points, each a short step on from the last with a sharp turn.</summary>
    static List<float[]> Scribble(LevelFile level, Random rng)
    {
        var p = AnyPoint(level, rng);
        float heading = Between(rng, 0, MathF.Tau);
        var points = new List<float[]> { Clamp(level, p) };
        for (int i = rng.Next(2, 7); i > 0; i--)
        {
            heading += Between(rng, -1.8f, 1.8f);
            p += Between(rng, 0.8f, 2.5f) * Heading(heading);
            points.Add(Clamp(level, p));
            // a turn at the band's edge goes on from where the pen was held
            p = new Vector2(points[^1][0], points[^1][1]);
        }
        return points;
    }

    static RulerPlacement RandomRuler(LevelFile level, Random rng)
    {
        int kind = rng.Next(0, 3);
        var b = Band(level, LevelBuilder.RulerShapes[kind].Length / 2);
        return new RulerPlacement { kind = kind, x = Between(rng, b.Left, b.Right), y = Between(rng, b.Bottom, b.Top) };
    }

    /// <summary>What a first-time player tries: under each ball, a line or a ramp sloping down
    /// toward the dustbin of its colour (either way when that is right below), close enough
    /// below the ball to catch it.</summary>
    static SolutionSpec Plausible(LevelFile level, Random rng)
    {
        var s = new SolutionSpec();
        foreach (var ball in level.balls)
        {
            var home = level.dustbins.Where(d => d.code == ball.code).OrderBy(d => MathF.Abs(d.x - ball.x)).FirstOrDefault();
            float toHome = home == null ? 0 : home.x - ball.x;
            int random = rng.Next(2) == 0 ? -1 : 1;
            int dir = MathF.Abs(toHome) < 0.3f ? random : Math.Sign(toHome);
            float gap = Between(rng, 0.3f, 1.0f);
            if (rng.Next(2) == 0)
            {
                var from = new Vector2(ball.x - dir * Between(rng, 0.2f, 0.8f), ball.y - ball.radius - gap);
                float slope = Between(rng, 10f, 40f) * MathF.PI / 180f;
                var to = from + Between(rng, 2f, 5f) * new Vector2(dir * MathF.Cos(slope), -MathF.Sin(slope));
                s.strokes.Add(new List<float[]> { Clamp(level, from), Clamp(level, to) });
            }
            else
            {
                // kind 1 slopes down to the right, kind 2 to the left; the ball is over its upper half
                int kind = dir > 0 ? 1 : 2;
                float along = Between(rng, 0.1f, 0.9f);
                float y = ball.y - ball.radius - gap - LevelBuilder.RulerThickness / 2 - along * RampSlope;
                var b = Band(level, LevelBuilder.RulerShapes[kind].Length / 2);
                s.rulers.Add(new RulerPlacement
                {
                    kind = kind,
                    x = Math.Clamp(ball.x + dir * along, b.Left, b.Right),
                    y = Math.Clamp(y, b.Bottom, b.Top),
                });
            }
        }
        return s;
    }

    /// <summary>One part of a solution: a stroke, a ruler, a wipe or an ability.</summary>
    public sealed record Part(int Index, string Tool, string Name);

    /// <summary>The solution's parts in a fixed order: strokes, rulers, wipes, abilities.</summary>
    public static List<Part> Parts(SolutionSpec? s)
    {
        var parts = new List<Part>();
        if (s == null) return parts;
        for (int i = 0; i < s.strokes.Count; i++) parts.Add(new(parts.Count, "pen", $"stroke {i + 1}"));
        for (int i = 0; i < s.rulers.Count; i++) parts.Add(new(parts.Count, "ruler", $"ruler {i + 1}"));
        for (int i = 0; i < s.wipe.Count; i++) parts.Add(new(parts.Count, "rubber", $"wipe {i + 1}"));
        foreach (var a in s.abilities) parts.Add(new(parts.Count, a.ability, a.ability));
        return parts;
    }

    /// <summary>Tutorial topics that are tools a solution uses; the others teach an idea.</summary>
    public static readonly string[] Tools = { "pen", "rubber", "ruler", "hand", "eraser", "timer" };

    /// <summary>The tool a level teaches: its tutorial's topic, when that is a tool.</summary>
    public static string? TaughtTool(LevelFile level) =>
        level.tutorial?.topic is { } topic && Tools.Contains(topic) ? topic : null;

    public static List<Part> ToolParts(LevelFile level) =>
        TaughtTool(level) is { } tool ? Parts(level.solution).Where(p => p.Tool == tool).ToList() : new();

    /// <summary>The solution without the given parts.</summary>
    public static SolutionSpec Without(SolutionSpec s, IEnumerable<Part> leaveOut)
    {
        var gone = leaveOut.Select(p => p.Index).ToHashSet();
        var parts = Parts(s);
        IEnumerable<T> Keep<T>(List<T> items, int first) => items.Where((_, i) => !gone.Contains(parts[first + i].Index));
        int rulers = s.strokes.Count, wipes = rulers + s.rulers.Count, abilities = wipes + s.wipe.Count;
        return new SolutionSpec
        {
            strokes = Keep(s.strokes, 0).ToList(),
            rulers = Keep(s.rulers, rulers).ToList(),
            wipe = Keep(s.wipe, wipes).ToList(),
            abilities = Keep(s.abilities, abilities).ToList(),
            startAt = s.startAt,
        };
    }
}
