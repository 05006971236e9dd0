/*
 * Drives the engine without a window: a test builds a Runtime, loads a scene, adds objects and
 * calls Frame by hand with a fixed time step and made-up pointer input. Since time passes only
 * through those calls, the expected results can be worked out as frame counts and distances.
 * Behaviours such as Recorder and Waiter write down what the engine calls, and the tests compare
 * those lists. Additions, transforms and physics queries take effect at once, while destroying
 * objects and LoadScene are completed by a later Frame. The scripted input tests need no runtime
 * and only parse text.
 */
using System.Collections;
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

public class EngineTests
{
    /// <summary>
    /// One frame at 60 per second. The frame counts below rest on it: 30 frames are half a second.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>Writes down every call the engine makes into it.</summary>
    internal sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public override void Awake() => Calls.Add("awake");
        public override void Start() => Calls.Add("start");
        public override void Update() => Calls.Add("update");
        public override void OnTriggerEnter(Collider other) => Calls.Add("trigger:" + other.SceneObject.Name);
        public override void OnDestroy() => Calls.Add("destroy");
    }

    /// <summary>
    /// Scene 0 is loaded at once, so a test can add objects before the first frame. Scene 1 is
    /// registered empty to give the scene change test somewhere to go.
    /// </summary>
    static (Runtime, Scene) NewScene(SceneBuilder? build = null)
    {
        var rt = new Runtime(1);
        rt.Register(0, build ?? (_ => { }));
        rt.Register(1, _ => { });
        return (rt, rt.LoadSceneNow(0));
    }

    [Fact]
    public void Children_keep_their_local_pose_and_follow_a_rotated_scaled_parent()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vector3(10, 5, 1);
        var child = new SceneObject("C");
        child.Transform.LocalPosition = new Vector3(1, 0, 0.5f);
        parent.AddChild(child);
        // With no rotation and a scale of 1 the positions simply add up, depth included: (10, 5,
        // 1) + (1, 0, 0.5).
        Assert.Equal(new Vector3(11, 5, 1.5f), child.Transform.Position);

        parent.Transform.LocalRotation = MathF.PI / 2;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // Scale comes first, then rotation, then the offset: (1, 0) grows to (2, 0), a quarter
        // turn makes it (0, 2), and the parent's (10, 5) brings it to (10, 7).
        var p = child.Transform.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(7, p.Y, 4);
        // Setting the world position runs the same steps backwards: (10, 9) less (10, 5) is (0,
        // 4), turned back it is (4, 0), and halved it is (2, 0).
        child.Transform.Position = new Vector3(10, 9, 1.5f);
        var local = child.Transform.LocalPosition;
        Assert.Equal(2, local.X, 4);
        Assert.Equal(0, local.Y, 4);
        Assert.Same(child, parent.Find("C"));
    }

    [Fact]
    public void Frame_order_runs_awake_start_update_and_defers_destroy_to_the_frame_end()
    {
        var (rt, scene) = NewScene();
        var o = new SceneObject("O");
        var r = o.AddComponent(new Recorder());
        scene.Add(o);
        // Awake runs inside Add, before any frame, while Start waits for the first frame and comes
        // just before the first Update.
        Assert.Equal(new[] { "awake" }, r.Calls);
        rt.Frame(Dt, InputFrame.None);
        Assert.Equal(new[] { "awake", "start", "update" }, r.Calls);
        // Destroy switches the object off at once but leaves it among the roots until the next
        // Frame. Being inactive, it gets no second update in that frame, only its destroy call.
        scene.Destroy(o);
        Assert.False(o.ActiveInHierarchy);
        Assert.Contains(o, scene.Roots);
        rt.Frame(Dt, InputFrame.None);
        Assert.DoesNotContain(o, scene.Roots);
        Assert.Equal("destroy", r.Calls[^1]);
        Assert.Equal(1, r.Calls.Count(c => c == "update"));
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<(string, double)> Log = new();
        /// <summary>
        /// Shows both kinds of pause: Wait resumes once the time has passed, a plain null on the
        /// next frame. The log's length tells how far the routine has come.
        /// </summary>
        public IEnumerator Body()
        {
            Log.Add(("first", Runtime.Time.Now));
            yield return Wait(0.5f);
            Log.Add(("after wait", Runtime.Time.Now));
            yield return null;
            Log.Add(("next frame", Runtime.Time.Now));
        }
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_resume_when_due_and_die_with_their_object()
    {
        var (rt, scene) = NewScene();
        var o = new SceneObject("O");
        var w = o.AddComponent(new Waiter());
        scene.Add(o);
        w.StartRoutine(w.Body());
        Assert.Single(w.Log);
        // The wait of 0.5 s is 30 frames long. After 29 of them only 0.483 s have passed, so the
        // routine must still be asleep, and the next frame wakes it.
        for (int i = 0; i < 29; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Single(w.Log);
        rt.Frame(Dt, InputFrame.None);
        Assert.Equal(2, w.Log.Count);
        rt.Frame(Dt, InputFrame.None);
        Assert.Equal(3, w.Log.Count);

        // The second run logs its first step at once, making four entries. Its object is then
        // destroyed, so the wait never ends in a fifth.
        w.StartRoutine(w.Body());
        scene.Destroy(o);
        for (int i = 0; i < 60; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Equal(4, w.Log.Count);
        // A routine that merely stopped logging would pass the check above, so this one makes sure
        // it has left the runtime's list.
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_sensor_reports_a_falling_body_after_the_step_to_both_sides_and_ignores_static_ones()
    {
        var (rt, scene) = NewScene();
        var zone = new SceneObject("Zone");
        zone.Transform.LocalPosition = new Vector3(0, -3, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 1), IsTrigger = true });
        var zoneRec = zone.AddComponent(new Recorder());
        scene.Add(zone);
        var wall = new SceneObject("Wall");
        wall.Transform.LocalPosition = new Vector3(0, -3, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector2(1, 1) });
        scene.Add(wall);
        var ball = new SceneObject("Ball");
        ball.AddComponent(new RigidBody());
        ball.AddComponent(new CircleCollider { Radius = 0.5f });
        var ballRec = ball.AddComponent(new Recorder());
        scene.Add(ball);

        // The zone and the wall share a top edge at -2.5 and the ball's lower edge starts at -0.5,
        // so both are met after a fall of 2 units, well within these 60 frames. The wall then
        // holds the ball up, and the lasting contact must not be reported again.
        for (int i = 0; i < 60; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Equal(1, zoneRec.Calls.Count(c => c == "trigger:Ball"));
        Assert.Equal(1, ballRec.Calls.Count(c => c == "trigger:Zone"));
        // The wall lies inside the zone from the start, but two static objects make no trigger.
        Assert.DoesNotContain("trigger:Wall", zoneRec.Calls);
    }

    [Fact]
    public void A_sensor_on_a_floating_body_stays_put_and_notices_a_static_body_moved_into_it()
    {
        var (rt, scene) = NewScene();
        var zone = new SceneObject("Zone");
        zone.Transform.LocalPosition = new Vector3(0, 2, 0);
        zone.AddComponent(new RigidBody { Floating = true });
        zone.AddComponent(new BoxCollider { Size = new Vector2(2, 1), IsTrigger = true });
        var zoneRec = zone.AddComponent(new Recorder());
        scene.Add(zone);
        var bar = new SceneObject("Bar");
        bar.Transform.LocalPosition = new Vector3(-5, 2, 0);
        bar.AddComponent(new BoxCollider { Size = new Vector2(1, 0.3f) });
        scene.Add(bar);

        // long enough for an ordinary body to fall asleep, were it allowed to
        for (int i = 0; i < 180; i++) rt.Frame(Dt, InputFrame.None);
        // The comparison is exact on purpose: a floating body must not sink at all in three
        // seconds.
        Assert.Equal(new Vector3(0, 2, 0), zone.Transform.Position);
        Assert.DoesNotContain("trigger:Bar", zoneRec.Calls);
        // At x = 0.5 the bar spans 0 to 1, inside the zone's -1 to 1. A single frame has to be
        // enough for the sensor to notice, even though the body that moved is static.
        bar.Transform.Position = new Vector3(0.5f, 2, 0);
        rt.Frame(Dt, InputFrame.None);
        Assert.Equal(1, zoneRec.Calls.Count(c => c == "trigger:Bar"));
    }

    [Fact]
    public void Kinematic_bodies_hang_still_until_released()
    {
        var (rt, scene) = NewScene();
        var ball = new SceneObject("Ball");
        ball.Transform.LocalPosition = new Vector3(0, 5, 0);
        var rb = ball.AddComponent(new RigidBody { IsKinematic = true });
        ball.AddComponent(new CircleCollider());
        scene.Add(ball);
        for (int i = 0; i < 30; i++) rt.Frame(Dt, InputFrame.None);
        Assert.Equal(5, ball.Transform.Position.Y);
        // The flag is changed on a body already in the scene and has to take effect there, without
        // adding the object again.
        rb.IsKinematic = false;
        for (int i = 0; i < 30; i++) rt.Frame(Dt, InputFrame.None);
        // Half a second of free fall under gravity 20 covers about 0.5 * 20 * 0.25 = 2.5 units,
        // which takes the ball from 5 to about 2.5.
        Assert.True(ball.Transform.Position.Y < 3);
    }

    [Fact]
    public void Pointer_ray_takes_the_collider_nearest_the_camera_and_skips_disabled_or_too_far_ones()
    {
        var (_, scene) = NewScene();
        // The boxes share the same centre in x and y and differ in depth, so only z and the
        // collider's settings decide which one the ray reports.
        SceneObject Box(string name, float z, bool queryOnly = false)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent(new BoxCollider { Size = new Vector2(2, 2), QueryOnly = queryOnly });
            return scene.Add(o);
        }
        var back = Box("Back", 5, queryOnly: true);
        var wall = Box("Wall", 0.5f);
        // The ray starts at z = -10 and runs towards larger z, so the wall at 0.5 comes before the
        // box at 5. No frame has run yet: a query must see objects as soon as they are added.
        Assert.Same(wall, scene.Physics.PointerRay(Vector2.Zero, -10, 1000)!.SceneObject);
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        var hit = scene.Physics.PointerRay(Vector2.Zero, -10, 1000)!;
        Assert.Same(back, hit.SceneObject);
        Assert.Equal(5, hit.Point.Z);
        // From -10 to the box at 5 is 15 units, one more than this ray's length of 14.
        Assert.Null(scene.Physics.PointerRay(Vector2.Zero, -10, 14));
        Assert.Null(scene.Physics.PointerRay(new Vector2(3, 0), -10, 1000));
        // Dot lies at the same depth as Back, so distance cannot decide. Dot, added later and not
        // QueryOnly, has to win the tie.
        var dot = Box("Dot", 5);
        Assert.Same(dot, scene.Physics.PointerRay(Vector2.Zero, -10, 1000)!.SceneObject);
    }

    [Fact]
    public void Ink_layer_appends_and_asks_for_a_redraw_only_when_a_dot_leaves()
    {
        var (rt, scene) = NewScene();
        var dots = Enumerable.Range(0, 3).Select(i =>
        {
            var d = new SceneObject("Dot" + i, "Draw");
            d.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Ink = true });
            return scene.Add(d);
        }).ToList();
        var set = scene.Renderers;
        Assert.Equal(3, set.Ink.Count);
        Assert.Empty(set.Regular);
        // The version is read after the three dots were added, so the comparison below measures
        // the removal alone.
        var v = set.InkRebuildVersion;
        // The dot leaves the layer when the frame completes the destruction, and one lost dot must
        // raise the version by exactly one.
        scene.Destroy(dots[0]);
        rt.Frame(Dt, InputFrame.None);
        Assert.Equal(2, set.Ink.Count);
        Assert.Equal(v + 1, set.InkRebuildVersion);
    }

    [Fact]
    public void Scene_load_keeps_survivors_and_drops_the_rest_with_their_routines()
    {
        var (rt, scene) = NewScene();
        var keep = new SceneObject("Keep") { DontDestroyOnLoad = true };
        var keepRec = keep.AddComponent(new Recorder());
        scene.Add(keep);
        var drop = new SceneObject("Drop");
        var dropRec = drop.AddComponent(new Recorder());
        scene.Add(drop);
        rt.Frame(Dt, InputFrame.None);
        // This only asks for the change; the next Frame carries it out, which is why the active
        // scene is checked after it.
        rt.LoadScene(1);
        rt.Frame(Dt, InputFrame.None);
        Assert.Equal(1, rt.ActiveScene!.BuildIndex);
        Assert.Contains(keep, rt.ActiveScene.Roots);
        Assert.Contains("destroy", dropRec.Calls);
        rt.Frame(Dt, InputFrame.None);
        // Three frames have run: before, during and after the change. One update for each means
        // the survivor neither missed a frame nor was updated twice in one.
        Assert.Equal(3, keepRec.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void Buttons_click_on_release_inside_and_drag_handles_report_moves()
    {
        var (rt, scene) = NewScene();
        int clicks = 0;
        var events = new List<string>();
        scene.Canvas.Add(new Button("B", new UiRect(100, 100, 200, 100), () => clicks++));
        scene.Canvas.Add(new DragHandle("D", new UiRect(500, 500, 100, 100))
        {
            OnBeginDrag = _ => events.Add("begin"),
            OnDrag = e => events.Add($"drag {e.Canvas.X}"),
            OnEndDrag = _ => events.Add("end"),
        });
        // Each call is one frame with the pointer at that place, so a press and its release take
        // two calls.
        void F(float x, float y, bool held) => rt.Frame(Dt, new InputFrame(new Vector2(x, y), held, false));
        F(150, 150, true); F(150, 150, false);
        // The press starts on the button but is let go at (900, 900), outside it, so the count
        // stays at the one click from the line before.
        F(150, 150, true); F(900, 900, true); F(900, 900, false);
        Assert.Equal(1, clicks);
        // Only the move made while held is reported as a drag. The release at 700 ends the drag
        // without a "drag 700" first.
        F(550, 550, true); F(600, 560, true); F(700, 700, false);
        Assert.Equal(new[] { "begin", "drag 600", "end" }, events);
    }

    [Fact]
    public void A_scaled_panel_carries_its_children_in_drawing_and_under_the_pointer()
    {
        var (rt, scene) = NewScene();
        int clicks = 0;
        var panel = scene.Canvas.Add(new Panel("P", new UiRect(100, 100, 400, 400)));
        // A child's rectangle is measured from the panel's corner, so this button is laid out over
        // 100 to 200 on the canvas.
        var button = panel.Add(new Button("B", new UiRect(0, 0, 100, 100), () => clicks++));
        panel.Scale = 0.5f; // about the panel's centre (300, 300): the button now spans 200..250
        Assert.Equal(new UiRect(200, 200, 50, 50), button.DrawnRect);
        Assert.Equal(0.5f, button.EffectiveScale);
        // A click comes with the release, so a tap needs a held frame and then a released one at
        // the same point.
        void Tap(float x, float y) { rt.Frame(Dt, new InputFrame(new Vector2(x, y), true, false)); rt.Frame(Dt, new InputFrame(new Vector2(x, y), false, false)); }
        Tap(120, 120); // where the button was laid out, no longer where it is drawn
        Assert.Equal(0, clicks);
        Tap(225, 225);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("5 down 10", "needs two numbers")]
    [InlineData("x move 1 2", "expected")]
    [InlineData("3 key tab", "'key' needs one of space|r|p|e|ctrl+z|escape")]
    [InlineData("3 hover 1 2", "unknown event")]
    public void Scripted_input_names_the_bad_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse("# ok\n1 down 5 5\n" + line, "t.txt"));
        Assert.Contains("t.txt:3", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Scripted_input_holds_the_pointer_between_events_and_keeps_a_frame_s_events_in_order()
    {
        var s = ScriptedInput.Parse("2 down 10 20\n4 move 30 40\n5 up 30 40\n5 key escape\n7 down 1 2\n7 up 3 4");
        Assert.False(s.FrameAt(1).PointerHeld);
        var two = s.FrameAt(2);
        Assert.Equal((new Vector2(10, 20), true, false), (two.Pointer, two.PointerHeld, two.EscapePressed));
        // Frame 3 has no event of its own: the state left by frame 2 carries on until another
        // event changes it.
        Assert.True(s.FrameAt(3).PointerHeld);
        Assert.Equal(new Vector2(30, 40), s.FrameAt(4).Pointer);
        var five = s.FrameAt(5);
        Assert.Equal((new Vector2(30, 40), false, true), (five.Pointer, five.PointerHeld, five.EscapePressed));
        // A frame without events gives an empty list of changes, not null.
        Assert.Empty(s.FrameAt(6).Changes!);
        // Down and up fall in the same frame, so the held state alone would not show the press.
        // The ordered list keeps both, each with its own position.
        Assert.Equal(new[] { new PointerChange(PointerAction.Down, new Vector2(1, 2)), new PointerChange(PointerAction.Up, new Vector2(3, 4)) }, s.FrameAt(7).Changes);
        // Writing the script out, parsing that text and writing it again must give the same text,
        // so nothing ToText writes is lost on reading.
        Assert.Equal(ScriptedInput.Parse(s.ToText()).ToText(), s.ToText());
    }
}

public class BatchedColliderTests
{
    [Fact]
    public void Batched_colliders_stop_a_ball_follow_a_move_and_leave_when_destroyed()
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        var scene = rt.LoadSceneNow(0);
        var dots = new List<SceneObject>();
        // The centres run from -3 to 2.99, only 0.01 apart, so the overlapping circles form a
        // nearly flat floor.
        for (int i = 0; i < 600; i++) // more than one shared body's worth
        {
            var d = new SceneObject("Dot", "Draw");
            d.Transform.LocalPosition = new System.Numerics.Vector3(-3 + i * 0.01f, 0, 0);
            d.AddComponent(new CircleCollider { Radius = 0.2f, Batched = true });
            dots.Add(scene.Add(d));
        }
        var ball = new SceneObject("Ball");
        ball.Transform.LocalPosition = new System.Numerics.Vector3(0, 3, 0);
        ball.AddComponent(new RigidBody());
        ball.AddComponent(new CircleCollider { Radius = 0.5f });
        scene.Add(ball);
        for (int i = 0; i < 120; i++) rt.Frame(1 / 60f, InputFrame.None);
        // At rest the ball's centre is its radius above the tops of the dots: 0.2 + 0.5 = 0.7,
        // give or take 0.1 for the solver and the uneven floor.
        Assert.InRange(ball.Transform.Position.Y, 0.6f, 0.8f);
        // 600 dots and a ball in fewer than 10 bodies is possible only if the batched dots share
        // them.
        Assert.True(scene.Physics.BodyCount < 10);

        var moved = dots[^1];
        moved.Transform.Position = new System.Numerics.Vector3(5, 5, 0);
        // No frame runs between the move and the query, so the shared body must already hold the
        // dot at its new place.
        Assert.Same(moved, scene.Physics.PointerRay(new System.Numerics.Vector2(5, 5), -10, 1000)!.SceneObject);

        foreach (var d in dots) scene.Destroy(d);
        // The first of these frames removes the dots and the rest let the ball fall. A second
        // under gravity 20 is about 10 units, far past -3, while a ball left asleep on its lost
        // floor would fail the check.
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60f, InputFrame.None);
        Assert.True(ball.Transform.Position.Y < -3, "with the dots gone the ball falls");
    }
}
