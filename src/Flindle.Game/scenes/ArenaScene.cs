using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Builds the colour-match arena: three dustbin points along a hazard floor, three ball
/// points that each hang over the pit beside their dustbin (so every ball must be turned), a
/// shelf of shapes along the top, and the interface: stage number, countdown, pen and rubber,
/// release, replay, new shapes, and the won and lost cards.</summary>
public static class ArenaScene
{
    /// <summary>Dustbin columns, left to right; the dustbins' bottoms sit on the floor.</summary>
    public static readonly float[] Columns = { -3.9f, 0f, 3.9f };
    public const float FloorY = -6.4f;
    const float PitDepth = 0.6f;

    /// <summary>Wide dustbins and small balls: a ball turned by a shape has a fair mouth to find.</summary>
    public const float DustbinWidth = 2.2f;
    const float BallRadius = 0.42f;

    /// <summary>A ball hangs this far beside its dustbin's column, over the pit, at its own height.</summary>
    const float BallOffset = 1.95f;
    static readonly float[] BallHeights = { 8.2f, 6.9f, 8.2f };

    /// <summary>Shelf slots of the shapes set (relative to its spawn point): above the dustbin
    /// columns, clear of the balls' lanes, the top row first.</summary>
    public static readonly Vector2[] Shelf =
    {
        new(-3.9f, 8.95f), new(0f, 8.95f), new(3.9f, 8.95f), new(-3.9f, 7.55f), new(0f, 7.55f), new(3.9f, 7.55f),
    };

    const float ShapeThickness = 0.3f;
    const float ViewHalfWidth = LevelContent.DefaultViewHeight * 1080f / 1920f / 2;

    /// <summary>The whole scene, with the check that redraws a stage that has no win.</summary>
    public static void Build(Scene scene, int? stage = null)
    {
        Scenes.AddAudioManager(scene);
        var gc = BuildStage(scene, stage);
        gc.Unfit = ArenaSolver.Unfit;
        var pen = new Drawmanager { DrawPoints = Drawmanager.DotTemplate() };
        BuildInterface(scene, gc, pen);
        var drawing = new SceneObject("DrawManager");
        drawing.AddComponent(pen);
        scene.Add(drawing);
    }

    /// <summary>The stage alone, without interface or services: what the check plays.</summary>
    public static GameController BuildStage(Scene scene, int? stage)
    {
        scene.Camera.Center = Vector2.Zero;
        scene.Camera.ViewHeight = LevelContent.DefaultViewHeight;
        LevelScene.AddBackground(scene);
        scene.Add(Field());

        var gc = new GameController
        {
            FirstStage = stage,
            ShapesFor = ShapesSet,
            LayoutFor = Arrange,
        };
        int colours = Palette.CodeCount;
        for (int c = 0; c < colours; c++)
        {
            int code = c;
            gc.collors.Add(new Material(Palette.CodeName(code), Palette.CodeColour(code), Palette.CodeColour(code)));
            gc.balls.Add(new Prefab("Ball" + code, () => LevelBuilder.Ball(new BallSpec { code = code, radius = BallRadius }, code)));
            gc.Buckets.Add(new Prefab("Dustbin" + code, () => LevelBuilder.Dustbin(new DustbinSpec { code = code, width = DustbinWidth }, code)));
        }
        for (int i = 0; i < Columns.Length; i++)
        {
            gc.bucketPosition.Add(scene.Add(Point("BucketPoint" + i, new Vector3(Columns[i], FloorY, 0.2f))));
            gc.ballsPosition.Add(scene.Add(Point("BallPoint" + i, new Vector3(Columns[i] + BallOffset, BallHeights[i], 0))));
        }
        gc.ShapesPosition = scene.Add(Point("ShapesPosition", new Vector3(0, 0, LevelBuilder.RulerDepth)));
        var controller = new SceneObject("GameController", "GameController");
        controller.AddComponent(gc);
        scene.Add(controller);
        return gc;
    }

    static SceneObject Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>Solid sides, a hazard floor that is a pit (a ball that lands on it is lost, and
    /// stays in sight), and the racks the shapes hang in.</summary>
    static SceneObject Field()
    {
        var o = new SceneObject("Field");
        foreach (var (name, x) in new[] { ("EdgeLeft", -ViewHalfWidth - 0.5f), ("EdgeRight", ViewHalfWidth + 0.5f) })
        {
            var e = new SceneObject(name);
            e.Transform.LocalPosition = new Vector3(x, 0, 0.5f);
            e.AddComponent(new BoxCollider { Size = new Vector2(1f, 60f) });
            o.AddChild(e);
        }
        o.AddChild(LevelBuilder.CatchZone(new ZoneSpec { x = 0, y = FloorY - PitDepth / 2, width = ViewHalfWidth * 2, height = PitDepth }, "Pit", visible: true));
        var floor = new SceneObject("PitFloor");
        // shallow, so a lost ball lies in sight above the tool row
        floor.Transform.LocalPosition = new Vector3(0, FloorY - PitDepth - 0.15f, 0.6f);
        floor.AddComponent(new BoxCollider { Size = new Vector2(ViewHalfWidth * 2, 0.3f), Restitution = 0f, Friction = 0.8f });
        o.AddChild(floor);
        foreach (var x in Columns)
        {
            var rack = new SceneObject("Rack");
            rack.Transform.LocalPosition = new Vector3(x, 8.3f, 4.5f);
            rack.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = new Vector2(2.75f, 2.95f), Colour = Rgba.Hex(0xFFFFFF, 0.55f), Outline = Rgba.Hex(0x8A6414, 0.3f) });
            o.AddChild(rack);
        }
        return o;
    }

    /// <summary>The stage's own layout: each ball point on the side of its dustbin the stage
    /// drew, and the pegs.</summary>
    static void Arrange(GameController gc, int stage)
    {
        var sides = ArenaStage.Sides(stage, gc.ballsPosition.Count);
        for (int i = 0; i < sides.Length; i++)
        {
            var p = gc.ballsPosition[i].Transform;
            p.Position = new Vector3(Columns[i] + sides[i] * BallOffset, p.Position.Y, p.Position.Z);
        }
        var scene = gc.Scene;
        int n = 0;
        foreach (var p in ArenaStage.Pegs(stage, Columns))
            scene.Add(LevelBuilder.Obstacle(new ObstacleSpec { shape = "peg", x = p.X, y = p.Y, radius = 0.32f }, ++n));
    }

    /// <summary>The set of shapes of a stage, laid on the racks.</summary>
    public static Prefab ShapesSet(int stage, IReadOnlyList<int> slopes)
    {
        var shapes = ArenaStage.Shapes(stage, slopes);
        return new Prefab("ShapesSet", () =>
        {
            var set = new SceneObject("ShapesSet", "Shapes");
            for (int i = 0; i < shapes.Count; i++) set.AddChild(Shape(shapes[i], Shelf[i], i));
            return set;
        });
    }

    static SceneObject Shape(ArenaStage.Shape s, Vector2 at, int index)
    {
        var o = new SceneObject(s.Name + index, "Shapes");
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.Transform.LocalRotation = s.Angle;
        var size = new Vector2(s.Length, ShapeThickness);
        o.AddComponent(new BoxCollider { Size = size, Friction = 0.3f, Restitution = 0.1f });
        o.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = size, Colour = Rgba.Hex(0xF2C14E), Outline = Rgba.Hex(0x8A6414), Sprite = "ruler-ticks" });
        o.AddComponent(new DragObject());
        o.AddComponent(new ShapeDrop());
        return o;
    }

    static void BuildInterface(Scene scene, GameController gc, Drawmanager pen)
    {
        var canvas = scene.Canvas;
        var top = canvas.Add(UiKit.Panel("TopBar", new UiRect(0, 0, 1080, 176), Palette.UiPanel, 0));
        top.BlocksPointer = true;
        var home = top.Add(UiKit.Button("MenuButton", new UiRect(24, 33, 110, 110), () => Pressed(gc.ChangeScene), icon: "home"));
        top.Add(UiKit.Text("ArenaCaption", new UiRect(160, 26, 420, 52), "COLOUR MATCH", 36, Palette.UiText.WithAlpha(0.7f), TextAlign.Left));
        gc.StageText = top.Add(UiKit.Text("StageText", new UiRect(160, 72, 440, 84), "Stage", 64, Palette.UiText, TextAlign.Left));
        var timerPanel = top.Add(UiKit.Panel("TimerCanvas", new UiRect(716, 22, 340, 132), Rgba.Hex(0x0F1822, 0.9f), 40));
        timerPanel.Add(new Image("Clock", new UiRect(22, 30, 72, 72), "timer"));
        gc.counterText = timerPanel.Add(UiKit.Text("CounterText", new UiRect(100, 0, 226, 132), "01:30", 80, Rgba.White));
        gc.TimerCanvas = timerPanel;

        var tools = canvas.Add(UiKit.Panel("ToolRow", new UiRect(0, 1530, 1080, 146), Rgba.Hex(0x1E2B3A, 0.78f), 0));
        tools.BlocksPointer = true;
        var penButton = tools.Add(UiKit.Button("PenButton", new UiRect(24, 10, 126, 126), pen.PenButton, icon: "pen", fill: Rgba.Hex(0x2A3B4E)));
        var rubberButton = tools.Add(UiKit.Button("RubberButton", new UiRect(166, 10, 126, 126), pen.RubberButton, icon: "rubber", fill: Rgba.Hex(0x2A3B4E)));
        pen.PenGameObject = penButton.Find("Icon");
        pen.RubberGameObject = rubberButton.Find("Icon");
        pen.PenButton();
        KeyShortcuts.CornerCap(penButton, "P");
        KeyShortcuts.CornerCap(rubberButton, "E");
        tools.Add(UiKit.Text("HowTo", new UiRect(320, 0, 736, 146), "Drag the shapes. Every ball to its own colour!", 38, Palette.UiText.WithAlpha(0.85f), TextAlign.Left));

        var bottom = canvas.Add(UiKit.Panel("BottomTray", new UiRect(0, 1676, 1080, 244), Palette.UiPanel, 0));
        bottom.BlocksPointer = true;
        bottom.Add(UiKit.Button("NewShapesButton", new UiRect(24, 52, 290, 140), () => Pressed(gc.NewShapes), icon: "ruler1", caption: "NEW", fill: Rgba.Hex(0x8E6CEF), captionSize: 50));
        var release = bottom.Add(UiKit.Button("ReleaseButton", new UiRect(334, 42, 420, 160), () => Pressed(gc.StartGravity), icon: "start", caption: "RELEASE", fill: Palette.UiGood, captionSize: 58));
        var replay = bottom.Add(UiKit.Button("ReplayButton", new UiRect(774, 52, 282, 140), () => Pressed(gc.Reset), icon: "reset", caption: "REPLAY", fill: Rgba.Hex(0x3B4A5C), captionSize: 40));
        var releaseWatch = new SceneObject("ReleaseButtonState");
        releaseWatch.AddComponent(new ReleaseButtonState { Controller = gc, Button = release });
        scene.Add(releaseWatch);
        KeyShortcuts.CornerCap(release, "Space", 100);
        KeyShortcuts.CornerCap(replay, "R");
        KeyShortcuts.CornerCap(home, "Esc", 64);

        var dim = canvas.Add(UiKit.Panel("OutcomeDim", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), Rgba.Hex(0x06090D, 0.55f), 0));
        dim.BlocksPointer = true;
        dim.SetActive(false);
        gc.WonPannel = canvas.Add(OutcomePanel("WonPannel", "Matched!", "Every ball is home.", "trophy", Palette.UiGood, gc));
        gc.LoosePannel = canvas.Add(OutcomePanel("LoosePannel", "Oops!", "", "cross", Palette.UiBad, gc));
        var show = new SceneObject("OutcomeShow");
        show.AddComponent(new ArenaOutcomeShow { Dim = dim, Panels = { gc.WonPannel, gc.LoosePannel } });
        show.AddComponent(new LossLine { Controller = gc, Line = (Label?)gc.LoosePannel.Find("Line") });
        scene.Add(show);

        var keys = new KeyShortcuts()
            .Bind(Keys.Space, release)
            .Bind(Keys.R, replay)
            .Bind(Keys.P, penButton)
            .Bind(Keys.E, rubberButton)
            .Bind(Keys.Space, gc.WonPannel.Find("NewShapesButton"))
            .Bind(Keys.R, gc.WonPannel.Find("ReplayButton"))
            .Bind(Keys.Space, gc.LoosePannel.Find("ReplayButton"))
            .Bind(Keys.R, gc.LoosePannel.Find("ReplayButton"))
            .Modal(gc.WonPannel)
            .Modal(gc.LoosePannel);
        if (gc.WonPannel.Find("NewShapesButton") is { } next) KeyShortcuts.CornerCap(next, "Space", 100);
        if (gc.LoosePannel.Find("ReplayButton") is { } again) KeyShortcuts.CornerCap(again, "R");
        var k = new SceneObject("KeyShortcuts");
        k.AddComponent(keys);
        scene.Add(k);
    }

    static void Pressed(Action handler)
    {
        AudioManager.PlaySound("Click");
        handler();
    }

    /// <summary>An outcome card: title, a line, and Replay, New shapes and Menu.</summary>
    static Panel OutcomePanel(string name, string title, string line, string icon, Rgba accent, GameController gc)
    {
        var p = UiKit.Panel(name, new UiRect(90, 560, 900, 760), Rgba.Hex(0x16212D, 0.97f), 56);
        p.BlocksPointer = true;
        p.Border = accent;
        p.BorderWidth = 8;
        p.Add(new Image("Icon", new UiRect(385, 40, 130, 130), icon));
        p.Add(UiKit.Text("Title", new UiRect(0, 176, 900, 110), title, 92, accent));
        p.Add(UiKit.Text("Line", new UiRect(50, 290, 800, 110), line, 40, Palette.UiText.WithAlpha(0.85f)));
        bool won = name == "WonPannel";
        // the way on first: new shapes after a win, the same stage again after a loss
        var (first, second) = won ? ("NewShapesButton", "ReplayButton") : ("ReplayButton", "NewShapesButton");
        p.Add(PanelButton(first, new UiRect(150, 420, 600, 140), gc, 64, primary: true, accent));
        p.Add(PanelButton(second, new UiRect(90, 584, 400, 120), gc, 38, primary: false, accent));
        p.Add(UiKit.Button("MenuButton", new UiRect(510, 584, 300, 120), () => Pressed(gc.ChangeScene), icon: "home", caption: "MENU", fill: Rgba.Hex(0x3B4A5C), captionSize: 38));
        p.SetActive(false);
        return p;
    }

    static Button PanelButton(string name, UiRect rect, GameController gc, float captionSize, bool primary, Rgba accent)
    {
        bool replay = name == "ReplayButton";
        return UiKit.Button(name, rect, () => Pressed(replay ? gc.Reset : gc.NewShapes),
            icon: replay ? "reset" : "ruler1", caption: replay ? "REPLAY" : "NEW SHAPES",
            fill: primary ? accent : Rgba.Hex(0x3B4A5C), captionSize: captionSize);
    }
}

/// <summary>The release button answers only while the balls hang; after that it stands dimmed.</summary>
public sealed class ReleaseButtonState : Behaviour
{
    public GameController? Controller;
    public Button? Button;

    public override void Update()
    {
        if (Button == null) return;
        bool waiting = Controller is { gravityOn: false };
        if (Button.Interactable == waiting) return;
        Button.Interactable = waiting;
        Button.Alpha = waiting ? 1f : 0.4f;
    }
}

/// <summary>Eases an outcome card in each time it comes up, over a dimmed field.</summary>
public sealed class ArenaOutcomeShow : Behaviour
{
    public Widget? Dim;
    public List<Widget> Panels = new();
    readonly Dictionary<Widget, Animator> anims = new();
    readonly HashSet<Widget> up = new();

    public override void Awake()
    {
        foreach (var p in Panels)
        {
            var anim = SceneObject.AddComponent(new Animator { Target = p });
            anim.Add(new AnimationClip("EaseIn",
                new Tween(TweenProperty.Scale, OutcomeShow.StartScale, 1f, OutcomeShow.EaseSeconds, 0, Ease.OutBack),
                new Tween(TweenProperty.Alpha, 0f, 1f, OutcomeShow.EaseSeconds * 0.8f, 0, Ease.OutQuad)));
            anims[p] = anim;
        }
    }

    public override void Update()
    {
        bool any = false;
        foreach (var p in Panels)
        {
            if (!p.ActiveSelf)
            {
                up.Remove(p);
                continue;
            }
            any = true;
            if (up.Add(p)) anims[p].Play("EaseIn");
        }
        Dim?.SetActive(any);
    }
}

/// <summary>Says on the lost card where the ball went: a ball lying in the pit, or else one in
/// a dustbin of another colour (the only two ways to lose).</summary>
public sealed class LossLine : Behaviour
{
    public GameController? Controller;
    public Label? Line;
    bool said;

    public override void Update()
    {
        if (Controller?.LoosePannel is not { } card || Line == null) return;
        if (!card.ActiveSelf)
        {
            said = false;
            return;
        }
        if (said) return;
        said = true;
        // low down and clear of every dustbin's mouth: in the pit
        bool pit = Controller.ballGO.Any(b => b is { IsDestroyed: false } && b.Transform.Position.Y < ArenaScene.FloorY + 1f
            && Controller.basketGO.All(d => d == null || MathF.Abs(d.Transform.Position.X - b.Transform.Position.X) > ArenaScene.DustbinWidth / 2));
        Line.Text = pit ? "A ball fell into the pit." : "A ball landed in a dustbin of another colour.";
    }
}

/// <summary>A shape let go where the pointer moved it lands with the ruler's sound.</summary>
public sealed class ShapeDrop : Behaviour
{
    Vector3 pressedAt;

    public override void OnPointerDown(PointerEvent e) => pressedAt = Transform.Position;

    public override void OnPointerUp(PointerEvent e)
    {
        if (Transform.Position != pressedAt) SoundCues.RulerDropped();
    }
}
