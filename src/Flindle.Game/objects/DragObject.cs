using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Lets the pointer move its object in its own depth plane while dragActivate is set.</summary>
public sealed class DragObject : Behaviour
{
    Vector3 mOffset;
    float mZCoord;
    public bool dragActivate;

    /// <summary>Rulers can be moved from the start; dustbins wait for the hand to pick them.</summary>
    public bool activateOnStart = true;

    /// <summary>The history a placed ruler is recorded in, so taking it back forgets it.</summary>
    public UndoHistory? History;

    /// <summary>The pointer has moved the object at least once.</summary>
    public bool Moved { get; private set; }

    public override bool ReceivesPointer => true;

    public override void Start()
    {
        if (activateOnStart) dragActivate = true;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (!dragActivate) return;
        // the press moves this object: the pen and rubber must not act on it as well
        Input.ConsumePress();
        mZCoord = Transform.Position.Z - Scene.Camera.Z;
        mOffset = Transform.Position - GetMouseAsWorldPoint();
    }

    public override void OnPointerDrag(PointerEvent e)
    {
        if (!dragActivate) return;
        Transform.Position = GetMouseAsWorldPoint() + mOffset;
        Moved = true;
    }

    /// <summary>Takes a placed ruler out of the level, back into the tray.</summary>
    public void PutBack()
    {
        History?.Forget(SceneObject);
        Scene.Destroy(SceneObject);
    }

    public Vector3 GetMouseAsWorldPoint()
    {
        var w = Scene.Camera.CanvasToWorld(Input.PointerCanvas);
        return new Vector3(w.X, w.Y, Scene.Camera.Z + mZCoord);
    }
}

/// <summary>A ruler icon in the tray: drag it out and let go over the level to place a ruler.</summary>
public sealed class ItemDragHandler : Behaviour
{
    public int scale;
    public DragHandle? Icon;
    public UndoHistory? History;
    /// <summary>Off where the level switches the tray off: the icon stays put and places nothing.</summary>
    public bool Available = true;
    LevelController? lc;

    public override void Awake()
    {
        if (Icon == null) return;
        Icon.OnDrag = OnDrag;
        Icon.OnEndDrag = OnEndDrag;
    }

    LevelController? Controller => lc ??= Scene.Find("GameController")?.GetComponent<LevelController>();

    public void OnDrag(PointerEvent e)
    {
        if (!Available) return;
        if (Controller != null) Controller.onScaleTouch = true;
        if (Icon != null) Icon.Offset = e.Canvas - Icon.AbsoluteRect.Center + Icon.Offset;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!Available) return;
        if (Controller != null) Controller.onScaleTouch = true;
        if (Icon != null) Icon.Offset = Vector2.Zero;
        // let go over the interface (back in the tray, on a button): no ruler
        if (e.OverUi) return;
        var hit = Scene.Physics.PointerRay(e.World, Scene.Camera.Z, LevelController.PickRayLength);
        if (hit == null) return;
        SpawnScale(hit.Point);
    }

    public void SpawnScale(Vector3 pos)
    {
        var rulers = Controller?.rulers;
        if (rulers == null || scale < 0 || scale > 2 || scale >= rulers.Count) return;
        // at the point the ray met, in the rulers' own depth in front of the level
        var ruler = Scene.Instantiate(rulers[scale], new Vector3(pos.X, pos.Y, LevelBuilder.RulerDepth), rulers[scale].Rotation);
        if (ruler.GetComponent<DragObject>() is { } drag) drag.History = History;
        History?.AddRuler(ruler);
        SoundCues.RulerDropped();
    }
}
