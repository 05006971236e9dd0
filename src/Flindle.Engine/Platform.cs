namespace Flindle.Engine;

/// <summary>What the host machine offers: the per-user data folder, opening a URL, quitting.</summary>
public static class Platform
{
    static string? dataDirectory;

    /// <summary>The per-user folder for the save file and the log (overridable with --data-dir).</summary>
    public static string DataDirectory
    {
        get => dataDirectory ??= DefaultDataDirectory();
        set => dataDirectory = value;
    }

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "flindle-user");
        return Path.Combine(root, "Flindle");
    }

    /// <summary>Set by the host; the default only logs.</summary>
    public static Action<string> OpenUrlHandler { get; set; } = url => Log.Write($"open url: {url}");

    public static void OpenUrl(string url) => OpenUrlHandler(url);

    /// <summary>Completes once the backend can be reached (the host may still be starting its own);
    /// requests wait on it so the first ones are not lost.</summary>
    public static IPending BackendReady { get; set; } = Ready.Instance;

    sealed class Ready : IPending
    {
        public static readonly Ready Instance = new();
        public bool IsDone => true;
    }

    /// <summary>Set when a behaviour asks the app to quit; the host ends its loop.</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    public static void ResetQuit() => QuitRequested = false;
}
