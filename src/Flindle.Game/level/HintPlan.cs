using System.Numerics;

namespace Flindle.Game;

public enum HintMarkKind { Stroke, Ruler, Wipe, Hand, Eraser, Timer, Start }

/// <summary>One thing the hint picture shows, in world units. <see cref="Number"/> is the
/// step's place among the numbered marks (0 for ghost strokes and ruler outlines, which are
/// shown as they lie); <see cref="Path"/> is a stroke's or a wipe's polyline; a ruler, a hand's
/// dustbin and an erased wall are boxes (<see cref="At"/> the centre, <see cref="Size"/>,
/// <see cref="Angle"/> in radians); a hand's <see cref="To"/> is the centre the dustbin is
/// dragged to.</summary>
public sealed record HintMark(HintMarkKind Kind, int Number, string Text)
{
    public IReadOnlyList<Vector2> Path { get; init; } = Array.Empty<Vector2>();
    public Vector2 At { get; init; }
    public Vector2 To { get; init; }
    public Vector2 Size { get; init; }
    public float Angle { get; init; }
}

/// <summary>What a level's hint picture draws over the level, made from its stored solution
/// in the order the solution is played: the abilities, the wipes, the strokes, the rulers,
/// then the start press when its moment matters.</summary>
public sealed record HintPlan(IReadOnlyList<HintMark> Marks)
{
    const float Deg = MathF.PI / 180f;

    public static HintPlan For(LevelFile level)
    {
        var s = level.solution ?? new SolutionSpec();
        var marks = new List<HintMark>();
        int n = 0;
        bool timed = StartIsTimed(level);
        foreach (var use in s.abilities)
        {
            switch (use.ability)
            {
                case "hand":
                    var bin = level.dustbins.OrderBy(d => Vector2.DistanceSquared(new Vector2(d.x, d.y), new Vector2(use.x, use.y))).FirstOrDefault();
                    var size = bin == null ? new Vector2(1.9f, 1.7f) : new Vector2(bin.width, bin.height);
                    var from = bin == null ? new Vector2(use.x, use.y) : new Vector2(bin.x, bin.y + bin.height / 2);
                    marks.Add(new HintMark(HintMarkKind.Hand, ++n, "Hand: move this dustbin here")
                    {
                        At = from,
                        To = new Vector2(use.toX, use.toY + size.Y / 2),
                        Size = size,
                    });
                    break;
                case "eraser":
                    var wall = level.walls.Where(w => w.eraser).OrderBy(w => Vector2.DistanceSquared(new Vector2(w.x, w.y), new Vector2(use.x, use.y))).FirstOrDefault();
                    marks.Add(new HintMark(HintMarkKind.Eraser, ++n, "Eraser: remove this wall")
                    {
                        At = wall == null ? new Vector2(use.x, use.y) : new Vector2(wall.x, wall.y),
                        Size = wall == null ? Vector2.One : new Vector2(wall.width, wall.height),
                        Angle = (wall?.angle ?? 0) * Deg,
                    });
                    break;
                case "timer":
                    marks.Add(new HintMark(HintMarkKind.Timer, ++n, s.startAt == null && timed ? "+30 s, then let the time run out" : "Timer: add 30 s"));
                    break;
            }
        }
        foreach (var wipe in s.wipe)
            marks.Add(new HintMark(HintMarkKind.Wipe, ++n, "Rubber: wipe this ink") { Path = Points(wipe) });
        foreach (var stroke in s.strokes)
            marks.Add(new HintMark(HintMarkKind.Stroke, 0, "") { Path = Points(stroke) });
        foreach (var r in s.rulers)
        {
            var (length, angle) = LevelBuilder.RulerShapes[Math.Clamp(r.kind, 0, LevelBuilder.RulerShapes.Length - 1)];
            marks.Add(new HintMark(HintMarkKind.Ruler, 0, "")
            {
                At = new Vector2(r.x, r.y),
                Size = new Vector2(length, LevelBuilder.RulerThickness),
                Angle = angle * Deg,
            });
        }
        if (timed && s.startAt is float t)
            // last of all, so not numbered with the steps that come before the drawing
            marks.Add(new HintMark(HintMarkKind.Start, 0, "Press START at " + LevelController.CounterLabel(t)));
        return new HintPlan(marks);
    }

    /// <summary>How to read the picture, in the words of what it shows and in the order it is done.</summary>
    public string Legend
    {
        get
        {
            var ghosts = new List<string>();
            int trails = Marks.Count(m => m.Kind == HintMarkKind.Stroke), rulers = Marks.Count(m => m.Kind == HintMarkKind.Ruler);
            if (trails > 0) ghosts.Add(trails == 1 ? "draw the trail" : "draw the trails");
            if (rulers > 0) ghosts.Add(rulers == 1 ? "place the ruler" : "place the rulers");
            var steps = new List<string>();
            if (Marks.Any(m => m.Number > 0)) steps.Add("do the numbered steps in order");
            if (ghosts.Count > 0) steps.Add(string.Join(" and ", ghosts));
            if (Marks.Any(m => m.Kind == HintMarkKind.Start)) steps.Add("press START on time");
            return steps.Count == 0 ? "" : Capitalised(string.Join(", then ", steps)) + ".";
        }
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The moment of the release matters only when something in the level moves
    /// before it: a platform runs from the level's first frame, so when the balls fall decides
    /// where it is. Everything else waits for the balls, so any early press does.</summary>
    public static bool StartIsTimed(LevelFile level) => level.platforms.Count > 0;

    static IReadOnlyList<Vector2> Points(List<float[]> line) => line.Select(p => new Vector2(p[0], p[1])).ToList();
}
