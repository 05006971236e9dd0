using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The two first-time prompts of the level scene. The ruler hint rings the tray icon of
/// the ruler the level wants (the level's own hand then carries it up to its spot); the start
/// prompt rings START and taps it. Both are pictures only: presses go through them to what lies
/// under them. Their pulses run on hidden widgets too, which cost nothing until shown.</summary>
public static class TutorialUi
{
    const string Loop = "Loop";
    const float RingMargin = 12, RingWidth = 8, PointerSize = 128;
    static readonly Rgba RingColour = Rgba.White;

    /// <summary>Builds <c>ScaleUI</c> and the start prompt (<c>PlayTutPannel</c>, which the
    /// tutorial controller shows as its <c>TutPlayButon</c>), both hidden.</summary>
    public static void Build(Scene scene, LevelController lc, Widget startButton)
    {
        var canvas = scene.Canvas;
        var hint = canvas.Add(new Panel("ScaleUI", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)));
        Pulse(scene, "ScaleUIPulse", hint.Add(Ring("Ring", new UiRect(0, 0, 100, 100), 34)));
        hint.SetActive(false);
        lc.ScaleUI = hint;

        var start = startButton.AbsoluteRect;
        var prompt = canvas.Add(new Panel("PlayTutPannel", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight)));
        Pulse(scene, "PlayTutPulse", prompt.Add(Ring("Ring", Around(start), startButton.CornerRadius + RingMargin)));
        // a finger pressing the button's icon, clear of its caption and key cap; it rests between
        // taps, so the cached interface is not repainted all the time
        var tip = new Vector2(start.X + start.W * 0.24f, start.Y + start.H * 0.42f);
        var finger = prompt.Add(new Image("Pointer", new UiRect(tip.X - PointerSize / 2, tip.Y - PointerSize * 0.05f, PointerSize, PointerSize), "pointer"));
        var press = SceneAnimators.For(scene, "PlayTutTap", finger, new AnimationClip(Loop,
            new Tween(TweenProperty.OffsetX, 26, 0, 0.35f),
            new Tween(TweenProperty.OffsetY, 30, 0, 0.35f),
            new Tween(TweenProperty.Scale, 1f, 0.88f, 0.12f, 0.35f),
            new Tween(TweenProperty.Scale, 0.88f, 1f, 0.18f, 0.5f),
            new Tween(TweenProperty.OffsetX, 0, 26, 0.3f, 0.75f),
            new Tween(TweenProperty.OffsetY, 0, 30, 0.3f, 0.75f),
            new Tween(TweenProperty.Alpha, 1, 1, 1.8f)) { Loop = true });
        press.SceneObject.AddComponent(new PlayOnStart { State = Loop });
        prompt.SetActive(false);
        lc.PlayTutPannel = prompt;
    }

    /// <summary>Shows the ruler hint around the tray icon of the given ruler kind.</summary>
    public static void ShowRulerHint(Widget scaleUi, int kind)
    {
        var icon = scaleUi.Parent?.Find("ToolRow/RulerTray/Ruler" + kind);
        if (icon != null && scaleUi.Find("Ring") is { } ring)
        {
            var r = Around(icon.AbsoluteRect);
            ring.Rect = r with { X = r.X - scaleUi.AbsoluteRect.X, Y = r.Y - scaleUi.AbsoluteRect.Y };
            ring.CornerRadius = icon.CornerRadius + RingMargin;
        }
        scaleUi.SetActive(true);
    }

    static UiRect Around(UiRect r) => new(r.X - RingMargin, r.Y - RingMargin, r.W + 2 * RingMargin, r.H + 2 * RingMargin);

    static Panel Ring(string name, UiRect rect, float radius) => new(name, rect)
    {
        Border = RingColour,
        BorderWidth = RingWidth,
        Fill = RingColour.WithAlpha(0.14f),
        CornerRadius = radius,
    };

    /// <summary>A short swell every 1.4 s; the ring stands still in between, so the cached
    /// interface is repainted only while it swells.</summary>
    static void Pulse(Scene scene, string name, Widget ring)
    {
        var a = SceneAnimators.For(scene, name, ring, new AnimationClip(Loop,
            new Tween(TweenProperty.Scale, 1f, 1.07f, 0.25f, 0, Ease.InOutSine),
            new Tween(TweenProperty.Scale, 1.07f, 1f, 0.3f, 0.25f, Ease.InOutSine),
            new Tween(TweenProperty.Alpha, 1, 1, 1.4f)) { Loop = true });
        a.SceneObject.AddComponent(new PlayOnStart { State = Loop });
    }
}
