using System.Collections;
using System.Numerics;

namespace Flindle.Engine.Tests;

/// <summary>A paused scene stands still around its process-wide objects.</summary>
public class PauseTests
{
    const float Dt = 1f / 60f;

    /// <summary>Counts its updates and the ticks of a routine that waits a second between ticks.</summary>
    sealed class Ticker : Behaviour
    {
        public int Updates, Ticks;
        public override void Start() => StartRoutine(Tick());
        public override void Update() => Updates++;

        IEnumerator Tick()
        {
            while (true)
            {
                yield return Wait(1f);
                Ticks++;
            }
        }
    }

    [Fact]
    public void Only_surviving_objects_run_while_paused_and_the_rest_resumes_where_it_stood()
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        var scene = rt.LoadSceneNow(0);
        var local = new SceneObject("Local").AddComponent(new Ticker());
        scene.Add(local.SceneObject);
        var keep = new SceneObject("Keep") { DontDestroyOnLoad = true };
        var child = new SceneObject("KeepChild");
        var kept = child.AddComponent(new Ticker());
        keep.AddChild(child);
        scene.Add(keep);
        var ball = new SceneObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 10, 0);
        ball.AddComponent(new RigidBody());
        ball.AddComponent(new CircleCollider { Radius = 0.5f });
        scene.Add(ball);

        for (int i = 0; i < 30; i++) rt.Frame(Dt, InputFrame.None); // half a second
        var y = ball.Transform.Position.Y;
        Assert.True(y < 10);
        scene.Paused = true;
        for (int i = 0; i < 180; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Equal((30, 0), (local.Updates, local.Ticks));
        Assert.Equal(y, ball.Transform.Position.Y);
        Assert.Equal(3, kept.Ticks);
        Assert.Equal(210, kept.Updates);

        // the local wait had half a second left when the pause began, and still has
        scene.Paused = false;
        for (int i = 0; i < 29; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Equal(0, local.Ticks);
        for (int i = 0; i < 2; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Equal(1, local.Ticks);
        Assert.True(ball.Transform.Position.Y < y);
    }
}
