using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Synthesises the game's sound effects and menu music from short recipes, so no audio
/// files ship with the game. Every recipe is deterministic: noise comes from fixed seeds.</summary>
public static partial class SoundRecipes
{
    public const int SampleRate = 44100;

    // Effects are peak-normalised to the same level so none jumps out; the music sits well below them.
    const double EffectPeak = 0.85;
    const double MusicPeak = 0.3;

    static readonly (string Name, Func<float[]> Render)[] Recipes =
    [
        ("Click", Click), ("Coin", Coin), ("CoinMix", CoinMix), ("Won", Won), ("Lost", Lost),
        ("Hand", Hand), ("Hammer", Hammer), ("Timer", Timer), ("TimerCountdown", TimerCountdown), ("Ability", Ability),
        ("Star", Star), ("ChestOpen", ChestOpen), ("CoinTick", CoinTick),
    ];

    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Recipes.Concat(Cues).Select(r => r.Name).ToArray());

    /// <summary>Renders the named effect. Names are case-sensitive.</summary>
    public static AudioClip Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var (n, render) in Recipes.Concat(Cues))
            if (n == name) return new AudioClip(name, Normalise(render(), EffectPeak), SampleRate);
        throw new ArgumentException($"Unknown sound '{name}'.", nameof(name));
    }

    /// <summary>A quiet 12 s loop (I-vi-IV-V in C at 80 bpm) of soft pads and plucks for the menu.</summary>
    public static AudioClip CreateMusicLoop() =>
        ChordLoop("MusicLoop", 0.75, [[C4, E4, G4], [A3, C4, E4], [F3, A3, C4], [G3, B3, D4]], [0, 1, 2, 1, 3, 2, 1, 2], MusicPeak);

    /// <summary>The levels' loop: IV-I-V-vi at 100 bpm, a livelier arpeggio over the same soft
    /// pads, a little quieter so the play sounds stay in front.</summary>
    public static AudioClip CreateLevelLoop() =>
        ChordLoop("LevelLoop", 0.6, [[F3, A3, C4], [C4, E4, G4], [G3, B3, D4], [A3, C4, E4]], [0, 2, 1, 2, 3, 2, 1, 0], MusicPeak * 0.85);

    /// <summary>One bar per chord: detuned pads, a bass note and an arpeggio of plucks (index 3
    /// is the root an octave up). Note tails wrap around to the start, so the loop has no seam.</summary>
    static AudioClip ChordLoop(string name, double beat, double[][] chords, int[] arpeggio, double peak)
    {
        double bar = 4 * beat;
        var buf = Buffer(chords.Length * bar);
        for (int c = 0; c < chords.Length; c++)
        {
            double start = c * bar, padLen = bar + 0.6; // pads overlap into the next chord
            foreach (var f in chords[c])
            {
                // Two slightly detuned voices beat slowly against each other for warmth.
                AddTone(buf, start, padLen, f, 0.22, Warm, Adsr(0.8, 0.6, 0.75, 1.0, padLen), wrap: true);
                AddTone(buf, start, padLen, f * 1.003, 0.16, Warm, Adsr(0.9, 0.6, 0.75, 1.0, padLen), wrap: true);
            }
            AddTone(buf, start, padLen, chords[c][0] / 2, 0.3, Warm, Adsr(0.3, 1.0, 0.6, 1.0, padLen), wrap: true);
            for (int i = 0; i < arpeggio.Length; i++)
            {
                int k = arpeggio[i];
                double f = (k < 3 ? chords[c][k] : chords[c][0] * 2) * 2;
                AddTone(buf, start + i * beat / 2, 0.9, f, i % 4 == 0 ? 0.14 : 0.09, Pluck, Perc(0.004, 0.22, 0.9), wrap: true);
            }
        }
        return new AudioClip(name, Normalise(buf, peak), SampleRate);
    }

    // ---- recipes ----

    // Note frequencies (equal temperament, A4 = 440 Hz).
    const double F3 = 174.61, G3 = 196.00, A3 = 220.00, B3 = 246.94, C4 = 261.63, D4 = 293.66, E4 = 329.63,
        F4 = 349.23, FSharp4 = 369.99, G4 = 392.00, C5 = 523.25, E5 = 659.25, G5 = 783.99, B5 = 987.77, C6 = 1046.50;

    static readonly Partial[] Sine = [new(1, 1)];
    static readonly Partial[] Warm = [new(1, 1), new(2, 0.3), new(3, 0.1)];
    static readonly Partial[] Bright = [new(1, 1), new(2, 0.45), new(3, 0.25), new(4, 0.12)];
    static readonly Partial[] Pluck = [new(1, 1), new(2, 0.25, 0.15), new(3, 0.1, 0.08)];
    // Odd harmonics give the coin its square-ish ring; they fade first so the tail stays sweet.
    static readonly Partial[] CoinBell = [new(1, 1), new(2, 0.2, 0.1), new(3, 0.3, 0.06), new(5, 0.12, 0.04)];
    // Free-bar modes: inharmonic ratios read as metal, higher ones dying faster.
    static readonly Partial[] Bell = [new(1, 1, 0.45), new(2, 0.3, 0.3), new(2.76, 0.45, 0.16), new(5.4, 0.2, 0.07), new(8.93, 0.08, 0.04)];

    static float[] Click()
    {
        var buf = Buffer(0.05);
        AddTone(buf, 0, 0.05, 2600, 1, [new(1, 1), new(2.3, 0.3, 0.003)], Perc(0.0008, 0.007, 0.05));
        AddNoise(buf, 0, 0.012, 0.5, Perc(0.0003, 0.002, 0.012), _ => 1500, _ => 7000, seed: 11);
        return buf;
    }

    static float[] TimerCountdown()
    {
        // Lower and woodier than Click so a countdown never reads as a button press.
        var buf = Buffer(0.07);
        AddTone(buf, 0, 0.07, t => 1150 + 150 * Math.Exp(-t / 0.005), 1, [new(1, 1), new(2.8, 0.25, 0.01)], Perc(0.001, 0.014, 0.07));
        AddNoise(buf, 0, 0.015, 0.35, Perc(0.0005, 0.003, 0.015), _ => 400, _ => 3000, seed: 12);
        return buf;
    }

    static float[] Coin()
    {
        var buf = Buffer(0.25);
        AddCoin(buf, 0, 1, 1);
        return buf;
    }

    static void AddCoin(float[] buf, double start, double pitch, double amp)
    {
        AddTone(buf, start, 0.08, B5 * pitch, 0.8 * amp, CoinBell, Adsr(0.002, 0.05, 0.7, 0.008, 0.08));
        AddTone(buf, start + 0.07, 0.18, 1318.51 * pitch, amp, CoinBell, Perc(0.002, 0.07, 0.18));
    }

    static float[] CoinMix()
    {
        var buf = Buffer(0.9);
        var rng = new Rng(3);
        // Pentatonic offsets keep overlapping coins consonant; the first coin is not the plain Coin pitch.
        int[] semitones = [-5, -3, 0, 2, 4, 7];
        AddCoin(buf, 0.0, Semis(2), 0.9);
        for (int i = 0; i < 7; i++)
            AddCoin(buf, rng.Range(0.05, 0.64), Semis(semitones[(int)(rng.Next() * semitones.Length)]), rng.Range(0.45, 0.9));
        return buf;
    }

    static float[] Won()
    {
        var buf = Buffer(1.4);
        double[] notes = [C5, E5, G5, C6];
        for (int i = 0; i < notes.Length; i++)
            AddTone(buf, i * 0.1, 0.16, notes[i], 0.7, Bright, Perc(0.004, 0.08, 0.16));
        const double hold = 0.42, len = 1.4 - hold;
        foreach (var f in (double[])[C4, .. notes])
            AddTone(buf, hold, len, t => f * Vibrato(t, 5.5, 0.004), 0.45, Bright, Adsr(0.02, 0.25, 0.55, 0.45, len));
        return buf;
    }

    static float[] Lost()
    {
        var buf = Buffer(0.9);
        double[] steps = [G4, FSharp4, F4];
        for (int i = 0; i < steps.Length; i++)
            AddTone(buf, i * 0.18, 0.18, steps[i], 0.8, Warm, Perc(0.015, 0.1, 0.18, release: 0.04));
        // The last note sags a semitone and wobbles, like a sigh.
        AddTone(buf, 0.54, 0.36, t => E4 * Math.Pow(0.944, t / 0.36) * Vibrato(t, 6, 0.006), 0.8, Warm, Perc(0.02, 0.2, 0.36, release: 0.15));
        return buf;
    }

    static float[] Hand()
    {
        const double len = 0.3;
        var buf = Buffer(len);
        // The band rises then falls with the swell, which is what makes noise sound like moving air.
        double Swell(double t) => Math.Sin(Math.PI * Math.Pow(t / len, 0.8));
        AddNoise(buf, 0, len, 1, t => Swell(t) * Swell(t), t => 150 * Math.Pow(5, Swell(t)), t => 600 * Math.Pow(6, Swell(t)), seed: 7);
        return buf;
    }

    static float[] Hammer()
    {
        var buf = Buffer(0.25);
        // A quick pitch drop at the start is the "knock"; the low body carries the thud.
        AddTone(buf, 0, 0.25, t => 140 + 120 * Math.Exp(-t / 0.012), 1, [new(1, 1), new(2.57, 0.35, 0.02), new(4.1, 0.15, 0.01)], Perc(0.001, 0.05, 0.25));
        AddNoise(buf, 0, 0.03, 0.6, Perc(0.0005, 0.005, 0.03), _ => 200, _ => 2500, seed: 5);
        return buf;
    }

    static float[] Timer()
    {
        var buf = Buffer(0.7);
        AddTone(buf, 0, 0.7, 880, 1, Bell, Perc(0.001, 10, 0.7, release: 0.15));
        return buf;
    }

    static float[] Ability()
    {
        const double len = 0.6;
        var buf = Buffer(len);
        var env = Adsr(0.06, 0.2, 0.7, 0.2, len);
        // Each partial trembles at its own rate, so the sweep shimmers instead of beating evenly.
        (double ratio, double amp, double rate)[] layers = [(1, 0.6, 11), (1.5, 0.4, 14), (2, 0.3, 17), (3, 0.15, 23)];
        foreach (var (ratio, amp, rate) in layers)
            AddTone(buf, 0, len, t => 660 * ratio * Math.Pow(2, t / len), amp, Sine, t => env(t) * (0.7 + 0.3 * Math.Sin(2 * Math.PI * rate * t)));
        var rng = new Rng(9);
        for (int i = 0; i < 14; i++)
            AddTone(buf, rng.Range(0.02, 0.52), 0.06, rng.Range(2000, 5000), 0.2, Sine, Perc(0.001, 0.015, 0.06));
        return buf;
    }

    static float[] Star()
    {
        // A bright glockenspiel strike over a quick upward shimmer; played at rising pitches, one per star.
        const double len = 0.32;
        var buf = Buffer(len);
        AddTone(buf, 0, len, C6, 0.9, Bell, Perc(0.001, 0.12, len, release: 0.08));
        AddTone(buf, 0.02, len - 0.02, t => G5 * 2 * (1 + 0.5 * t / len), 0.25, Sine, Perc(0.004, 0.06, len - 0.02, release: 0.05));
        return buf;
    }

    static float[] ChestOpen()
    {
        // the lid's wooden knock and a short creak, then a rising shimmer of what lies inside
        const double len = 0.75;
        var buf = Buffer(len);
        AddTone(buf, 0, 0.14, t => 150 * (1 - 1.5 * t), 0.9, Warm, Perc(0.002, 0.045, 0.14));
        AddNoise(buf, 0.01, 0.2, 0.3, t => Math.Sin(Math.PI * t / 0.2), t => 400 + 1500 * t, _ => 1800, seed: 31);
        double[] notes = [G5, B5, C6 * 1.1225, G5 * 2];
        for (int i = 0; i < notes.Length; i++)
            AddTone(buf, 0.16 + i * 0.07, len - 0.16 - i * 0.07, notes[i], 0.4, Bell, Perc(0.002, 0.16, len - 0.16 - i * 0.07));
        return buf;
    }

    /// <summary>A tiny coin tick for a counter going up; quieter and shorter than Coin.</summary>
    static float[] CoinTick()
    {
        var buf = Buffer(0.07);
        AddTone(buf, 0, 0.07, 2093, 0.7, CoinBell, Perc(0.001, 0.018, 0.07));
        return buf;
    }

    static double Semis(double n) => Math.Pow(2, n / 12);
    static double Vibrato(double t, double rate, double depth) => 1 + depth * Math.Sin(2 * Math.PI * rate * t);

    // ---- DSP toolkit ----

    /// <summary>A sine partial of a tone: frequency ratio, amplitude and its own decay time (s).</summary>
    readonly record struct Partial(double Ratio, double Amp, double Decay = double.PositiveInfinity);

    static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    static void AddTone(float[] buf, double start, double dur, double freq, double amp, Partial[] timbre, Func<double, double> env, bool wrap = false) =>
        AddTone(buf, start, dur, _ => freq, amp, timbre, env, wrap);

    /// <summary>Mixes a sum of sine partials into buf. Phases accumulate so glides stay smooth;
    /// with wrap, the part past the end lands at the start (for loops).</summary>
    static void AddTone(float[] buf, double start, double dur, Func<double, double> freq, double amp, Partial[] timbre, Func<double, double> env, bool wrap = false)
    {
        int first = (int)Math.Round(start * SampleRate), count = (int)Math.Round(dur * SampleRate);
        Span<double> phase = stackalloc double[timbre.Length];
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= buf.Length) { if (!wrap) break; at %= buf.Length; }
            double t = i / (double)SampleRate, f = freq(t), v = 0;
            for (int p = 0; p < timbre.Length; p++)
            {
                var h = timbre[p];
                if (f * h.Ratio < 0.45 * SampleRate) // drop partials that would alias
                    v += h.Amp * Math.Exp(-t / h.Decay) * Math.Sin(2 * Math.PI * phase[p]);
                phase[p] = (phase[p] + f * h.Ratio / SampleRate) % 1;
            }
            buf[at] += (float)(amp * env(t) * v);
        }
    }

    /// <summary>Mixes white noise band-limited between two (possibly moving) cutoffs into buf. The top
    /// is two poles steep: one alone leaves a hiss that makes whooshes sound like static.</summary>
    static void AddNoise(float[] buf, double start, double dur, double amp, Func<double, double> env, Func<double, double> lowCut, Func<double, double> highCut, uint seed)
    {
        var rng = new Rng(seed);
        OnePole hp = default, lp1 = default, lp2 = default;
        int first = (int)Math.Round(start * SampleRate), count = (int)Math.Round(dur * SampleRate);
        for (int i = 0; i < count && first + i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double x = lp2.Low(lp1.Low(hp.High(rng.Noise(), lowCut(t)), highCut(t)), highCut(t));
            buf[first + i] += (float)(amp * env(t) * x);
        }
    }

    /// <summary>Linear attack/decay to a sustain level, then a release that ends exactly at dur.</summary>
    static Func<double, double> Adsr(double attack, double decay, double sustain, double release, double dur) =>
        t => (t < attack ? Ramp(t / attack) : Math.Max(sustain, 1 - (1 - sustain) * (t - attack) / decay)) * Ramp((dur - t) / release);

    /// <summary>Fast attack then exponential decay, faded to silence at dur so the tail never clicks.</summary>
    static Func<double, double> Perc(double attack, double decay, double dur, double release = 0) =>
        t => Ramp(t / attack) * Math.Exp(-t / decay) * Ramp((dur - t) / (release > 0 ? release : Math.Min(0.01, dur * 0.2)));

    /// <summary>Smoothstep on 0..1: no corners, so envelope edges don't click.</summary>
    static double Ramp(double x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    static float[] Normalise(float[] buf, double peak)
    {
        float max = 0;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        if (max > 0)
            for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * peak / max);
        return buf;
    }

    /// <summary>One-pole filter; the high-pass is the input minus the low-passed signal.</summary>
    struct OnePole
    {
        double y;
        public double Low(double x, double cutoff) => y += (1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate)) * (x - y);
        public double High(double x, double cutoff) => x - Low(x, cutoff);
    }

    /// <summary>xorshift32: tiny and identical on every platform, unlike System.Random's algorithm choice.</summary>
    sealed class Rng(uint seed)
    {
        uint s = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return s / 4294967296.0;
        }

        public double Noise() => Next() * 2 - 1;
        public double Range(double lo, double hi) => lo + (hi - lo) * Next();
    }
}
