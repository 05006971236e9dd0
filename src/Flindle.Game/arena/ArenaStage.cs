using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Stage numbers of the arena. A number builds one whole stage: its first three digits
/// draw the pairs (colours and spawn points) and the pegs, all five the set of shapes. So a
/// fresh set of shapes is a new number that keeps the first three digits, and every number
/// shown can be played again exactly.</summary>
public static class ArenaStage
{
    /// <summary>Stage numbers run from 0 to 99,999.</summary>
    public const int Count = 100_000;

    /// <summary>Shape sets per layout: the number's last two digits.</summary>
    public const int ShapeSets = 100;

    /// <summary>Any seed as a stage number.</summary>
    public static int Of(long seed) => (int)(((seed % Count) + Count) % Count);

    /// <summary>A stage number that reads like one: five digits.</summary>
    public static int Fresh(Random random) => random.Next(10_000, Count);

    /// <summary>The same pairs with a different set of shapes.</summary>
    public static int FreshShapes(int stage, Random random)
    {
        int shapes;
        do shapes = random.Next(ShapeSets);
        while (shapes == stage % ShapeSets);
        return stage - stage % ShapeSets + shapes;
    }

    /// <summary>The random source of the pairs and pegs.</summary>
    public static Random LayoutRandom(int stage) => new(stage / ShapeSets);

    /// <summary>The random source of the shapes set.</summary>
    public static Random ShapesRandom(int stage) => new(stage);

    /// <summary>Which of a number's stages come next when one has no winning arrangement: a
    /// fixed run drawn from the number itself, so a given number always leads to the same stage.</summary>
    public static IEnumerable<int> Redraws(int stage)
    {
        var r = new Random(stage);
        while (true) yield return Fresh(r);
    }

    /// <summary>Shape kinds: a long gentle ramp, a ramp and a short steep one, each sloping either way.</summary>
    public enum Kind { Gentle, Ramp, Steep }

    public readonly record struct Shape(Kind Kind, int Slope)
    {
        public float Length => Kind switch { Kind.Gentle => 2.2f, Kind.Ramp => 2.0f, _ => 1.6f };
        public float Degrees => Kind switch { Kind.Gentle => 12f, Kind.Ramp => 22f, _ => 40f };
        /// <summary>Radians; a positive slope falls to the right.</summary>
        public float Angle => -Slope * Degrees * MathF.PI / 180f;
        public string Name => Kind.ToString() + (Slope > 0 ? "Right" : "Left");
    }

    /// <summary>The shapes of a stage: for each pair a gentle ramp or a ramp that slopes toward
    /// its dustbin (so no stage lacks the means), and one or two more of any kind.</summary>
    public static List<Shape> Shapes(int stage, IReadOnlyList<int> slopes)
    {
        var r = ShapesRandom(stage);
        var set = slopes.Select(s => new Shape((Kind)r.Next(2), s)).ToList();
        int extra = r.Next(1, 3);
        for (int i = 0; i < extra; i++) set.Add(new Shape((Kind)r.Next(3), r.Next(2) == 0 ? -1 : 1));
        // shuffled, so the shelf does not give the answer away
        for (int i = set.Count - 1; i > 0; i--)
        {
            int j = r.Next(i + 1);
            (set[i], set[j]) = (set[j], set[i]);
        }
        return set;
    }

    /// <summary>Which side of its dustbin each ball point hangs (-1 left, 1 right): those left
    /// of a split point left, the rest right, so no two balls share a pit's lane (one above
    /// another, the lower would meet every shape meant for the upper).</summary>
    public static int[] Sides(int stage, int points)
    {
        int split = new Random(stage / ShapeSets ^ 0x51DE).Next(points + 1);
        return Enumerable.Range(0, points).Select(i => i < split ? -1 : 1).ToArray();
    }

    /// <summary>Pegs over the given dustbin columns, out of the balls' lanes: in the way of a
    /// ball turned too early.</summary>
    public static List<Vector2> Pegs(int stage, IReadOnlyList<float> columns)
    {
        // a stream of their own, so the pairs' draws stay as they are
        var r = new Random(stage / ShapeSets ^ 0x5EED);
        int count = r.Next(0, 3);
        var pegs = new List<Vector2>();
        for (int i = 0; i < count; i++)
        {
            float x = columns[r.Next(columns.Count)] + 1.4f * ((float)r.NextDouble() - 0.5f);
            pegs.Add(new Vector2(MathF.Round(x, 2), MathF.Round(-1.5f + 5.5f * (float)r.NextDouble(), 2)));
        }
        return pegs;
    }
}
