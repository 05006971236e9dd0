using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The background music: one looping source per track on the audio manager's object,
/// so the music switch mutes it with every other sound and the mute outlasts the scene. A
/// scene asks for its track; the same track keeps playing across the change, another one
/// replaces it. Tracks are synthesised on a background thread, so a track asked for before
/// it is ready starts when it is.</summary>
public sealed class MusicPlayer
{
    readonly Dictionary<string, AudioSource> sources = new();
    readonly float volume = Volume;
    bool pending;
    double fadeStart = double.NaN;

    /// <summary>A track fades in rather than starting on a step, which would click.</summary>
    public const float FadeIn = 0.8f;

    /// <summary>The music volume: the "MusicVolume" setting (FLINDLE_MUSICVOLUME), 0 to 1.</summary>
    public static float Volume => Math.Clamp(Settings.GetFloat("MusicVolume", 0.5f), 0, 1);

    public MusicPlayer(SceneObject owner)
    {
        foreach (var track in SoundBank.Tracks)
        {
            _ = SoundBank.Music(track); // start synthesising now, long before a scene asks
            sources[track] = owner.AddComponent(new AudioSource { Loop = true, Volume = volume });
        }
    }

    /// <summary>The track asked for last, if any.</summary>
    public string? Track { get; private set; }

    public AudioSource Source(string track) => sources[track];

    /// <summary>Plays the named track (null: no music); the one already playing goes on.</summary>
    public void Play(string? track)
    {
        if (track == Track) return;
        if (Track != null) sources[Track].Stop();
        Track = track;
        pending = track != null;
        Update();
    }

    /// <summary>Starts the asked-for track once its clip is ready, and fades it in.</summary>
    public void Update()
    {
        if (Track == null) return;
        var source = sources[Track];
        var now = source.SceneObject.Scene?.Runtime.Time.Now ?? 0;
        if (pending)
        {
            var clip = SoundBank.Music(Track);
            if (!clip.IsCompletedSuccessfully) return;
            pending = false;
            source.Clip = clip.Result;
            source.Volume = 0;
            source.Play();
            fadeStart = now;
        }
        if (double.IsNaN(fadeStart)) return;
        var t = (float)((now - fadeStart) / FadeIn);
        source.Volume = volume * Math.Clamp(t, 0, 1);
        if (t >= 1) fadeStart = double.NaN;
    }
}
