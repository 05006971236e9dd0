using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Widget animations a scene builder sets up: an animator on its own object, playing
/// its states on one widget.</summary>
public static class SceneAnimators
{
    public static Animator For(Scene scene, string name, Widget target, params AnimationClip[] clips)
    {
        var o = new SceneObject(name);
        var animator = o.AddComponent(new Animator { Target = target });
        foreach (var clip in clips) animator.Add(clip);
        scene.Add(o);
        return animator;
    }
}
