/*
 * Paints a fixed table of named icons into one texture and afterwards draws them by name. The
 * constructor runs Build, which walks the table from Designs, gives each entry a cell, paints it
 * twice (shadow, then colours) and turns the result into the atlas that Draw samples. The small
 * shape helpers all work in design units and take their final colour through P, which reads the
 * shared flat and shadowPass fields, so a design needs no knowledge of the pass it is in. Since
 * Build makes raylib texture calls, the window must be open before construction, and Dispose has
 * to come after the last Draw but before the window closes. A new icon is one more entry in
 * Designs; its cell and the atlas height follow from that.
 */
using System.Numerics;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The game's icons, drawn by code once at start-up into one mipmapped atlas, so a
/// frame draws each as a single textured quad from one texture. Flat shapes in a 100 x 100
/// design box, each with a soft drop shadow. Glyph-like icons (arrows, play, close…) are white
/// so a widget's tint colours them; objects (coin, chest, star…) have their own colours.</summary>
sealed class IconPainter : IDisposable
{
    /// <summary>
    /// Eight columns of 256 pixels make the atlas 2048 wide; only the row count depends on how many
    /// designs there are.
    /// </summary>
    const int Cell = 256, Columns = 8;
    /// <summary>
    /// Pixels per design unit: 256 / 100 = 2.56, so a shape 50 units wide covers 128 pixels of its
    /// cell.
    /// </summary>
    const float Unit = Cell / 100f;
    static readonly Color ShadowColour = new(0, 0, 0, 70);

    /// <summary>
    /// Used only for the fallback letter in Draw; Dispose leaves it alone, so whoever passed it in
    /// still has to look after it.
    /// </summary>
    readonly TextPainter text;
    /// <summary>
    /// Icon name to its pixel rectangle in the atlas, filled by Build and only read after that.
    /// Lookups are case-sensitive.
    /// </summary>
    readonly Dictionary<string, Rectangle> cells = new();
    readonly Texture2D atlas;
    /// <summary>
    /// When set, P returns this in place of the colour a shape asked for, alpha included. It is the
    /// shadow tone during the shadow pass, white inside Hole and null in the colour pass.
    /// </summary>
    Color? flat;
    /// <summary>
    /// Tells Hole which blend mode to return to, and lets a design leave out its shadow, as "rays"
    /// does.
    /// </summary>
    bool shadowPass;

    /// <summary>
    /// W is also the full-strength paint that Hole erases with, so it has to stay opaque white.
    /// </summary>
    static readonly Color W = Color.White, Ink = Hex(0x2C3E50), Gold = Hex(0xFFC83D), GoldDark = Hex(0xDE9614),
        GoldLight = Hex(0xFFE58F), Wood = Hex(0xB0703A), WoodDark = Hex(0x7A4520), WoodLight = Hex(0xC98A4B),
        Steel = Hex(0xD5DEE6), SteelDark = Hex(0x8D9BA8), Grey = Hex(0xA3B1BD), GreyDark = Hex(0x5D6D7E),
        Red = Hex(0xF0544F), Green = Hex(0x2ECC71), Blue = Hex(0x3D8BFD), BlueLight = Hex(0x7EC8F5),
        Skin = Hex(0xFFCC99), Pink = Hex(0xFF8FA3), Yellow = Hex(0xFFD43B), YellowDark = Hex(0xF0A500),
        Orange = Hex(0xFF9F43), OrangeDark = Hex(0xD9772B);

    /// <summary>
    /// The field initialisers run first, so the cells dictionary already exists when Build fills
    /// it.
    /// </summary>
    public IconPainter(TextPainter text)
    {
        this.text = text;
        atlas = Build();
    }

    /// <summary>
    /// Lets a caller find out beforehand whether Draw would show a real icon or the lettered
    /// fallback.
    /// </summary>
    public bool Has(string name) => cells.ContainsKey(name);

    /// <summary>Draws an icon fitted (square) into a rectangle; an unknown name shows a rounded
    /// square with the name's first letter.</summary>
    public void Draw(string name, Rectangle dest, Color tint)
    {
        // The shorter side decides the size and the rest is split evenly: a 200 x 100 rectangle
        // gives a 100 x 100 icon moved 50 to the right.
        var side = MathF.Min(dest.Width, dest.Height);
        var square = new Rectangle(dest.X + (dest.Width - side) / 2, dest.Y + (dest.Height - side) / 2, side, side);
        if (cells.TryGetValue(name, out var src))
        {
            Raylib.DrawTexturePro(atlas, src, square, Vector2.Zero, 0, tint);
            return;
        }
        // The fallback box leaves 8% free on each side, so it is 84 wide for a side of 100. An
        // empty name shows "?".
        var inset = side * 0.08f;
        var box = new Rectangle(square.X + inset, square.Y + inset, side - 2 * inset, side - 2 * inset);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, GreyDark.Mix(tint, 0.5f).Faded(tint.A / 255f));
        var letter = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
        text.Centred(letter, new Vector2(square.X + side / 2, square.Y + side / 2), side * 0.55f, W.Faded(tint.A / 255f));
    }

    public void Dispose() => Raylib.UnloadTexture(atlas);

    /// <summary>
    /// Runs once, from the constructor. Unsafe because it edits the image's pixels in place through
    /// a raw pointer. The texture it returns belongs to the atlas field and is released in Dispose.
    /// </summary>
    unsafe Texture2D Build()
    {
        var designs = Designs();
        // Division rounded up, so a partly filled last row still gets its space: 46 designs give
        // (46 + 7) / 8 = 6 rows.
        var rows = (designs.Length + Columns - 1) / Columns;
        var rt = Raylib.LoadRenderTexture(Columns * Cell, rows * Cell);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Color.Blank);
        for (var i = 0; i < designs.Length; i++)
        {
            // Cells fill row by row: design 10 goes to column 2, row 1, with its corner at (512,
            // 256). Nothing here clips to the cell, so paint outside 0 to 100 design units lands
            // in a neighbour's cell.
            var origin = new Vector2(i % Columns * Cell, i / Columns * Cell);
            // The indexer overwrites, so of two designs with the same name only the later one
            // could be drawn.
            cells[designs[i].Name] = new Rectangle(origin.X, origin.Y, Cell, Cell);
            // The shadow has to come first, because the colours are painted over it. Each Paint
            // action therefore runs twice and must give the same shapes both times.
            foreach (var shadow in new[] { true, false })
            {
                shadowPass = shadow;
                flat = shadow ? ShadowColour : null;
                if (shadow) Gfx.BeginShadowBlend(); else Gfx.BeginLayerBlend();
                // The pose maps design units to this cell's pixels. The shadow's is moved 3.5
                // units, about 9 pixels, straight down; the offset is scaled by hand because the
                // position is in atlas pixels.
                Gfx.BeginPose(origin + (shadow ? new Vector2(0, 3.5f * Unit) : Vector2.Zero), 0, Unit);
                designs[i].Paint();
                Gfx.EndPose();
            }
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        flat = null;

        // Read back once: flip the render texture's y and undo the premultiplied alpha it holds,
        // so the atlas blends and tints like any other texture.
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        // The pixels are now in the image, so the render texture can go before the atlas itself is
        // uploaded.
        Raylib.UnloadRenderTexture(rt);
        Raylib.ImageFlipVertical(ref image);
        // This pointer is valid only until UnloadImage below. The cast relies on the image holding
        // four bytes per pixel, as a render texture's read-back does.
        var px = (Color*)image.Data;
        for (long i = 0, n = (long)image.Width * image.Height; i < n; i++)
        {
            var c = px[i];
            // Alpha 0 would divide by zero, and at 255 the division changes nothing.
            if (c.A is 0 or 255) continue;
            // Dividing by alpha restores the plain colour: red 100 at alpha 128 becomes 100 * 255
            // / 128 = 199. Rounding in the blend can leave a channel slightly above its alpha, so
            // 130 at 128 would give 258; Math.Min keeps that within a byte.
            px[i] = new Color(Math.Min(255, c.R * 255 / c.A), Math.Min(255, c.G * 255 / c.A), Math.Min(255, c.B * 255 / c.A), c.A);
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Must precede the filter call: it records the mipmap count in the texture, and raylib's
        // trilinear filter needs those levels to blend between when an icon is drawn much smaller
        // than 256 pixels.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// Splits 0xRRGGBB by shifting and masking: 0xFFC83D gives 255, 200, 61.
    /// </summary>
    static Color Hex(uint rgb, int a = 255) => new((int)(rgb >> 16) & 0xFF, (int)(rgb >> 8) & 0xFF, (int)rgb & 0xFF, a);

    // ---- primitives in design units; every colour goes through P so the shadow pass is one flat tone

    Color P(Color c) => flat ?? c;
    void Disc(float x, float y, float r, Color c) => Gfx.Disc(new(x, y), r, P(c));
    void Rect(float x, float y, float w, float h, Color c) => Raylib.DrawRectangleRec(new(x, y, w, h), P(c));
    /// <summary>
    /// The radius r is in design units, while raylib wants a roundness fraction of the rectangle,
    /// hence the conversion through Gfx.Roundness.
    /// </summary>
    void Round(float x, float y, float w, float h, float r, Color c) =>
        Raylib.DrawRectangleRounded(new(x, y, w, h), Gfx.Roundness(r, w, h), 12, P(c));
    void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color c) =>
        Raylib.DrawTriangle(new(ax, ay), new(bx, by), new(cx, cy), P(c));
    /// <summary>
    /// Angles are in degrees, clockwise from the right since y points down: 180 to 360 is the upper
    /// half, -90 to 90 the right half.
    /// </summary>
    void Ring(float x, float y, float inner, float outer, float from, float to, Color c) =>
        Raylib.DrawRing(new(x, y), inner, outer, from, to, 48, P(c));
    void Star(float x, float y, float outer, float inner, Color c) => Glyphs.Star(new(x, y), outer, inner, P(c));

    /// <summary>A five-pointed star whose arms are each split along their axis into a lit and a
    /// shaded half, so it reads as a bevelled solid.</summary>
    void FacetStar(float x, float y, float outer, float inner, Color lit, Color shaded)
    {
        var c = new Vector2(x, y);
        Vector2 At(int i)
        {
            // Point 0 is straight up and each step is 36 degrees clockwise, with even points on
            // the outer radius and odd ones on the inner. Point 10 falls on point 0 again, which
            // closes the star.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        // An even triangle runs from a tip to the next notch, the clockwise side of its arm, and
        // is shaded; an odd one runs from a notch to the next tip and is lit. The top arm is thus
        // lit on its left.
        for (var i = 0; i < 10; i++) Raylib.DrawTriangle(c, At(i), At(i + 1), P(i % 2 == 0 ? shaded : lit));
    }

    /// <summary>A four-pointed glint.</summary>
    void Sparkle(float x, float y, float r, Color c) => Glyphs.Star(new(x, y), r, r * 0.24f, P(c), 4);

    /// <summary>A thick line with round ends.</summary>
    void Line(float x1, float y1, float x2, float y2, float t, Color c)
    {
        // The discs reach t / 2 beyond both end points, so a line of thickness 14 is 14 units
        // longer than the distance between them.
        Raylib.DrawLineEx(new(x1, y1), new(x2, y2), t, P(c));
        Disc(x1, y1, t / 2, c);
        Disc(x2, y2, t / 2, c);
    }

    /// <summary>Whatever <paramref name="draw"/> paints is cut out of the icon (and its shadow).</summary>
    void Hole(Action draw)
    {
        // Only paint already laid down is cut, so call this after the body; shapes drawn later
        // cover the hole again. In the colour pass it cuts the shadow lying beneath as well, which
        // leaves the hole clear. Do not nest holes: the inner one would switch the outer one back
        // to normal painting.
        var saved = flat;
        // Without this the shadow pass would turn the cutting shapes into the shadow tone with its
        // alpha of 70, too weak to erase fully.
        flat = W;
        Gfx.BeginEraseBlend();
        draw();
        if (shadowPass) Gfx.BeginShadowBlend(); else Gfx.BeginLayerBlend();
        flat = saved;
    }

    void Posed(float x, float y, float degrees, Action draw)
    {
        // The pose sits inside the cell's own, so draw works around a local origin at (x, y),
        // still in design units. Positive degrees turn clockwise.
        Gfx.BeginPose(new(x, y), degrees);
        draw();
        Gfx.EndPose();
    }

    void Arrow(bool right)
    {
        // s mirrors every x about the centre line: the right arrow's head runs from 54 to 86, the
        // left one's from 46 to 14.
        float s = right ? 1 : -1, m = 50;
        Line(m - 30 * s, 50, m + 8 * s, 50, 14, W);
        Tri(m + 4 * s, 24, m + 4 * s, 76, m + 36 * s, 50, W);
    }

    /// <summary>An arc from one angle to another (degrees, clockwise) with an arrowhead at its end.</summary>
    void ArcArrow(float cx, float cy, float r, float t, float from, float to)
    {
        Ring(cx, cy, r - t / 2, r + t / 2, from, to, W);
        var a = to * MathF.PI / 180;
        var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // A quarter turn of the outward normal, pointing the way angles grow, so the head follows
        // the stroke only when to is greater than from.
        var tangent = new Vector2(-n.Y, n.X);
        var end = new Vector2(cx, cy) + n * r;
        // The head scales with the stroke: for t = 12 the tip is 16.8 past the arc's end and the
        // base is 31.2 wide.
        var tip = end + tangent * t * 1.4f;
        var b1 = end + n * t * 1.3f;
        var b2 = end - n * t * 1.3f;
        Tri(b1.X, b1.Y, b2.X, b2.Y, tip.X, tip.Y, W);
    }

    void Note()
    {
        Disc(32, 72, 12, W);
        Disc(68, 64, 12, W);
        Rect(38, 26, 7, 46, W);
        Rect(74, 18, 7, 46, W);
        // Two triangles form the slanted beam, from the left stem's outer edge at x 38 to the
        // right stem's at 81.
        Tri(38, 26, 81, 18, 81, 30, W);
        Tri(38, 26, 81, 30, 38, 38, W);
    }

    /// <summary>
    /// Shared by the closed and the open chest; lidY is where the gold straps start. They end at 86
    /// either way, so they are 64 long from 22 (over the closed lid) and 38 long from 48 (body
    /// only).
    /// </summary>
    void ChestBody(float lidY)
    {
        Round(14, 48, 72, 38, 6, Wood);
        Rect(14, 48, 72, 4, WoodDark);
        Rect(25, lidY, 8, 86 - lidY, Gold);
        Rect(67, lidY, 8, 86 - lidY, Gold);
        Round(42, 44, 16, 18, 3, Gold);
        // The keyhole comes last so that it cuts through everything painted before it, the glow in
        // the open chest included.
        Hole(() => { Disc(50, 51, 3.2f, W); Rect(48.6f, 51, 2.8f, 6, W); });
    }

    void OpenChest()
    {
        // Painted back to front: raised lid, glow, coins, then the body, whose top edge at 48
        // hides the lower part of each coin.
        Round(16, 8, 68, 24, 8, WoodDark);
        Rect(25, 8, 8, 24, GoldDark);
        Rect(67, 8, 8, 24, GoldDark);
        Disc(50, 44, 30, GoldLight.Faded(0.7f));
        Disc(36, 46, 10, GoldDark);
        Disc(36, 45, 8.5f, Gold);
        Disc(62, 44, 10, GoldDark);
        Disc(62, 43, 8.5f, Gold);
        Disc(50, 38, 10, GoldDark);
        Disc(50, 37, 8.5f, Gold);
        ChestBody(48);
    }

    void SmallCoin(float x, float y, float r)
    {
        // The lighter face is smaller and set a little higher, so the dark rim is thicker below:
        // for r = 7, 1.4 at the bottom against 0.28 at the top.
        Disc(x, y, r, GoldDark);
        Disc(x, y - r * 0.08f, r * 0.88f, Gold);
        Disc(x - r * 0.35f, y - r * 0.4f, r * 0.18f, W.Faded(0.6f));
    }

    /// <summary>A dustbin of a colour: a tapered body under a darker rim.</summary>
    void Bin(float x, float y, float w, float h, Color body, Color rim)
    {
        // Two triangles make the tapered body: the bottom edge runs from 12% to 88% of the width,
        // so a bin 30 wide is 22.8 wide at its foot.
        Tri(x, y, x + w, y, x + w * 0.88f, y + h, body);
        Tri(x, y, x + w * 0.88f, y + h, x + w * 0.12f, y + h, body);
        // The rim is centred on the top edge and stands out 3 units on both sides, so leave room
        // for it when placing a bin.
        Round(x - 3, y - 4, w + 6, 8, 4, rim);
    }

    void ShinyBall(float x, float y, float r, Color body, Color dark)
    {
        // The body is smaller and shifted up and left over the dark disc, which leaves a crescent
        // of shade at the lower right.
        Disc(x, y, r, dark);
        Disc(x - r * 0.06f, y - r * 0.06f, r * 0.9f, body);
        Disc(x - r * 0.35f, y - r * 0.35f, r * 0.25f, W.Faded(0.7f));
    }

    void Bar(float x, float y, float w, float h, Color body, int ticks)
    {
        Round(x, y, w, h, 4, body);
        // Marks fall only between divisions, so 10 ticks give 9 marks, each centred on its
        // division. Even ones reach 45% of the height and odd ones 28%.
        for (var i = 1; i < ticks; i++)
            Rect(x + i * w / ticks - 1.2f, y, 2.4f, h * (i % 2 == 0 ? 0.45f : 0.28f), Ink.Faded(0.55f));
    }

    /// <summary>A hand pointing up with its index finger, the fingertip at the top centre, in a
    /// dark outline so it reads on every background, with a white cuff.</summary>
    void PointingHand()
    {
        // Draws the whole hand grown by g on every side. Each rectangle moves out by g, gains 2g
        // in size and g in corner radius, which keeps the border even all round.
        void Shape(float g, Color c, Color cuff)
        {
            Round(41 - g, 4 - g, 18 + 2 * g, 56 + 2 * g, 9 + g, c);     // index finger
            Round(56 - g, 38 - g, 17 + 2 * g, 24 + 2 * g, 8.5f + g, c); // curled fingers
            Round(60 - g, 52 - g, 16 + 2 * g, 20 + 2 * g, 8 + g, c);
            Round(58 - g, 64 - g, 15 + 2 * g, 17 + 2 * g, 7.5f + g, c);
            Round(30 - g, 44 - g, 42 + 2 * g, 42 + 2 * g, 14 + g, c);   // palm
            Posed(30, 60, -38, () => Round(-7 - g, -20 - g, 14 + 2 * g, 30 + 2 * g, 7 + g, c)); // thumb
            Round(31 - g, 80 - g, 40 + 2 * g, 16 + 2 * g, 5 + g, cuff); // cuff
        }
        // The full dark silhouette goes down before any skin, so the outline shows only around the
        // hand and not between its overlapping parts.
        Shape(4.5f, Ink, Ink);
        Shape(0, Skin, W);
        Round(44, 7, 12, 11, 5, Hex(0xFFE3C8));                  // nail
        foreach (var y in new[] { 52f, 63f })
            Rect(57, y, 9, 1.8f, Hex(0xE8A873));                 // knuckle creases
        Rect(31, 84, 40, 2.2f, Grey);                            // cuff seam
    }

    (string Name, Action Paint)[] Designs() =>
    [
        ("play", () => Tri(32, 20, 32, 80, 84, 50, W)),
        ("pause", () => { Round(25, 20, 18, 60, 5, W); Round(57, 20, 18, 60, 5, W); }),
        ("menu", () => { foreach (var y in new[] { 24f, 44.5f, 65f }) Round(16, y, 68, 11, 5.5f, W); }),
        ("home", () =>
        {
            Rect(64, 18, 10, 24, W);
            Tri(50, 12, 8, 50, 92, 50, W);
            Round(22, 44, 56, 42, 5, W);
            // The door reaches y 87, one unit past the wall's end at 86, so no sliver of wall is
            // left beneath it.
            Hole(() => Round(42, 60, 16, 27, 4, W));
        }),
        ("reset", () => ArcArrow(50, 52, 30, 12, -20, 255)),
        ("undo", () =>
        {
            // a hook: back along the top, round the right and home along the bottom
            Ring(58, 52, 11, 24, -90, 90, W);
            // The straight strokes continue the ring: its radii 11 and 24 about y 52 give bands at
            // 28 to 41 and 63 to 76, matching this bar and the line below, which is 13 thick about
            // 69.5.
            Rect(30, 28, 28, 13, W);
            Line(58, 69.5f, 36, 69.5f, 13, W);
            Tri(10, 34.5f, 34, 14, 34, 55, W);
        }),
        ("next", () => Arrow(true)),
        ("back", () => Arrow(false)),
        ("start", () =>
        {
            Round(16, 82, 26, 9, 4, GreyDark);
            Line(28, 14, 28, 84, 7, WoodDark);
            Tri(31, 14, 31, 54, 86, 34, Green);
            Tri(31, 14, 31, 26, 60, 22, Hex(0x6EE7A0));
        }),
        ("hand", () =>
        {
            foreach (var (x, y, h) in new[] { (30f, 22f, 36f), (41f, 12f, 44f), (52f, 14f, 42f), (63f, 22f, 34f) })
                Round(x, y, 10, h, 5, Skin);
            Line(33, 70, 16, 50, 11, Skin);
            // The palm goes over the bases of the fingers and thumb, so they read as one shape;
            // the thin lines after it mark the gaps between fingers.
            Round(29, 44, 45, 44, 15, Skin);
            Rect(40, 30, 1.5f, 18, Hex(0xE8A873));
            Rect(51, 30, 1.5f, 18, Hex(0xE8A873));
            Rect(62, 32, 1.5f, 16, Hex(0xE8A873));
        }),
        ("pointer", PointingHand),
        ("eraser", () =>
        {
            Rect(12, 82, 76, 6, SteelDark);
            Posed(52, 52, -35, () =>
            {
                Round(-36, -15, 72, 30, 6, Pink);
                Rect(6, -15, 18, 30, Blue);
                Rect(-36, 9, 72, 6, Hex(0xE0607A));
            });
        }),
        ("timer", () =>
        {
            Round(42, 6, 16, 9, 3, GreyDark);
            Rect(46, 13, 8, 10, GreyDark);
            Line(74, 22, 80, 16, 7, GreyDark);
            Disc(50, 56, 37, Blue);
            Disc(50, 56, 29, W);
            for (var i = 0; i < 12; i++)
            {
                // Twelve marks, 30 degrees apart; every third is larger, at the quarters of the
                // dial.
                var a = i * MathF.PI / 6;
                var (s, c) = MathF.SinCos(a);
                Disc(50 + c * 24, 56 + s * 24, i % 3 == 0 ? 2.6f : 1.4f, Ink);
            }
            Line(50, 56, 50, 36, 5, Ink);
            Line(50, 56, 63, 64, 4, Red);
            Disc(50, 56, 4.5f, Ink);
        }),
        ("pen", () => Posed(50, 50, 45, () =>
        {
            // Drawn upright with the point at local (0, 36); the 45 degree turn puts it at the
            // lower left, near (24, 75).
            Round(-9, -46, 18, 12, 4, Pink);
            Rect(-9, -38, 18, 7, Grey);
            Rect(-9, -31, 18, 46, Yellow);
            Rect(-3, -31, 6, 46, YellowDark);
            Tri(-9, 15, 9, 15, 0, 36, Skin);
            Tri(-3.5f, 27, 3.5f, 27, 0, 36, Ink);
        })),
        ("rubber", () =>
        {
            Line(14, 80, 30, 74, 5, Ink.Faded(0.35f));
            Line(36, 78, 48, 74, 5, Ink.Faded(0.2f));
            Posed(60, 46, -30, () =>
            {
                Round(-26, -17, 52, 34, 12, Pink);
                Round(-22, -13, 30, 8, 4, Hex(0xFFC2CE));
            });
        }),
        ("chest", () =>
        {
            Round(14, 22, 72, 32, 14, WoodLight);
            // Squares off the lower corners of the rounded lid, so it meets the body without
            // notches.
            Rect(14, 40, 72, 14, WoodLight);
            ChestBody(22);
        }),
        ("chest-open", OpenChest),
        ("coin", () =>
        {
            Disc(50, 50, 40, GoldDark);
            Disc(50, 47, 37, Gold);
            Ring(50, 47, 25, 29, 0, 360, GoldDark.Faded(0.8f));
            Star(50, 47, 17, 7.5f, GoldDark);
            Disc(35, 32, 6, W.Faded(0.6f));
        }),
        ("music-on", Note),
        ("music-off", () =>
        {
            Note();
            // The cut is 19 wide and the slash 9, which leaves a clear gap of 5 units on each side
            // between slash and note.
            Hole(() => Line(16, 16, 86, 86, 19, W));
            Line(16, 16, 86, 86, 9, W);
        }),
        ("info", () =>
        {
            Disc(50, 50, 40, W);
            Hole(() => { Disc(50, 29, 6.5f, W); Round(44, 41, 12, 33, 4, W); });
        }),
        ("star", () =>
        {
            Star(50, 53, 43, 19, GoldDark);
            Star(50, 50, 40, 17, Gold);
            Disc(40, 38, 4.5f, W.Faded(0.65f));
        }),
        ("star-empty", () =>
        {
            Star(50, 50, 43, 19, Hex(0xC3CCD5));
            // The middle is cut out first so that the translucent star drawn next lies on nothing,
            // not on the grey.
            Hole(() => Star(50, 52, 29, 12.5f, W));
            Star(50, 52, 29, 12.5f, new Color(40, 50, 62, 70));
        }),
        // the rate-it prompt's stars: faceted, each arm lit on one side, on a dark rim
        ("rate-star", () =>
        {
            // The rim is larger and sits 1.5 units lower than the face, so it shows more strongly
            // underneath.
            Star(50, 51.5f, 47, 21.5f, Hex(0x243040));
            FacetStar(50, 50, 42, 18.5f, Hex(0x8A99A8), Hex(0x627387));
        }),
        ("rate-star-gold", () =>
        {
            Star(50, 51.5f, 47, 21.5f, Hex(0xA8650A));
            FacetStar(50, 50, 42, 18.5f, Hex(0xFFD95C), Hex(0xF5A623));
            Disc(41, 36, 4.5f, W.Faded(0.75f));
            Sparkle(81, 17, 12, W);
        }),
        ("lock", () =>
        {
            Ring(50, 42, 15, 24, 180, 360, Steel);
            // The two posts have the shackle's thickness (24 - 15 = 9) and carry its ends down
            // behind the body, which starts at 46.
            Rect(26, 41, 9, 10, Steel);
            Rect(65, 41, 9, 10, Steel);
            Round(20, 46, 60, 42, 9, Gold);
            Rect(20, 78, 60, 3, GoldDark);
            Hole(() => { Disc(50, 61, 6, W); Tri(45.5f, 62, 54.5f, 62, 50, 76, W); });
        }),
        // the three ruler kinds: a long flat bar, and ramps sloping down to the right and to the left
        ("ruler0", () => Posed(50, 50, 0, () => Bar(-46, -10, 92, 20, Yellow, 10))),
        ("ruler1", () => Posed(50, 50, 22, () => Bar(-40, -10, 80, 20, Yellow, 8))),
        ("ruler2", () => Posed(50, 50, -22, () => Bar(-40, -10, 80, 20, Yellow, 8))),
        ("trophy", () =>
        {
            Ring(28, 34, 8, 15, 90, 270, GoldDark);
            Ring(72, 34, 8, 15, -90, 90, GoldDark);
            Rect(27, 12, 46, 22, Gold);
            // The lower half disc closes the cup: its radius of 23 matches half of the 46 wide
            // rectangle above. This calls raylib directly, so it must apply P itself or the shadow
            // would come out gold.
            Raylib.DrawCircleSector(new(50, 34), 23, 0, 180, 32, P(Gold));
            Rect(45, 54, 10, 14, GoldDark);
            Round(32, 66, 36, 8, 3, GoldDark);
            Round(24, 74, 52, 14, 4, WoodDark);
            Rect(34, 16, 5, 24, GoldLight);
            Star(54, 30, 9, 4, GoldDark);
        }),
        ("arena", () =>
        {
            // The same sword twice, turned 45 degrees each way; the second lies on top where they
            // cross.
            foreach (var angle in new[] { 45f, -45f })
                Posed(50, 50, angle, () =>
                {
                    Rect(-4.5f, -38, 9, 50, Steel);
                    Tri(-4.5f, -38, 4.5f, -38, 0, -48, Steel);
                    Rect(-1, -40, 2, 50, SteelDark);
                    Round(-15, 11, 30, 7, 3.5f, Gold);
                    Rect(-3.5f, 18, 7, 16, WoodDark);
                    Disc(0, 36, 5, Gold);
                });
        }),
        ("quit", () =>
        {
            // Stopping at 230 leaves an 80 degree gap centred on the top, where the upright bar
            // goes.
            Ring(50, 54, 25, 37, -50, 230, W);
            Line(50, 14, 50, 50, 12, W);
        }),
        ("close", () => { Line(24, 24, 76, 76, 15, W); Line(24, 76, 76, 24, 15, W); }),
        ("check", () =>
        {
            Disc(50, 50, 42, Green);
            Line(30, 52, 44, 66, 11, W);
            Line(44, 66, 71, 37, 11, W);
        }),
        ("cross", () =>
        {
            Disc(50, 50, 42, Red);
            Line(35, 35, 65, 65, 11, W);
            Line(35, 65, 65, 35, 11, W);
        }),
        ("hint", () =>
        {
            for (var i = 0; i < 5; i++)
            {
                // Angles from -180 to 0 in steps of 45 fan the five rays over the upper half only,
                // clear of the bulb's base.
                var a = (-180 + i * 45) * MathF.PI / 180;
                var (s, c) = MathF.SinCos(a);
                Line(50 + c * 34, 44 + s * 34, 50 + c * 40, 44 + s * 40, 5, YellowDark);
            }
            Disc(50, 42, 25, Yellow);
            Round(38, 56, 24, 14, 3, Yellow);
            Round(38, 70, 24, 7, 3, Grey);
            Round(41, 78, 18, 7, 3, GreyDark);
            Disc(41, 32, 6, W.Faded(0.7f));
        }),
        // light behind the reward chest, drawn without a shadow
        ("rays", () =>
        {
            if (shadowPass) return;
            for (var i = 0; i < 12; i++)
            {
                // Twelve wedges start 30 degrees apart and are 12 degrees wide, so 18 degrees stay
                // open between them.
                float a0 = i * MathF.Tau / 12, a1 = a0 + MathF.Tau / 30;
                Tri(50, 50, 50 + 50 * MathF.Cos(a1), 50 + 50 * MathF.Sin(a1), 50 + 50 * MathF.Cos(a0), 50 + 50 * MathF.Sin(a0), GoldLight.Faded(0.09f));
            }
            // Radii 40, 33, 26, 19 and 12: the faint discs add up towards the centre, where all
            // five overlap, giving a soft glow without a gradient.
            for (var r = 40f; r >= 12; r -= 7) Disc(50, 50, r, GoldLight.Faded(0.07f));
        }),
        // the house ads' pictures: the colour-match arena, a level still to reach, the shop's chest
        ("ad-arena", () =>
        {
            Rect(6, 90, 88, 3, W.Faded(0.35f));
            Bin(12, 66, 30, 24, Red, Hex(0xB83A36));
            Bin(58, 66, 30, 24, Blue, Hex(0x2A64C0));
            foreach (var (x, y) in new[] { (30f, 34f), (29f, 46f), (28f, 56f) }) Disc(x, y, 1.8f, W.Faded(0.7f));
            foreach (var (x, y) in new[] { (66f, 30f), (69f, 44f), (72f, 56f) }) Disc(x, y, 1.8f, W.Faded(0.7f));
            ShinyBall(30, 20, 10, Red, Hex(0xB83A36));
            ShinyBall(64, 16, 10, Blue, Hex(0x2A64C0));
            Star(47, 40, 8, 3.5f, Gold);
        }),
        ("ad-level", () =>
        {
            Rect(6, 90, 88, 3, W.Faded(0.35f));
            Round(8, 34, 30, 6, 3, Grey);
            ShinyBall(20, 24, 9, Yellow, YellowDark);
            for (var i = 0; i <= 12; i++)
            {
                float t = i / 12f;
                // Thirteen dots from (34, 44) to (68, 66). The last term lifts the middle by 2.5,
                // so t = 0.5 is at (51, 52.5). Neighbours are closer than a dot's width and merge
                // into one stroke.
                Disc(34 + 34 * t, 44 + 22 * t - 10 * t * (1 - t), 3.2f, Ink);
            }
            Bin(66, 66, 26, 24, Yellow, YellowDark);
            Star(62, 14, 7, 3, Gold);
            Star(76, 11, 9, 4, Gold);
            Star(90, 14, 7, 3, Gold);
        }),
        ("ad-chest", () =>
        {
            // Goes to Gfx directly because Posed takes no scale. At 0.84 the chest spans about x
            // 20 to 80, which leaves the sides free for coins and stars.
            Gfx.BeginPose(new(8, 12), 0, 0.84f);
            OpenChest();
            Gfx.EndPose();
            SmallCoin(12, 84, 7);
            SmallCoin(24, 90, 6);
            SmallCoin(86, 86, 7);
            Star(16, 22, 7, 2.5f, W);
            Star(86, 26, 6, 2.2f, W);
            Star(80, 10, 4, 1.5f, GoldLight);
        }),
        ("ad", () =>
        {
            Round(8, 18, 84, 58, 8, Hex(0x34495E));
            Round(14, 24, 72, 46, 5, BlueLight);
            Tri(42, 34, 42, 60, 64, 47, W);
            Rect(44, 76, 12, 7, GreyDark);
            Round(30, 82, 40, 7, 3.5f, GreyDark);
        }),
        // the menu's logo: the bowl, the yellow ball and the pencil; the red ball that rolls in
        // the bowl is its own sprite, with a mark that turns as it rolls
        ("logo-bowl", () =>
        {
            // The bowl is the lowest quarter of a large circle centred near the cell's top; 90
            // degrees is straight down, so 45 to 135 is even on both sides.
            Ring(50, 6, 58, 68, 45, 135, Ink);
            Disc(56, 68, 4.5f, Ink);
            Disc(72, 46, 12, YellowDark);
            Disc(71, 45, 10.5f, Yellow);
            Disc(67, 41, 3.2f, W.Faded(0.7f));
            Posed(82, 22, 40, () =>
            {
                Rect(-5, -22, 10, 30, Blue);
                Tri(-5, 8, 5, 8, 0, 20, Skin);
                Tri(-2, 14, 2, 14, 0, 20, Ink);
            });
        }),
        ("logo-ball", () =>
        {
            Disc(50, 50, 48, Hex(0xC0392B));
            Disc(47, 47, 43, Red);
            Disc(32, 32, 13, W.Faded(0.7f));
        }),
        ("logo-mark", () => { Disc(50, 50, 40, GoldLight); Disc(50, 50, 22, W); }),
        ("levels", () =>
        {
            Line(20, 78, 44, 60, 8, W.Faded(0.75f));
            Line(44, 60, 40, 34, 8, W.Faded(0.75f));
            Line(40, 34, 74, 24, 8, W.Faded(0.75f));
            // The opaque stops come after the faded path so that they hide its joints and round
            // ends.
            Disc(20, 78, 11, W);
            Disc(44, 60, 11, W);
            Disc(40, 34, 11, W);
            Star(76, 24, 20, 9, Gold);
        }),
        ("shop", () =>
        {
            Ring(50, 38, 12, 18, 180, 360, OrangeDark);
            // These continue the handle's ends (18 - 12 = 6 wide) downwards; the bag is painted
            // next and covers their lower part.
            Rect(32, 37, 6, 6, OrangeDark);
            Rect(62, 37, 6, 6, OrangeDark);
            Round(16, 38, 68, 50, 8, Orange);
            Rect(16, 38, 68, 7, Hex(0xFFB86B));
            Disc(50, 65, 13, GoldDark);
            Disc(50, 64, 11, Gold);
        }),
    ];
}
