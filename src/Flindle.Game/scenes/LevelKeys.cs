using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Desktop keys that press the level's buttons: a key does what a click on its
/// button does, with the same handler and sound, and only when that click could happen (the
/// button is shown, usable and not covered). While an outcome panel is up only that panel's
/// buttons answer keys.</summary>
public sealed class KeyShortcuts : Behaviour
{
    readonly List<(Keys Key, Button Button)> bindings = new();
    readonly List<Widget> panels = new();

    public KeyShortcuts Bind(Keys key, Widget? button)
    {
        if (button is Button b) bindings.Add((key, b));
        return this;
    }

    /// <summary>A panel that, while shown, takes the keys for its own buttons only.</summary>
    public KeyShortcuts Modal(Widget? panel)
    {
        if (panel != null) panels.Add(panel);
        return this;
    }

    public override void Update()
    {
        var keys = Input.KeysDown;
        if (keys == Keys.None) return;
        var modal = panels.Find(p => p.Visible);
        foreach (var key in Enum.GetValues<Keys>())
        {
            if (key == Keys.None || (keys & key) == 0) continue;
            // the last bound wins: a panel's button over the tray's
            for (int i = bindings.Count - 1; i >= 0; i--)
            {
                var (k, b) = bindings[i];
                if (k != key || !Clickable(b, modal)) continue;
                Faults.Guard($"key {key} on {b.Path}", () => b.OnClick?.Invoke());
                break;
            }
        }
    }

    bool Clickable(Button b, Widget? modal) =>
        b.Visible && b.Interactable && (modal == null || Within(b, modal)) && Scene.Canvas.HitTest(b.DrawnRect.Center) == b;

    static bool Within(Widget w, Widget panel)
    {
        for (var p = w.Parent; p != null; p = p.Parent)
            if (p == panel) return true;
        return false;
    }

    /// <summary>A small key cap naming a button's key, in the button's own coordinates.</summary>
    public static Label Cap(Widget button, string key, UiRect rect)
    {
        return button.Add(new Label("Key", rect, key, rect.H * 0.62f)
        {
            Fill = Rgba.Hex(0x0F1822, 0.88f),
            Border = Rgba.Hex(0xFFFFFF, 0.45f),
            BorderWidth = 2,
            CornerRadius = 10,
            Colour = Palette.UiText,
            Shadow = Rgba.Clear,
        });
    }

    /// <summary>A key cap hanging over a button's lower right corner.</summary>
    public static Label CornerCap(Widget button, string key, float width = 44)
    {
        var r = button.Rect;
        return Cap(button, key, new UiRect(r.W - width + 8, r.H - 36, width, 40));
    }

    /// <summary>The level's keys: Space starts, R retries, P and E pick the pen and the
    /// rubber, Ctrl+Z undoes; Space and R also answer the outcome panels' NEXT and RETRY. Each
    /// button shows its key, and the home button the back key.</summary>
    public static void AddTo(Scene scene, LevelController lc)
    {
        var c = scene.Canvas;
        var keys = new KeyShortcuts()
            .Bind(Keys.Space, c.Find("BottomTray/StartButton"))
            .Bind(Keys.R, c.Find("BottomTray/ResetButton"))
            .Bind(Keys.P, c.Find("ToolRow/PenButton"))
            .Bind(Keys.E, c.Find("ToolRow/RubberButton"))
            .Bind(Keys.CtrlZ, c.Find("ToolRow/UndoButton"))
            .Bind(Keys.Space, lc.GameWonPannel?.Find("NextButton"))
            .Bind(Keys.R, lc.GameOverPannel?.Find("ResetButton"))
            .Modal(lc.GameWonPannel)
            .Modal(lc.GameOverPannel);
        if (lc.GameWonPannel?.Find("NextButton") is { } next) CornerCap(next, "Space", 100);
        if (lc.GameOverPannel?.Find("ResetButton") is { } retry) CornerCap(retry, "R");
        if (c.Find("TopBar/MenuButton") is { } home) CornerCap(home, "Esc", 64);
        var o = new SceneObject("KeyShortcuts");
        o.AddComponent(keys);
        scene.Add(o);
    }
}
