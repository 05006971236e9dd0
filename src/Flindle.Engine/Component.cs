namespace Flindle.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a scene");

    /// <summary>Called once when the component's object enters a scene.</summary>
    internal virtual void Attach(Scene scene) { }

    /// <summary>Called once when the object is destroyed.</summary>
    internal virtual void Detach(Scene scene) { }

    /// <summary>Called when the object's active state in the hierarchy changes.</summary>
    internal virtual void ActiveChanged(bool active) { }

    /// <summary>Called when the object's transform was set by code.</summary>
    internal virtual void TransformChanged() { }
}
