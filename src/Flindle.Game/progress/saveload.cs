using System.Globalization;
using System.Security.Cryptography;
using Flindle.Engine;

namespace Flindle.Game;

#pragma warning disable CS8981 // the game's own spelling; every scene refers to it by this name

/// <summary>The progress record: one set of static members per process, shared by every scene,
/// and its save file info.dat in the data directory. Scenes read and write the members directly
/// and call <see cref="Save"/> after each change they mean to keep. An instance does nothing.</summary>
public class saveload : Behaviour
{
    // Build-time settings; never saved.

    /// <summary>Base address of the backend; the host is a setting.</summary>
    public static string serverLink => "http://" + Settings.Get("BackendHost", "127.0.0.1:8080") + "/Flindle/";
    public static readonly string createname = "createaccount.php";
    public static readonly string updatestats = "updatestats.php";
    public static readonly string updaterepeat = "updaterepeat.php";
    public static string current_filename = DefaultFileName;
    /// <summary>Key phrase of the player-name cipher. Files written under another phrase keep
    /// everything but the name.</summary>
    public static string hash => Settings.Get("SaveKeyPhrase", "6178@mno");

    // Saved members.

    public static int timeplayed = 0;
    public static int adstime = 0;
    public static int adfreq = 4;
    public static int repeatUser = 0;
    public static string leveltime = "";
    public static int claimTimer = 150;
    /// <summary>" " means no backend account yet; "" is an ordinary id.</summary>
    public static string accountID = " ";
    public static string tutorial = " ";
    public static string playerName = " ";
    public static int money = 100;
    public static int level = 1;
    public static int loadlevel = 1;
    public static int handAbility = 1;
    public static int scisserAbility = 1;
    public static int timerAbility = 1;
    public static bool levelMode = true;
    public static string everylevelTime = "";
    public static bool isHintOn = false;
    public static bool isSoundOn = true;
    public static bool isRateGiven = false;

    const string DefaultFileName = "info.dat";
    const string NoAccount = " ";

    /// <summary>The full path of a save file that exists but could not be read; saves leave it alone
    /// until a later load reads the save file again.</summary>
    static string? unreadablePath;

    static string SavePath => Path.Combine(Platform.DataDirectory, current_filename);

    /// <summary>Replaces every saved member with the file's values. With no file, writes one from
    /// the current record. A file whose content we cannot use is moved aside (never overwritten)
    /// and play goes on from the initial record, as on a first start. A file we cannot open or
    /// read may still hold good progress: it stays where it is, play goes on from the initial
    /// record, and no save in this run replaces it. Anything at the path that is not a regular
    /// file (a folder, a pipe) is moved aside unopened. The first load of a process also sweeps
    /// the temporary files that saves cut short by a crash left beside the file.</summary>
    public static void Load()
    {
        var path = SavePath;
        SweepOnce(path);
        Notebook_Data data;
        try
        {
            var bytes = AtomicFile.ReadBounded(path, NotebookFile.MaxBytes, "a save file");
            unreadablePath = null;
            data = NotebookFile.Read(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            unreadablePath = null;
            current_filename = DefaultFileName;
            accountID = NoAccount;
            Save();
            return;
        }
        catch (InvalidDataException e)
        {
            unreadablePath = null;
            SetAside(path, e.Message);
            ResetToInitial();
            Save();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Permissions, a lock, a disk error: the content may be fine, so keep it untouched.
            unreadablePath = Path.GetFullPath(path);
            ResetToInitial();
            Log.Write($"save file {Path.GetFileName(path)} cannot be read ({e.GetType().Name}: {e.Message}); " +
                      "starting from a fresh record, and progress will not be written over that file in this run");
            return;
        }

        // Copied in this order on purpose; keep it.
        loadlevel = data.LoadLevel;
        accountID = data.AccountID ?? NoAccount;
        playerName = DecipherName(data.PlayerName, path);
        money = data.Money;
        level = data.Level;
        timerAbility = data.TimerAbility;
        handAbility = data.HandAbility;
        scisserAbility = data.ScisserAbility;
        levelMode = data.LevelMode;
        everylevelTime = data.EveryLevelTime ?? "";
        timeplayed = data.TimePlayed;
        adstime = data.AdsTime;
        leveltime = data.LevelTime ?? "";
        tutorial = data.Tutorial ?? " ";
        claimTimer = data.ClaimTimer;
        isHintOn = data.IsHintOn;
        isSoundOn = data.IsSoundOn;
        adfreq = data.Adfreq;
        repeatUser = data.RepeatUser;
        isRateGiven = data.IsRateGiven;
    }

    /// <summary>Writes every saved member to the file. The new content goes to a temporary file
    /// in the same folder and replaces info.dat in one rename, so a crash or a full disk leaves
    /// the previous file whole. A failure is logged, never thrown into the game. Does nothing
    /// while the save file is one the last load could not read.</summary>
    public static void Save()
    {
        try
        {
            var path = SavePath;
            // Said once by Load; a refusal per save would only repeat it.
            if (unreadablePath != null && Path.GetFullPath(path) == unreadablePath) return;
            // a folder or a pipe put there since the load would fail every save from now on
            if (AtomicFile.KindOf(path) is { } kind and not AtomicFile.Kind.Regular)
                SetAside(path, $"it is {AtomicFile.Describe(kind)}, not a save file");
            AtomicFile.Write(path, NotebookFile.Write(Capture()));
        }
        catch (Exception e)
        {
            Log.Write($"save failed, {current_filename} left as it was: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The player-name cipher text (Base64) of a text under <see cref="hash"/>.</summary>
    public static string Encrypt(string text) => NameCipher.Encrypt(text, NameCipher.KeyFor(hash));

    /// <summary>The inverse of <see cref="Encrypt"/> under the same key phrase.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">It does not decipher under the current key phrase.</exception>
    public static string Decrypt(string text) => NameCipher.Decrypt(text, NameCipher.KeyFor(hash));

    /// <summary>The part of <paramref name="data"/> after the first <paramref name="index"/>, up
    /// to the next "?" or the end. "" when <paramref name="index"/> does not occur.</summary>
    public static string GetDataValue(string data, string index)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(index);
        var at = data.IndexOf(index, StringComparison.Ordinal);
        if (at < 0) return "";
        var start = at + index.Length;
        var end = data.IndexOf('?', start);
        return end < 0 ? data[start..] : data[start..end];
    }

    /// <summary>Puts every member, settings included, back to its value at process start.</summary>
    public static void ResetToInitial()
    {
        current_filename = DefaultFileName;
        for (var i = 0; i < Saved.Length; i++) Saved[i].Set(InitialValues[i]);
    }

    /// <summary>One "name=value" line per saved member, in declaration order (flags as
    /// true/false, numbers in invariant culture, texts as they are).</summary>
    public static IEnumerable<string> DumpLines()
    {
        foreach (var (name, get, _) in Saved)
        {
            var value = get() switch
            {
                bool b => b ? "true" : "false",
                int n => n.ToString(CultureInfo.InvariantCulture),
                var other => other?.ToString() ?? "",
            };
            yield return $"{name}={value}";
        }
    }

    static Notebook_Data Capture() => new()
    {
        AccountID = accountID,
        Tutorial = tutorial,
        PlayerName = playerName is null ? null : Encrypt(playerName),
        Money = money,
        Level = level,
        HandAbility = handAbility,
        ScisserAbility = scisserAbility,
        TimerAbility = timerAbility,
        LevelMode = levelMode,
        LoadLevel = loadlevel,
        EveryLevelTime = everylevelTime,
        TimePlayed = timeplayed,
        AdsTime = adstime,
        LevelTime = leveltime,
        ClaimTimer = claimTimer,
        IsHintOn = isHintOn,
        IsSoundOn = isSoundOn,
        Adfreq = adfreq,
        RepeatUser = repeatUser,
        IsRateGiven = isRateGiven,
    };

    /// <summary>A name that does not decipher (another key phrase, a damaged field) costs only
    /// the name, not the rest of the record.</summary>
    static string DecipherName(string? cipherText, string path)
    {
        if (cipherText is null) return " ";
        try
        {
            return Decrypt(cipherText);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Write($"save file {Path.GetFileName(path)}: player name does not decipher under the current key phrase; name reset");
            return " ";
        }
    }

    /// <summary>Save folders whose leftovers this process has swept.</summary>
    static readonly HashSet<string> swept = new();

    /// <summary>The first load of a save in a process is the game's start: no save of ours is
    /// under way, so a temporary file beside it is what a crash cut short.</summary>
    static void SweepOnce(string path)
    {
        if (!swept.Add(Path.GetFullPath(path))) return;
        try
        {
            if (AtomicFile.SweepTemporaries(path) is > 0 and var n)
                Log.Write($"removed {n} temporary file{(n == 1 ? "" : "s")} of {Path.GetFileName(path)} left by an interrupted save");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // leftovers cost a little room, never progress
        }
    }

    /// <summary>Keeps an unusable file for inspection instead of letting the next save replace it.</summary>
    static void SetAside(string path, string reason)
    {
        var name = Path.GetFileName(path);
        if (reason.Length > 200) reason = reason[..200] + "...";
        try
        {
            var aside = AtomicFile.SetAside(path);
            Log.Write($"save file {name} unusable ({reason}); moved to {aside}; starting from a fresh record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"save file {name} unusable ({reason}) and could not be moved aside ({e.Message}); starting from a fresh record");
        }
    }

    // Declared after the members so that the snapshot below sees their initial values.
    static readonly (string Name, Func<object?> Get, Action<object?> Set)[] Saved =
    [
        ("timeplayed", () => timeplayed, v => timeplayed = (int)v!),
        ("adstime", () => adstime, v => adstime = (int)v!),
        ("adfreq", () => adfreq, v => adfreq = (int)v!),
        ("repeatUser", () => repeatUser, v => repeatUser = (int)v!),
        ("leveltime", () => leveltime, v => leveltime = (string)v!),
        ("claimTimer", () => claimTimer, v => claimTimer = (int)v!),
        ("accountID", () => accountID, v => accountID = (string)v!),
        ("tutorial", () => tutorial, v => tutorial = (string)v!),
        ("playerName", () => playerName, v => playerName = (string)v!),
        ("money", () => money, v => money = (int)v!),
        ("level", () => level, v => level = (int)v!),
        ("loadlevel", () => loadlevel, v => loadlevel = (int)v!),
        ("handAbility", () => handAbility, v => handAbility = (int)v!),
        ("scisserAbility", () => scisserAbility, v => scisserAbility = (int)v!),
        ("timerAbility", () => timerAbility, v => timerAbility = (int)v!),
        ("levelMode", () => levelMode, v => levelMode = (bool)v!),
        ("everylevelTime", () => everylevelTime, v => everylevelTime = (string)v!),
        ("isHintOn", () => isHintOn, v => isHintOn = (bool)v!),
        ("isSoundOn", () => isSoundOn, v => isSoundOn = (bool)v!),
        ("isRateGiven", () => isRateGiven, v => isRateGiven = (bool)v!),
    ];

    static readonly object?[] InitialValues = Saved.Select(s => s.Get()).ToArray();
}
