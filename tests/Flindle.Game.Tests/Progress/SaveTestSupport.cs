using System.Formats.Nrbf;
using System.Text;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests.Progress;

/// <summary>A fresh, not yet created data folder per test, with the record, the log tail and the
/// settings the tests touch put back afterwards.</summary>
public sealed class TempSaveDir : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "flindle-save-" + Guid.NewGuid().ToString("N"));

    public TempSaveDir()
    {
        Platform.DataDirectory = Folder;
        saveload.ResetToInitial();
        Log.ClearTail();
    }

    /// <summary>Not created: the first load must make it.</summary>
    public string Folder => Path.Combine(root, "data");

    public string SaveFile => Path.Combine(Folder, "info.dat");

    public string[] CorruptFiles => Directory.Exists(Folder) ? Directory.GetFiles(Folder, "info.dat.corrupt-*") : [];

    /// <summary>Puts bytes in place as info.dat, creating the folder.</summary>
    public void WriteSaveFile(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(SaveFile, bytes);
    }

    public void Dispose()
    {
        Settings.Override("SaveKeyPhrase", null);
        Settings.Override("BackendHost", null);
        saveload.ResetToInitial();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The contract of the file and of the host's dump, written out independently of the
/// game's own tables so a swapped or misnamed member shows up.</summary>
public static class SaveContract
{
    /// <summary>Stream member → progress-record member, in stream order.</summary>
    public static readonly (string Stream, string Record)[] Members =
    [
        ("AccountID", "accountID"), ("Tutorial", "tutorial"), ("PlayerName", "playerName"),
        ("Money", "money"), ("Level", "level"), ("HandAbility", "handAbility"),
        ("ScisserAbility", "scisserAbility"), ("TimerAbility", "timerAbility"), ("LevelMode", "levelMode"),
        ("LoadLevel", "loadlevel"), ("EveryLevelTime", "everylevelTime"), ("TimePlayed", "timeplayed"),
        ("AdsTime", "adstime"), ("LevelTime", "leveltime"), ("ClaimTimer", "claimTimer"),
        ("IsHintOn", "isHintOn"), ("IsSoundOn", "isSoundOn"), ("Adfreq", "adfreq"),
        ("RepeatUser", "repeatUser"), ("IsRateGiven", "isRateGiven"),
    ];

    public static readonly string[] InitialDump =
    [
        "timeplayed=0", "adstime=0", "adfreq=4", "repeatUser=0", "leveltime=", "claimTimer=150",
        "accountID= ", "tutorial= ", "playerName= ", "money=100", "level=1", "loadlevel=1",
        "handAbility=1", "scisserAbility=1", "timerAbility=1", "levelMode=true", "everylevelTime=",
        "isHintOn=false", "isSoundOn=true", "isRateGiven=false",
    ];

    /// <summary>The ciphertext of " " under the default key phrase.</summary>
    public const string BlankNameCipher = "jmQ9DlCk0L8=";

    public static Dictionary<string, string> Dump() =>
        saveload.DumpLines().Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

    public static string Format(object? value) => value switch
    {
        bool b => b ? "true" : "false",
        null => "",
        _ => value.ToString()!,
    };

    public static ClassRecord DecodeFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Assert.IsAssignableFrom<ClassRecord>(NrbfDecoder.Decode(stream));
    }

    /// <summary>Every saved member away from its initial value and from each other, so a member
    /// that is dropped or lands in the wrong field cannot go unnoticed.</summary>
    public static void SetUnusualRecord()
    {
        saveload.timeplayed = -3;
        saveload.adstime = 7;
        saveload.adfreq = -1;
        saveload.repeatUser = int.MaxValue;
        // A few hundred entries: long enough for a multi-byte length prefix.
        saveload.leveltime = string.Concat(Enumerable.Range(1, 2000).Select(i => $"Level{i}|{i * 3};"));
        saveload.claimTimer = int.MinValue;
        saveload.accountID = "";
        saveload.tutorial = "123";
        saveload.playerName = "Zoë 🎈 名前";
        saveload.money = -250;
        saveload.level = 42;
        saveload.loadlevel = 9;
        saveload.handAbility = 0;
        saveload.scisserAbility = 5;
        saveload.timerAbility = 11;
        saveload.levelMode = false;
        saveload.everylevelTime = " ";
        saveload.isHintOn = true;
        saveload.isSoundOn = false;
        saveload.isRateGiven = true;
    }

    /// <summary>The other way round: blanks where the initial record has text and text where
    /// it has blanks.</summary>
    public static void SetBlankRecord()
    {
        saveload.ResetToInitial();
        saveload.accountID = " x ";
        saveload.tutorial = "";
        saveload.playerName = "";
        saveload.leveltime = " ";
        saveload.everylevelTime = "Level1|0;";
        saveload.money = 0;
        saveload.adfreq = 0;
        saveload.claimTimer = 0;
        saveload.isSoundOn = false;
        saveload.levelMode = false;
    }
}

/// <summary>Writes NRBF bytes record by record, apart from the game's writer, to feed the loader
/// shapes that writer never makes: member references, null objects, other classes, wrong types.
/// Ids are spaced unlike the game's writer so the loader cannot lean on them.</summary>
public static class HandNrbf
{
    /// <summary>A member reference to the string object of an earlier member.</summary>
    public sealed record Ref(string Member);

    public static List<(string Name, object? Value)> StandardMembers() =>
    [
        ("AccountID", "acc-77"), ("Tutorial", "123"), ("PlayerName", saveload.Encrypt("Ann")),
        ("Money", 640), ("Level", 12), ("HandAbility", 3), ("ScisserAbility", 4), ("TimerAbility", 5),
        ("LevelMode", false), ("LoadLevel", 6), ("EveryLevelTime", "e"), ("TimePlayed", 300),
        ("AdsTime", 8), ("LevelTime", "Level1|9;"), ("ClaimTimer", 70), ("IsHintOn", true),
        ("IsSoundOn", false), ("Adfreq", 2), ("RepeatUser", 13), ("IsRateGiven", true),
    ];

    public static List<(string Name, object? Value)> With(this List<(string Name, object? Value)> members, string name, object? value)
    {
        var i = members.FindIndex(m => m.Name == name);
        members[i] = (name, value);
        return members;
    }

    public static List<(string Name, object? Value)> Without(this List<(string Name, object? Value)> members, string name)
    {
        members.RemoveAll(m => m.Name == name);
        return members;
    }

    public static byte[] Build(IReadOnlyList<(string Name, object? Value)> members, string className = "Notebook_Data")
    {
        const int libraryId = 40;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, new UTF8Encoding(false));
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(libraryId); w.Write("Some.Other.Library, Version=3.2.1.0, Culture=neutral, PublicKeyToken=null");
        w.Write((byte)5); w.Write(1); w.Write(className); w.Write(members.Count);
        foreach (var (name, _) in members) w.Write(name);
        foreach (var (_, value) in members) w.Write(value is int or bool ? (byte)0 : (byte)1);
        foreach (var (_, value) in members)
            if (value is int or bool) w.Write(value is int ? (byte)8 : (byte)1);
        w.Write(libraryId);

        var ids = new Dictionary<string, int>();
        var nextId = 100;
        foreach (var (name, value) in members)
        {
            switch (value)
            {
                case int n: w.Write(n); break;
                case bool b: w.Write(b); break;
                case null: w.Write((byte)10); break;
                case Ref r: w.Write((byte)9); w.Write(ids[r.Member]); break;
                case string s:
                    ids[name] = nextId;
                    w.Write((byte)6); w.Write(nextId); w.Write(s);
                    nextId += 7;
                    break;
            }
        }
        w.Write((byte)11);
        w.Flush();
        return ms.ToArray();
    }
}
