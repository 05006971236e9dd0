using System.Numerics;
using Flindle.Engine;
using Flindle.Game;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>The hint pictures: each level drawn as the player first sees it (the play area
/// between the top bar and the tool row) with its plan over it, at the hint panel's size. A
/// picture is drawn once, when the game first asks for it, and kept for the run.</summary>
sealed class HintPainter(Func<SceneRenderer> makeRenderer, TextPainter text) : IDisposable
{
    public const int Width = (int)HintUi.PictureWidth, Height = (int)HintUi.PictureHeight;

    /// <summary>Texture pixels per canvas pixel.</summary>
    const float Scale = HintUi.PictureWidth / Camera.CanvasWidth;

    // ink, rulers and the start button in their own colours, faded where they are only a ghost
    static readonly Color Glow = new(255, 200, 40, 60), TrailGlow = new(255, 200, 40, 30), GhostInk = Palette.Ink.ToColor(120 / 255f),
        Gold = new(255, 212, 59, 255), GoldDark = LevelBuilder.RulerOutline.ToColor(), RulerFill = LevelBuilder.RulerColour.ToColor(120 / 255f),
        Rub = new(255, 120, 150, 110), Cut = new(240, 84, 79, 255), Badge = Gold,
        BadgeText = new(30, 43, 58, 255), Go = Palette.UiGood.ToColor(), Pill = new(15, 24, 34, 225),
        Spot = Palette.UiGood.WithAlpha(0.16f).ToColor(), SpotLine = Palette.UiGood.WithAlpha(0.85f).ToColor();

    const float BadgeRadius = 26, CaptionSize = 28, TrailSpacing = 0.3f;

    /// <summary>The text painter the pictures' captions use.</summary>
    public TextPainter Text => text;

    readonly Dictionary<string, RenderTexture2D> pictures = new();
    SceneRenderer? renderer;

    /// <summary>Draws the pictures asked for since the last frame; render-texture work, so it
    /// runs before the frame's layers are brought up to date.</summary>
    public void RenderWanted()
    {
        foreach (var name in HintPictures.TakeWanted())
            if (HintPictures.Find(name) is { } p) Picture(p);
    }

    /// <summary>Draws a hint picture filling the rectangle; false when the sprite is none.</summary>
    public bool TryDraw(string sprite, Rectangle dest, Color tint)
    {
        // a picture the game asked for is drawn before the frame's layers, so one still missing is never shown
        if (!pictures.TryGetValue(sprite, out var rt)) return HintPictures.Find(sprite) != null;
        // render textures are stored bottom row first
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, Width, -Height), dest, Vector2.Zero, 0, tint);
        return true;
    }

    /// <summary>The picture of a level, drawn now if it was not yet.</summary>
    public Texture2D Picture(HintPicture p)
    {
        if (!pictures.TryGetValue(p.Sprite, out var rt)) pictures[p.Sprite] = rt = Render(p);
        return rt.Texture;
    }

    RenderTexture2D Render(HintPicture p)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // a runtime of its own: the level's objects are built but never stepped, and the game's record is not touched
        var runtime = new Runtime();
        runtime.Register(0, s => HintPictures.BuildScene(s, p.Level));
        var scene = runtime.LoadSceneNow(0);
        var box = new Letterbox(Scale, 0, -(int)MathF.Round(HintUi.PlayTop * Scale),
            (int)MathF.Round(Camera.CanvasWidth * Scale), (int)MathF.Round(Camera.CanvasHeight * Scale));
        renderer ??= makeRenderer();
        renderer.Prepare(scene, box);
        var rt = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(scene.ClearColour.ToColor());
        renderer.Paint(scene, box);
        DrawPlan(p, scene.Camera);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Log.Write($"hint picture {p.Sprite} drawn in {clock.Elapsed.TotalMilliseconds:0} ms");
        return rt;
    }

    /// <summary>A world point in the picture's pixels.</summary>
    static Vector2 At(Camera camera, Vector2 world)
    {
        var c = camera.WorldToCanvas(world);
        return new Vector2(c.X * Scale, (c.Y - HintUi.PlayTop) * Scale);
    }

    void DrawPlan(HintPicture picture, Camera camera)
    {
        var plan = picture.Plan;
        float unit = camera.PixelsPerUnit * Scale;
        // the ghosts first, the steps' marks over them, the captions last so nothing hides them
        foreach (var m in plan.Marks)
            switch (m.Kind)
            {
                case HintMarkKind.Stroke: Trail(m.Path.Select(p => At(camera, p)).ToList(), unit); break;
                case HintMarkKind.Ruler:
                    // a halo, then the ruler's own colours faded: it reads as "a ruler goes here"
                    Box(At(camera, m.At), m.Size * unit + new Vector2(14), m.Angle, Glow, Glow, 1);
                    Box(At(camera, m.At), m.Size * unit, m.Angle, RulerFill, GoldDark, 3);
                    break;
                case HintMarkKind.Wipe: Rubbed(m.Path.Select(p => At(camera, p)).ToList(), unit); break;
            }
        // the captions keep off the balls and the dustbins, which the player must see
        var placed = new List<Rectangle>();
        foreach (var b in picture.Level.balls) placed.Add(Around(At(camera, new Vector2(b.x, b.y)), new Vector2(b.radius * unit)));
        foreach (var d in picture.Level.dustbins) placed.Add(Around(At(camera, new Vector2(d.x, d.y + d.height / 2)), new Vector2(d.width, d.height) * unit / 2));
        // and off the ghosts, as far as there is room
        var ghosts = new List<(HintMark Mark, Rectangle Box)>();
        foreach (var m in plan.Marks)
        {
            if (m.Kind == HintMarkKind.Ruler) ghosts.Add((m, Around(At(camera, m.At), Extent(m.Size * unit / 2, m.Angle))));
            if (m.Kind is HintMarkKind.Stroke or HintMarkKind.Wipe)
                foreach (var q in Along(m.Path.Select(p => At(camera, p)).ToList(), 16)) ghosts.Add((m, Around(q, new Vector2(0.3f * unit))));
        }
        placed.AddRange(ghosts.Select(g => g.Box));
        var captions = new List<(HintMark Mark, Vector2[] Spots, List<Rectangle> Subject)>();
        foreach (var m in plan.Marks.Where(m => m.Number > 0 || m.Kind == HintMarkKind.Start))
        {
            // where the step's number may stand, best first: beside what it is about, never over it
            Vector2[] spots;
            var subject = new List<Rectangle>();
            const float R = BadgeRadius + 8;
            switch (m.Kind)
            {
                case HintMarkKind.Hand:
                    var from = At(camera, m.At);
                    var to = At(camera, m.To);
                    var size = m.Size * unit;
                    Box(from, size, 0, new Color(255, 212, 59, 40), Gold, 4);
                    // the drop zone's green, so the spot reads the same whether the level marks one or not
                    Box(to, size, 0, Spot, SpotLine, 4);
                    Arrow(from, to, Gold);
                    placed.Add(Around(to, size / 2));
                    subject.Add(Around(from, size / 2));
                    spots = Around(from, size / 2, R);
                    break;
                case HintMarkKind.Eraser:
                    var wall = At(camera, m.At);
                    var half = m.Size * unit / 2;
                    Box(wall, m.Size * unit, m.Angle, new Color(240, 84, 79, 60), Cut, 4);
                    Raylib.DrawLineEx(Turn(wall, m.Angle, -half.X, -half.Y - 10), Turn(wall, m.Angle, half.X, half.Y + 10), 7, Cut);
                    Raylib.DrawLineEx(Turn(wall, m.Angle, -half.X, half.Y + 10), Turn(wall, m.Angle, half.X, -half.Y - 10), 7, Cut);
                    placed.Add(Around(wall, Extent(half, m.Angle)));
                    subject.Add(Around(wall, Extent(half, m.Angle)));
                    spots = Around(wall, Extent(half, m.Angle), R);
                    break;
                case HintMarkKind.Wipe:
                    subject.AddRange(ghosts.Where(g => g.Mark == m).Select(g => g.Box));
                    spots = Around(At(camera, m.Path[0]), new Vector2(0.35f * unit), R);
                    break;
                case HintMarkKind.Start:
                    float y = Height - R;
                    spots = new[] { new Vector2(Width / 2f - 150, y), new Vector2(R, y), new Vector2(Width - 330, y), new Vector2(Width - 330, R) };
                    break;
                default:
                    spots = Enumerable.Range(0, 6).Select(k => new Vector2(R, R + k * (2 * R))).ToArray();
                    break;
            }
            captions.Add((m, spots, subject));
        }
        foreach (var (m, spots, subject) in captions) Caption(m, spots, placed, subject, ghosts);
    }

    /// <summary>A point given in a box's own axes (x along it, y down), the box turned by the
    /// angle (radians, counter-clockwise in the world) about its centre.</summary>
    static Vector2 Turn(Vector2 centre, float angle, float x, float y)
    {
        var (sin, cos) = MathF.SinCos(-angle);
        return centre + new Vector2(x * cos - y * sin, x * sin + y * cos);
    }

    /// <summary>Spots around a box, best first: above, below, left and right of it a margin off
    /// its edges, then its corners, then the four sides again a badge farther out, for when
    /// the near ones lie over something the player must see.</summary>
    static Vector2[] Around(Vector2 centre, Vector2 half, float margin)
    {
        Vector2[] Sides(float m) => new[]
        {
            centre - new Vector2(0, half.Y + m), centre + new Vector2(0, half.Y + m),
            centre - new Vector2(half.X + m, 0), centre + new Vector2(half.X + m, 0),
        };
        var corner = half + new Vector2(margin * 0.75f);
        return Sides(margin)
            .Concat(new[] { centre - corner, centre + corner, centre + new Vector2(corner.X, -corner.Y), centre + new Vector2(-corner.X, corner.Y) })
            .Concat(Sides(margin + 2 * BadgeRadius + 12))
            .ToArray();
    }

    /// <summary>Half the size of the upright box around a turned one.</summary>
    static Vector2 Extent(Vector2 half, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new(MathF.Abs(half.X * cos) + MathF.Abs(half.Y * sin), MathF.Abs(half.X * sin) + MathF.Abs(half.Y * cos));
    }

    static Rectangle Around(Vector2 centre, Vector2 half) => new(centre.X - half.X, centre.Y - half.Y, 2 * half.X, 2 * half.Y);

    static bool Inside(Rectangle r) => r.X >= 4 && r.Y >= 4 && r.X + r.Width <= Width - 4 && r.Y + r.Height <= Height - 4;

    /// <summary>What a badge costs for standing nearer another ghost than what it numbers: it
    /// would read as that ghost's number. Counted like covered area, a pill's worth at 80 px.</summary>
    static float Astray(Vector2 badge, List<Rectangle> subject, List<(HintMark Mark, Rectangle Box)> ghosts, HintMark m)
    {
        if (subject.Count == 0) return 0;
        float own = subject.Min(r => Distance(badge, r));
        float other = ghosts.Where(g => g.Mark != m).Select(g => Distance(badge, g.Box)).DefaultIfEmpty(float.MaxValue).Min();
        return other < own ? (own - other) * 200 : 0;
    }

    static float Distance(Vector2 p, Rectangle r)
    {
        float dx = MathF.Max(0, MathF.Max(r.X - p.X, p.X - (r.X + r.Width))), dy = MathF.Max(0, MathF.Max(r.Y - p.Y, p.Y - (r.Y + r.Height)));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    static float Cover(Rectangle r, List<Rectangle> placed) =>
        placed.Sum(p =>
        {
            var o = Raylib.GetCollisionRec(p, r); // empty when they do not meet
            return o.Width * o.Height;
        });

    /// <summary>The ghost of a pen stroke: faded ink dots on a soft glow where the pen lays
    /// them, a ring where the stroke begins and a head where it ends.</summary>
    static void Trail(List<Vector2> points, float unit)
    {
        float r = 0.17f * unit;
        var dots = Along(points, TrailSpacing * unit).ToList();
        foreach (var p in Along(points, r)) Gfx.Disc(p, r * 2f, TrailGlow);
        foreach (var p in dots) Gfx.Disc(p, r, GhostInk);
        Raylib.DrawRing(points[0], r + 5, r + 10, 0, 360, 24, Gold);
        if (points.Count > 1) Head(points[^2], points[^1], r * 2.4f, Gold);
    }

    /// <summary>Where the rubber goes: a broad soft band over the ink to wipe.</summary>
    static void Rubbed(List<Vector2> points, float unit)
    {
        float r = 0.35f * unit;
        foreach (var p in Along(points, r * 0.5f)) Gfx.Disc(p, r, Rub);
    }

    /// <summary>The polyline's first point, then one every <paramref name="step"/>.</summary>
    static IEnumerable<Vector2> Along(List<Vector2> points, float step) => points.Take(1).Concat(Polyline.Along(points, step));

    /// <summary>A box about its centre, turned by the angle (radians, counter-clockwise in the world).</summary>
    static void Box(Vector2 centre, Vector2 size, float angle, Color fill, Color line, float width)
    {
        var rect = new Rectangle(centre.X, centre.Y, size.X, size.Y);
        float degrees = -angle * 180 / MathF.PI;
        Raylib.DrawRectanglePro(rect, size / 2, degrees, fill);
        var (hx, hy) = (size.X / 2, size.Y / 2);
        var corners = new[] { Turn(centre, angle, -hx, -hy), Turn(centre, angle, hx, -hy), Turn(centre, angle, hx, hy), Turn(centre, angle, -hx, hy) };
        for (int i = 0; i < 4; i++)
        {
            Raylib.DrawLineEx(corners[i], corners[(i + 1) % 4], width, line);
            Gfx.Disc(corners[i], width / 2, line);
        }
    }

    static void Arrow(Vector2 from, Vector2 to, Color colour)
    {
        var dir = Vector2.Normalize(to - from);
        // dashes, so the move reads as a path and not as a part of the level
        float length = Vector2.Distance(from, to) - 18;
        for (float d = 0; d < length - 10; d += 28) Raylib.DrawLineEx(from + dir * d, from + dir * MathF.Min(d + 16, length - 10), 7, colour);
        Head(from, from + dir * length, 24, colour);
    }

    static void Head(Vector2 from, Vector2 tip, float size, Color colour)
    {
        if (Vector2.Distance(from, tip) < 0.01f) return;
        var dir = Vector2.Normalize(tip - from);
        var side = new Vector2(-dir.Y, dir.X);
        Raylib.DrawTriangle(tip + dir * size * 0.6f, tip - dir * size * 0.5f + side * size * 0.55f, tip - dir * size * 0.5f - side * size * 0.55f, colour);
    }

    /// <summary>The step's number in a gold disc and its words on a dark pill beside it, at the
    /// spot and on the pill's side that lie inside the picture and cover least of what is
    /// already there.</summary>
    void Caption(HintMark m, Vector2[] spots, List<Rectangle> placed, List<Rectangle> subject, List<(HintMark Mark, Rectangle Box)> ghosts)
    {
        float w = text.Width(m.Text, CaptionSize) + 28, h = CaptionSize + 18, r = BadgeRadius + 3;
        Rectangle Disc(Vector2 c) => new(c.X - r, c.Y - r, 2 * r, 2 * r);
        IEnumerable<Rectangle> Sides(Vector2 c) => new[]
        {
            new Rectangle(c.X + r + 6, c.Y - h / 2, w, h), new Rectangle(c.X - r - 6 - w, c.Y - h / 2, w, h),
            new Rectangle(c.X - w / 2, c.Y + r + 6, w, h), new Rectangle(c.X - w / 2, c.Y - r - 6 - h, w, h),
        };
        // inside the picture, the one covering least of what is placed; the first of equals
        var (spot, box) = spots.SelectMany(c => Sides(c).Select(pill => (c, pill)))
            .Where(x => Inside(Disc(x.c)) && Inside(x.pill))
            .Select((x, i) => (x, cover: Cover(Disc(x.c), placed) + Cover(x.pill, placed) + Astray(x.c, subject, ghosts, m), i))
            .OrderBy(x => x.cover).ThenBy(x => x.i)
            .Select(x => x.x).DefaultIfEmpty((spots[0], Sides(spots[0]).First())).First();
        placed.Add(Disc(spot));
        placed.Add(box);

        Gfx.Disc(spot + new Vector2(0, 3), r, new Color(0, 0, 0, 90));
        Gfx.Disc(spot, r, BadgeText);
        if (m.Number > 0)
        {
            Gfx.Disc(spot, BadgeRadius, Badge);
            text.Centred(m.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), spot, 36, BadgeText);
        }
        else
        {
            // the start button's own green and play triangle
            Gfx.Disc(spot, BadgeRadius, Go);
            Raylib.DrawTriangle(spot + new Vector2(-8, -12), spot + new Vector2(-8, 12), spot + new Vector2(13, 0), Color.White);
        }
        Raylib.DrawRectangleRounded(box, 1f, 12, Pill);
        text.Line(m.Text, new Vector2(box.X + 14, box.Y + h / 2 - CaptionSize / 2 - 1), CaptionSize, Color.White);
    }

    /// <summary>Every level's hint picture in one PNG, labelled, for a level maker to look over.</summary>
    public static int Sheet(string path)
    {
        const int ThumbW = Width / 2, ThumbH = Height / 2;
        var levels = LevelContent.Levels;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(ThumbW, ThumbH, "Flindle hint sheet");
        if (!Raylib.IsWindowReady()) return 3;
        var (width, height) = LevelTools.SheetSize(levels.Count, ThumbW, ThumbH);
        bool ok;
        using (var scene = new SceneRenderer())
        {
            var hints = scene.Hints!;
            var pictures = levels.Select((l, i) => hints.Picture(HintPictures.For(l, i + 1))).ToList();
            var sheet = Raylib.LoadRenderTexture(width, height);
            Raylib.BeginTextureMode(sheet);
            Raylib.ClearBackground(LevelTools.SheetBackground);
            for (int i = 0; i < levels.Count; i++)
            {
                var at = LevelTools.Cell(i, ThumbW, ThumbH);
                Raylib.DrawTexturePro(pictures[i], new Rectangle(0, 0, Width, -Height), new Rectangle(at.X, at.Y, ThumbW, ThumbH), Vector2.Zero, 0, Color.White);
                hints.Text.Line(LevelTools.Caption(i), at + new Vector2(4, ThumbH + 8), 26, Color.White);
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(sheet.Texture);
            Raylib.ImageFlipVertical(ref image);
            ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(sheet);
        }
        Raylib.CloseWindow();
        return LevelTools.Written(ok, "hint", path);
    }

    public void Dispose()
    {
        foreach (var rt in pictures.Values) Raylib.UnloadRenderTexture(rt);
        pictures.Clear();
        renderer?.Dispose();
    }
}
