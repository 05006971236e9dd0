namespace Flindle.Engine;

/// <summary>Mono PCM samples from -1 to 1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>A sound emitter. The engine only records requests; the host mixes them. With no
/// device nothing is heard and nothing fails.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Counts Play calls; the host starts the clip whenever it sees a new value.</summary>
    public int PlayRequests { get; private set; }
    public int StopRequests { get; private set; }
    public double LastPlayedAt { get; private set; } = double.NegativeInfinity;
    bool stopped;

    public void Play()
    {
        if (Clip == null) return;
        stopped = false;
        PlayRequests++;
        LastPlayedAt = SceneObject.Scene?.Runtime.Time.Now ?? 0;
    }

    public void Stop()
    {
        StopRequests++;
        stopped = true;
    }

    public bool IsPlaying
    {
        get
        {
            if (Clip == null || SceneObject.Scene == null || stopped) return false;
            var now = SceneObject.Scene.Runtime.Time.Now;
            return Loop ? PlayRequests > 0 : now - LastPlayedAt < Clip.Length / Math.Max(Pitch, 0.01f);
        }
    }

    internal override void Attach(Scene scene) => scene.Runtime.AudioSources.Add(this);
    internal override void Detach(Scene scene) => scene.Runtime.AudioSources.Remove(this);
}
