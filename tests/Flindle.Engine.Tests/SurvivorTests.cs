/*
 * Checks that an object marked DontDestroyOnLoad moves from scene to scene with its child, and
 * that the behaviours on both get awake and start once, whether they move before or after their
 * first frame. The tests load scene 0, add the object through AddSurvivor, change scene, run
 * frames and read the calls the Recorders noted.
 */
using Flindle.Engine;

namespace Flindle.Engine.Tests;

using Recorder = EngineTests.Recorder;

public class SurvivorTests
{
    const float Dt = 1f / 60f;


    /// <summary>
    /// The three scenes are registered with builders that add nothing, so the tests need no scene
    /// content of their own.
    /// </summary>
    static Runtime NewRuntime()
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        rt.Register(1, _ => { });
        rt.Register(2, _ => { });
        return rt;
    }

    /// <summary>A survivor with a behaviour on itself and one on a child.</summary>
    static (SceneObject Root, Recorder Own, Recorder Child) AddSurvivor(Scene scene)
    {
        var root = new SceneObject("Keep") { DontDestroyOnLoad = true };
        var own = root.AddComponent(new Recorder());
        var child = new SceneObject("KeepChild");
        var childRec = child.AddComponent(new Recorder());
        root.AddChild(child);
        scene.Add(root);
        return (root, own, childRec);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Survivor_moved_before_its_first_frame_starts_once_in_the_new_scene(int moves)
    {
        var rt = NewRuntime();
        var (root, own, child) = AddSurvivor(rt.LoadSceneNow(0));

        // With moves = 2 the object leaves scene 1 without a frame there, so its pending start has
        // to be carried over twice.
        for (var i = 1; i <= moves; i++) rt.LoadSceneNow(i);
        rt.Frame(Dt, InputFrame.None);
        rt.Frame(Dt, InputFrame.None);

        Assert.Contains(root, rt.ActiveScene!.Roots);
        Assert.Equal(new[] { "awake", "start", "update", "update" }, own.Calls);
        Assert.Equal(new[] { "awake", "start", "update", "update" }, child.Calls);
    }

    [Fact]
    public void Survivor_that_already_started_does_not_start_again_after_moving()
    {
        var rt = NewRuntime();
        var (_, own, child) = AddSurvivor(rt.LoadSceneNow(0));
        rt.Frame(Dt, InputFrame.None);

        rt.LoadSceneNow(1);
        rt.Frame(Dt, InputFrame.None);
        rt.LoadScene(2);
        rt.Frame(Dt, InputFrame.None);
        rt.Frame(Dt, InputFrame.None);

        foreach (var r in new[] { own, child })
        {
            Assert.Equal(1, r.Calls.Count(c => c == "awake"));
            Assert.Equal(1, r.Calls.Count(c => c == "start"));
            // Four frames run in all, one of them before the first move, so four updates mean that
            // neither way of loading drops or doubles one.
            Assert.Equal(4, r.Calls.Count(c => c == "update"));
        }
    }

    [Fact]
    public void Inactive_survivor_starts_in_the_new_scene_once_it_is_switched_on()
    {
        var rt = NewRuntime();
        var (root, own, _) = AddSurvivor(rt.LoadSceneNow(0));
        root.SetActive(false);

        rt.LoadSceneNow(1);
        rt.Frame(Dt, InputFrame.None);
        Assert.DoesNotContain("start", own.Calls);

        root.SetActive(true);
        rt.Frame(Dt, InputFrame.None);
        // One update, not two: the frame spent inactive gave none.
        Assert.Equal(new[] { "awake", "start", "update" }, own.Calls);
    }
}
