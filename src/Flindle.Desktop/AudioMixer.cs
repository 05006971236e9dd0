using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Plays the engine's audio sources, honouring each one's volume, pitch, mute, stop
/// and loop. A one-shot source is an alias of its clip's sound (16-bit mono), so it has a
/// single voice and a replay restarts it; a looping source is a music stream over the clip
/// held as a WAV in memory, which raylib wraps without a gap. Without an audio device
/// everything here is a no-op and the game goes on silently.</summary>
sealed class AudioMixer : IDisposable
{
    sealed class Voice
    {
        public required AudioClip Clip;
        public bool Loop;
        public Sound Alias;
        public Music Stream;
        public int Plays, Stops;
        public bool Active;
        public float Volume = -1, Pitch = -1;
        public long Seen;
    }

    readonly bool ready;
    readonly Dictionary<AudioClip, Sound> sounds = new();
    readonly Dictionary<AudioClip, (nint Data, int Size)> wavs = new();
    readonly Dictionary<AudioSource, Voice> voices = new();
    readonly List<AudioSource> gone = new();
    long tick;

    public AudioMixer()
    {
        // the sound libraries' complaints on a machine without a sound card are noise to a
        // player; the game logs the missing device in one line of its own
        using (QuietStderr.Begin()) Raylib.InitAudioDevice();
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
                Halt(v);
            }
            Apply(v, s);
            if (s.PlayRequests != v.Plays)
            {
                v.Plays = s.PlayRequests;
                Halt(v);
                if (v.Loop) Raylib.PlayMusicStream(v.Stream); else Raylib.PlaySound(v.Alias);
                v.Active = true;
            }
            if (!v.Active) continue;
            if (v.Loop) Raylib.UpdateMusicStream(v.Stream); // refills the stream's buffer, wrapping at the end
            else if (!Raylib.IsSoundPlaying(v.Alias)) v.Active = false;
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
            if (v.Clip == clip && v.Loop == s.Loop) return v;
            Release(v);
        }
        v = new Voice { Clip = clip, Loop = s.Loop, Plays = v?.Plays ?? 0, Stops = v?.Stops ?? 0 };
        if (v.Loop) v.Stream = StreamFor(clip);
        else v.Alias = Raylib.LoadSoundAlias(SoundFor(clip));
        return voices[s] = v;
    }

    void Halt(Voice v)
    {
        if (v.Loop) Raylib.StopMusicStream(v.Stream); else Raylib.StopSound(v.Alias);
        v.Active = false;
    }

    void Release(Voice v)
    {
        Halt(v);
        if (v.Loop) Raylib.UnloadMusicStream(v.Stream); else Raylib.UnloadSoundAlias(v.Alias);
    }

    /// <summary>Volume, mute and pitch, pushed to the voice only when they change (so a mute
    /// silences a playing sound at once).</summary>
    static void Apply(Voice v, AudioSource s)
    {
        var volume = s.Mute ? 0 : Math.Clamp(s.Volume, 0, 1);
        var pitch = Math.Max(0.01f, s.Pitch);
        if (volume != v.Volume)
        {
            v.Volume = volume;
            if (v.Loop) Raylib.SetMusicVolume(v.Stream, volume); else Raylib.SetSoundVolume(v.Alias, volume);
        }
        if (pitch != v.Pitch)
        {
            v.Pitch = pitch;
            if (v.Loop) Raylib.SetMusicPitch(v.Stream, pitch); else Raylib.SetSoundPitch(v.Alias, pitch);
        }
    }

    static short Pcm(float x) => (short)Math.Clamp(MathF.Round(x * short.MaxValue), short.MinValue, short.MaxValue);

    unsafe Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        var n = clip.Samples.Length;
        var data = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        try
        {
            for (var i = 0; i < n; i++) data[i] = Pcm(clip.Samples[i]);
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        finally
        {
            NativeMemory.Free(data);
        }
        return sounds[clip] = sound;
    }

    /// <summary>A looping stream over the clip. The stream decodes from the WAV bytes as it
    /// plays, so they stay allocated until the mixer is disposed.</summary>
    unsafe Music StreamFor(AudioClip clip)
    {
        if (!wavs.TryGetValue(clip, out var wav))
        {
            var n = clip.Samples.Length;
            var size = 44 + 2 * n;
            var bytes = new Span<byte>(NativeMemory.Alloc((nuint)size), size);
            "RIFF"u8.CopyTo(bytes);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[4..], size - 8);
            "WAVEfmt "u8.CopyTo(bytes[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[16..], 16); // PCM format chunk
            BinaryPrimitives.WriteInt16LittleEndian(bytes[20..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[22..], 1); // mono
            BinaryPrimitives.WriteInt32LittleEndian(bytes[24..], clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[28..], clip.SampleRate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[34..], 16);
            "data"u8.CopyTo(bytes[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(bytes[40..], 2 * n);
            for (var i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes[(44 + 2 * i)..], Pcm(clip.Samples[i]));
            fixed (byte* p = bytes) wav = wavs[clip] = ((nint)p, size);
        }
        fixed (byte* type = ".wav\0"u8)
        {
            var music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Size);
            music.Looping = true;
            return music;
        }
    }

    public unsafe void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Points standard error at /dev/null for a while (Linux), then restores it.</summary>
static partial class QuietStderr
{
    [LibraryImport("libc", SetLastError = true)] private static partial int dup(int fd);
    [LibraryImport("libc", SetLastError = true)] private static partial int dup2(int fd, int fd2);
    [LibraryImport("libc", SetLastError = true)] private static partial int close(int fd);
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)] private static partial int open(string path, int flags);

    sealed class Restore(int saved) : IDisposable
    {
        public void Dispose()
        {
            if (saved < 0) return;
            dup2(saved, 2);
            close(saved);
        }
    }

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(-1);
        const int WriteOnly = 1;
        var sink = open("/dev/null", WriteOnly);
        if (sink < 0) return new Restore(-1);
        var saved = dup(2);
        if (saved >= 0) dup2(sink, 2);
        close(sink);
        return new Restore(saved);
    }
}
