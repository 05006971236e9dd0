using System.Diagnostics;
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Frame time of the level scene in the real window with many pen dots, drawn through
/// the ink layer and drawn the plain way (one circle per dot per frame), and the bare limit of a
/// frame here (clear, one full-window texture, present) that the 10,000-dot frame is held to.</summary>
static class DrawBench
{
    static readonly int[] DotCounts = [0, 1_000, 10_000, 50_000];
    const int RatioDots = 10_000, RatioRounds = 9, RoundFrames = 40;

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Flindle draw bench");
        if (!Raylib.IsWindowReady()) return 3;
        Raylib.SetTargetFPS(0);
        var rows = new List<(int Dots, double Ink, double Plain)>();
        var ratios = new List<(double Bare, double Level)>();
        using (var bare = new BareFrame())
        using (var renderer = new SceneRenderer())
        {
            foreach (var n in DotCounts)
            {
                var ink = Measure(renderer, Level(n), plain: false, frames: 60);
                var plain = Measure(renderer, Level(n), plain: true, frames: n >= 50_000 ? 8 : 30);
                rows.Add((n, ink, plain));
            }
            // bare and level frames in turns, so the load of a shared machine falls on both alike
            var level = Level(RatioDots);
            for (int i = 0; i < RatioRounds; i++)
                ratios.Add((Median(RoundFrames, bare.Frame), Measure(renderer, level, plain: false, frames: RoundFrames)));
        }
        Raylib.CloseWindow();

        var empty = rows[0].Ink;
        Console.WriteLine("frame time of the level scene in a 540x960 window (median ms; update + draw + swap)");
        Console.WriteLine($"{"dots",8} {"ink layer",10} {"vs empty",9} {"plain",10} {"plain/ink",10}");
        foreach (var (dots, ink, plain) in rows)
            Console.WriteLine($"{dots,8} {ink,10:F2} {ink / empty,8:F2}x {plain,10:F2} {plain / ink,9:F1}x");
        static double Mid(IEnumerable<double> v) => v.Order().ElementAt(RatioRounds / 2);
        Console.WriteLine($"bare frame (clear, one full-window texture, present): {Mid(ratios.Select(r => r.Bare)):F2} ms; " +
            $"{RatioDots:N0} dots: {Mid(ratios.Select(r => r.Level)):F2} ms; ratio {Mid(ratios.Select(r => r.Level / r.Bare)):F2}x " +
            $"(median of {RatioRounds} alternating rounds; target at most 1.3x)");
        return 0;
    }

    /// <summary>The least a frame can cost here: clear, one opaque full-window textured quad
    /// (as the ink layer is drawn), present.</summary>
    sealed class BareFrame : IDisposable
    {
        readonly RenderTexture2D target;

        public BareFrame()
        {
            target = Raylib.LoadRenderTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.EndTextureMode();
        }

        public void Frame()
        {
            var tex = target.Texture;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadRenderTexture(target);
    }

    /// <summary>The median time of a frame, after a few warm-up frames.</summary>
    static double Median(int frames, Action frame)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int f = 0; f < frames + 5; f++)
        {
            sw.Restart();
            frame();
            if (f >= 5) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>The level scene with dots on a jittered grid over the play area, like strokes that cover it.</summary>
    static Runtime Level(int dots)
    {
        Platform.DataDirectory = Path.Combine(Path.GetTempPath(), "flindle-drawbench");
        var runtime = FlindleGame.CreateRuntime(1);
        var scene = runtime.LoadSceneNow(FlindleGame.LevelScene);
        runtime.Frame(1 / 60f, InputFrame.None);
        var template = Drawmanager.DotTemplate();
        var rng = new Random(7);
        for (int i = 0; i < dots; i++)
        {
            var p = new Vector2(-6.3f + (float)rng.NextDouble() * 12.6f, -6.8f + (float)rng.NextDouble() * 16f);
            scene.Instantiate(template, new Vector3(p, LevelScene.BackgroundDepth));
        }
        return runtime;
    }

    static double Measure(SceneRenderer renderer, Runtime runtime, bool plain, int frames)
    {
        renderer.PlainInk = plain;
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // the warm-up frames fill the layer
        var result = Median(frames, () =>
        {
            runtime.Frame(1 / 60f, InputFrame.None);
            Raylib.BeginDrawing();
            renderer.Draw(runtime.ActiveScene!, box);
            Raylib.EndDrawing();
            Rlgl.DrawRenderBatchActive();
        });
        renderer.PlainInk = false;
        return result;
    }
}
