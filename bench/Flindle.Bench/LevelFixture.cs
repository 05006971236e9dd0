using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Bench;

/// <summary>How a pen dot joins the physics world: a static body of its own, or a fixture on
/// the scene's one shared static body (the pen's own template).</summary>
public enum DotKind { Body, Batched }

/// <summary>The real level scene, headless, with pen dots added the way the pen adds them.</summary>
public sealed class LevelFixture
{
    public const float Dt = 1f / 60f;
    public const float DotRadius = 0.14f;

    // the play area the dots are spread over
    public const float MinX = -5f, MaxX = 5f, MinY = -6f, MaxY = 7f;

    LevelFixture(Runtime runtime, Scene scene, LevelController controller)
    {
        Runtime = runtime;
        Scene = scene;
        Controller = controller;
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public LevelController Controller { get; }
    public double AddDotsMs { get; private set; }

    /// <summary>Loads the level scene and runs one frame so every Start has run.</summary>
    public static LevelFixture Start(int seed = 1)
    {
        var rt = FlindleGame.CreateRuntime(seed);
        var scene = rt.LoadSceneNow(FlindleGame.LevelScene);
        rt.Frame(Dt, InputFrame.None);
        var lc = scene.Find("GameController")?.GetComponent<LevelController>()
                 ?? throw new InvalidOperationException("level scene has no GameController");
        return new LevelFixture(rt, scene, lc);
    }

    static readonly Prefab PenDot = Drawmanager.DotTemplate(DotRadius);

    /// <summary>Adds every dot before the next frame, or perFrame dots a frame the way a fast
    /// pen lays them down (new fixtures are paired in the broadphase at the next step, so one
    /// huge batch makes one huge pairing).</summary>
    public void AddDots(IReadOnlyList<Vector2> positions, DotKind kind, int perFrame = int.MaxValue)
    {
        var t0 = Clock.Now();
        for (int i = 0; i < positions.Count; i++)
        {
            AddDot(positions[i], kind);
            if ((i + 1) % perFrame == 0) Runtime.Frame(Dt, InputFrame.None);
        }
        AddDotsMs = Clock.Us(t0, Clock.Now()) / 1000;
    }

    /// <summary>One dot on the background: a plain static dot object, or the pen's template
    /// placed where the pen places it.</summary>
    public void AddDot(Vector2 p, DotKind kind)
    {
        var at = new Vector3(p.X, p.Y, LevelScene.BackgroundDepth);
        if (kind == DotKind.Batched)
        {
            Scene.Instantiate(PenDot, at);
            return;
        }
        var dot = new SceneObject("Dot", "Draw");
        dot.Transform.LocalPosition = at;
        dot.AddComponent(new CircleCollider { Radius = DotRadius });
        dot.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Size = new Vector2(DotRadius * 2), Ink = true, Colour = Palette.Ink });
        Scene.Add(dot);
    }

    /// <summary>The friction and bounce the engine gives a dot of this kind, for the bare world.</summary>
    public static (float Friction, float Restitution) DotMaterial(DotKind kind)
    {
        var c = kind == DotKind.Batched ? PenDot.Build().GetComponent<CircleCollider>()! : new CircleCollider { Radius = DotRadius };
        return (c.Friction, c.Restitution);
    }

    /// <summary>Lets the scene go before the next measurement: the audio manager is a
    /// process-wide service and would otherwise keep this scene, and its world, reachable.</summary>
    public void Release()
    {
        if (AudioManager.instance?.SceneObject.Scene == Scene) AudioManager.instance = null;
    }

    /// <summary>Presses start and steps the frame that turns the balls dynamic.</summary>
    public void ReleaseBalls()
    {
        Controller.StartGravityGameButtonPressed();
        Runtime.Frame(Dt, InputFrame.None);
    }

    /// <summary>Ball positions and radii as the level spawned them.</summary>
    public List<(Vector2 Position, float Radius)> Balls() =>
        Scene.FindObjectsWithTag("Ball")
            .Select(b => (b.Transform.Position2, b.GetComponent<CircleCollider>()?.Radius ?? 0.5f))
            .ToList();

    /// <summary>A jittered grid over the play area: n points, roughly one per cell, none inside
    /// a ball's start. A ball buried in ink is a different load altogether (every overlapped dot
    /// becomes a continuous-collision contact), so it is kept out of the frame figures.</summary>
    public static List<Vector2> DotPositions(int n, IReadOnlyList<(Vector2 Position, float Radius)> keepClear, int seed = 7)
    {
        var list = new List<Vector2>(n);
        if (n <= 0) return list;
        float w = MaxX - MinX, h = MaxY - MinY;
        // grow the grid until enough cells fall outside the kept-clear discs
        for (float scale = 1f; ; scale *= 1.02f)
        {
            list.Clear();
            int cells = (int)MathF.Ceiling(n * scale);
            int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(cells * w / h)));
            int rows = (cells + cols - 1) / cols;
            float cw = w / cols, ch = h / rows;
            var rng = new Random(seed);
            for (int i = 0; i < rows * cols && list.Count < n; i++)
            {
                int r = i / cols, c = i % cols;
                float jx = ((float)rng.NextDouble() - 0.5f) * 0.5f * cw;
                float jy = ((float)rng.NextDouble() - 0.5f) * 0.5f * ch;
                var p = new Vector2(MinX + (c + 0.5f) * cw + jx, MinY + (r + 0.5f) * ch + jy);
                if (!Clear(p, keepClear)) continue;
                list.Add(p);
            }
            if (list.Count == n) return list;
        }
    }

    public const float BallClearance = 0.2f;

    static bool Clear(Vector2 p, IReadOnlyList<(Vector2 Position, float Radius)> keepClear)
    {
        foreach (var (at, radius) in keepClear)
            if (Vector2.Distance(p, at) < radius + DotRadius + BallClearance) return false;
        return true;
    }
}
