using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>How a scripted hand plays: tap lengths, stroke speed, an unsteady hand.</summary>
public sealed record HandStyle
{
    /// <summary>Frames a tap is held, drawn for each tap (0 is a click quicker than a frame).</summary>
    public int MinTapFrames { get; init; } = 2;
    public int MaxTapFrames { get; init; } = 8;

    /// <summary>Pointer speed of strokes and drags, in canvas pixels a second.</summary>
    public float StrokeSpeed { get; init; } = 800f;

    /// <summary>Every pen stroke flung in <see cref="SwipeSeconds"/>, whatever its length.</summary>
    public bool Swipes { get; init; }
    public const float SwipeSeconds = 0.2f;

    /// <summary>Every stroke sample, rubber point and ruler drop moved on its own by up to
    /// this many canvas pixels.</summary>
    public float ShakePixels { get; init; }

    public int Seed { get; init; }
}

/// <summary>Plays a level's stored solution as a player's hand: it turns the solution into a
/// pointer timeline (arm a tool by tapping its button where it is drawn, tap the target, drag,
/// draw, drop rulers from the tray, press start) and feeds it through the runtime's frame
/// input from the next frame on, exactly as a mouse would.</summary>
public sealed class SolutionPlayer : Behaviour
{
    public SolutionSpec? Solution;
    public HandStyle Style = new();

    /// <summary>The planned timeline, in frames from the first frame it plays.</summary>
    public ScriptedInput? Script { get; private set; }

    /// <summary>The runtime frame of the timeline's first frame.</summary>
    public long FirstFrame { get; private set; }

    /// <summary>Script frame of the last release before the start tap.</summary>
    public long ActionsEnd { get; private set; }

    /// <summary>Everything was drawn, placed and wiped before the balls were released.</summary>
    public bool ReadyBeforeRelease { get; private set; }

    LevelController? lc;
    bool releaseSeen;

    public override void Start()
    {
        lc = Scene.Find("GameController")?.GetComponent<LevelController>();
        var level = lc?.SpawnedLevel?.GetComponent<LevelInfo>()?.File;
        var s = Solution ?? level?.solution;
        if (lc == null || s == null) return;
        var plan = SolutionTimeline.Plan(Scene, level, s, Style, lc.timer);
        Script = plan.Script;
        ActionsEnd = plan.ActionsEnd;
        FirstFrame = Runtime.Time.FrameCount + 1;
        Runtime.PlayInput(Script, FirstFrame);
    }

    public override void Update()
    {
        if (lc == null || releaseSeen || !lc.gameStarted) return;
        releaseSeen = true;
        ReadyBeforeRelease = Runtime.Time.FrameCount - FirstFrame + 1 > ActionsEnd;
    }
}

/// <summary>Turns a stored solution into the pointer events a player's hand would make in the
/// level scene as it is laid out.</summary>
public static class SolutionTimeline
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames between two actions, a hand moving to the next thing.</summary>
    const int MinPause = 4, MaxPause = 10;

    /// <summary>Radius of a dot, for counting how long the rubber must stay on a point.</summary>
    const float DotRadius = 0.17f;

    /// <summary>The rubber passes over strokes at half the pen's spacing, so it meets every dot.</summary>
    public const float WipeSpacing = Drawmanager.DotSpacing / 2;

    public sealed record Timeline(ScriptedInput Script, long ActionsEnd);

    /// <param name="timerNow">The countdown as the plan is made, one frame before its first frame.</param>
    public static Timeline Plan(Scene scene, LevelFile? level, SolutionSpec s, HandStyle style, float timerNow)
    {
        var hand = new Hand(scene, style);
        var ui = scene.Canvas;
        Vector2 Button(string path) => (ui.Find(path) ?? throw new InvalidOperationException($"the level scene has no {path}")).DrawnRect.Center;

        int timers = 0;
        bool barOpen = false;
        foreach (var use in s.abilities)
        {
            if (!barOpen)
            {
                hand.Tap(Button("BottomTray/ChestButton"));
                barOpen = true;
            }
            switch (use.ability)
            {
                case "timer":
                    hand.Tap(Button("AbilityBar/RightSkill/TimerButton"));
                    timers++;
                    break;
                case "eraser":
                    hand.Tap(Button("AbilityBar/LeftSkill/EraserButton"));
                    hand.Tap(hand.Canvas(new Vector2(use.x, use.y)));
                    break;
                case "hand":
                    hand.Tap(Button("AbilityBar/LeftSkill/HandButton"));
                    var grip = new Vector2(use.x, use.y);
                    hand.Tap(hand.Canvas(grip));
                    var bin = Nearest(scene.FindObjectsWithTag("BucketPrefab"), grip);
                    var move = bin == null ? Vector2.Zero : new Vector2(use.toX, use.toY) - bin.Transform.Position2;
                    hand.Drag(hand.Canvas(grip), hand.Canvas(grip + move), shake: false);
                    break;
            }
        }
        if (barOpen) hand.Tap(Button("BottomTray/ChestButton"));

        if (s.wipe.Count > 0)
        {
            hand.Tap(Button("ToolRow/RubberButton"));
            var ink = (level?.ink ?? new()).SelectMany(st => Drawmanager.Fill(st)).ToList();
            foreach (var stroke in s.wipe) hand.Wipe(Drawmanager.Fill(stroke, WipeSpacing).ToList(), ink);
            // back to the pen, where the level has one
            if (level?.tools.pen != false) hand.Tap(Button("ToolRow/PenButton"));
        }

        foreach (var stroke in s.strokes)
            hand.Stroke(stroke.Select(p => hand.Canvas(new Vector2(p[0], p[1]))).ToList());

        foreach (var r in s.rulers)
            hand.Drag(Button($"ToolRow/RulerTray/Ruler{r.kind}"), hand.Canvas(new Vector2(r.x, r.y)), shake: true);

        long actionsEnd = hand.Frame - 1;
        if (s.startAt is float t)
        {
            // the press pays for the seconds left at its release, which is when the button acts
            long due = (long)MathF.Ceiling((timerNow + 30f * timers - t) / FrameTime) + 1;
            hand.Pause();
            int hold = hand.TapLength();
            hand.WaitUntil(due - hold);
            hand.Tap(Button("BottomTray/StartButton"), hold, pause: false);
        }
        return new Timeline(hand.Script, actionsEnd);
    }

    static SceneObject? Nearest(List<SceneObject> objects, Vector2 at) =>
        objects.OrderBy(o => Vector2.DistanceSquared(o.Transform.Position2, at)).FirstOrDefault();

    /// <summary>Writes the pointer events frame by frame.</summary>
    sealed class Hand(Scene scene, HandStyle style)
    {
        readonly Random rng = new(style.Seed);
        public ScriptedInput Script { get; } = new();

        /// <summary>The next free frame.</summary>
        public long Frame { get; private set; } = 1;

        float Step => style.StrokeSpeed * FrameTime;

        public Vector2 Canvas(Vector2 world) => scene.Camera.WorldToCanvas(world);

        public int TapLength() => rng.Next(style.MinTapFrames, style.MaxTapFrames + 1);

        public void Pause() => Frame += rng.Next(MinPause, MaxPause + 1);

        public void WaitUntil(long frame) => Frame = Math.Max(Frame, frame);

        public void Tap(Vector2 at, int? hold = null, bool pause = true)
        {
            if (pause) Pause();
            var frames = hold ?? TapLength();
            Script.Down(Frame, at);
            Frame += frames;
            Script.Up(Frame, at);
            Frame++;
        }

        /// <summary>Press, move along a straight line at the hand's speed, hold a moment, let go.</summary>
        public void Drag(Vector2 from, Vector2 to, bool shake)
        {
            Pause();
            if (shake) to += Shake();
            Script.Down(Frame++, from);
            Script.Move(Frame++, from);
            foreach (var p in Polyline.Along(new List<Vector2> { from, to }, Step)) Script.Move(Frame++, p);
            Script.Move(Frame++, to);
            Script.Up(Frame++, to);
        }

        /// <summary>A pen stroke through the points, one pointer sample a frame.</summary>
        public void Stroke(List<Vector2> points)
        {
            Pause();
            float length = 0;
            for (int i = 1; i < points.Count; i++) length += Vector2.Distance(points[i - 1], points[i]);
            float step = style.Swipes ? MathF.Max(1f, length / (HandStyle.SwipeSeconds / FrameTime)) : Step;
            Script.Down(Frame++, points[0] + Shake());
            foreach (var p in Polyline.Along(points, step)) Script.Move(Frame++, p + Shake());
            var end = points[^1] + Shake();
            Script.Move(Frame++, end);
            Script.Up(Frame++, end);
        }

        /// <summary>The rubber dragged through the points, held on each as long as ink is left
        /// under it (the rubber takes one dot a frame).</summary>
        public void Wipe(List<Vector2> points, List<Vector2> ink)
        {
            Pause();
            var left = new List<Vector2>(ink);
            bool down = false;
            foreach (var w in points)
            {
                var at = Canvas(w) + Shake();
                var world = scene.Camera.CanvasToWorld(at);
                int under = left.RemoveAll(d => Vector2.Distance(d, world) <= DotRadius);
                if (!down) { Script.Down(Frame++, at); down = true; }
                else Script.Move(Frame++, at);
                Frame += under; // one more frame than needed: the first is the move itself
            }
            var last = scene.Camera.WorldToCanvas(points[^1]);
            Script.Up(Frame++, last);
        }

        Vector2 Shake()
        {
            if (style.ShakePixels <= 0) return Vector2.Zero;
            var angle = rng.NextDouble() * Math.Tau;
            // sqrt spreads the points evenly over the disc rather than bunching them at its centre
            var reach = style.ShakePixels * Math.Sqrt(rng.NextDouble());
            return new Vector2((float)(Math.Cos(angle) * reach), (float)(Math.Sin(angle) * reach));
        }

    }
}

public static class Polyline
{
    /// <summary>Points along the polyline every <paramref name="step"/>, the ends left out.</summary>
    public static IEnumerable<Vector2> Along(IReadOnlyList<Vector2> points, float step)
    {
        float carry = step;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float seg = Vector2.Distance(a, b);
            float d = carry;
            while (d < seg)
            {
                yield return Vector2.Lerp(a, b, d / seg);
                d += step;
            }
            carry = d - seg;
        }
    }
}
