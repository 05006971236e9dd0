using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Scene pieces shared by every scene.</summary>
public static class Scenes
{
    /// <summary>Every scene carries the process-wide services (audio manager, ad service and its
    /// overlay); only the first of each ever made survives.</summary>
    public static void AddAudioManager(Scene scene)
    {
        var o = new SceneObject("AudioManager");
        o.AddComponent(new AudioManager { sounds = SoundBank.Create() });
        scene.Add(o);
        var ads = new SceneObject("AdScript");
        ads.AddComponent(new AdScript());
        scene.Add(ads);
        var overlay = new SceneObject("AdOverlay");
        overlay.AddComponent(new Ads.AdOverlay());
        scene.Add(overlay);
    }

    /// <summary>What every navigation button does: the click, then the scene at the frame's end.</summary>
    public static void ClickAndLoad(Runtime runtime, int buildIndex)
    {
        AudioManager.PlaySound("Click");
        runtime.LoadScene(buildIndex);
    }
}

/// <summary>Runs an action when the back key goes down.</summary>
public sealed class BackKeyHandler : Behaviour
{
    public Action? OnBack;

    public override void Update()
    {
        if (Input.BackKeyDown) OnBack?.Invoke();
    }
}

/// <summary>The game's sounds, one entry per name, and its music tracks.</summary>
public static class SoundBank
{
    static Sound[]? template;

    // the play cues repeat while the hand works, so they sit below the game's other sounds
    static float VolumeOf(string name) => name switch
    {
        "TimerCountdown" => 0.7f,
        "CoinTick" => 0.45f,
        "Draw" or "Wipe" or "Arm" or "RulerDrop" or "Hit" => 0.6f,
        _ => 0.9f,
    };

    public static Sound[] Create()
    {
        template ??= SoundRecipes.Names.Select(n => new Sound { name = n, clip = SoundRecipes.Create(n), volume = VolumeOf(n) }).ToArray();
        return template.Select(s => new Sound { name = s.name, clip = s.clip, volume = s.volume, pitch = s.pitch, loop = s.loop }).ToArray();
    }

    public static IReadOnlyList<string> Tracks { get; } = ["Menu", "Level"];

    /// <summary>The track of a scene: the menu's also plays in the shop and on the level map.</summary>
    public static string? TrackFor(int buildIndex) => buildIndex switch
    {
        FlindleGame.MainMenuScene or FlindleGame.ShopScene or FlindleGame.LevelMapScene => "Menu",
        FlindleGame.LevelScene or FlindleGame.ArenaScene => "Level",
        _ => null,
    };

    static readonly Dictionary<string, Task<AudioClip>> music = new();

    /// <summary>A track's clip, synthesised once per process on a background thread (each takes
    /// about half a second, too long to hold up the first frame).</summary>
    public static Task<AudioClip> Music(string track)
    {
        lock (music)
        {
            if (!music.TryGetValue(track, out var clip))
            {
                Func<AudioClip> make = track == "Menu" ? SoundRecipes.CreateMusicLoop : SoundRecipes.CreateLevelLoop;
                music[track] = clip = Task.Run(make);
            }
            return clip;
        }
    }
}
