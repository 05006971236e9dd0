using System.Numerics;

namespace Flindle.Engine;

public enum ShapeKind { Box, RoundedBox, Circle, Sprite, Polygon, Plane }

/// <summary>A named look for a surface (the background plane, say); the host decides how a
/// material's colours are painted.</summary>
public sealed record Material(string Name, Rgba Top, Rgba Bottom, string Pattern = "plain");

/// <summary>Draws its object as a simple shape or a sprite. Ink renderers go to the scene's
/// persistent ink layer instead of being drawn every frame.</summary>
public sealed class ShapeRenderer : Component
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    /// <summary>Size in world units before the object's scale (diameter for circles).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Rgba Colour { get; set; } = Rgba.White;
    public Rgba Outline { get; set; } = Rgba.Clear;
    public string? Sprite { get; set; }
    public Material? Material { get; set; }
    public IReadOnlyList<Vector2>? Points { get; set; }

    /// <summary>Small symbol drawn on top (a colour-blind aid on balls and dustbins).</summary>
    public string? Symbol { get; set; }

    /// <summary>Drawn into the ink layer once, redrawn only when an ink object is removed.</summary>
    public bool Ink { get; init; }

    public bool Visible { get; set; } = true;

    /// <summary>Where and how big to draw: the object's world transform with every
    /// ancestor's drawing-only look applied (scale about that ancestor's origin).</summary>
    public Placement Placement()
    {
        var t = Transform;
        var pos = t.Position2;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        float alpha = 1;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            if (o.look == null || o.look.IsIdentity) continue;
            var l = o.look;
            var origin = o.Transform.Position2;
            pos = origin + (pos - origin) * l.Scale + l.Offset;
            scale *= l.Scale;
            rot += l.Rotation;
            alpha *= l.Alpha;
        }
        return new Placement(pos, rot, new Vector2(Size.X * Math.Abs(scale.X), Size.Y * Math.Abs(scale.Y)), new Vector2(scale.X, scale.Y), alpha);
    }

    internal override void Attach(Scene scene) => scene.Renderers.Add(this);
    internal override void Detach(Scene scene) => scene.Renderers.Remove(this);
}

/// <summary>A renderer's drawn pose: centre, rotation (radians), size in world units, the scale
/// to apply to Points, and alpha.</summary>
public readonly record struct Placement(Vector2 Position, float Rotation, Vector2 Size, Vector2 Scale, float Alpha);

/// <summary>The scene's renderers: ordinary ones drawn every frame, ink ones appended to a
/// layer with a version that bumps only when the layer must be redrawn from scratch.</summary>
public sealed class RendererSet
{
    readonly List<ShapeRenderer> regular = new();
    readonly List<ShapeRenderer> ink = new();
    readonly Dictionary<ShapeRenderer, int> inkIndex = new();

    /// <summary>Bumps when an ink renderer leaves; the host then redraws the whole layer.</summary>
    public int InkRebuildVersion { get; private set; }

    /// <summary>Bumps when the regular list changes, so the host can re-sort it.</summary>
    public int RegularVersion { get; private set; }

    public IReadOnlyList<ShapeRenderer> Regular => regular;
    public IReadOnlyList<ShapeRenderer> Ink => ink;

    internal void Add(ShapeRenderer r)
    {
        if (r.Ink)
        {
            inkIndex[r] = ink.Count;
            ink.Add(r);
        }
        else
        {
            regular.Add(r);
            RegularVersion++;
        }
    }

    internal void Remove(ShapeRenderer r)
    {
        if (r.Ink)
        {
            if (!inkIndex.Remove(r, out var i)) return;
            // swap-remove keeps removal O(1); order inside the layer does not matter
            var last = ink.Count - 1;
            if (i != last)
            {
                ink[i] = ink[last];
                inkIndex[ink[i]] = i;
            }
            ink.RemoveAt(last);
            InkRebuildVersion++;
        }
        else if (regular.Remove(r))
        {
            RegularVersion++;
        }
    }
}
