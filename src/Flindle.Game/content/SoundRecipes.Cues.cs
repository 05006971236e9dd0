namespace Flindle.Game;

// The play cues: short, soft sounds for what the hand does in a level. They are played often,
// so they are round and low in hiss; the audio manager varies their volume and pitch per play.
public static partial class SoundRecipes
{
    // a property, not a field: the order of static fields across a partial class's files is not
    // defined, and Names reads this one
    static (string Name, Func<float[]> Render)[] Cues =>
    [
        ("Draw", Draw), ("Wipe", Wipe), ("Arm", Arm), ("RulerDrop", RulerDrop), ("Hit", Hit),
    ];

    static float[] Draw()
    {
        // A soft marimba-like tick; the pen's pitch rises as the stroke grows.
        var buf = Buffer(0.09);
        AddTone(buf, 0, 0.09, 698.46, 1, [new(1, 1), new(4, 0.12, 0.008)], Perc(0.002, 0.025, 0.09));
        return buf;
    }

    static float[] Wipe()
    {
        // A short brushy swish: the band sweeps down as the rubber passes.
        const double len = 0.14;
        var buf = Buffer(len);
        AddNoise(buf, 0, len, 1, t => Math.Sin(Math.PI * t / len), t => 500 - 2000 * t, t => 3200 - 12000 * t, seed: 21);
        return buf;
    }

    static float[] Arm()
    {
        // Two quick rising plucks, a fifth apart: "ready".
        var buf = Buffer(0.22);
        AddTone(buf, 0, 0.1, E5, 0.8, Pluck, Perc(0.002, 0.035, 0.1));
        AddTone(buf, 0.06, 0.16, E5 * 1.5, 0.9, Pluck, Perc(0.002, 0.05, 0.16));
        return buf;
    }

    static float[] RulerDrop()
    {
        // A wooden clack: a hollow mid tone that drops a little, with a short knock of noise.
        var buf = Buffer(0.2);
        AddTone(buf, 0, 0.2, t => 420 + 90 * Math.Exp(-t / 0.01), 1, [new(1, 1), new(2.92, 0.3, 0.015)], Perc(0.001, 0.04, 0.2));
        AddNoise(buf, 0, 0.025, 0.5, Perc(0.0005, 0.006, 0.025), _ => 600, _ => 4000, seed: 23);
        return buf;
    }

    static float[] Hit()
    {
        // A rubber ball's bonk: low, round and brief.
        var buf = Buffer(0.14);
        AddTone(buf, 0, 0.14, t => 300 + 160 * Math.Exp(-t / 0.006), 1, [new(1, 1), new(2, 0.15, 0.02)], Perc(0.001, 0.035, 0.14));
        return buf;
    }
}
