using Flindle.Engine;

namespace Flindle.Game;

/// <summary>One named sound of the audio manager.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public AudioSource? source;
}

/// <summary>Plays the game's sounds by name; the first one created lives for the whole process.</summary>
public sealed class AudioManager : Behaviour
{
    public Sound[] sounds = Array.Empty<Sound>();

    public static AudioManager? instance;

    public override void Awake()
    {
        if (instance != null && !instance.SceneObject.IsDestroyed && instance.SceneObject.Scene != null)
        {
            Scene.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad = true;
        foreach (var s in sounds)
        {
            s.source = SceneObject.AddComponent(new AudioSource { Clip = s.clip, Volume = s.volume, Pitch = s.pitch, Loop = s.loop });
        }
        cues = new SoundCues(this);
        music = new MusicPlayer(SceneObject);
        runtime = Runtime;
        runtime.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The play cues (pen, rubber, tools, rulers, hits), and the background music.</summary>
    public SoundCues? cues;
    public MusicPlayer? music;
    Runtime? runtime;

    /// <summary>Each scene gets its music track, and its balls' hits are heard.</summary>
    void OnSceneLoaded(Scene scene)
    {
        music?.Play(SoundBank.TrackFor(scene.BuildIndex));
        if (cues != null) scene.Physics.CollisionEntered += cues.OnCollision;
    }

    public override void Update() => music?.Update();

    /// <summary>Plays a sound at this play's volume and pitch, times the record's own. The
    /// source keeps them until the next such play.</summary>
    public void Play(string name, float volume, float pitch)
    {
        var sound = Find(name);
        if (sound?.source is not { } source) return;
        source.Volume = sound.volume * volume;
        source.Pitch = sound.pitch * pitch;
        source.Play();
    }

    public void Play(string name) => Find(name)?.source?.Play();

    /// <summary>The first record of that name, in the array's order; names match exactly.</summary>
    Sound? Find(string name) => Array.Find(sounds, s => s.name == name);

    /// <summary>Mutes or unmutes every audio source on the manager's object.</summary>
    public void SetMuted(bool muted)
    {
        foreach (var src in SceneObject.GetComponents<AudioSource>()) src.Mute = muted;
    }

    /// <summary>Plays through the live manager; does nothing when there is none.</summary>
    public static void PlaySound(string name)
    {
        var m = instance;
        if (m == null || m.SceneObject.IsDestroyed || m.SceneObject.Scene == null) return;
        m.Play(name);
    }

    public override void OnDestroy()
    {
        if (runtime != null) runtime.SceneLoaded -= OnSceneLoaded;
        if (instance == this) instance = null;
    }
}
