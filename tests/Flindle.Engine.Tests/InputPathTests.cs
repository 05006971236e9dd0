/*
 * Checks how pointer input travels from a frame to widgets, behaviours and colliders. Tests feed
 * Runtime.Frame either a sampled position with a held flag, or a list of changes that happened
 * since the last frame, and then read what a Sampler, a click counter or the input state recorded.
 * A press is owned by the UI or by the world from where it begins until its release. Further tests
 * make game callbacks throw while frames keep running, and settle which collider a pointer ray
 * meets when several overlap.
 */
using System.Numerics;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

/// <summary>The pointer as the frame sees it: changes kept in order, one owner per press,
/// and faults in game code contained.</summary>
public class InputPathTests
{
    const float Dt = 1f / 60f;

    static (Runtime, Scene) NewScene()
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        return (rt, rt.LoadSceneNow(0));
    }

    /// <summary>
    /// The sampled position is off the canvas and not held, so whatever the game sees must come
    /// from the list of changes.
    /// </summary>
    static InputFrame Changes(params PointerChange[] changes) => new(new Vector2(-1, -1), false, false) { Changes = changes };
    static PointerChange Down(float x, float y) => new(PointerAction.Down, new Vector2(x, y));
    static PointerChange Up(float x, float y) => new(PointerAction.Up, new Vector2(x, y));

    sealed class Sampler : Behaviour
    {
        public readonly List<string> Seen = new();
        public override void Update()
        {
            // The owner is logged beside the position, so a press credited to the wrong side shows
            // up even when its coordinates are right.
            if (Input.PointerDown) Seen.Add($"down {Input.PointerCanvas.X} {Input.PressOwner}");
            if (Input.PointerUp) Seen.Add($"up {Input.PointerCanvas.X} {Input.PressOwner}");
        }
    }

    [Fact]
    public void Presses_and_releases_between_two_frames_all_reach_the_game_in_order()
    {
        var (rt, scene) = NewScene();
        var clicks = 0;
        scene.Canvas.Add(new Button("B", new UiRect(0, 0, 100, 100), () => clicks++));
        var o = new SceneObject("S");
        var s = o.AddComponent(new Sampler());
        scene.Add(o);

        // two quick clicks in one frame: on the button, then on the play area
        rt.Frame(Dt, Changes(Down(50, 50), Up(50, 50), Down(500, 500), Up(500, 500)));
        // Empty frames leave time for changes that are carried over from the crowded frame to be
        // delivered before the log is checked.
        for (int i = 0; i < 4; i++) rt.Frame(Dt, Changes());
        Assert.Equal(new[] { "down 50 Ui", "up 50 Ui", "down 500 World", "up 500 World" }, s.Seen);
        Assert.Equal(1, clicks);

        // the sampled form still works, and a held pointer is one press
        rt.Frame(Dt, new InputFrame(new Vector2(60, 60), true, false));
        // Still held, so the move to 70 must not log a second press; the release there is inside
        // the button and makes the second click.
        rt.Frame(Dt, new InputFrame(new Vector2(70, 70), true, false));
        rt.Frame(Dt, new InputFrame(new Vector2(70, 70), false, false));
        Assert.Equal(new[] { "down 60 Ui", "up 70 Ui" }, s.Seen.Skip(4));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_belongs_to_whatever_it_began_on_until_its_release()
    {
        var (rt, scene) = NewScene();
        // BlocksPointer lets a plain panel claim presses although it has no click action of its
        // own. It covers y from 1500 to 1700.
        var panel = scene.Canvas.Add(new Panel("Bar", new UiRect(0, 1500, 1080, 200)) { BlocksPointer = true });
        var o = new SceneObject("S");
        var s = o.AddComponent(new Sampler());
        scene.Add(o);
        var owners = new List<PressOwner>();
        void Frame(float y, bool held)
        {
            rt.Frame(Dt, new InputFrame(new Vector2(100, y), held, false));
            owners.Add(rt.Input.PressOwner);
        }
        Frame(1600, true);  // begins on the opaque bar
        Frame(800, true);   // dragged onto the play area: still the bar's
        // The owner still reads Ui in the frame of the release, so code that handles the release
        // can tell whose press it was.
        Frame(800, false);
        Frame(800, true);   // begins on the play area
        Frame(1600, true);  // dragged under the bar: still the play area's
        Frame(1600, false);
        Assert.Equal(new[] { PressOwner.Ui, PressOwner.Ui, PressOwner.Ui, PressOwner.World, PressOwner.World, PressOwner.World }, owners);
        Assert.True(panel.Visible);
    }

    /// <summary>
    /// Throws from both physics and pointer callbacks while counting its updates, so one object
    /// shows that a fault in a callback does not stop later updates.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public int Updates;
        public override void Update() => Updates++;
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("trigger fault");
        /// <summary>
        /// Opts in to pointer events, which the press at frame 12 of the script relies on.
        /// </summary>
        public override bool ReceivesPointer => true;
        public override void OnPointerDown(PointerEvent e) => throw new InvalidOperationException("press fault");
    }

    [Fact]
    public void A_fault_in_a_button_a_drag_a_press_or_a_trigger_is_logged_and_play_goes_on()
    {
        // The log is shared by the process, so old lines are dropped first; otherwise an earlier
        // message could satisfy the checks below.
        Log.ClearTail();
        var (rt, scene) = NewScene();
        scene.Canvas.Add(new Button("Boom", new UiRect(0, 0, 100, 100), () => throw new InvalidOperationException("button fault")));
        var handle = scene.Canvas.Add(new DragHandle("Handle", new UiRect(200, 0, 100, 100))
        {
            OnDrag = _ => throw new InvalidOperationException("drag fault"),
            OnEndDrag = _ => throw new InvalidOperationException("drag end fault"),
        });
        var zone = new SceneObject("Zone");
        zone.Transform.LocalPosition = new Vector3(0, -3, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 1), IsTrigger = true });
        var thrower = zone.AddComponent(new Thrower());
        scene.Add(zone);
        var ball = new SceneObject("Ball");
        ball.AddComponent(new RigidBody());
        ball.AddComponent(new CircleCollider { Radius = 0.5f });
        scene.Add(ball);

        // The script speaks in canvas coordinates, so the zone's world position is converted to
        // aim the press at it.
        var zoneOnCanvas = scene.Camera.WorldToCanvas(new Vector2(0, -3));
        var script = ScriptedInput.Parse($"""
            2 down 50 50
            4 up 50 50
            6 down 250 50
            8 move 250 300
            10 up 250 300
            12 down {zoneOnCanvas.X} {zoneOnCanvas.Y}
            14 up {zoneOnCanvas.X} {zoneOnCanvas.Y}
            """);
        // The script sets off the button, drag, drag end and press faults by frame 12. The trigger
        // fault needs no input: the ball falls 2 units to the zone in about 27 frames.
        for (long f = 1; f <= 90; f++) rt.Frame(Dt, script.FrameAt(f));

        Assert.Equal(90, thrower.Updates); // every frame ran its update
        var log = string.Join("\n", Log.Lines);
        foreach (var fault in new[] { "button fault", "drag fault", "drag end fault", "press fault", "trigger fault" })
            Assert.Contains(fault, log);
        // The drag must be over even though its end callback threw, or the handle would keep hold
        // of the pointer.
        Assert.False(handle.Dragging);
    }

    [Fact]
    public void At_equal_depth_the_pointer_meets_the_collider_made_last()
    {
        var (_, scene) = NewScene();
        SceneObject Box(string name)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = new Vector3(0, 0, 5);
            o.AddComponent(new BoxCollider { Size = new Vector2(2, 2), QueryOnly = true });
            return scene.Add(o);
        }
        Box("Under");
        Box("Over");
        Assert.Equal("Over", scene.Physics.PointerRay(Vector2.Zero, scene.Camera.Z, 100)!.SceneObject.Name);
        var near = new SceneObject("Near");
        near.Transform.LocalPosition = new Vector3(0, 0, 1);
        near.AddComponent(new BoxCollider { Size = new Vector2(2, 2) });
        scene.Add(near);
        // Made last but at z 5, behind Near at z 1: the order of creation decides only between
        // equal depths.
        Box("Latest");
        Assert.Equal("Near", scene.Physics.PointerRay(Vector2.Zero, scene.Camera.Z, 100)!.SceneObject.Name);
    }
}
