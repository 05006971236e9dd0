using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The moving and special pieces a level file can hold: see-saws, platforms on a path,
/// bouncy pads, conveyor belts and one-way gates.</summary>
public static class Pieces
{
    const float Deg = MathF.PI / 180f;
    const float Depth = 0.5f;
    const float RimWidth = 0.16f;

    static readonly Rgba Plank = Rgba.Hex(0x8C5A3C);
    static readonly Rgba Platform = Rgba.Hex(0x2F7F86);
    static readonly Rgba Bouncy = Rgba.Hex(0xE0579B);
    static readonly Rgba Belt = Rgba.Hex(0x4A4F5A);
    static readonly Rgba Gate = Rgba.Hex(0x38A3D9);

    static Vector2 Turn(Vector2 v, float degrees) => Vector2.Transform(v, Matrix3x2.CreateRotation(degrees * Deg));

    static SceneObject Piece(string name, float x, float y, float angle)
    {
        var o = new SceneObject(name, "Obstacle");
        o.Transform.LocalPosition = new Vector3(x, y, Depth);
        o.Transform.LocalRotation = angle * Deg;
        return o;
    }

    static ShapeRenderer Bar(float w, float h, Rgba colour, string? sprite = null) =>
        new() { Kind = ShapeKind.RoundedBox, Size = new Vector2(w, h), Colour = colour, Outline = Palette.Outline, Sprite = sprite };

    /// <summary>A plank pinned at its centre: a ball's weight on one end tips it.</summary>
    public static SceneObject Seesaw(SeesawSpec s, int index)
    {
        var o = Piece("Seesaw" + index, s.x, s.y, s.angle);
        o.AddComponent(new RigidBody { Density = 0.6f, LinearDamping = 0, IsBullet = false });
        o.AddComponent(new BoxCollider { Size = new Vector2(s.width, s.height), Friction = 0.5f, Restitution = 0.05f });
        // limits count from the pose the plank starts in
        o.AddComponent(new Hinge { Anchor = new Vector2(s.x, s.y), LowerDegrees = -s.limit - s.angle, UpperDegrees = s.limit - s.angle });
        o.AddComponent(Bar(s.width, s.height, Plank));
        var pin = new SceneObject("Pivot");
        pin.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        pin.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Size = new Vector2(s.height * 0.8f), Colour = Palette.Peg, Outline = Palette.Outline, Sprite = "peg" });
        o.AddChild(pin);
        return o;
    }

    /// <summary>A platform travelling its path from the level's first frame, before and after
    /// the release alike, so the player sees where it will be.</summary>
    public static SceneObject MovingPlatform(PlatformSpec p, int index)
    {
        var path = p.path.Select(q => new Vector2(q[0], q[1])).ToList();
        var o = Piece("Platform" + index, path[0].X, path[0].Y, 0);
        o.AddComponent(new RigidBody { IsKinematic = true, IsBullet = false });
        o.AddComponent(new BoxCollider { Size = new Vector2(p.width, p.height), Friction = 0.8f, Restitution = 0.05f });
        o.AddComponent(new PathMover { Points = path, Speed = p.speed, Loop = p.loop });
        o.AddComponent(Bar(p.width, p.height, Platform, "platform"));
        if (p.rim > 0)
            foreach (var side in new[] { -1f, 1f })
            {
                // a lip at each end, on the platform's own body so it moves with it
                var size = new Vector2(RimWidth, p.rim + p.height);
                var at = new Vector2(side * (p.width - RimWidth) / 2, p.rim / 2);
                o.AddComponent(new BoxCollider { Size = size, Offset = at, Friction = 0.8f, Restitution = 0.05f });
                var lip = new SceneObject("Rim");
                lip.Transform.LocalPosition = new Vector3(at, -0.01f);
                lip.AddComponent(Bar(size.X, size.Y, Platform));
                o.AddChild(lip);
            }
        return o;
    }

    /// <summary>The track a platform runs along, drawn faintly behind the level: where it will
    /// be is part of the picture.</summary>
    public static SceneObject Rail(PlatformSpec p, int index)
    {
        var rail = new SceneObject("Rail" + index);
        var pts = p.path.Select(q => new Vector2(q[0], q[1])).ToList();
        int legs = p.loop ? pts.Count : pts.Count - 1;
        for (int i = 0; i < legs; i++)
        {
            Vector2 a = pts[i], b = pts[(i + 1) % pts.Count], d = b - a;
            var leg = new SceneObject("Leg" + i);
            leg.Transform.LocalPosition = new Vector3((a + b) / 2, RailDepth);
            leg.Transform.LocalRotation = MathF.Atan2(d.Y, d.X);
            leg.AddComponent(new ShapeRenderer { Kind = ShapeKind.RoundedBox, Size = new Vector2(d.Length() + RailWidth, RailWidth), Colour = Platform.WithAlpha(0.35f) });
            rail.AddChild(leg);
        }
        return rail;
    }

    const float RailWidth = 0.12f, RailDepth = 0.8f;

    public static SceneObject Bouncer(BouncerSpec b, int index)
    {
        var o = Piece("Bouncer" + index, b.x, b.y, b.angle);
        o.AddComponent(new BoxCollider { Size = new Vector2(b.width, b.height), Friction = 0.3f, Restitution = b.bounce });
        o.AddComponent(Bar(b.width, b.height, Bouncy, "bouncy"));
        return o;
    }

    public static SceneObject Conveyor(ConveyorSpec c, int index)
    {
        var o = Piece("Conveyor" + index, c.x, c.y, c.angle);
        // a ball rolling on a belt goes at a third of the surface's speed (it spins as it goes),
        // so the surface runs three times the speed the level asks a ball to be carried at
        var along = Turn(Vector2.UnitX, c.angle) * c.speed * 3;
        o.AddComponent(new BoxCollider { Size = new Vector2(c.width, c.height), Friction = 0.9f, Restitution = 0.05f, SurfaceVelocity = along });
        o.AddComponent(Bar(c.width, c.height, Belt, c.speed > 0 ? "belt-right" : "belt-left"));
        return o;
    }

    public static SceneObject OneWayGate(GateSpec g, int index)
    {
        var o = Piece("Gate" + index, g.x, g.y, g.angle);
        var pass = new Vector2(MathF.Cos(g.direction * Deg), MathF.Sin(g.direction * Deg));
        o.AddComponent(new BoxCollider { Size = new Vector2(g.width, g.height), Friction = 0.3f, Restitution = 0.1f, PassDirection = pass });
        // the arrows show the way through, in the bar's own frame
        var local = Turn(pass, -g.angle);
        o.AddComponent(Bar(g.width, g.height, Gate.WithAlpha(0.8f), local.Y > 0 ? "gate-up" : "gate-down"));
        return o;
    }
}

/// <summary>Switches the pen or the ruler tray off for the level that carries it.</summary>
public sealed class LevelTools : Behaviour
{
    public ToolSwitches Tools { get; init; } = new();

    // on creation, so the level never shows a frame with the tool available
    public override void Awake()
    {
        if (!Tools.pen && Scene.Find("DrawManager")?.GetComponent<Drawmanager>() is { } pen) pen.SwitchPenOff();
        if (!Tools.rulers)
            for (int k = 0; k < 3; k++)
                if (Scene.Find("RulerIcon" + k)?.GetComponent<ItemDragHandler>() is { } tray) tray.Available = false;
        LevelScene.ShowToolsAvailable(Scene.Canvas, Tools);
    }
}
