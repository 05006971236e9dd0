/*
 * Forms the object tree of a scene, where each node owns its child and component lists and may
 * hold one physics body. State flows down the tree: activity, transform and scale changes made on
 * a node are passed to its components and then on to its children. A detached tree can be composed
 * freely; once it hangs under a parent that has a scene, or is added as a root, the scene adopts
 * it and registers and wakes its components. Destruction only sets a flag at first, and the scene
 * takes the object apart when it flushes its destroy queue.
 */
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Flindle.Engine;

/// <summary>An object in a scene: name, tag, active flag, parent and children, a transform and
/// its components.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;

    public SceneObject(string name, string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; }
    public Transform Transform { get; }

    /// <summary>Drawing-only adjustments (animations); physics never sees them.</summary>
    public Look Look => look ??= new Look();
    /// <summary>
    /// Stays null until Look is first read, so engine code can test this field without creating
    /// one.
    /// </summary>
    internal Look? look;
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene this object lives in; null for a detached object being built.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Set when Destroy has been asked for; the object leaves at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene loads (process-wide services).</summary>
    public bool DontDestroyOnLoad { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Computed on each read by walking up the parents, so one inactive or destroyed ancestor makes
    /// the whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var before = ActiveInHierarchy;
        activeSelf = value;
        // Components hear only of effective changes: switching on a child whose parent is inactive
        // gives false before and after, so nothing is sent.
        if (before != ActiveInHierarchy) PropagateActive(ActiveInHierarchy);
    }

    void PropagateActive(bool active)
    {
        foreach (var c in components) c.ActiveChanged(active);
        // A child switched off itself was inactive before and stays so, hence its subtree is
        // skipped.
        foreach (var ch in children)
            if (ch.activeSelf) ch.PropagateActive(active);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("component already attached");
        component.SceneObject = this;
        components.Add(component);
        // Runs last because the scene may call Awake at once, and Awake must already find the
        // owner and the component list filled in.
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : Component
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : Component => components.OfType<T>();

    public IEnumerable<T> GetComponentsInChildren<T>() where T : Component
    {
        foreach (var c in components)
            if (c is T t) yield return t;
        foreach (var ch in children)
            foreach (var t in ch.GetComponentsInChildren<T>())
                yield return t;
    }

    /// <summary>A child by name, or a path of names separated by "/".</summary>
    public SceneObject? Find(string path)
    {
        // Each name goes one level down, so "a/b" finds child a, then its child b. Inactive
        // children match, destroyed ones don't, and the first match wins without backtracking.
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var ch in o.children)
                if (ch.Name == part && !ch.IsDestroyed) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Adds a child that keeps its local position (how builders compose trees).</summary>
    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this, keepWorldPosition: false);
        return child;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (Parent == parent) return;
        // World values must be read before the parent changes, as they depend on the parent chain.
        var world = Transform.Position;
        var rot = Transform.Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition)
        {
            Transform.Position = world;
            Transform.Rotation = rot;
        }
        else OnTransformChanged();
        // Only a subtree without a scene is adopted; adopting one twice would register its
        // behaviours twice.
        if (parent?.Scene != null && Scene == null) parent.Scene.Adopt(this);
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        // Evaluated lazily over the live child lists, so callers that add or remove children while
        // looping must copy the result first.
        yield return this;
        foreach (var ch in children)
            foreach (var d in ch.SelfAndDescendants())
                yield return d;
    }

    internal void DetachFromParent()
    {
        // Leaves the transform alone and notifies nobody; the scene calls this last, when
        // components and body are already gone.
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal Body? Body;

    internal Body EnsureBody(Scene scene)
    {
        // One body serves the whole object, so repeated calls return the same one. Without a
        // RigidBody it is static.
        if (Body != null) return Body;
        var rb = GetComponent<RigidBody>();
        Body = scene.Physics.CreateBody(this, rb?.DesiredType ?? BodyType.Static);
        if (rb != null)
        {
            rb.body = Body;
            Body.FixedRotation = rb.FixedRotation;
            Body.LinearDamping = rb.LinearDamping;
            Body.IsBullet = rb.IsBullet;
            Body.IgnoreGravity = rb.Floating;
            Body.SleepingAllowed = !rb.Floating;
        }
        return Body;
    }

    internal void RemoveBody(Scene scene)
    {
        if (Body == null) return;
        scene.Physics.RemoveBody(Body);
        var rb = GetComponent<RigidBody>();
        // Clears the RigidBody's reference too, so that it doesn't keep a body the physics world
        // has dropped.
        if (rb != null) rb.body = null;
        Body = null;
    }

    internal void OnTransformChanged()
    {
        // Moves the body to match the transform and wakes it, since a sleeping body would not
        // react to its new place.
        if (Body != null)
        {
            var p = Transform.Position;
            Body.SetTransform(new AVec(p.X, p.Y), Transform.Rotation);
            Body.Awake = true;
        }
        foreach (var c in components) c.TransformChanged();
        foreach (var ch in children) ch.OnTransformChanged();
    }

    internal void OnChildrenMovedByPhysics()
    {
        // Leaves this object's own body untouched, unlike OnTransformChanged, while bodies of
        // children are still moved along.
        foreach (var c in components) c.TransformChanged();
        foreach (var ch in children) ch.OnTransformChanged();
    }

    internal void OnScaleChanged()
    {
        foreach (var c in components)
            if (c is Collider col) col.Rebuild();
        foreach (var ch in children) ch.OnScaleChanged();
    }

    internal void SendTriggerEnter(Collider other)
    {
        // Iterates over a copy because a handler may add components, and checks IsDestroyed each
        // time so that a handler destroying this object silences the remaining ones.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && b.Enabled && !IsDestroyed)
                Faults.Guard($"{b.GetType().Name}.OnTriggerEnter on '{Name}'", () => b.OnTriggerEnter(other));
    }

    public override string ToString() => $"{Name} ({Tag})";
}
