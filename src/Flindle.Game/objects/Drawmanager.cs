using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The pen draws one dot per frame on the background; the rubber wipes the dot under
/// the pointer.</summary>
public sealed class Drawmanager : Behaviour
{
    public Prefab? DrawPoints;
    public bool isPen = true;
    public bool isRubber;
    public Widget? PenGameObject;
    public Widget? RubberGameObject;

    public const float RayLength = 100f;
    static readonly Rgba Green = new(0, 1, 0, 1);
    static readonly Rgba White = new(1, 1, 1, 1);

    public override void Update()
    {
        if (!Input.PointerHeld) return;
        var world = Scene.Camera.CanvasToWorld(Input.PointerCanvas);
        var hit = Scene.Physics.PointerRay(world, Scene.Camera.Z, RayLength);
        if (hit == null) return;
        var tag = hit.SceneObject.Tag;
        if (tag == "Back" && isPen)
        {
            if (DrawPoints != null) Scene.Instantiate(DrawPoints, hit.Point, DrawPoints.Rotation);
        }
        else if (tag == "Draw" && isRubber)
        {
            Scene.Destroy(hit.SceneObject);
        }
    }

    public void PenButton()
    {
        isPen = true;
        isRubber = false;
        if (PenGameObject != null) PenGameObject.SpriteTint = Green;
        if (RubberGameObject != null) RubberGameObject.SpriteTint = White;
    }

    public void RubberButton()
    {
        isPen = false;
        isRubber = true;
        if (PenGameObject != null) PenGameObject.SpriteTint = White;
        if (RubberGameObject != null) RubberGameObject.SpriteTint = Green;
    }

    /// <summary>The dot template: a small solid ink circle.</summary>
    public static Prefab DotTemplate(float radius = 0.17f) => new("DrawPoint", () =>
    {
        var dot = new SceneObject("DrawPoint", "Draw");
        dot.AddComponent(new CircleCollider { Radius = radius, Friction = 0.35f, Restitution = 0.05f, Batched = true });
        dot.AddComponent(new ShapeRenderer { Kind = ShapeKind.Circle, Size = new Vector2(radius * 2), Colour = Palette.Ink, Ink = true });
        return dot;
    });
}
