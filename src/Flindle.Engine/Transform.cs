/*
 * Stores only values relative to the parent and computes world values on each read by recursing up
 * the parent chain, so nothing cached can go stale. Setters of world values convert to local ones
 * and go through the local properties, which notify the owner so that its body, components and
 * children follow. SetFromPhysics is the exception: it writes the fields directly.
 */
using System.Numerics;

namespace Flindle.Engine;

/// <summary>Position, rotation about z (radians) and scale, relative to the parent object.</summary>
public sealed class Transform
{
    readonly SceneObject owner;
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => this.owner = owner;

    public SceneObject SceneObject => owner;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; owner.OnTransformChanged(); }
    }

    /// <summary>Rotation about z in radians, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; owner.OnTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        // Both notifications are needed: the first moves bodies and children whose world position
        // depends on this scale, the second rebuilds the colliders.
        set { localScale = value; owner.OnTransformChanged(); owner.OnScaleChanged(); }
    }

    /// <summary>World position. Parents only translate, rotate about z and scale.</summary>
    public Vector3 Position
    {
        get
        {
            var p = owner.Parent;
            if (p == null) return localPosition;
            var t = p.Transform;
            var s = t.LossyScale;
            var r = t.Rotation;
            // Scale is applied first, then rotation, then translation. With a parent at (10, 0),
            // turned by a quarter turn and scaled by 2, local (1, 0) becomes (2, 0), then (0, 2),
            // and finally world (10, 2). Z is only added, never scaled or rotated.
            var scaled = new Vector2(localPosition.X * s.X, localPosition.Y * s.Y);
            var (sin, cos) = MathF.SinCos(r);
            var rotated = new Vector2(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos);
            var pp = t.Position;
            return new Vector3(pp.X + rotated.X, pp.Y + rotated.Y, pp.Z + localPosition.Z);
        }
        set
        {
            var p = owner.Parent;
            if (p == null) { LocalPosition = value; return; }
            var t = p.Transform;
            var pp = t.Position;
            var d = new Vector2(value.X - pp.X, value.Y - pp.Y);
            // Undoes the getter's steps in reverse: for world (10, 2) under that same parent the
            // offset (0, 2) turns back to (2, 0) and divides to local (1, 0).
            var (sin, cos) = MathF.SinCos(-t.Rotation);
            var unrotated = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            var s = t.LossyScale;
            // A zero parent scale has no inverse, so that axis becomes 0 instead of infinite or
            // NaN.
            LocalPosition = new Vector3(s.X == 0 ? 0 : unrotated.X / s.X, s.Y == 0 ? 0 : unrotated.Y / s.Y, value.Z - pp.Z);
        }
    }

    public float Rotation
    {
        get => owner.Parent == null ? localRotation : owner.Parent.Transform.Rotation + localRotation;
        set => LocalRotation = owner.Parent == null ? value : value - owner.Parent.Transform.Rotation;
    }

    public Vector3 LossyScale => owner.Parent == null ? localScale : owner.Parent.Transform.LossyScale * localScale;

    public Vector2 Position2 => new(Position.X, Position.Y);

    /// <summary>Written after a physics step: moves the object without pushing back into its body.</summary>
    internal void SetFromPhysics(Vector2 world, float rotation)
    {
        var p = owner.Parent;
        if (p == null)
        {
            // Writes the field, as the property would call OnTransformChanged and set the body's
            // transform again. The simulation is two-dimensional, so local z keeps its value.
            localPosition = new Vector3(world.X, world.Y, localPosition.Z);
            localRotation = rotation;
        }
        else
        {
            var t = p.Transform;
            var pp = t.Position;
            var d = new Vector2(world.X - pp.X, world.Y - pp.Y);
            var (sin, cos) = MathF.SinCos(-t.Rotation);
            var s = t.LossyScale;
            // The same inverse as in the Position setter, except that a zero scale counts as 1
            // here, leaving the unscaled offset.
            localPosition = new Vector3((d.X * cos - d.Y * sin) / (s.X == 0 ? 1 : s.X), (d.X * sin + d.Y * cos) / (s.Y == 0 ? 1 : s.Y), localPosition.Z);
            localRotation = rotation - t.Rotation;
        }
        owner.OnChildrenMovedByPhysics();
    }
}
