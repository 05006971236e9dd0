using System.Collections;
using System.Numerics;

namespace Flindle.Engine;

/// <summary>A component with game logic. Scene-set references are plain fields filled by the
/// scene builder. Every hook is optional.</summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool awoken;

    /// <summary>A disabled behaviour gets no Start, Update or pointer calls.</summary>
    public bool Enabled { get; set; } = true;

    public virtual void Awake() { }

    /// <summary>Called when the object becomes active in the hierarchy, and when it stops being so.</summary>
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }

    internal override void ActiveChanged(bool active)
    {
        try
        {
            if (active) OnEnable(); else OnDisable();
        }
        catch (Exception e) { Faults.Report($"{GetType().Name}.{(active ? "OnEnable" : "OnDisable")} on '{SceneObject.Name}'", e); }
    }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A solid contact of one of this object's colliders began (after the physics step).</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerDrag(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnDestroy() { }

    /// <summary>Takes pointer presses on its object's colliders and on its children's.</summary>
    public virtual bool ReceivesPointer => false;

    // Shortcuts into the running engine, so behaviours read like game code.
    protected Runtime Runtime => Scene.Runtime;
    protected float DeltaTime => Runtime.Time.DeltaTime;
    protected InputState Input => Runtime.Input;
    protected Random Random => Runtime.Random;

    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);
    public void StopRoutines() => Runtime.Routines.StopAll(this);

    protected static WaitForSeconds Wait(float seconds) => new(seconds);

    public T? GetComponent<T>() where T : Component => SceneObject.GetComponent<T>();
}
