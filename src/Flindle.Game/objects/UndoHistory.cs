using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Takes back the player's last stroke or placed ruler while the level is being
/// prepared. A stroke is every dot one press laid; what the rubber already wiped of it is
/// gone, so undo removes the rest, and a stroke wiped whole leaves the history. Nothing else
/// (abilities, the countdown) is given back.</summary>
public sealed class UndoHistory : Behaviour
{
    public Drawmanager? Pen;
    public LevelController? Controller;
    public Button? UndoButton;

    sealed class Entry
    {
        public readonly List<SceneObject> Parts = new();
        public int Left;
    }

    // last on top; an entry leaves once nothing of it is left in the level
    readonly List<Entry> entries = new();
    readonly Dictionary<SceneObject, Entry> entryOf = new();
    Entry? stroke;

    /// <summary>Strokes finished and rulers placed in this level, undone ones included.</summary>
    public int StrokesDrawn { get; private set; }
    public int RulersPlaced { get; private set; }

    public bool CanUndo => entries.Count > 0 && Controller is not { gameStarted: true };

    public override void Update()
    {
        if (UndoButton == null) return;
        var can = CanUndo;
        if (UndoButton.Interactable == can) return;
        UndoButton.Interactable = can;
        UndoButton.Alpha = can ? 1f : 0.38f;
    }

    /// <summary>A dot the pen laid with the current press.</summary>
    public void AddDot(SceneObject dot)
    {
        if (stroke == null) entries.Add(stroke = new Entry());
        Add(stroke, dot);
    }

    /// <summary>The press is over: its dots are one stroke.</summary>
    public void EndStroke()
    {
        if (stroke == null) return;
        stroke = null;
        StrokesDrawn++;
    }

    public void AddRuler(SceneObject ruler)
    {
        Add(new Entry(), ruler);
        entries.Add(entryOf[ruler]);
        RulersPlaced++;
    }

    void Add(Entry e, SceneObject o)
    {
        e.Parts.Add(o);
        e.Left++;
        entryOf[o] = e;
    }

    /// <summary>A recorded dot or ruler has left the level.</summary>
    public void Forget(SceneObject o)
    {
        if (!entryOf.Remove(o, out var e) || --e.Left > 0) return;
        entries.Remove(e);
        if (stroke == e) stroke = null;
    }

    /// <summary>The undo button's handler (and Ctrl+Z): removes the last entry the way the
    /// rubber removes a dot and the tray takes back a ruler.</summary>
    public void Undo()
    {
        if (!CanUndo) return;
        AudioManager.PlaySound("Click");
        var last = entries[^1];
        // a stroke undone mid-press: the press goes on with a fresh stroke
        if (stroke == last) EndStroke();
        foreach (var o in last.Parts)
        {
            if (!entryOf.ContainsKey(o)) continue;
            if (o.GetComponent<DragObject>() is { } ruler) ruler.PutBack();
            else Pen?.Wipe(o);
        }
    }
}
