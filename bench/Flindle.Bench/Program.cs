using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Flindle;
using Flindle.Bench;
using Flindle.Engine;
using Flindle.Game;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

var onlyOption = CommandLineStyle.OneOf("--only", "One section only: save + load, engine frame vs raw physics, pointer ray.",
    "save", "frame", "ray");
var quickOption = CommandLineStyle.Switch("--quick", "Fewer iterations: a smoke run, noisier figures.");
var jsonOption = CommandLineStyle.Text("--json", "FILE", "Also write every figure to FILE as JSON.");
var verboseOption = CommandLineStyle.Switch("--verbose", "Phase marks with elapsed times on stderr.");
var root = CommandLineStyle.Root("Flindle.Bench", "Benchmarks of the Flindle engine: save + load, the engine frame against raw physics,\nthe pointer query.");
foreach (var o in new System.CommandLine.Option[] { quickOption, onlyOption, jsonOption, verboseOption }) root.Options.Add(o);
var parsed = CommandLineStyle.Read(root, args);
if (CommandLineStyle.WantsHelp(parsed))
{
    Console.Write(CommandLineStyle.HelpText(parsed, "Build with -c Release for figures worth reporting."));
    return 0;
}
if (CommandLineStyle.Problems(parsed, args) is { Count: > 0 } problems) return CommandLineStyle.Fail("Flindle.Bench", problems);
var quick = parsed.GetValue(quickOption);
var only = parsed.GetValue(onlyOption);
var jsonPath = parsed.GetValue(jsonOption);
Phase.On = parsed.GetValue(verboseOption);

bool Runs(string section) => only == null || only == section;

// The game logs to the console; the tables are the output here.
Log.ToConsole = false;
var dataDir = Path.Combine(Path.GetTempPath(), "flindle-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dataDir);
Platform.DataDirectory = dataDir;
saveload.ResetToInitial();

var total = Stopwatch.StartNew();
var env = new EnvironmentInfo(
    RuntimeInformation.FrameworkDescription, RuntimeInformation.OSDescription, RuntimeInformation.ProcessArchitecture.ToString(),
    Environment.ProcessorCount, GCSettings.IsServerGC ? "server" : "workstation",
#if DEBUG
    "Debug",
#else
    "Release",
#endif
    quick, DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ"));

Console.WriteLine($"Flindle bench  {env.Framework}  {env.Os}  {env.Cores} cores  {env.Gc} GC  {env.Build}{(quick ? "  quick" : "")}");
if (env.Build != "Release") Console.WriteLine("warning: not a Release build; figures are not representative");
Console.WriteLine();

SaveLoadResult? save = null;
var frames = new List<FrameResult>();
var rays = new List<RayResult>();
string? failure = null;
try
{
    JitWarmUp(quick);
    Phase.Mark("jit warm-up");
    if (Runs("save"))
    {
        save = SaveLoadBench.Run(quick, dataDir);
        Phase.Mark("save + load");
        PrintSave(save);
    }
    if (Runs("frame"))
    {
        foreach (var (n, kind) in Cases(FrameBench.DotCounts)) frames.Add(FrameBench.Run(n, kind, quick));
        PrintFrames(frames);
    }
    if (Runs("ray"))
    {
        foreach (var (n, kind) in Cases(PointerRayBench.DotCounts)) rays.Add(PointerRayBench.Run(n, kind, quick));
        PrintRays(rays);
    }
}
catch (Exception e)
{
    failure = e.ToString();
    Console.Error.WriteLine($"bench failed: {e}");
}
finally
{
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

foreach (var l in Log.Lines.Where(l => l.Contains("failed", StringComparison.OrdinalIgnoreCase)).Distinct().Take(5))
    Console.WriteLine($"game log: {l}");
Console.WriteLine($"total {total.Elapsed.TotalSeconds:F1} s");

if (jsonPath != null)
{
    var report = new BenchReport(env, save, frames, rays, failure, total.Elapsed.TotalSeconds);
    var options = new JsonSerializerOptions
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };
    File.WriteAllText(jsonPath, JsonSerializer.Serialize(report, options));
    Console.WriteLine($"json written to {jsonPath}");
}
return failure == null ? 0 : 1;

// With no dots the two kinds are the same scene, so that case runs once.
static IEnumerable<(int Dots, DotKind Kind)> Cases(int[] counts)
{
    foreach (var n in counts)
    {
        yield return (n, DotKind.Body);
        if (n > 0) yield return (n, DotKind.Batched);
    }
}

// Runs every measured path long enough for the tiered JIT to settle before any clock starts.
// The pause lets the background compiles land; tiering waits until new methods stop appearing.
static void JitWarmUp(bool quick)
{
    var scenes = new List<(LevelFixture Fx, AWorld Raw)>();
    foreach (var kind in new[] { DotKind.Body, DotKind.Batched })
    {
        var fx = LevelFixture.Start();
        var balls = fx.Balls();
        var dots = LevelFixture.DotPositions(500, balls);
        fx.AddDots(dots, kind);
        fx.ReleaseBalls();
        var raw = new AWorld(new nkast.Aether.Physics2D.Common.Vector2(0, -20f));
        foreach (var p in dots)
            raw.CreateBody(new(p.X, p.Y), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static)
                .CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(LevelFixture.DotRadius, 1f));
        foreach (var (p, r) in balls)
            raw.CreateBody(new(p.X, p.Y), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
                .CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(r, 1f));
        scenes.Add((fx, raw));
    }

    void Spin(TimeSpan budget)
    {
        var until = Stopwatch.StartNew();
        for (int i = 0; until.Elapsed < budget || i < 200; i++)
            foreach (var (fx, raw) in scenes)
            {
                fx.Runtime.Frame(LevelFixture.Dt, InputFrame.None);
                raw.Step(LevelFixture.Dt);
                for (int k = 0; k < 20; k++)
                    fx.Scene.Physics.PointerRay(new System.Numerics.Vector2((k - 10) * 0.5f, (i % 26 - 13) * 0.5f), fx.Scene.Camera.Z, 100f);
            }
    }

    Spin(TimeSpan.FromMilliseconds(quick ? 250 : 500));
    Thread.Sleep(300);
    Spin(TimeSpan.FromMilliseconds(100));
    foreach (var (fx, _) in scenes) fx.Release();
    Clock.Settle();
}

static string Us(double us) =>
    double.IsNaN(us) ? "-" : us >= 10_000 ? $"{us / 1000:F1} ms" : us >= 1000 ? $"{us / 1000:F2} ms" : us >= 10 ? $"{us:F1} µs" : $"{us:F2} µs";

static string Med(Summary s) => s.Count == 0 ? "-" : Us(s.MedianUs);

static string Bytes(long b) => b >= 10 * 1024 ? $"{b / 1024.0:F1} KiB" : $"{b} B";

static string KindName(int dots, DotKind kind) => dots == 0 ? "-" : kind == DotKind.Batched ? "batched" : "own body";

static void PrintSave(SaveLoadResult r)
{
    Console.WriteLine($"1. Save + load  ({r.Iterations} round trips, info.dat {r.FileBytes} B, temp data folder)");
    var t = new Table("op", "median", "p95", "min", "max");
    t.Add("save + load", Us(r.RoundTrip.MedianUs), Us(r.RoundTrip.P95Us), Us(r.RoundTrip.MinUs), Us(r.RoundTrip.MaxUs));
    t.Add("  save", Us(r.Save.MedianUs), Us(r.Save.P95Us), Us(r.Save.MinUs), Us(r.Save.MaxUs));
    t.Add("  load", Us(r.Load.MedianUs), Us(r.Load.P95Us), Us(r.Load.MinUs), Us(r.Load.MaxUs));
    t.Add("disk floor: write", Us(r.DiskWrite.MedianUs), Us(r.DiskWrite.P95Us), Us(r.DiskWrite.MinUs), Us(r.DiskWrite.MaxUs));
    t.Add("disk floor: read", Us(r.DiskRead.MedianUs), Us(r.DiskRead.P95Us), Us(r.DiskRead.MinUs), Us(r.DiskRead.MaxUs));
    t.Print();
    Console.WriteLine("   disk floor = the same bytes through temp file + flush to disk + rename, and read back, without the game's code");
    Console.WriteLine($"   allocated per round trip: {Bytes(r.AllocPerRoundTrip)}");
    Console.WriteLine();
}

static void PrintFrames(List<FrameResult> rs)
{
    Console.WriteLine("2. Engine frame vs raw physics  (level scene, balls released, one 1/60 s step a frame; timed from the frame after release)");
    var t = new Table("dots", "dots as", "frame med", "frame p95", "moving", "resting", "its step", "engine own", "raw med", "raw p95", "raw moving", "frame/raw", "alloc/frame");
    foreach (var r in rs)
        t.Add($"{r.Dots:N0}", KindName(r.Dots, r.Kind), Us(r.Engine.Time.MedianUs), Us(r.Engine.Time.P95Us), Med(r.Engine.Moving), Med(r.Engine.Resting),
            Us(r.EngineWorldStep.MedianUs), Us(r.EngineOwnUs), Us(r.Raw.Time.MedianUs), Us(r.Raw.Time.P95Us), Med(r.Raw.Moving),
            $"{r.OverheadRatio:F2}x", Bytes(r.Engine.AllocPerFrame));
    t.Print();
    Console.WriteLine("   frame = rt.Frame (input, updates, routines, physics, destroys); moving / resting = median over frames with a ball");
    Console.WriteLine("   awake / all asleep; its step = the scene's own Aether world stepped directly right after each frame;");
    Console.WriteLine("   engine own = frame med - its step; raw = bare Aether world with the same dots (same layout) and balls");
    var d = new Table("dots", "dots as", "frames eng/raw", "moving frames", "raw, no balls", "alloc/raw step", "bodies eng/raw", "contacts", "add dots eng/raw", "first step eng/raw", "pen dot add", "frame drawing", "frame erasing", "frame swiping");
    foreach (var r in rs)
        d.Add($"{r.Dots:N0}", KindName(r.Dots, r.Kind), $"{r.Engine.Frames}/{r.Raw.Frames}", $"{r.Engine.Moving.Count}/{r.Raw.Moving.Count}",
            Us(r.RawDotsOnlyStep.MedianUs), Bytes(r.Raw.AllocPerFrame), $"{r.Engine.Bodies:N0}/{r.Raw.Bodies:N0}", $"{r.Engine.Contacts}/{r.Raw.Contacts}",
            $"{r.Engine.AddDotsMs:F0}/{r.Raw.AddDotsMs:F0} ms", $"{r.Engine.FirstStepMs:F1}/{r.Raw.FirstStepMs:F1} ms",
            Med(r.PenDotAdd), Med(r.FrameWhileDrawing), Med(r.FrameWhileErasing), Med(r.FrameWhileSwiping));
    d.Print();
    Console.WriteLine($"   own body = a static body per dot; batched = the pen's template, every dot a fixture of one shared static body;");
    Console.WriteLine($"   dots are kept {LevelFixture.BallClearance} clear of each ball's start; raw, no balls = the bare world once its balls are removed;");
    Console.WriteLine("   first step = the release frame, which pairs every new dot; pen dot add = one dot added to the full scene;");
    Console.WriteLine("   frame drawing = a frame after five new dots; frame erasing = a frame that wipes one dot (its destroy and the step);");
    Console.WriteLine("   frame swiping = a frame of a fast pen swipe through the pointer (60 px a frame, its gap filled with dots)");
    Console.WriteLine();
}

static void PrintRays(List<RayResult> rs)
{
    var f = rs.FirstOrDefault();
    Console.WriteLine($"3. Pointer query  (PointerRay at {f?.Queries:N0} random points of the view, max distance 100)");
    var t = new Table("dots", "dots as", "median", "p95", "max", "vs 0 dots", "in ink med", "in ink p95", "outside med", "colliders at ink point", "hits a dot", "alloc/query");
    var baseMed = rs.FirstOrDefault(r => r.Dots == 0)?.Time.MedianUs ?? double.NaN;
    foreach (var r in rs)
        t.Add($"{r.Dots:N0}", KindName(r.Dots, r.Kind), Us(r.Time.MedianUs), Us(r.Time.P95Us), Us(r.Time.MaxUs), $"{r.Time.MedianUs / baseMed:F2}x",
            Med(r.OnInk), Us(r.OnInk.P95Us), Med(r.OffInk), $"{r.CollidersUnderInkPoint:F1}", $"{r.DotHitShare:P0}", Bytes(r.AllocPerQuery));
    t.Print();
    Console.WriteLine("   in ink = points inside the dotted area (x -5..5, y -6..7); colliders at ink point = average live colliders containing it");
    Console.WriteLine("   hits: " + string.Join("; ", rs.Select(r => $"{r.Dots:N0} {KindName(r.Dots, r.Kind)}: " + string.Join(", ", r.HitsByTag.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")))));
    Console.WriteLine();
}

sealed record EnvironmentInfo(string Framework, string Os, string Arch, int Cores, string Gc, string Build, bool Quick, string StartedUtc);

sealed record BenchReport(EnvironmentInfo Environment, SaveLoadResult? SaveLoad, List<FrameResult> Frame, List<RayResult> PointerRay, string? Failure, double TotalSeconds);
