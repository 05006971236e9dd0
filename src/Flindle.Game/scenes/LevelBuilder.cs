using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Turns a level file into a level template: the object tree a level scene spawns.</summary>
public static class LevelBuilder
{
    public const float DustbinWall = 0.16f;
    const float Deg = MathF.PI / 180f;

    public static Prefab ToPrefab(LevelFile level) => new(level.name, () => Build(level));

    public static SceneObject Build(LevelFile level)
    {
        var root = new SceneObject("Level " + level.name, "Level");
        root.AddComponent(new LevelInfo { File = level });
        int n = 0;
        foreach (var b in level.balls) root.AddChild(Ball(b, ++n));
        n = 0;
        foreach (var d in level.dustbins) root.AddChild(Dustbin(d, ++n));
        n = 0;
        foreach (var w in level.walls) root.AddChild(Wall(w, ++n));
        n = 0;
        foreach (var o in level.obstacles) root.AddChild(Obstacle(o, ++n));
        n = 0;
        foreach (var z in level.catchZones) root.AddChild(CatchZone(z, "CatchZone" + ++n, visible: true));
        n = 0;
        foreach (var z in level.catchZones) root.AddChild(PitFloor(z, ++n));
        n = 0;
        foreach (var q in level.seesaws) root.AddChild(Pieces.Seesaw(q, ++n));
        n = 0;
        foreach (var p in level.platforms)
        {
            root.AddChild(Pieces.Rail(p, ++n));
            root.AddChild(Pieces.MovingPlatform(p, n));
        }
        n = 0;
        foreach (var b in level.bouncers) root.AddChild(Pieces.Bouncer(b, ++n));
        n = 0;
        foreach (var c in level.conveyors) root.AddChild(Pieces.Conveyor(c, ++n));
        n = 0;
        foreach (var g in level.gates) root.AddChild(Pieces.OneWayGate(g, ++n));
        if (!level.tools.pen || !level.tools.rulers) root.AddComponent(new LevelTools { Tools = level.tools });
        if (level.dropZone != null) root.AddChild(DropZone(level.dropZone, level.dustbins));
        // where a drop zone shows the hand's move, a second hand would only repeat it
        if (level.rulerSpot != null) root.AddChild(RulerSpot(level.rulerSpot));
        if (level.tutorial != null && !(level.tutorial.topic == "hand" && level.dropZone != null)) root.AddChild(TutorialMarker(level.tutorial, level));
        if (level.ink.Count > 0) root.AddChild(Ink(level.ink));
        root.AddChild(Boundaries(level.camera));
        return root;
    }

    /// <summary>Ink the level opens with: the same dots the pen makes, so the rubber wipes them
    /// and a ball rolls on them exactly as on the player's own.</summary>
    static SceneObject Ink(List<List<float[]>> strokes)
    {
        var o = new SceneObject("Ink");
        var dot = Drawmanager.DotTemplate();
        foreach (var stroke in strokes)
            foreach (var p in Drawmanager.Fill(stroke))
            {
                var d = dot.Build();
                d.Transform.LocalPosition = new Vector3(p, LevelScene.BackgroundDepth);
                o.AddChild(d);
            }
        return o;
    }

    /// <summary>The marked spot for a dustbin moved by the hand (only a picture), with a hand
    /// that slides from the nearest dustbin to it until one has been moved.</summary>
    static SceneObject DropZone(ZoneSpec z, List<DustbinSpec> dustbins)
    {
        var o = new SceneObject("DropZone");
        o.Transform.LocalPosition = new Vector3(z.x, z.y, 0.7f);
        o.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = new Vector2(z.width, z.height), Colour = Palette.UiGood.WithAlpha(0.16f), Outline = Palette.UiGood.WithAlpha(0.85f) });
        var spot = new Vector2(z.x, z.y);
        var from = dustbins.Count == 0 ? spot + new Vector2(0, 2) :
            dustbins.Select(d => new Vector2(d.x, d.y + d.height / 2)).MinBy(p => Vector2.DistanceSquared(p, spot));
        // the hand moves in the level's plane, so it is placed there rather than under the zone
        // pressing down on the dustbin and carrying it over, from above where the level is open
        var mark = TeachingHand.Slide("HandMark", new Vector3(from - spot, -0.75f), Vector2.Zero, 200f);
        mark.AddComponent(new TutorialStep { Topic = "hand" });
        o.AddChild(mark);
        return o;
    }

    public static SceneObject Ball(BallSpec b, int index)
    {
        var o = new SceneObject("Ball" + index, "Ball");
        o.Transform.LocalPosition = new Vector3(b.x, b.y, 0);
        o.AddComponent(new RigidBody { Density = 1f });
        o.AddComponent(new CircleCollider { Radius = b.radius, Friction = 0.3f, Restitution = 0.25f });
        o.AddComponent(new ShapeRenderer
        {
            Kind = ShapeKind.Circle,
            Size = new Vector2(b.radius * 2),
            Colour = Palette.CodeColour(b.code),
            Outline = Palette.Outline,
            Symbol = Palette.CodeSymbol(b.code),
        });
        o.AddComponent(new ballController { colorCode = b.code });
        return o;
    }

    public static SceneObject Dustbin(DustbinSpec d, int index)
    {
        var o = new SceneObject("Dustbin" + index, "BucketPrefab");
        o.Transform.LocalPosition = new Vector3(d.x, d.y, 0.2f);
        float w = d.width, h = d.height, t = DustbinWall;
        // the grab box the pointer picks when the hand moves the dustbin; off like the closed
        // ability bar, so the pen meets a dustbin the same way before and after the bar was open
        o.AddComponent(new BoxCollider { Size = new Vector2(w, h), Offset = new Vector2(0, h / 2), QueryOnly = true, Enabled = false });
        o.AddComponent(new BucketObject { bucketcode = d.code });
        var colour = Palette.CodeColour(d.code);
        o.AddComponent(new ShapeRenderer
        {
            Kind = ShapeKind.Polygon,
            Points = new[] { new Vector2(-w / 2, h), new Vector2(-w / 2 + 0.12f, 0), new Vector2(w / 2 - 0.12f, 0), new Vector2(w / 2, h) },
            Colour = colour.Scale(0.55f).WithAlpha(0.35f),
            Outline = colour.Scale(0.7f),
        });
        o.AddChild(Part("ShellLeft", new Vector2(-w / 2 + t / 2, h / 2), new Vector2(t, h), colour));
        o.AddChild(Part("ShellRight", new Vector2(w / 2 - t / 2, h / 2), new Vector2(t, h), colour));
        o.AddChild(Part("ShellBottom", new Vector2(0, t / 2), new Vector2(w, t), colour));

        var label = new SceneObject("Badge");
        label.Transform.LocalPosition = new Vector3(0, h * 0.55f, -0.01f);
        label.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Size = new Vector2(Math.Min(0.8f, w * 0.45f)), Colour = colour, Outline = Palette.Outline, Symbol = Palette.CodeSymbol(d.code) });
        o.AddChild(label);

        var fill = new SceneObject("Fill");
        fill.Transform.LocalPosition = new Vector3(0, h * 0.3f, 0.01f);
        fill.AddComponent(new ShapeRenderer { Kind = ShapeKind.Box, Size = new Vector2(w - 2 * t, h * 0.6f), Colour = Rgba.Clear });
        o.AddChild(fill);

        var anim = o.AddComponent(new Animator());
        anim.Add(new AnimationClip("BasketAnimation",
            new Tween(TweenProperty.Scale, 1.18f, 1f, 0.45f, 0, Ease.OutBack)));
        o.AddComponent(new DragObject { activateOnStart = false });

        var catchVolume = new SceneObject("Catch");
        catchVolume.Transform.LocalPosition = new Vector3(0, t + (h - t) * 0.35f, 0.01f);
        catchVolume.AddComponent(new BoxCollider { Size = new Vector2(w - 2 * t - 0.1f, (h - t) * 0.6f), IsTrigger = true });
        catchVolume.AddComponent(new BucketController { myObject = o, anim = anim, plane = fill, mat = FilledMaterial(d.code) });
        o.AddChild(catchVolume);

        // shown while the hand is armed: tap this dustbin
        var hand = TeachingHand.Tap("Hand", new Vector3(0, h + 0.1f, -0.05f), 165f);
        hand.SetActive(false);
        o.AddChild(hand);
        return o;
    }

    /// <summary>The look a dustbin takes once it holds its ball.</summary>
    static Material FilledMaterial(int code)
    {
        var c = Palette.CodeColour(code);
        return new Material("Filled" + code, c.WithAlpha(0.85f), c.Scale(0.7f).WithAlpha(0.85f));
    }

    /// <summary>The three ruler kinds: a long flat bar and two ramps, one sloping each way.</summary>
    public static List<Prefab> Rulers() => RulerShapes.Select((r, kind) => Ruler("Ruler" + kind, r.Length, r.Angle)).ToList();

    /// <summary>Length and angle (degrees) of each ruler kind, by kind.</summary>
    public static readonly (float Length, float Angle)[] RulerShapes = { (3.2f, 0f), (2.6f, -22f), (2.6f, 22f) };

    public const float RulerThickness = 0.3f;

    public static readonly Rgba RulerColour = Rgba.Hex(0xF2C14E), RulerOutline = Rgba.Hex(0x8A6414);

    static Prefab Ruler(string name, float length, float angle) => new(name, () =>
    {
        var r = new SceneObject(name, "Shapes");
        r.Transform.LocalRotation = angle * Deg;
        r.AddComponent(new BoxCollider { Size = new Vector2(length, RulerThickness), Friction = 0.3f, Restitution = 0.1f });
        r.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = new Vector2(length, RulerThickness), Colour = RulerColour, Outline = RulerOutline, Sprite = "ruler-ticks" });
        r.AddComponent(new DragObject());
        return r;
    })
    {
        Rotation = angle * Deg,
        Position = new Vector3(0, 0, RulerDepth),
    };

    /// <summary>Placed rulers lie in front of walls, dots and the background, so the pointer
    /// meets a ruler first wherever one is.</summary>
    public const float RulerDepth = 0.3f;

    static SceneObject Part(string name, Vector2 at, Vector2 size, Rgba colour)
    {
        var p = new SceneObject(name);
        p.Transform.LocalPosition = new Vector3(at, 0.01f);
        p.AddComponent(new BoxCollider { Size = size, Friction = 0.5f, Restitution = 0.05f });
        p.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = size, Colour = colour, Outline = Palette.Outline });
        return p;
    }

    public static SceneObject Wall(WallSpec w, int index)
    {
        var o = new SceneObject("Wall" + index, w.eraser ? "Wall" : "Untagged");
        o.Transform.LocalPosition = new Vector3(w.x, w.y, 0.5f);
        o.Transform.LocalRotation = w.angle * Deg;
        o.AddComponent(new BoxCollider { Size = new Vector2(w.width, w.height), Friction = 0.35f, Restitution = 0.1f });
        o.AddComponent(new ShapeRenderer
        {
            Kind = ShapeKind.RoundedBox,
            Size = new Vector2(w.width, w.height),
            Colour = w.eraser ? Palette.EraserWall : Palette.Wall,
            Outline = Palette.Outline,
        });
        if (w.eraser)
        {
            // shown while the eraser is armed: tap this wall (the hand stays upright on a turned wall)
            var mark = TeachingHand.Tap("EraserTool", new Vector3(0, 0, -0.05f), 30f - w.angle);
            mark.SetActive(false);
            o.AddChild(mark);
        }
        return o;
    }

    public static SceneObject Obstacle(ObstacleSpec s, int index)
    {
        var o = new SceneObject("Obstacle" + index, "Obstacle");
        o.Transform.LocalPosition = new Vector3(s.x, s.y, 0.5f);
        o.Transform.LocalRotation = s.angle * Deg;
        switch (s.shape)
        {
            case "peg":
                o.AddComponent(new CircleCollider { Radius = s.radius, Restitution = 0.3f });
                // flat, unlike a ball: nothing a player would expect to roll or collect
                o.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Size = new Vector2(s.radius * 2), Colour = Palette.Peg, Outline = Palette.Outline, Sprite = "peg" });
                break;
            case "block":
                o.AddComponent(new BoxCollider { Size = new Vector2(s.width, s.height) });
                o.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = new Vector2(s.width, s.height), Colour = Palette.Peg, Outline = Palette.Outline });
                break;
            default:
                var pts = new[] { new Vector2(-s.width / 2, -s.height / 2), new Vector2(s.width / 2, -s.height / 2), new Vector2(0, s.height / 2) };
                o.AddComponent(new PolygonCollider { Points = pts });
                o.AddComponent(new ShapeRenderer { Kind = ShapeKind.Polygon, Points = pts, Colour = Palette.Peg, Outline = Palette.Outline });
                break;
        }
        return o;
    }

    public static SceneObject CatchZone(ZoneSpec z, string name, bool visible)
    {
        var o = new SceneObject(name, "CatchZone");
        o.Transform.LocalPosition = new Vector3(z.x, z.y, 0.6f);
        o.AddComponent(new BoxCollider { Size = new Vector2(z.width, z.height), IsTrigger = true });
        o.AddComponent(new DropBox());
        if (visible)
            o.AddComponent(new ShapeRenderer { Kind = ShapeKind.Box, Size = new Vector2(z.width, z.height), Colour = Palette.CatchZone, Outline = Palette.UiBad.WithAlpha(0.8f), Sprite = "hazard" });
        return o;
    }

    /// <summary>A catch zone is a pit: a ball that falls in stays there, in sight.</summary>
    static SceneObject PitFloor(ZoneSpec z, int index)
    {
        var o = new SceneObject("PitFloor" + index);
        o.Transform.LocalPosition = new Vector3(z.x, z.y - z.height / 2 - 0.15f, 0.6f);
        o.AddComponent(new BoxCollider { Size = new Vector2(z.width, 0.3f), Restitution = 0f, Friction = 0.8f });
        o.AddComponent(new ShapeRenderer { Kind = ShapeKind.Box, Size = new Vector2(z.width, 0.3f), Colour = Palette.UiBad.Scale(0.6f) });
        return o;
    }

    /// <summary>A hand where the teaching line points, showing the move to make: it draws
    /// across the spot for the pen, rubs it for the rubber, brings a ruler up from the tray,
    /// taps for the rest. It goes once that step is done.</summary>
    static SceneObject TutorialMarker(TutorialSpec t, LevelFile level)
    {
        var at = new Vector3(t.x, t.y, -0.5f);
        var marker = t.topic switch
        {
            "pen" => TeachingHand.Slide("TutorialMarker", at + new Vector3(-0.9f, 0.45f, 0), new Vector2(t.x + 0.9f, t.y - 0.45f)),
            "rubber" => TeachingHand.Rub("TutorialMarker", at),
            // with a marked spot: from its ruler's icon in the tray all the way up to the spot
            "ruler" when level.rulerSpot is { } spot => TeachingHand.Slide("TutorialMarker", new Vector3(TrayIconInWorld(level.camera, spot.kind), -0.5f), new Vector2(spot.x, spot.y)),
            "ruler" => TeachingHand.Slide("TutorialMarker", at - new Vector3(0, 2.6f, 0), new Vector2(t.x, t.y)),
            // START lies below the level: point down at it
            "start" => TeachingHand.Tap("TutorialMarker", at, 180f),
            _ => TeachingHand.Tap("TutorialMarker", at),
        };
        marker.AddComponent(new TutorialStep { Topic = t.topic });
        return marker;
    }

    /// <summary>Just above the tray icon of a ruler kind, in the level's world.</summary>
    static Vector2 TrayIconInWorld(CameraFrame cam, int kind)
    {
        var icon = LevelScene.RulerIconRect(kind);
        var camera = new Camera { Center = new Vector2(cam.x, cam.y), ViewHeight = cam.height };
        return camera.CanvasToWorld(new Vector2(icon.Center.X, icon.Y - 24));
    }

    /// <summary>Where a ruler belongs: a faint ghost of it (only a picture), the marker that
    /// notices a ruler lying on the spot, and the zone around it that notices one coming in.
    /// The marker sits in the rulers' own plane, so its distance to a ruler is measured in it.</summary>
    static SceneObject RulerSpot(RulerSpotSpec s)
    {
        var o = new SceneObject("RulerSpot");
        o.Transform.LocalPosition = new Vector3(s.x, s.y, RulerDepth);
        o.AddComponent(new ScalePointTut());
        var kind = Rulers()[s.kind];
        var ghost = new SceneObject("Ghost");
        // behind a ruler put on the spot, in front of the walls
        ghost.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        ghost.Transform.LocalRotation = kind.Rotation;
        ghost.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = new Vector2(RulerShapes[s.kind].Length, RulerThickness), Colour = RulerColour.WithAlpha(0.22f), Outline = RulerColour.WithAlpha(0.9f) });
        o.AddChild(ghost);
        var zone = new SceneObject("RulerZone");
        zone.AddComponent(new RigidBody { Floating = true });
        zone.AddComponent(new BoxCollider { Size = new Vector2(s.width, s.height), IsTrigger = true });
        zone.AddComponent(new ScalePuter());
        o.AddChild(zone);
        return o;
    }

    /// <summary>Solid screen sides and a catch zone below the screen, so no ball is ever lost
    /// from sight without an outcome.</summary>
    static SceneObject Boundaries(CameraFrame cam)
    {
        var o = new SceneObject("Bounds", "Untagged");
        float halfW = cam.height * 1080f / 1920f / 2, halfH = cam.height / 2;
        foreach (var (name, x) in new[] { ("EdgeLeft", cam.x - halfW - 0.5f), ("EdgeRight", cam.x + halfW + 0.5f) })
        {
            var e = new SceneObject(name);
            e.Transform.LocalPosition = new Vector3(x, cam.y + halfH, 0.5f);
            e.AddComponent(new BoxCollider { Size = new Vector2(1f, cam.height * 4) });
            o.AddChild(e);
        }
        o.AddChild(CatchZone(new ZoneSpec { x = cam.x, y = cam.y - halfH - 1.5f, width = halfW * 2 + 4, height = 1f }, "Abyss", visible: false));
        return o;
    }
}
