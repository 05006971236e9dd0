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
    }

    public void Play(string name)
    {
        foreach (var s in sounds)
        {
            if (s.name != name) continue;
            s.source?.Play();
            return;
        }
    }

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
        if (instance == this) instance = null;
    }
}
