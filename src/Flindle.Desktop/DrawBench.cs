using System.Diagnostics;
using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Frame time of the level scene in the real window with many pen dots, drawn through
/// the ink layer and drawn the plain way (one circle per dot per frame).</summary>
static class DrawBench
{
    static readonly int[] DotCounts = [0, 1_000, 10_000, 50_000];

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Flindle draw bench");
        if (!Raylib.IsWindowReady()) return 3;
        Raylib.SetTargetFPS(0);
        var rows = new List<(int Dots, double Ink, double Plain)>();
        var bare = Bare(frames: 120);
        using (var renderer = new SceneRenderer())
        {
            foreach (var n in DotCounts)
            {
                var ink = Measure(renderer, n, plain: false, frames: 60);
                var plain = Measure(renderer, n, plain: true, frames: n >= 50_000 ? 8 : 30);
                rows.Add((n, ink, plain));
            }
        }
        Raylib.CloseWindow();

        var empty = rows[0].Ink;
        Console.WriteLine("frame time of the level scene in a 540x960 window (median ms; update + draw + swap)");
        Console.WriteLine($"{"dots",8} {"ink layer",10} {"vs empty",9} {"plain",10} {"plain/ink",10}");
        foreach (var (dots, ink, plain) in rows)
            Console.WriteLine($"{dots,8} {ink,10:F2} {ink / empty,8:F2}x {plain,10:F2} {plain / ink,9:F1}x");
        var tenThousand = rows.First(r => r.Dots == 10_000).Ink;
        Console.WriteLine($"bare frame (clear, one full-window texture, present): {bare:F2} ms; 10,000 dots / bare: {tenThousand / bare:F2}x (target at most 1.3x)");
        return 0;
    }

    /// <summary>The least a frame can cost here: clear, one opaque full-window textured quad
    /// (as the ink layer is drawn), present.</summary>
    static double Bare(int frames)
    {
        var target = Raylib.LoadRenderTexture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndTextureMode();
        var tex = target.Texture;
        var result = Median(frames, () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndDrawing();
        });
        Raylib.UnloadRenderTexture(target);
        return result;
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

    static double Measure(SceneRenderer renderer, int dots, bool plain, int frames)
    {
        Platform.DataDirectory = Path.Combine(Path.GetTempPath(), "flindle-drawbench");
        var runtime = FlindleGame.CreateRuntime(1);
        var scene = runtime.LoadSceneNow(FlindleGame.LevelScene);
        runtime.Frame(1 / 60f, InputFrame.None);
        var template = Drawmanager.DotTemplate();
        var rng = new Random(7);
        for (int i = 0; i < dots; i++)
        {
            // a jittered grid over the play area, like strokes that cover it
            var p = new Vector2(-6.3f + (float)rng.NextDouble() * 12.6f, -6.8f + (float)rng.NextDouble() * 16f);
            scene.Instantiate(template, new Vector3(p, LevelScene.BackgroundDepth));
        }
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
