using System.Numerics;
using Flindle.Engine;

namespace Flindle.Bench;

public sealed record RayResult(int Dots, DotKind Kind, int Queries, Summary Time, Summary OnInk, Summary OffInk, double DotHitShare, double CollidersUnderInkPoint, long AllocPerQuery, Dictionary<string, int> HitsByTag);

/// <summary>The pointer ray at random points of the camera's view.</summary>
public static class PointerRayBench
{
    public static readonly int[] DotCounts = { 0, 10_000, 50_000 };

    public static RayResult Run(int dots, DotKind kind, bool quick)
    {
        int warm = quick ? 2_000 : 10_000, queries = quick ? 10_000 : 30_000;
        Phase.Mark($"ray {dots} {kind}");
        var fx = LevelFixture.Start();
        fx.AddDots(LevelFixture.DotPositions(dots, fx.Balls()), kind, perFrame: 250);
        // one frame so the new fixtures are paired in the broadphase as the game would have them
        fx.Runtime.Frame(LevelFixture.Dt, InputFrame.None);
        Phase.Mark("scene ready");

        var cam = fx.Scene.Camera;
        var physics = fx.Scene.Physics;
        var rng = new Random(11);
        var points = new Vector2[queries];
        for (int i = 0; i < queries; i++)
            points[i] = cam.CanvasToWorld(new Vector2((float)rng.NextDouble() * Camera.CanvasWidth, (float)rng.NextDouble() * Camera.CanvasHeight));

        for (int i = 0; i < warm; i++) physics.PointerRay(points[i % queries], cam.Z, 100f);

        var samples = new double[queries];
        var hits = new RayHit?[queries];
        Clock.Settle();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < queries; i++)
        {
            var t0 = Clock.Now();
            hits[i] = physics.PointerRay(points[i], cam.Z, 100f);
            samples[i] = Clock.Us(t0, Clock.Now());
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / queries;
        Phase.Mark("timed queries");

        // split by where the point fell: inside the ink area the query meets many fixtures
        var on = new List<double>();
        var off = new List<double>();
        var byTag = new Dictionary<string, int>();
        int dotHits = 0, sampled = 0;
        long under = 0;
        for (int i = 0; i < queries; i++)
        {
            var p = points[i];
            bool inInk = p.X >= LevelFixture.MinX && p.X <= LevelFixture.MaxX && p.Y >= LevelFixture.MinY && p.Y <= LevelFixture.MaxY;
            (inInk ? on : off).Add(samples[i]);
            // how deep the ink is under the pointer: the query's work follows this, not the dot count
            if (inInk && sampled < 2_000)
            {
                under += physics.CollidersAt(p).Count;
                sampled++;
            }
            var tag = hits[i]?.SceneObject.Tag ?? "(none)";
            byTag[tag] = byTag.GetValueOrDefault(tag) + 1;
            if (tag == "Draw") dotHits++;
        }
        fx.Release();
        return new RayResult(dots, kind, queries, Summary.Of(samples, queries), Summary.Of(on.ToArray(), on.Count), Summary.Of(off.ToArray(), off.Count),
            (double)dotHits / queries, sampled == 0 ? 0 : (double)under / sampled, alloc, byTag);
    }
}
