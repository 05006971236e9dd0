using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The game's entry point for hosts and tests: a runtime with every scene registered.</summary>
public static class FlindleGame
{
    public const int MainMenuScene = 0;
    public const int ShopScene = 1;
    public const int ArenaScene = 2;
    public const int LevelScene = 3;
    public const int LevelMapScene = 4;

    public static Runtime CreateRuntime(int seed = 0)
    {
        // A runtime is a fresh game: no audio manager from an earlier one may answer for it.
        AudioManager.instance = null;
        AdScript.Instance = null;
        Ads.AdOverlay.Instance = null;
        LevelChoice.Clear();
        var runtime = new Runtime(seed);
        runtime.SceneLoaded += LevelChoice.OnSceneLoaded;
        runtime.Register(MainMenuScene, Game.MainMenuScene.Build);
        runtime.Register(ShopScene, Game.ShopScene.Build);
        runtime.Register(ArenaScene, s => Game.ArenaScene.Build(s));
        runtime.Register(LevelScene, s => Game.LevelScene.Build(s));
        runtime.Register(LevelMapScene, s => Game.LevelMapScene.Build(s));
        return runtime;
    }

    /// <summary>A fresh game with a new record kept in the given folder and no backend (a closed
    /// local port fails every call at once), playing the given level templates if any.</summary>
    public static Runtime CreateOffline(string dataDirectory, int seed, IReadOnlyList<LevelFile>? levels = null)
    {
        Platform.DataDirectory = dataDirectory;
        Platform.ResetQuit();
        saveload.ResetToInitial();
        Log.ClearTail();
        Settings.Override("BackendHost", "127.0.0.1:9");
        var runtime = CreateRuntime(seed);
        if (levels != null) runtime.Register(LevelScene, s => Game.LevelScene.Build(s, levels));
        return runtime;
    }
}
