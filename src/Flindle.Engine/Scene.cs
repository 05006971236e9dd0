using System.Numerics;
using Vector2 = System.Numerics.Vector2;

namespace Flindle.Engine;

/// <summary>A template to spawn: builds a fresh object tree each time, at its own position.</summary>
public sealed class Prefab(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;
    public Vector3 Position { get; init; }
    public float Rotation { get; init; }
    public SceneObject Build() => build();
}

/// <summary>One loaded scene: objects, physics world, camera, UI canvas.</summary>
public sealed class Scene
{
    // Removed roots leave a hole that is compacted later: removing one of 50,000 pen dots
    // must not shift the whole list, and scene order stays as it was.
    readonly List<SceneObject?> roots = new();
    readonly Dictionary<SceneObject, int> rootIndex = new();
    int holes;
    internal readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Behaviour> updateSnapshot = new();

    internal Scene(Runtime runtime, int buildIndex, Vector2 gravity)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
        Physics = new PhysicsWorld(gravity);
    }

    public Runtime Runtime { get; }
    public int BuildIndex { get; }
    public PhysicsWorld Physics { get; }
    public Camera Camera { get; } = new();
    public Canvas Canvas { get; } = new();
    public RendererSet Renderers { get; } = new();

    /// <summary>While paused (a full-screen ad is up) only the process-wide objects, those that
    /// survive scene loads, update and run their routines; the rest of the scene stands still,
    /// its routines' waits do not run down and the physics does not step.</summary>
    public bool Paused { get; set; }

    /// <summary>Whether a behaviour stands still while the scene is paused.</summary>
    internal bool Holds(Behaviour b)
    {
        if (!Paused) return false;
        var o = b.SceneObject;
        while (o.Parent != null) o = o.Parent;
        return !o.DontDestroyOnLoad;
    }

    /// <summary>Colour the host clears to before drawing anything.</summary>
    public Rgba ClearColour { get; set; } = Rgba.Hex(0x1B2A3A);

    public IReadOnlyList<SceneObject> Roots => roots.Where(r => r != null).ToList()!;

    void AddRoot(SceneObject root)
    {
        rootIndex[root] = roots.Count;
        roots.Add(root);
    }

    void RemoveRoot(SceneObject root)
    {
        if (!rootIndex.Remove(root, out var i)) return;
        roots[i] = null;
        if (++holes > 64 && holes > roots.Count / 2)
        {
            roots.RemoveAll(r => r == null);
            holes = 0;
            for (int k = 0; k < roots.Count; k++) rootIndex[roots[k]!] = k;
        }
    }

    /// <summary>Adds a built object tree to the scene as a root.</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Parent != null) throw new InvalidOperationException("only roots can be added");
        AddRoot(root);
        Adopt(root);
        return root;
    }

    public SceneObject Instantiate(Prefab prefab) => Instantiate(prefab, prefab.Position, prefab.Rotation);

    public SceneObject Instantiate(Prefab prefab, Vector3 position, float rotation = 0)
    {
        var root = prefab.Build();
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;
        return Add(root);
    }

    internal void Adopt(SceneObject obj)
    {
        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all) o.Scene = this;
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                RegisterComponent(c);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b && o.ActiveInHierarchy) Wake(b);
    }

    void RegisterComponent(Component c)
    {
        c.Attach(this);
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            pendingStart.Add(b);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (c is Behaviour b && c.SceneObject.ActiveInHierarchy) Wake(b);
    }

    void Wake(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        try { b.Awake(); }
        catch (Exception e) { Faults.Report($"{b.GetType().Name}.Awake on '{b.SceneObject.Name}'", e); }
    }

    /// <summary>Marks an object and its children for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var o in obj.SelfAndDescendants())
        {
            var wasActive = o.ActiveInHierarchy;
            o.IsDestroyed = true;
            if (wasActive)
                foreach (var c in o.Components) c.ActiveChanged(false);
        }
        destroyQueue.Add(obj);
    }

    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    /// <summary>Active objects with the tag, in scene order.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag) => AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>The first active object with the name, anywhere in the scene.</summary>
    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
        {
            if (r == null) continue;
            foreach (var o in r.SelfAndDescendants())
                yield return o;
        }
    }

    public IEnumerable<T> FindComponents<T>() where T : Component =>
        AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());

    internal void StartPending()
    {
        if (pendingStart.Count == 0) return;
        var ready = pendingStart.Where(b => b.Enabled && b.SceneObject.ActiveInHierarchy).ToList();
        foreach (var b in ready)
        {
            pendingStart.Remove(b);
            if (b.started) continue;
            Wake(b);
            b.started = true;
            try { b.Start(); }
            catch (Exception e) { Faults.Report($"{b.GetType().Name}.Start on '{b.SceneObject.Name}'", e); }
        }
    }

    internal void UpdateBehaviours()
    {
        updateSnapshot.Clear();
        updateSnapshot.AddRange(behaviours);
        foreach (var b in updateSnapshot)
        {
            if (!b.started || !b.Enabled || !b.SceneObject.ActiveInHierarchy || Holds(b)) continue;
            try { b.Update(); }
            catch (Exception e) { Faults.Report($"{b.GetType().Name}.Update on '{b.SceneObject.Name}'", e); }
        }
    }

    internal void FlushDestroys()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) Remove(obj);
        }
    }

    void Remove(SceneObject obj)
    {
        var all = obj.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.Components)
                if (c is Behaviour b)
                {
                    try { b.OnDestroy(); }
                    catch (Exception e) { Faults.Report($"{b.GetType().Name}.OnDestroy", e); }
                }
        foreach (var o in all)
        {
            Runtime.Routines.StopAllOf(o);
            foreach (var c in o.Components)
            {
                c.Detach(this);
                if (c is Behaviour b)
                {
                    behaviours.Remove(b);
                    pendingStart.Remove(b);
                }
            }
            o.RemoveBody(this);
            o.Scene = null;
        }
        if (obj.Parent == null) RemoveRoot(obj);
        else obj.DetachFromParent();
    }

    /// <summary>Removes everything not marked to survive; returns the survivors.</summary>
    internal List<SceneObject> Unload()
    {
        var live = roots.Where(r => r != null).Select(r => r!).ToList();
        var survivors = live.Where(r => r.DontDestroyOnLoad && !r.IsDestroyed).ToList();
        foreach (var r in live)
            if (!survivors.Contains(r)) Destroy(r);
        FlushDestroys();
        foreach (var s in survivors) RemoveRoot(s);
        return survivors;
    }

    internal void Receive(SceneObject survivor)
    {
        AddRoot(survivor);
        foreach (var o in survivor.SelfAndDescendants())
        {
            foreach (var c in o.Components)
            {
                c.Detach(o.Scene!);
                if (c is Behaviour b)
                {
                    o.Scene!.behaviours.Remove(b);
                    o.Scene.pendingStart.Remove(b);
                }
            }
            o.RemoveBody(o.Scene!);
        }
        foreach (var o in survivor.SelfAndDescendants()) o.Scene = this;
        foreach (var o in survivor.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                c.Attach(this);
                if (c is Behaviour b)
                {
                    behaviours.Add(b);
                    // The old scene's start queue goes with it; one that never ran must start here.
                    if (!b.started) pendingStart.Add(b);
                }
            }
    }
}
