using System.Numerics;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests;

/// <summary>A headless game: the real scene builders, real physics, a fixed frame time, a
/// temporary data folder and a scripted pointer.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    Vector2 pointer = new(-1, -1);
    bool held;

    public GameHarness(IReadOnlyList<LevelFile>? levels = null, int seed = 1)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "flindle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // no backend unless a test starts one
        Runtime = FlindleGame.CreateOffline(DataDir, seed, levels);
    }

    public string DataDir { get; }
    public Runtime Runtime { get; }
    public Scene Scene => Runtime.ActiveScene!;
    public string SavePath => Path.Combine(DataDir, "info.dat");

    public Scene Load(int buildIndex) => Runtime.LoadSceneNow(buildIndex);

    /// <summary>Loads the level scene and runs its first frame (the start sequence).</summary>
    public LevelController StartLevel()
    {
        Load(FlindleGame.LevelScene);
        Step();
        return Level;
    }

    public LevelController Level => Scene.Find("GameController")!.GetComponent<LevelController>()!;

    public void Step(int frames = 1, bool escape = false)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Frame(Dt, new InputFrame(pointer, held, escape && i == 0));
    }

    /// <summary>Steps until the condition holds; fails after the limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    /// <summary>A key pressed in one frame, as the window reports it, then a frame without it.</summary>
    public void Key(Keys key)
    {
        Runtime.Frame(Dt, new InputFrame(pointer, held, false) { Keys = key });
        Step();
    }

    public void PointerDown(Vector2 canvas) { pointer = canvas; held = true; Step(); }
    public void PointerMove(Vector2 canvas) { pointer = canvas; Step(); }
    public void PointerUp() { held = false; Step(); }

    /// <summary>A press held for a few frames and a release, on the centre of a visible widget,
    /// as a finger taps.</summary>
    public void Tap(string widgetPath, int holdFrames = 3)
    {
        var w = Widget(widgetPath);
        Assert.True(w.Visible, $"{widgetPath} is hidden");
        TapAt(w.DrawnRect.Center, holdFrames);
    }

    /// <summary>A press held for some frames, then a release, at one canvas point.</summary>
    public void TapAt(Vector2 canvas, int holdFrames = 3)
    {
        PointerDown(canvas);
        if (holdFrames > 1) Step(holdFrames - 1);
        PointerUp();
    }

    /// <summary>A press and its release both between two frames, as a touchpad tap can be.</summary>
    public void QuickClick(Vector2 canvas)
    {
        pointer = canvas;
        held = false;
        Runtime.Frame(Dt, new InputFrame(canvas, false, false)
        {
            Changes = new[] { new PointerChange(PointerAction.Down, canvas), new PointerChange(PointerAction.Up, canvas) },
        });
    }

    /// <summary>A stroke from one canvas point to another in the given number of frames.</summary>
    public void Stroke(Vector2 from, Vector2 to, int frames)
    {
        PointerDown(from);
        for (int i = 1; i <= frames; i++) PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        PointerUp();
    }

    /// <summary>A press on one canvas point, a move to another over some frames, a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 20) => Stroke(from, to, frames);

    /// <summary>A widget by its path as the UI dump writes it ("Canvas/TopBar/ShopButton").</summary>
    public Widget Widget(string path) => Scene.Canvas.Find(path.StartsWith("Canvas/", StringComparison.Ordinal) ? path["Canvas/".Length..] : path) ?? throw new Xunit.Sdk.XunitException($"no widget {path}");

    public int PlayCount(string sound) =>
        AudioManager.instance?.sounds.FirstOrDefault(s => s.name == sound)?.source?.PlayRequests ?? 0;

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Small level files made in code.</summary>
public static class Fixtures
{
    /// <summary>A level with the given balls above a floor and one dustbin per ball.</summary>
    public static LevelFile Level(int balls = 1, string name = "Fixture")
    {
        var l = new LevelFile { name = name, Source = name + ".json" };
        for (int i = 0; i < balls; i++)
        {
            float x = -4 + i * 2.5f;
            l.balls.Add(new BallSpec { code = 0, x = x, y = 6 });
            l.dustbins.Add(new DustbinSpec { code = 0, x = x, y = -7 });
        }
        l.walls.Add(new WallSpec { x = 0, y = 0, width = 10, height = 0.4f });
        return l;
    }

    /// <summary>Balls dropped straight down; dustbins and catch zones where the test wants them.</summary>
    public static LevelFile Drop(IEnumerable<(int Code, float X, float Y)> balls, IEnumerable<(int Code, float X, float Width)>? dustbins = null,
        IEnumerable<(float X, float Width)>? zones = null)
    {
        var l = new LevelFile { name = "Drop", Source = "Drop.json" };
        foreach (var b in balls) l.balls.Add(new BallSpec { code = b.Code, x = b.X, y = b.Y });
        foreach (var d in dustbins ?? Array.Empty<(int, float, float)>()) l.dustbins.Add(new DustbinSpec { code = d.Code, x = d.X, y = -7, width = d.Width });
        foreach (var z in zones ?? Array.Empty<(float, float)>()) l.catchZones.Add(new ZoneSpec { x = z.X, y = -6.5f, width = z.Width, height = 1 });
        return l;
    }

    /// <summary>Four copies, so the level scene has the templates it needs.</summary>
    public static List<LevelFile> Four(LevelFile l) => new() { l, l, l, l };

    public static List<LevelFile> Set(int count) => Enumerable.Range(1, count).Select(i => Level(1, "L" + i)).ToList();
}
