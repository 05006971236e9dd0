using System.Runtime.InteropServices;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Plays the engine's audio sources. Each clip becomes one sound (16-bit mono) and
/// each source one alias of it, so a source has a single voice and a replay restarts it.
/// Without an audio device everything here is a no-op and the game goes on silently.</summary>
sealed class AudioMixer : IDisposable
{
    sealed class Voice(AudioClip clip, Sound alias)
    {
        public AudioClip Clip = clip;
        public Sound Alias = alias;
        public int Plays, Stops;
        public bool Active;
        public float Volume = -1, Pitch = -1;
        public long Seen;
    }

    readonly bool ready;
    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<AudioSource> gone = new();
    long tick;

    public AudioMixer()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Write("no audio device; the game runs silently");
    }

    public void Update(IReadOnlyList<AudioSource> sources)
    {
        if (!ready) return;
        tick++;
        foreach (var s in sources)
        {
            if (s.Clip is not { Samples.Length: > 0 } clip) continue;
            var v = VoiceFor(s, clip);
            v.Seen = tick;
            // a stop and a play seen in one frame are taken as a restart
            if (s.StopRequests != v.Stops)
            {
                v.Stops = s.StopRequests;
                Raylib.StopSound(v.Alias);
                v.Active = false;
            }
            Apply(v, s);
            if (s.PlayRequests != v.Plays)
            {
                v.Plays = s.PlayRequests;
                Raylib.PlaySound(v.Alias);
                v.Active = true;
            }
            else if (v.Active && !Raylib.IsSoundPlaying(v.Alias))
            {
                if (s.Loop) Raylib.PlaySound(v.Alias);
                else v.Active = false;
            }
        }

        gone.Clear();
        foreach (var (source, v) in voices)
            if (v.Seen != tick) gone.Add(source);
        foreach (var source in gone)
        {
            Release(voices[source]);
            voices.Remove(source);
        }
    }

    Voice VoiceFor(AudioSource s, AudioClip clip)
    {
        if (voices.TryGetValue(s, out var v))
        {
            if (v.Clip == clip) return v;
            Release(v);
            v.Clip = clip;
            v.Alias = Raylib.LoadSoundAlias(SoundFor(clip));
            v.Active = false;
            v.Volume = v.Pitch = -1;
            return v;
        }
        return voices[s] = new Voice(clip, Raylib.LoadSoundAlias(SoundFor(clip)));
    }

    static void Release(Voice v)
    {
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    /// <summary>Volume, mute and pitch, pushed to the voice only when they change (so a mute
    /// silences a playing sound at once).</summary>
    static void Apply(Voice v, AudioSource s)
    {
        var volume = s.Mute ? 0 : Math.Clamp(s.Volume, 0, 1);
        if (volume != v.Volume) Raylib.SetSoundVolume(v.Alias, v.Volume = volume);
        var pitch = Math.Max(0.01f, s.Pitch);
        if (pitch != v.Pitch) Raylib.SetSoundPitch(v.Alias, v.Pitch = pitch);
    }

    unsafe Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var n = clip.Samples.Length;
        var data = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        try
        {
            for (var i = 0; i < n; i++)
                data[i] = (short)Math.Clamp(MathF.Round(clip.Samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        finally
        {
            NativeMemory.Free(data);
        }
        return sounds[clip] = sound;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
