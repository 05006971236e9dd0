/*
 * Creates the panels, labels, buttons and count badges that the scene builders place, applying
 * shared colours and proportions. Apart from Badge, the methods only return the widget, and the
 * caller must add it to a parent.
 */
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The game's widget styles, so every scene's buttons and panels look alike.</summary>
public static class UiKit
{
    public static Panel Panel(string name, UiRect rect, Rgba fill, float radius = 36)
    {
        return new Panel(name, rect) { Fill = fill, CornerRadius = radius };
    }

    /// <summary>
    /// The colour defaults to null because a default argument must be a compile-time constant,
    /// which a palette colour is not.
    /// </summary>
    public static Label Text(string name, UiRect rect, string text, float size, Rgba? colour = null, TextAlign align = TextAlign.Center)
    {
        return new Label(name, rect, text, size) { Colour = colour ?? Palette.UiText, Align = align };
    }

    /// <summary>A rounded button with an optional icon and caption.</summary>
    public static Button Button(string name, UiRect rect, Action onClick, string? icon = null, string? caption = null, Rgba? fill = null, float captionSize = 52)
    {
        var b = new Button(name, rect, onClick)
        {
            Fill = fill ?? Palette.UiButton,
            CornerRadius = Math.Min(rect.H, rect.W) * 0.3f,
            Border = Rgba.Hex(0xFFFFFF, 0.18f),
            BorderWidth = 4,
        };
        // For a 600 by 180 button the pad is 32.4, which leaves a 115.2 icon at x 45.4; without a
        // caption the icon is centred instead.
        float pad = rect.H * 0.18f;
        if (icon != null)
        {
            float size = rect.H - 2 * pad;
            float x = caption == null ? (rect.W - size) / 2 : pad * 1.4f;
            b.Add(new Image("Icon", new UiRect(x, pad, size, size), icon));
        }
        if (caption != null)
        {
            // The caption is centred in what the icon leaves: from 153 to 600 on that same button.
            float left = icon == null ? 0 : rect.H * 0.85f;
            b.Add(Text("Caption", new UiRect(left, 0, rect.W - left, rect.H), caption, captionSize));
        }
        return b;
    }

    /// <summary>A small round count badge in a corner of a button.</summary>
    public static Label Badge(Widget owner, string name, string text)
    {
        var r = owner.Rect;
        // Hangs 14 pixels over the owner's top and right edges; radius 38 is half of 76, hence a
        // circle.
        var badge = new Label(name, new UiRect(r.W - 62, -14, 76, 76), text, 44)
        {
            Fill = Palette.UiWarn,
            CornerRadius = 38,
            Colour = Palette.UiTextDark,
            Shadow = Rgba.Clear,
        };
        owner.Add(badge);
        return badge;
    }
}
