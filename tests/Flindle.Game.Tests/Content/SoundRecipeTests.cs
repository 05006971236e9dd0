namespace Flindle.Game.Tests.Content;

public class SoundRecipeTests
{
    // One row per sound, in the order Names lists them: acceptable length range in seconds.
    public static TheoryData<string, double, double> Sounds => new()
    {
        { "Click", 0.03, 0.08 },
        { "Coin", 0.18, 0.35 },
        { "CoinMix", 0.7, 1.2 },
        { "Won", 1.1, 1.7 },
        { "Lost", 0.7, 1.1 },
        { "Hand", 0.2, 0.4 },
        { "Hammer", 0.15, 0.35 },
        { "Timer", 0.5, 0.9 },
        { "TimerCountdown", 0.05, 0.1 },
        { "Ability", 0.45, 0.8 },
        { "Star", 0.2, 0.45 },
        { "ChestOpen", 0.6, 0.9 },
        { "CoinTick", 0.05, 0.1 },
    };

    // The play cues, after the sounds above: short, since they repeat while the hand works.
    public static TheoryData<string, double, double> Cues => new()
    {
        { "Draw", 0.05, 0.12 },
        { "Wipe", 0.08, 0.2 },
        { "Arm", 0.12, 0.3 },
        { "RulerDrop", 0.1, 0.3 },
        { "Hit", 0.06, 0.2 },
    };

    [Fact]
    public void Names_are_exactly_the_sounds_in_order() =>
        Assert.Equal(Sounds.Concat(Cues).Select(row => (string)row[0]), SoundRecipes.Names);

    [Theory, MemberData(nameof(Sounds)), MemberData(nameof(Cues))]
    public void Clip_is_clean_and_repeatable(string name, double minSeconds, double maxSeconds)
    {
        var clip = SoundRecipes.Create(name);
        var s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundRecipes.SampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.DoesNotContain(s, x => !float.IsFinite(x));
        var peak = s.Max(Math.Abs);
        Assert.True(peak > 0.5f && peak <= 1f, $"peak {peak}");
        // Loud enough to hear next to the others, not so dense it dominates them.
        Assert.InRange(Rms(s), 0.08, 0.35);

        // No click at either edge, and the tail has died away rather than being cut off.
        Assert.InRange(Math.Abs(s[0]), 0, 0.01);
        Assert.InRange(Math.Abs(s[^1]), 0, 0.01);
        Assert.InRange(Rms(s.AsSpan(s.Length - SoundRecipes.SampleRate / 200)), 0, 0.05);

        Assert.Equal(s, SoundRecipes.Create(name).Samples);
    }

    [Fact]
    public void Every_sound_is_distinct_from_every_other()
    {
        var clips = SoundRecipes.Names.Select(SoundRecipes.Create).ToArray();
        for (int i = 0; i < clips.Length; i++)
            for (int j = i + 1; j < clips.Length; j++)
            {
                var c = Correlation(clips[i].Samples, clips[j].Samples);
                Assert.True(Math.Abs(c) < 0.5, $"{clips[i].Name} and {clips[j].Name} correlate at {c:F2}");
            }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("COIN")]
    [InlineData("Boing")]
    [InlineData("")]
    public void Unknown_or_miscased_name_throws(string name) =>
        Assert.Throws<ArgumentException>(() => SoundRecipes.Create(name));

    public static TheoryData<string> Loops => new() { "MusicLoop", "LevelLoop" };

    static Flindle.Engine.AudioClip Loop(string name) => name == "MusicLoop" ? SoundRecipes.CreateMusicLoop() : SoundRecipes.CreateLevelLoop();

    [Theory, MemberData(nameof(Loops))]
    public void Music_loop_is_quiet_repeatable_and_seamless(string name)
    {
        var loop = Loop(name);
        var s = loop.Samples;
        Assert.Equal(name, loop.Name);

        Assert.Equal(SoundRecipes.SampleRate, loop.SampleRate);
        Assert.InRange(loop.Length, 8, 16);
        Assert.DoesNotContain(s, x => !float.IsFinite(x));
        Assert.InRange(s.Max(Math.Abs), 0.05f, 0.5f);
        Assert.Equal(s, Loop(name).Samples);

        // Wrapping from the end to the start must be no bigger a step than any inside the loop,
        // and the start must not be a fade-in, or the loop would pulse at every repeat.
        double largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.InRange(Math.Abs(s[0] - s[^1]), 0, largestStep);
        Assert.True(Rms(s.AsSpan(0, SoundRecipes.SampleRate / 20)) > 0.2 * Rms(s), "loop starts from silence");
    }

    [Fact]
    public void The_two_loops_are_different_tunes()
    {
        var c = Correlation(SoundRecipes.CreateMusicLoop().Samples, SoundRecipes.CreateLevelLoop().Samples);
        Assert.True(Math.Abs(c) < 0.5, $"correlation {c:F2}");
    }

    static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    // Normalised zero-lag correlation over the part both clips cover.
    static double Correlation(float[] a, float[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return ab / Math.Sqrt(aa * bb);
    }
}
