using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Flindle.Engine;

/// <summary>The result of a pointer ray: the first collider along it.</summary>
public sealed record RayHit(Collider Collider, Vector3 Point)
{
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>A contact that began between two solid colliders, seen from <see cref="Collider"/>'s
/// side. Speed is how fast they closed along the contact normal just before the impact;
/// impulse is that speed times the pair's effective mass (the dynamic side's mass against a
/// static or kinematic one).</summary>
public readonly record struct Collision(Collider Collider, Collider Other, float Speed, float Impulse, Vector2 Point)
{
    internal Collision Swapped => this with { Collider = Other, Other = Collider };
}

/// <summary>One physics world per scene: fixed step with an accumulator, sensor contacts and
/// solid contact begins queued during the step and delivered after it.</summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 60f;
    public const int MaxStepsPerFrame = 4;

    /// <summary>Category of colliders that only the pointer ray sees.</summary>
    internal const Category QueryOnlyCategory = Category.Cat31;

    readonly World world;
    readonly List<(Collider Sensor, Collider Other)> triggerQueue = new();
    readonly List<(Collider, Collider)> triggerSnapshot = new();
    readonly List<Collision> contactQueue = new();
    readonly List<Collision> contactSnapshot = new();
    internal readonly List<Body> movingBodies = new();
    internal readonly List<PathMover> pathMovers = new();
    float accumulator;
    Body? ground;

    /// <summary>Fixed steps taken since the world was made (the scene's clock for paths).</summary>
    public long Steps { get; private set; }

    /// <summary>A static body at the origin that pins hold on to.</summary>
    internal Body Ground => ground ??= world.CreateBody(AVec.Zero, 0, BodyType.Static);

    public PhysicsWorld(Vector2 gravity)
    {
        world = new World(new AVec(gravity.X, gravity.Y));
        // one world-wide callback, called only when a contact starts touching: the cost does
        // not grow with the number of resting dots
        world.ContactManager.BeginContact = OnContactBegin;
    }

    /// <summary>Every solid contact that began in this world, after the step that made it, once
    /// per pair (a listener that hears all of them, such as the game's sounds).</summary>
    public event Action<Collision>? CollisionEntered;

    public World World => world;

    public Vector2 Gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    public int BodyCount => world.BodyList.Count;

    /// <summary>Fixtures per shared static body: few bodies for the step to walk, and a removal
    /// only recomputes its own chunk.</summary>
    const int BatchChunk = 256;
    Body? batchBody;

    /// <summary>A static body that carries batched colliders' fixtures, so a world full of pen
    /// dots costs the step a few bodies instead of one per dot.</summary>
    internal Body BatchBody
    {
        get
        {
            if (batchBody == null || batchBody.FixtureList.Count >= BatchChunk)
                batchBody = world.CreateBody(AVec.Zero, 0, BodyType.Static);
            return batchBody;
        }
    }

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    internal Body CreateBody(SceneObject owner, BodyType type)
    {
        var p = owner.Transform.Position;
        var body = world.CreateBody(new AVec(p.X, p.Y), owner.Transform.Rotation, type);
        body.Tag = owner;
        if (type != BodyType.Static) movingBodies.Add(body);
        return body;
    }

    internal void SetBodyType(Body body, BodyType type)
    {
        if (body.BodyType == type) return;
        var wasMoving = body.BodyType != BodyType.Static;
        body.BodyType = type;
        var isMoving = type != BodyType.Static;
        if (wasMoving && !isMoving) movingBodies.Remove(body);
        if (!wasMoving && isMoving) movingBodies.Add(body);
        body.Awake = true;
    }

    internal void RemoveBody(Body body)
    {
        if (body.BodyType != BodyType.Static) movingBodies.Remove(body);
        if (body.World == world) world.Remove(body);
    }

    internal bool OnSensorContact(Fixture sender, Fixture other, Contact contact)
    {
        if (sender.Tag is Collider a && other.Tag is Collider b && !a.QueryOnly && !b.QueryOnly)
            triggerQueue.Add((a, b));
        return true;
    }

    bool OnContactBegin(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        // a batched dot shares its body with many others: only the fixture says which collider
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        contact.GetWorldManifold(out var normal, out var points);
        var p = contact.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
        var ba = fa.Body;
        var bb = fb.Body;
        var rel = bb.GetLinearVelocityFromWorldPoint(p) - ba.GetLinearVelocityFromWorldPoint(p);
        var closing = MathF.Abs(rel.X * normal.X + rel.Y * normal.Y);
        float ma = ba.BodyType == BodyType.Dynamic ? ba.Mass : 0, mb = bb.BodyType == BodyType.Dynamic ? bb.Mass : 0;
        var mass = ma > 0 && mb > 0 ? ma * mb / (ma + mb) : ma + mb;
        contactQueue.Add(new Collision(a, b, closing, closing * mass, new Vector2(p.X, p.Y)));
        return true;
    }

    /// <summary>Advances the world by the frame's time in fixed steps; returns the steps taken.</summary>
    internal int Advance(float dt, Scene scene)
    {
        accumulator += dt;
        int steps = 0;
        while (accumulator >= FixedStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            foreach (var mover in pathMovers) mover.Steer(Steps + 1);
            world.Step(FixedStep);
            Steps++;
            accumulator -= FixedStep;
            steps++;
            SyncMovingBodies();
            DeliverTriggers();
            DeliverContacts();
        }
        if (steps == MaxStepsPerFrame && accumulator > FixedStep) accumulator = 0;
        return steps;
    }

    void SyncMovingBodies()
    {
        foreach (var body in movingBodies)
        {
            if (!body.Awake) continue;
            // a frozen ball is kinematic and still; a kinematic body on a path moves
            if (body.BodyType == BodyType.Kinematic && body.LinearVelocity == AVec.Zero && body.AngularVelocity == 0) continue;
            if (body.Tag is SceneObject o) o.Transform.SetFromPhysics(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
        }
    }

    void DeliverTriggers()
    {
        if (triggerQueue.Count == 0) return;
        triggerSnapshot.Clear();
        triggerSnapshot.AddRange(triggerQueue);
        triggerQueue.Clear();
        foreach (var (a, b) in triggerSnapshot)
        {
            if (!a.IsLive || !b.IsLive) continue;
            a.SceneObject.SendTriggerEnter(b);
            if (b.IsLive && a.IsLive) b.SceneObject.SendTriggerEnter(a);
        }
    }

    void DeliverContacts()
    {
        if (contactQueue.Count == 0) return;
        contactSnapshot.Clear();
        contactSnapshot.AddRange(contactQueue);
        contactQueue.Clear();
        foreach (var c in contactSnapshot)
        {
            if (!c.Collider.IsLive || !c.Other.IsLive) continue;
            SendCollisionEnter(c);
            if (c.Collider.IsLive && c.Other.IsLive) SendCollisionEnter(c.Swapped);
            if (CollisionEntered is { } listeners) Faults.Guard("a collision listener", () => listeners(c));
        }
    }

    static void SendCollisionEnter(Collision c)
    {
        var o = c.Collider.SceneObject;
        foreach (var component in o.Components.ToArray())
            if (component is Behaviour b && b.Enabled && !o.IsDestroyed)
                Faults.Guard($"{b.GetType().Name}.OnCollisionEnter on '{o.Name}'", () => b.OnCollisionEnter(c));
    }

    /// <summary>The pointer ray: a point query at a world (x, y) over enabled colliders, the one
    /// nearest the camera first, within maxDistance of the camera plane. At equal depth the
    /// collider created last wins, as it is also drawn last (on top): a dot drawn on the
    /// background is met before the background.</summary>
    public RayHit? PointerRay(Vector2 point, float cameraZ, float maxDistance, Func<Collider, bool>? filter = null)
    {
        var p = new AVec(point.X, point.Y);
        var aabb = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        Collider? best = null;
        float bestDepth = float.MaxValue;
        world.QueryAABB(f =>
        {
            if (f.Tag is not Collider c || !c.IsLive) return true;
            if (filter != null && !filter(c)) return true;
            if (!f.TestPoint(ref p)) return true;
            var depth = c.SceneObject.Transform.Position.Z - cameraZ;
            if (depth < 0 || depth > maxDistance) return true;
            if (depth < bestDepth || (depth == bestDepth && best != null && c.Order > best.Order))
            {
                best = c;
                bestDepth = depth;
            }
            return true;
        }, ref aabb);
        return best == null ? null : new RayHit(best, new Vector3(point.X, point.Y, best.SceneObject.Transform.Position.Z));
    }

    /// <summary>Every live collider whose shape contains the point (used by tests and tools).</summary>
    public List<Collider> CollidersAt(Vector2 point)
    {
        var p = new AVec(point.X, point.Y);
        var aabb = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        var list = new List<Collider>();
        world.QueryAABB(f =>
        {
            if (f.Tag is Collider c && c.IsLive && f.TestPoint(ref p)) list.Add(c);
            return true;
        }, ref aabb);
        return list;
    }
}

/// <summary>Makes its object's body dynamic (or kinematic while frozen).</summary>
public sealed class RigidBody : Component
{
    bool isKinematic;
    internal Body? body;

    public float Density { get; set; } = 1f;
    public bool FixedRotation { get; set; }
    public float LinearDamping { get; set; } = 0.05f;
    public bool IsBullet { get; set; } = true;

    /// <summary>Feels no gravity and never sleeps: a sensor that must notice static bodies
    /// (placed rulers) moved into it, which only a dynamic, awake body does.</summary>
    public bool Floating { get; init; }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (body != null)
            {
                SceneObject.Scene!.Physics.SetBodyType(body, value ? BodyType.Kinematic : BodyType.Dynamic);
                if (value)
                {
                    body.LinearVelocity = AVec.Zero;
                    body.AngularVelocity = 0;
                }
            }
        }
    }

    public Vector2 Velocity
    {
        get => body == null ? Vector2.Zero : new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y);
        set { if (body != null) { body.LinearVelocity = new AVec(value.X, value.Y); body.Awake = true; } }
    }

    internal BodyType DesiredType => isKinematic ? BodyType.Kinematic : BodyType.Dynamic;

    internal override void Attach(Scene scene) => SceneObject.EnsureBody(scene);
}

/// <summary>A collider shape on a scene object. Triggers are sensors; query-only colliders are
/// seen by the pointer ray and nothing else.</summary>
public abstract class Collider : Component
{
    static long nextOrder;
    bool enabled = true;
    internal Fixture? fixture;

    /// <summary>Creation order, the tie-breaker between colliders at the same depth.</summary>
    internal long Order { get; } = Interlocked.Increment(ref nextOrder);

    public bool IsTrigger { get; init; }

    /// <summary>Joins the scene's one shared static body, its shape placed in world space.
    /// For colliders that hardly ever move (pen dots); a move rebuilds the shape.</summary>
    public bool Batched { get; init; }
    public bool QueryOnly { get; init; }
    public Vector2 Offset { get; init; }
    public float Friction { get; init; } = 0.4f;
    public float Restitution { get; init; } = 0.15f;

    /// <summary>A belt: the surface moves at this world velocity under whatever touches it.</summary>
    public Vector2 SurfaceVelocity { get; init; }

    /// <summary>A one-way gate: other bodies cross it moving along this world direction and are
    /// stopped coming the other way. Zero makes it solid both ways.</summary>
    public Vector2 PassDirection { get; init; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Refresh();
        }
    }

    /// <summary>Enabled, attached, and its object active and not destroyed.</summary>
    public bool IsLive => enabled && fixture != null && SceneObject.ActiveInHierarchy;

    internal abstract Shape CreateShape(Vector3 scale, float density);

    /// <summary>The shape placed at the object's world pose, for the shared static body.</summary>
    internal abstract Shape CreateWorldShape(Vector2 position, float rotation, Vector3 scale);

    internal static Vector2 Rotate(Vector2 v, float r)
    {
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    internal override void TransformChanged()
    {
        if (Batched && fixture != null) Rebuild();
    }

    internal override void Attach(Scene scene) => Refresh();

    internal override void Detach(Scene scene) => RemoveFixture();

    internal override void ActiveChanged(bool active) => Refresh();

    internal void Refresh()
    {
        // a collider switched on or off before it joins an object takes effect when it is attached
        var owner = SceneObject;
        var scene = owner?.Scene;
        if (owner == null || scene == null) return;
        bool want = enabled && owner.ActiveInHierarchy && !owner.IsDestroyed;
        if (want && fixture == null) AddFixture(scene);
        else if (!want && fixture != null) RemoveFixture();
    }

    void AddFixture(Scene scene)
    {
        if (Batched)
        {
            var t = SceneObject.Transform;
            fixture = scene.Physics.BatchBody.CreateFixture(CreateWorldShape(t.Position2, t.Rotation, t.LossyScale));
        }
        else
        {
            var body = SceneObject.EnsureBody(scene);
            var rb = SceneObject.GetComponent<RigidBody>();
            fixture = body.CreateFixture(CreateShape(SceneObject.Transform.LossyScale, rb?.Density ?? 1f));
        }
        fixture.Tag = this;
        fixture.Friction = Friction;
        fixture.Restitution = Restitution;
        if (QueryOnly)
        {
            fixture.IsSensor = true;
            fixture.CollisionCategories = PhysicsWorld.QueryOnlyCategory;
            fixture.CollidesWith = Category.None;
        }
        // Others keep the default mask: query-only fixtures accept nothing, so no pair forms,
        // and setting a mask here would queue the fixture in the broadphase a second time.
        else if (IsTrigger)
        {
            fixture.IsSensor = true;
            fixture.OnCollision += scene.Physics.OnSensorContact;
        }
        else if (SurfaceVelocity != Vector2.Zero || PassDirection != Vector2.Zero)
            fixture.OnCollision += OnSurfaceContact;
    }

    // Called as a contact starts touching. A gate returns false while the other body's centre is
    // still on the open side: the contact stays off and is asked again next step, so a ball
    // that has crossed the middle is pushed out through the far side, never back.
    bool OnSurfaceContact(Fixture self, Fixture other, Contact contact)
    {
        if (PassDirection != Vector2.Zero)
        {
            var rel = other.Body.WorldCenter - self.Body.WorldCenter;
            if (rel.X * PassDirection.X + rel.Y * PassDirection.Y < 0) return false;
        }
        if (SurfaceVelocity != Vector2.Zero)
        {
            contact.GetWorldManifold(out var normal, out _);
            // the solver drives (B's velocity - A's) along (n.y, -n.x) to the tangent speed
            var along = SurfaceVelocity.X * normal.Y - SurfaceVelocity.Y * normal.X;
            contact.TangentSpeed = contact.FixtureA == self ? along : -along;
        }
        return true;
    }

    void RemoveFixture()
    {
        if (fixture == null) return;
        var body = fixture.Body;
        body?.Remove(fixture);
        fixture = null;
    }

    internal void Rebuild()
    {
        if (fixture == null) return;
        RemoveFixture();
        Refresh();
    }
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; init; } = Vector2.One;

    /// <summary>Extra rotation of the box inside its object, radians.</summary>
    public float Angle { get; init; }

    internal override Shape CreateShape(Vector3 scale, float density)
    {
        var w = Size.X * Math.Abs(scale.X);
        var h = Size.Y * Math.Abs(scale.Y);
        var verts = PolygonTools.CreateRectangle(w / 2, h / 2, new AVec(Offset.X * scale.X, Offset.Y * scale.Y), Angle);
        return new PolygonShape(verts, density);
    }

    internal override Shape CreateWorldShape(Vector2 position, float rotation, Vector3 scale)
    {
        var c = position + Rotate(new Vector2(Offset.X * scale.X, Offset.Y * scale.Y), rotation);
        var verts = PolygonTools.CreateRectangle(Size.X * Math.Abs(scale.X) / 2, Size.Y * Math.Abs(scale.Y) / 2, new AVec(c.X, c.Y), rotation + Angle);
        return new PolygonShape(verts, 0);
    }
}

public sealed class CircleCollider : Collider
{
    public float Radius { get; init; } = 0.5f;

    internal override Shape CreateShape(Vector3 scale, float density) =>
        new CircleShape(Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)), density)
        {
            Position = new AVec(Offset.X * scale.X, Offset.Y * scale.Y),
        };

    internal override Shape CreateWorldShape(Vector2 position, float rotation, Vector3 scale)
    {
        var c = position + Rotate(new Vector2(Offset.X * scale.X, Offset.Y * scale.Y), rotation);
        return new CircleShape(Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Y)), 0) { Position = new AVec(c.X, c.Y) };
    }
}

/// <summary>A convex polygon given in the object's local units.</summary>
public sealed class PolygonCollider : Collider
{
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();

    internal override Shape CreateShape(Vector3 scale, float density)
    {
        var v = new Vertices(Points.Select(p => new AVec((p.X + Offset.X) * scale.X, (p.Y + Offset.Y) * scale.Y)));
        return new PolygonShape(v, density);
    }

    internal override Shape CreateWorldShape(Vector2 position, float rotation, Vector3 scale)
    {
        var v = new Vertices(Points.Select(p =>
        {
            var w = position + Rotate(new Vector2((p.X + Offset.X) * scale.X, (p.Y + Offset.Y) * scale.Y), rotation);
            return new AVec(w.X, w.Y);
        }));
        return new PolygonShape(v, 0);
    }
}

/// <summary>Pins its object's dynamic body to a fixed world point, free to turn about it,
/// within optional limits (degrees from the pose it was made in).</summary>
public sealed class Hinge : Component
{
    RevoluteJoint? joint;

    public Vector2 Anchor { get; init; }
    public float? LowerDegrees { get; init; }
    public float? UpperDegrees { get; init; }

    /// <summary>The body's turn from where it started, radians (0 before it joins a scene).</summary>
    public float Angle => joint?.JointAngle ?? 0;

    internal override void Attach(Scene scene)
    {
        var physics = scene.Physics;
        var body = SceneObject.EnsureBody(scene);
        joint = new RevoluteJoint(physics.Ground, body, PhysicsWorld.ToAether(Anchor), true);
        if (LowerDegrees is float lo && UpperDegrees is float hi)
        {
            joint.SetLimits(lo * MathF.PI / 180f, hi * MathF.PI / 180f);
            joint.LimitEnabled = true;
        }
        physics.World.Add(joint);
    }

    internal override void Detach(Scene scene)
    {
        if (joint?.World != null) joint.World.Remove(joint);
        joint = null;
    }
}

/// <summary>Drives its object's kinematic body along a polyline at a steady speed, there and
/// back or round a loop. Where it is depends only on the world's step count, so two runs of
/// a scene see it in the same place at the same step.</summary>
public sealed class PathMover : Component
{
    Body? body;
    long startStep;
    float[] at = Array.Empty<float>();

    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();
    public float Speed { get; init; } = 1f;
    /// <summary>Round the loop back to the first point instead of turning round at the ends.</summary>
    public bool Loop { get; init; }

    /// <summary>Where the path puts its object after the given time.</summary>
    public Vector2 PositionAt(float seconds)
    {
        var pts = Points;
        if (pts.Count < 2 || Speed <= 0) return pts.Count > 0 ? pts[0] : Vector2.Zero;
        if (at.Length == 0) at = Lengths();
        int legs = Loop ? pts.Count : pts.Count - 1;
        float total = at[legs], d = seconds * Speed;
        d = Loop ? d % total : (d % (2 * total) is var r && r > total ? 2 * total - r : r);
        int i = 0;
        while (i < legs - 1 && at[i + 1] < d) i++;
        float leg = at[i + 1] - at[i];
        return Vector2.Lerp(pts[i], pts[(i + 1) % pts.Count], leg > 0 ? (d - at[i]) / leg : 0);
    }

    float[] Lengths()
    {
        int legs = Loop ? Points.Count : Points.Count - 1;
        var sums = new float[legs + 1];
        for (int i = 0; i < legs; i++) sums[i + 1] = sums[i] + Vector2.Distance(Points[i], Points[(i + 1) % Points.Count]);
        return sums;
    }

    /// <summary>Before a step: the velocity that brings the body to its place after the step.</summary>
    internal void Steer(long step)
    {
        if (body == null) return;
        var target = PositionAt((step - startStep) * PhysicsWorld.FixedStep);
        var now = body.Position;
        body.LinearVelocity = new AVec((target.X - now.X) / PhysicsWorld.FixedStep, (target.Y - now.Y) / PhysicsWorld.FixedStep);
        body.Awake = true;
    }

    internal override void Attach(Scene scene)
    {
        body = SceneObject.EnsureBody(scene);
        // the path's clock starts with its object, wherever the scene's clock stands
        startStep = scene.Physics.Steps;
        scene.Physics.pathMovers.Add(this);
    }

    internal override void Detach(Scene scene)
    {
        scene.Physics.pathMovers.Remove(this);
        body = null;
    }
}
