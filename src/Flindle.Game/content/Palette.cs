/*
 * Turns an integer colour code into a colour, symbol and name, and holds the fixed colours and
 * backgrounds for levels and UI. The three lookups go through the same index wrap, so one code
 * gets all its traits from one row.
 */
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Colours and symbols of the colour codes, and the level's look.</summary>
public static class Palette
{
    /// <summary>
    /// A row's position is its code, so reordering rows changes how existing codes look, and adding
    /// one shifts where larger codes wrap.
    /// </summary>
    static readonly (Rgba Colour, string Symbol, string Name)[] codes =
    {
        (Rgba.Hex(0xE5484D), "circle", "Red"),
        (Rgba.Hex(0x3E8EF7), "triangle", "Blue"),
        (Rgba.Hex(0x30A46C), "square", "Green"),
        (Rgba.Hex(0xF5B40A), "diamond", "Yellow"),
        (Rgba.Hex(0x9B5DE5), "star", "Purple"),
        (Rgba.Hex(0xF76B15), "heart", "Orange"),
    };

    public static int CodeCount => codes.Length;

    public static Rgba CodeColour(int code) => codes[Wrap(code)].Colour;
    public static string CodeSymbol(int code) => codes[Wrap(code)].Symbol;
    public static string CodeName(int code) => codes[Wrap(code)].Name;

    /// <summary>
    /// The remainder keeps the sign of a negative code, hence the add and second remainder: with
    /// six rows, -1 becomes 5 (Orange) and 7 becomes 1 (Blue).
    /// </summary>
    static int Wrap(int code) => ((code % codes.Length) + codes.Length) % codes.Length;

    public static readonly Rgba Wall = Rgba.Hex(0x3B4A5C);
    public static readonly Rgba EraserWall = Rgba.Hex(0xB07A4A);
    public static readonly Rgba Peg = Rgba.Hex(0x4A5566);
    public static readonly Rgba CatchZone = Rgba.Hex(0xE5484D, 0.30f);
    public static readonly Rgba Ink = Rgba.Hex(0x22303F);
    public static readonly Rgba Outline = Rgba.Hex(0x1B2430, 0.9f);

    public static readonly Rgba UiPanel = Rgba.Hex(0x1E2B3A);
    /// <summary>
    /// UiButton, UiGood, UiWarn and UiBad repeat the hex values of codes 1, 2, 3 and 0 as separate
    /// literals, so recolouring a code leaves them unchanged.
    /// </summary>
    public static readonly Rgba UiButton = Rgba.Hex(0x3E8EF7);
    public static readonly Rgba UiGood = Rgba.Hex(0x30A46C);
    public static readonly Rgba UiWarn = Rgba.Hex(0xF5B40A);
    public static readonly Rgba UiBad = Rgba.Hex(0xE5484D);
    public static readonly Rgba UiText = Rgba.Hex(0xF4F7FB);
    public static readonly Rgba UiTextDark = Rgba.Hex(0x1E2B3A);

    /// <summary>Backgrounds, one drawn per level.</summary>
    public static readonly IReadOnlyList<Material> Backgrounds = new[]
    {
        new Material("Morning", Rgba.Hex(0xCFE8FF), Rgba.Hex(0xF7FBFF), "dots"),
        new Material("Mint", Rgba.Hex(0xD4F3E6), Rgba.Hex(0xF4FFF9), "grid"),
        new Material("Peach", Rgba.Hex(0xFFE3D3), Rgba.Hex(0xFFF7F1), "waves"),
        new Material("Lilac", Rgba.Hex(0xE6DDFB), Rgba.Hex(0xFAF7FF), "stripes"),
        new Material("Paper", Rgba.Hex(0xF3EEDF), Rgba.Hex(0xFFFDF7), "grid"),
    };
}
