using System.Numerics;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

public class CollisionTests
{
    sealed class Hits : Behaviour
    {
        public readonly List<Collision> Seen = new();
        public bool SawLockedWorld;
        public override void OnCollisionEnter(Collision collision)
        {
            // delivered after the step, where the world may be changed
            SawLockedWorld |= Scene.Physics.World.IsLocked;
            Seen.Add(collision);
        }
    }

    /// <summary>A ball dropped from the given height onto a wall on the left and a row of
    /// batched dots on the right; returns what the ball, the wall and the scene heard.</summary>
    static (Hits Ball, Hits Wall, List<Collision> All, SceneObject[] Dots) Drop(float height, float x)
    {
        var rt = new Runtime(1);
        rt.Register(0, _ => { });
        var scene = rt.LoadSceneNow(0);
        var all = new List<Collision>();
        scene.Physics.CollisionEntered += all.Add;
        var wall = new SceneObject("Wall");
        wall.Transform.LocalPosition = new Vector3(-3, 0, 0);
        wall.AddComponent(new BoxCollider { Size = new Vector2(4, 1), Restitution = 0 });
        var wallHits = wall.AddComponent(new Hits());
        scene.Add(wall);
        var dots = new SceneObject[300]; // more than one shared body holds
        for (int i = 0; i < dots.Length; i++)
        {
            dots[i] = new SceneObject("Dot" + i, "Draw");
            dots[i].Transform.LocalPosition = new Vector3(1 + i * 0.01f, 0, 0);
            dots[i].AddComponent(new CircleCollider { Radius = 0.2f, Batched = true, Restitution = 0 });
            scene.Add(dots[i]);
        }
        var ball = new SceneObject("Ball");
        ball.Transform.LocalPosition = new Vector3(x, 0.5f + 0.5f + height, 0);
        ball.AddComponent(new RigidBody());
        ball.AddComponent(new CircleCollider { Radius = 0.5f, Restitution = 0 });
        var ballHits = ball.AddComponent(new Hits());
        // a sensor on the way down reports a trigger, never a collision
        var zone = new SceneObject("Zone");
        zone.Transform.LocalPosition = new Vector3(x, 0.5f + height / 2, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector2(2, 0.2f), IsTrigger = true });
        scene.Add(zone);
        scene.Add(ball);
        for (int i = 0; i < 120; i++) rt.Frame(1 / 60f, InputFrame.None);
        return (ballHits, wallHits, all, dots);
    }

    [Fact]
    public void A_landing_is_reported_once_to_both_sides_and_the_scene_with_the_collider_it_met()
    {
        var (ball, wall, all, _) = Drop(2, -3);
        var hit = Assert.Single(ball.Seen);
        Assert.False(ball.SawLockedWorld || wall.SawLockedWorld);
        Assert.Equal("Wall", hit.Other.SceneObject.Name);
        Assert.Equal("Ball", Assert.Single(wall.Seen).Other.SceneObject.Name);
        Assert.Equal(hit.Impulse, Assert.Single(all).Impulse);
        // fell 2 units under gravity 20: about sqrt(2 * 20 * 2) = 8.9 units a second
        Assert.InRange(hit.Speed, 8, 9.5f);
        Assert.InRange(hit.Point.Y, 0.4f, 0.6f);

        var (onDots, _, _, dots) = Drop(2, 2);
        // the dots share bodies: each report names the very dot that was met, the one under the ball
        Assert.NotEmpty(onDots.Seen);
        Assert.All(onDots.Seen, h => Assert.Contains(h.Other.SceneObject, dots));
        Assert.All(onDots.Seen, h => Assert.InRange(h.Other.SceneObject.Transform.Position.X, 1.5f, 2.5f));
    }

    [Fact]
    public void The_impulse_grows_with_the_height_of_the_fall()
    {
        var impulses = new[] { 0.2f, 1f, 4f }.Select(h => Assert.Single(Drop(h, -3).Ball.Seen).Impulse).ToArray();
        Assert.True(impulses[0] < impulses[1] && impulses[1] < impulses[2], string.Join(", ", impulses));
        Assert.True(impulses[0] > 0);
    }
}
