using System.Diagnostics;
using System.Numerics;
using Flindle.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Flindle.Bench;

/// <summary>One side of the comparison: the engine's frame or the bare world's step.</summary>
public sealed record FrameSide(
    int Frames,
    Summary Time,
    Summary Moving,
    Summary Resting,
    long AllocPerFrame,
    int Bodies,
    int Contacts,
    double AddDotsMs,
    double FirstStepMs);

public sealed record FrameResult(
    int Dots,
    DotKind Kind,
    int Balls,
    FrameSide Engine,
    Summary EngineWorldStep,
    double EngineOwnUs,
    FrameSide Raw,
    Summary RawDotsOnlyStep,
    double OverheadRatio,
    Summary PenDotAdd,
    Summary FrameWhileDrawing,
    Summary FrameWhileErasing,
    Summary FrameWhileSwiping);

/// <summary>The engine's frame in the real level scene against a bare Aether world holding
/// the same dots and balls. Timing starts at the frame after the release, so the first frames
/// have the balls falling and landing ("moving") and the rest have them asleep ("resting").</summary>
public static class FrameBench
{
    public static readonly int[] DotCounts = { 0, 1_000, 10_000, 50_000 };

    sealed record Budget(int MinFrames, int MaxFrames, TimeSpan Time, int StillSteps, int PenDots, int Erased);

    static Budget For(bool quick) => quick
        ? new Budget(120, 240, TimeSpan.FromMilliseconds(400), 60, 60, 20)
        : new Budget(240, 900, TimeSpan.FromMilliseconds(1500), 200, 200, 60);

    public static FrameResult Run(int dots, DotKind kind, bool quick)
    {
        var budget = For(quick);
        var fx = LevelFixture.Start();
        var balls = fx.Balls();
        var positions = LevelFixture.DotPositions(dots, balls);
        var (engine, worldStep, pen, drawing, erasing, swiping) = RunEngine(fx, positions, kind, budget);
        fx.Release();
        Clock.Settle();
        var (raw, dotsOnly) = RunRaw(positions, kind, balls, budget);
        Clock.Settle();

        return new FrameResult(dots, kind, balls.Count, engine, worldStep, engine.Time.MedianUs - worldStep.MedianUs,
            raw, dotsOnly, raw.Time.MedianUs > 0 ? engine.Time.MedianUs / raw.Time.MedianUs : double.NaN, pen, drawing, erasing, swiping);
    }

    static (FrameSide Side, Summary WorldStep, Summary PenAdd, Summary Drawing, Summary Erasing, Summary Swiping) RunEngine(LevelFixture fx, List<Vector2> positions, DotKind kind, Budget budget)
    {
        Phase.Mark($"frame {positions.Count} {kind}: engine");
        fx.AddDots(positions, kind);
        Phase.Mark("dots added");
        var world = fx.Scene.Physics.World;
        var ballBodies = world.BodyList.Where(b => b.Tag is SceneObject { Tag: "Ball" }).ToList();

        // The release frame also pairs every new dot in the broadphase; it is reported on its own.
        Clock.Settle();
        var t = Clock.Now();
        fx.ReleaseBalls();
        double firstStepMs = Clock.Us(t, Clock.Now()) / 1000;

        // Each frame is followed by a direct step of the same world, so both see the same
        // bodies in the same state; the difference is what the engine adds around Aether.
        var frame = new double[budget.MaxFrames];
        var step = new double[budget.MaxFrames];
        var moving = new bool[budget.MaxFrames];
        long alloc = 0;
        int n = 0;
        var clock = Stopwatch.StartNew();
        for (; n < budget.MaxFrames && (n < budget.MinFrames || clock.Elapsed < budget.Time); n++)
        {
            moving[n] = AnyAwake(ballBodies);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Clock.Now();
            fx.Runtime.Frame(LevelFixture.Dt, InputFrame.None);
            var t1 = Clock.Now();
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            var t2 = Clock.Now();
            world.Step(LevelFixture.Dt);
            var t3 = Clock.Now();
            frame[n] = Clock.Us(t0, t1);
            step[n] = Clock.Us(t2, t3);
        }
        int contacts = world.ContactCount;
        int bodies = world.BodyList.Count;
        Phase.Mark($"{n} timed frames");

        // The pen: a few dots a frame into the lower part of the play area, the way a stroke grows.
        var rng = new Random(5);
        var add = new double[budget.PenDots];
        var drawing = new double[budget.PenDots / 5 + 1];
        int drawn = 0;
        for (int i = 0; i < budget.PenDots; i++)
        {
            var p = new Vector2(LevelFixture.MinX + (float)rng.NextDouble() * (LevelFixture.MaxX - LevelFixture.MinX), LevelFixture.MinY + (float)rng.NextDouble() * 5f);
            var t0 = Clock.Now();
            fx.AddDot(p, kind);
            add[i] = Clock.Us(t0, Clock.Now());
            if (i % 5 == 4)
            {
                t0 = Clock.Now();
                fx.Runtime.Frame(LevelFixture.Dt, InputFrame.None);
                drawing[drawn++] = Clock.Us(t0, Clock.Now());
            }
        }
        Phase.Mark("pen dots");

        // The rubber: one dot wiped a frame; the destroy takes effect inside the frame.
        var dotsNow = fx.Scene.FindObjectsWithTag("Draw");
        var erasing = new double[Math.Min(budget.Erased, dotsNow.Count)];
        for (int i = 0; i < erasing.Length; i++)
        {
            fx.Scene.Destroy(dotsNow[rng.Next(dotsNow.Count)]);
            var t0 = Clock.Now();
            fx.Runtime.Frame(LevelFixture.Dt, InputFrame.None);
            erasing[i] = Clock.Us(t0, Clock.Now());
        }
        Phase.Mark("rubber");

        // A fast swipe through the pointer: 60 canvas pixels a frame along a row near the top,
        // so the pen fills the gap between its last dot and the pointer every frame.
        var cam = fx.Scene.Camera;
        float rowY = cam.WorldToCanvas(new Vector2(0, LevelFixture.MaxY + 1.2f)).Y;
        float left = cam.WorldToCanvas(new Vector2(LevelFixture.MinX, 0)).X, right = cam.WorldToCanvas(new Vector2(LevelFixture.MaxX, 0)).X;
        var swiping = new double[budget.PenDots / 2];
        var x = left;
        var dir = 1f;
        fx.Runtime.Frame(LevelFixture.Dt, new InputFrame(new Vector2(x, rowY), true, false));
        for (int i = 0; i < swiping.Length; i++)
        {
            x += 60 * dir;
            if (x > right || x < left) { dir = -dir; x += 120 * dir; rowY += 30; }
            var t0 = Clock.Now();
            fx.Runtime.Frame(LevelFixture.Dt, new InputFrame(new Vector2(x, rowY), true, false));
            swiping[i] = Clock.Us(t0, Clock.Now());
        }
        fx.Runtime.Frame(LevelFixture.Dt, new InputFrame(new Vector2(x, rowY), false, false));
        Phase.Mark("swipe");

        var side = new FrameSide(n, Summary.Of(frame, n), Split(frame, moving, n, true), Split(frame, moving, n, false),
            alloc / Math.Max(1, n), bodies, contacts, fx.AddDotsMs, firstStepMs);
        return (side, Summary.Of(step, n), Summary.Of(add, budget.PenDots), Summary.Of(drawing, drawn), Summary.Of(erasing, erasing.Length), Summary.Of(swiping, swiping.Length));
    }

    static (FrameSide Side, Summary DotsOnly) RunRaw(List<Vector2> positions, DotKind kind, List<(Vector2 Position, float Radius)> balls, Budget budget)
    {
        Phase.Mark("raw");
        // The same shapes and materials the engine gives dots and balls, laid out the same way
        // (a body per dot, or every dot on one static body), and nothing else.
        var world = new World(new AVec(0, -20f));
        var (friction, restitution) = LevelFixture.DotMaterial(kind);
        // balls first, as in the level scene, so the dots are paired where the engine pairs them
        var ballBodies = new List<Body>();
        foreach (var (p, radius) in balls)
        {
            var b = world.CreateBody(new AVec(p.X, p.Y), 0, BodyType.Dynamic);
            b.LinearDamping = 0.05f;
            b.IsBullet = true;
            var f = b.CreateFixture(new CircleShape(radius, 1f));
            f.Friction = 0.3f;
            f.Restitution = 0.25f;
            ballBodies.Add(b);
        }
        var t = Clock.Now();
        var shared = kind == DotKind.Batched ? world.CreateBody(AVec.Zero, 0, BodyType.Static) : null;
        foreach (var p in positions)
        {
            var f = shared != null
                ? shared.CreateFixture(new CircleShape(LevelFixture.DotRadius, 0) { Position = new AVec(p.X, p.Y) })
                : world.CreateBody(new AVec(p.X, p.Y), 0, BodyType.Static).CreateFixture(new CircleShape(LevelFixture.DotRadius, 1f));
            f.Friction = friction;
            f.Restitution = restitution;
        }
        double addMs = Clock.Us(t, Clock.Now()) / 1000;
        Clock.Settle();
        t = Clock.Now();
        world.Step(LevelFixture.Dt);
        double firstStepMs = Clock.Us(t, Clock.Now()) / 1000;

        var samples = new double[budget.MaxFrames];
        var moving = new bool[budget.MaxFrames];
        int n = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (; n < budget.MaxFrames && (n < budget.MinFrames || clock.Elapsed < budget.Time); n++)
        {
            moving[n] = AnyAwake(ballBodies);
            var t0 = Clock.Now();
            world.Step(LevelFixture.Dt);
            samples[n] = Clock.Us(t0, Clock.Now());
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / Math.Max(1, n);
        var side = new FrameSide(n, Summary.Of(samples, n), Split(samples, moving, n, true), Split(samples, moving, n, false),
            alloc, world.BodyList.Count, world.ContactCount, addMs, firstStepMs);

        // Without the balls nothing moves at all: whatever is left is Aether's per-body upkeep.
        foreach (var b in ballBodies) world.Remove(b);
        world.Step(LevelFixture.Dt);
        var still = new double[budget.StillSteps];
        for (int i = 0; i < still.Length; i++)
        {
            var t0 = Clock.Now();
            world.Step(LevelFixture.Dt);
            still[i] = Clock.Us(t0, Clock.Now());
        }
        Phase.Mark($"raw: {n} timed steps");
        return (side, Summary.Of(still, still.Length));
    }

    static Summary Split(double[] samples, bool[] moving, int n, bool which)
    {
        var picked = new List<double>();
        for (int i = 0; i < n; i++)
            if (moving[i] == which) picked.Add(samples[i]);
        return Summary.Of(picked.ToArray(), picked.Count);
    }

    static bool AnyAwake(List<Body> bodies)
    {
        foreach (var b in bodies)
            if (b.Awake) return true;
        return false;
    }
}
