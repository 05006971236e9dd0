using System.Numerics;

namespace Flindle.Engine;

/// <summary>A rectangle in reference-canvas pixels, origin top-left.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);

    public UiRect ScaledAboutCenter(float k) =>
        new(X + W / 2 - W * k / 2, Y + H / 2 - H * k / 2, W * k, H * k);
}

public enum TextAlign { Left, Center, Right }

/// <summary>A UI element. Its rectangle is relative to its parent's top-left corner.</summary>
public class Widget
{
    readonly List<Widget> children = new();
    bool active = true;

    public Widget(string name, UiRect rect)
    {
        Name = name;
        Rect = rect;
    }

    public string Name { get; set; }
    public UiRect Rect { get; set; }
    public Widget? Parent { get; private set; }
    public IReadOnlyList<Widget> Children => children;

    /// <summary>Scale of the drawn rectangle about its centre (1 = as laid out).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Multiplies the alpha of this widget and its children.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Extra offset in canvas pixels, for animations.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Filled behind the widget when not transparent.</summary>
    public Rgba Fill { get; set; } = Rgba.Clear;
    public Rgba Border { get; set; } = Rgba.Clear;
    public float BorderWidth { get; set; }
    public float CornerRadius { get; set; }

    /// <summary>Free-form look hint for the host ("chest", "coin", "star" …).</summary>
    public string? Sprite { get; set; }
    public Rgba SpriteTint { get; set; } = Rgba.White;

    /// <summary>The chosen one of a set (the armed tool, the pen in hand): drawn raised with a
    /// bright ring, so the choice reads at a glance and not by colour alone.</summary>
    public bool Selected { get; set; }

    public bool ActiveSelf => active;
    public void SetActive(bool value) => active = value;

    public bool Visible
    {
        get
        {
            for (var w = this; w != null; w = w.Parent)
                if (!w.active) return false;
            return true;
        }
    }

    public T Add<T>(T child) where T : Widget
    {
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(Widget child)
    {
        if (children.Remove(child)) child.Parent = null;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Absolute rectangle as laid out (without scale).</summary>
    public UiRect AbsoluteRect
    {
        get
        {
            float x = Rect.X + Offset.X, y = Rect.Y + Offset.Y;
            for (var p = Parent; p != null; p = p.Parent)
            {
                x += p.Rect.X + p.Offset.X;
                y += p.Rect.Y + p.Offset.Y;
            }
            return new UiRect(x, y, Rect.W, Rect.H);
        }
    }

    /// <summary>Absolute rectangle as drawn: scaled about its centre by its own Scale, then
    /// about each parent's centre by that parent's Scale, so a panel that grows or shrinks
    /// carries everything inside it along (and the pointer meets what is drawn).</summary>
    public UiRect DrawnRect
    {
        get
        {
            var r = AbsoluteRect.ScaledAboutCenter(Scale);
            for (var p = Parent; p != null; p = p.Parent)
            {
                if (p.Scale == 1f) continue;
                var c = p.AbsoluteRect.Center;
                r = new UiRect(c.X + (r.X - c.X) * p.Scale, c.Y + (r.Y - c.Y) * p.Scale, r.W * p.Scale, r.H * p.Scale);
            }
            return r;
        }
    }

    /// <summary>The product of this widget's and its parents' Scale: how much bigger it is drawn.</summary>
    public float EffectiveScale
    {
        get
        {
            float k = 1;
            for (var w = this; w != null; w = w.Parent) k *= w.Scale;
            return k;
        }
    }

    public float EffectiveAlpha
    {
        get
        {
            float a = 1;
            for (var w = this; w != null; w = w.Parent) a *= w.Alpha;
            return a;
        }
    }

    public Widget? Find(string path)
    {
        Widget w = this;
        foreach (var part in path.Split('/'))
        {
            var next = w.children.FirstOrDefault(c => c.Name == part);
            if (next == null) return null;
            w = next;
        }
        return w;
    }

    public IEnumerable<Widget> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>An opaque widget hides what lies under it from the pointer.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Whether the widget takes the pointer (buttons and drag handles do).</summary>
    public virtual bool TakesPointer => false;
}

public class Panel(string name, UiRect rect) : Widget(name, rect);

public class Label : Widget
{
    public Label(string name, UiRect rect, string text = "", float fontSize = 48) : base(name, rect)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text { get; set; }
    public float FontSize { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; } = true;

    /// <summary>Drawn in a darker tone behind the text, for legibility on busy backgrounds.</summary>
    public Rgba Shadow { get; set; } = new(0, 0, 0, 0.35f);
}

public class Image : Widget
{
    public Image(string name, UiRect rect, string? sprite = null) : base(name, rect) => Sprite = sprite;
}

public class Button : Widget
{
    public Button(string name, UiRect rect, Action? onClick = null) : base(name, rect) => OnClick = onClick;

    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that went down on it is still held over it.</summary>
    public bool Pressed { get; internal set; }

    public override bool TakesPointer => Interactable;
}

/// <summary>A UI element the pointer drags (a ruler icon in the tray). A press becomes a drag
/// only once the pointer has moved <see cref="DragThreshold"/> canvas pixels: a tap that does
/// not move is no drag, and ends none.</summary>
public class DragHandle(string name, UiRect rect) : Widget(name, rect)
{
    public const float DragThreshold = 12f;

    public Action<PointerEvent>? OnBeginDrag { get; set; }
    public Action<PointerEvent>? OnDrag { get; set; }
    public Action<PointerEvent>? OnEndDrag { get; set; }
    public bool Dragging { get; internal set; }
    public override bool TakesPointer => true;
}

/// <summary>The scene's UI root at the reference resolution.</summary>
public sealed class Canvas : Widget
{
    Widget? pressed;

    public Canvas() : base("Canvas", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)) { }

    Vector2 pressedAt;

    /// <summary>The topmost visible widget that takes the pointer at p, or null.</summary>
    public Widget? HitTest(Vector2 p)
    {
        Widget? hit = null;
        bool owned = false;
        Walk(this, p, ref hit, ref owned);
        return hit;
    }

    /// <summary>Whether p is over a visible widget that takes the pointer or hides what lies
    /// under it (a button, a drag handle, an opaque panel). A press that begins there belongs
    /// to the interface, not to the play area.</summary>
    public bool OwnsPointer(Vector2 p)
    {
        Widget? ignored = null;
        bool owned = false;
        Walk(this, p, ref ignored, ref owned);
        return owned;
    }

    static void Walk(Widget w, Vector2 p, ref Widget? hit, ref bool owned)
    {
        // a handle being dragged is held above everything: what counts is what lies under it
        if (!w.ActiveSelf || w is DragHandle { Dragging: true }) return;
        if ((w.TakesPointer || w.BlocksPointer) && w.DrawnRect.Contains(p))
        {
            owned = true;
            hit = w.TakesPointer ? w : null;
        }
        foreach (var c in w.Children) Walk(c, p, ref hit, ref owned);
    }

    /// <summary>Routes this frame's pointer to buttons and drag handles; the runtime calls it
    /// only for presses that began on the interface.</summary>
    internal void Route(InputState input, Func<Vector2, PointerEvent> makeEvent)
    {
        var p = input.PointerCanvas;
        if (input.PointerDown)
        {
            pressed = HitTest(p);
            pressedAt = p;
            if (pressed is Button b) b.Pressed = true;
        }
        else if (input.PointerHeld && pressed != null)
        {
            switch (pressed)
            {
                case Button b: b.Pressed = b.DrawnRect.Contains(p); break;
                case DragHandle d when input.PointerMoved:
                    if (!d.Dragging && Vector2.Distance(p, pressedAt) >= DragHandle.DragThreshold)
                    {
                        d.Dragging = true;
                        var begin = makeEvent(pressedAt);
                        Faults.Guard($"drag start of {d.Path}", () => d.OnBeginDrag?.Invoke(begin));
                    }
                    if (d.Dragging)
                    {
                        var e = makeEvent(p);
                        Faults.Guard($"drag of {d.Path}", () => d.OnDrag?.Invoke(e));
                    }
                    break;
            }
        }
        if (input.PointerUp && pressed != null)
        {
            var w = pressed;
            pressed = null;
            switch (w)
            {
                case Button b:
                    b.Pressed = false;
                    if (b.Visible && b.Interactable && b.DrawnRect.Contains(p))
                        Faults.Guard($"button {b.Path}", () => b.OnClick?.Invoke());
                    break;
                case DragHandle { Dragging: true } d:
                    var e = makeEvent(p); // while still lifted, so the event sees what lies under it
                    d.Dragging = false;
                    Faults.Guard($"drag end of {d.Path}", () => d.OnEndDrag?.Invoke(e));
                    break;
            }
        }
    }

    /// <summary>Lets go of a press the interface held (the scene is changing under it).</summary>
    internal void Release()
    {
        if (pressed is Button b) b.Pressed = false;
        if (pressed is DragHandle d) d.Dragging = false;
        pressed = null;
    }
}
