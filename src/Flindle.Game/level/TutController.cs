using System.Collections;
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level's tutorial controller: shows the start prompt a second after it is asked.</summary>
public sealed class TutController : Behaviour
{
    /// <summary>The prompt that points at the start button.</summary>
    public Widget? TutPlayButon;

    /// <summary>For the scene to bind (a button or an animation event).</summary>
    public void EnablePlayTut() => StartRoutine(HideWithDelay());

    public IEnumerator HideWithDelay()
    {
        yield return Wait(1f);
        // the release has frozen the rulers: START is gone, there is nothing left to point at
        if (Scene.Find("GameController")?.GetComponent<LevelController>() is { gameStarted: true }) yield break;
        TutPlayButon?.SetActive(true);
    }

    /// <summary>The tutorial controller, on the object tagged "GameController".</summary>
    internal static TutController? Of(Scene scene) => scene.FindWithTag("GameController")?.GetComponent<TutController>();
}

/// <summary>The tutorial level's marker where a ruler belongs: once a ruler lies on it (closer
/// than 0.1), the start prompt follows.</summary>
public sealed class ScalePointTut : Behaviour
{
    List<SceneObject> gos = new();
    bool istutPannelOpen;

    public const float Reach = 0.1f;

    public override void Start()
    {
        StartRoutine(UpdateScaleDistance());
        istutPannelOpen = false;
    }

    /// <summary>Measures every 0.3 s until a ruler is on the mark, then stops for good.</summary>
    public IEnumerator UpdateScaleDistance()
    {
        while (true)
        {
            yield return Wait(0.3f);
            gos = Scene.FindObjectsWithTag("Shapes");
            float m = 9999;
            foreach (var o in gos)
            {
                // an object exactly on the mark is the mark itself, or stands for it
                var d = Vector3.Distance(o.Transform.Position, Transform.Position);
                if (d != 0) m = MathF.Min(m, d);
            }
            if (gos.Count > 0 && m < Reach && !istutPannelOpen)
            {
                istutPannelOpen = true;
                if (TutController.Of(Scene) is { } tut) tut.StartRoutine(tut.HideWithDelay());
                yield break;
            }
        }
    }
}

/// <summary>The zone around the marked spot: every ruler that comes into it asks for the start prompt.</summary>
public sealed class ScalePuter : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Shapes" && TutController.Of(Scene) is { } tut) tut.StartRoutine(tut.HideWithDelay());
        Log.Write(other.SceneObject.Name);
    }
}
