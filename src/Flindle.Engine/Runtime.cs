using System.Numerics;

namespace Flindle.Engine;

/// <summary>Builds a scene's content into a fresh scene.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The engine: scene registry, clock, input, routines and the fixed frame order
/// input -> start -> update -> routines -> physics and triggers -> destroys -> scene load.</summary>
public sealed class Runtime
{
    readonly Dictionary<int, SceneBuilder> builders = new();
    int? pendingLoad;
    SceneObject? pointerTarget;

    public Runtime(int seed = 0)
    {
        Random = new Random(seed);
        Routines = new RoutineScheduler(this);
    }

    public Time Time { get; } = new();
    public InputState Input { get; } = new();
    public Random Random { get; set; }
    public RoutineScheduler Routines { get; }
    public Scene? ActiveScene { get; private set; }

    /// <summary>Gravity of every new scene's physics world, in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -20f);

    /// <summary>Every audio source in the process, the surviving ones included.</summary>
    public List<AudioSource> AudioSources { get; } = new();

    /// <summary>Called after each scene has been built (the host hooks its per-scene caches here).</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, SceneBuilder builder) => builders[buildIndex] = builder;

    public bool HasScene(int buildIndex) => builders.ContainsKey(buildIndex);

    /// <summary>Loads a scene at the end of the current frame (or at once when no frame runs).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        pendingLoad = buildIndex;
    }

    /// <summary>Loads a scene right now, outside the frame loop (the host's first scene, tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        pendingLoad = buildIndex;
        DoPendingLoad();
        return ActiveScene!;
    }

    /// <summary>Runs one frame with the given elapsed time and device input.</summary>
    public void Frame(float deltaTime, InputFrame input)
    {
        Time.DeltaTime = deltaTime;
        Time.Now += deltaTime;
        Time.FrameCount++;
        Faults.Advance(deltaTime);
        Input.Apply(Scripted(input));
        var scene = ActiveScene;
        if (scene != null)
        {
            RoutePointer(scene);
            scene.StartPending();
            scene.UpdateBehaviours();
            Routines.ResumeDue();
            if (!scene.Paused) scene.Physics.Advance(deltaTime, scene);
            scene.FlushDestroys();
        }
        DoPendingLoad();
    }

    /// <summary>A script that replaces the devices' pointer from a given frame on (a level's
    /// stored solution played as a player's hand). The keys still come from the host as well.</summary>
    public void PlayInput(ScriptedInput script, long fromFrame)
    {
        inputScript = script;
        inputScriptBase = fromFrame - 1;
    }

    ScriptedInput? inputScript;
    long inputScriptBase;

    InputFrame Scripted(InputFrame device)
    {
        if (inputScript == null) return device;
        var frame = Time.FrameCount - inputScriptBase;
        if (frame < 1) return device;
        if (frame > inputScript.LastFrame + 1)
        {
            // the script is done: the devices have the pointer again
            inputScript = null;
            return device;
        }
        var scripted = inputScript.FrameAt(frame);
        return scripted with { EscapePressed = scripted.EscapePressed || device.EscapePressed, Keys = scripted.Keys | device.Keys };
    }

    // Every press is given once, when it begins, to the interface or to the play area; whoever
    // took it keeps it until the release and nobody else sees it.
    void RoutePointer(Scene scene)
    {
        PointerEvent MakeEvent(Vector2 canvas)
        {
            var world = scene.Camera.CanvasToWorld(canvas);
            return new PointerEvent(canvas, world, scene.Physics.PointerRay(world, scene.Camera.Z, 1000f)) { OverUi = scene.Canvas.OwnsPointer(canvas) };
        }

        Input.OverUi = scene.Canvas.OwnsPointer(Input.PointerCanvas);
        if (Input.PointerDown) Input.PressOwner = Input.OverUi ? PressOwner.Ui : PressOwner.World;
        if (Input.PressOwner == PressOwner.Ui)
        {
            scene.Canvas.Route(Input, MakeEvent);
            return;
        }
        if (Input.PressOwner != PressOwner.World) return;

        // Scene objects under the pointer get press, drag and release calls.
        if (Input.PointerDown)
        {
            var e = MakeEvent(Input.PointerCanvas);
            pointerTarget = PointerReceiver(e.Hit?.SceneObject);
            if (pointerTarget != null) Send(pointerTarget, "OnPointerDown", b => b.OnPointerDown(e));
        }
        else if (Input.PointerHeld && Input.PointerMoved && pointerTarget != null && !pointerTarget.IsDestroyed)
        {
            var e = MakeEvent(Input.PointerCanvas);
            Send(pointerTarget, "OnPointerDrag", b => b.OnPointerDrag(e));
        }
        if (Input.PointerUp && pointerTarget != null)
        {
            var target = pointerTarget;
            pointerTarget = null;
            if (!target.IsDestroyed)
            {
                var e = MakeEvent(Input.PointerCanvas);
                Send(target, "OnPointerUp", b => b.OnPointerUp(e));
            }
        }
    }

    /// <summary>The hit object, or its nearest ancestor, that has a pointer-receiving behaviour.</summary>
    static SceneObject? PointerReceiver(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is Behaviour { ReceivesPointer: true }) return o;
        return hit;
    }

    static void Send(SceneObject target, string call, Action<Behaviour> action)
    {
        foreach (var c in target.Components.ToArray())
            if (c is Behaviour b && b.Enabled && b.started)
                Faults.Guard($"{b.GetType().Name}.{call} on '{target.Name}'", () => action(b));
    }

    void DoPendingLoad()
    {
        if (pendingLoad is not int index) return;
        pendingLoad = null;
        List<SceneObject> survivors = ActiveScene?.Unload() ?? new List<SceneObject>();
        pointerTarget = null;
        ActiveScene?.Canvas.Release();
        var scene = new Scene(this, index, Gravity);
        foreach (var s in survivors) scene.Receive(s);
        ActiveScene = scene;
        builders[index](scene);
        SceneLoaded?.Invoke(scene);
    }
}
