/*
 * Checks what saveload.Load does with a save file it cannot fully use. Each test writes a file
 * into a temporary save folder, loads it, and then looks at the static record, the log and the
 * folder. Three outcomes are kept apart: an unusable file is moved aside and play starts fresh, a
 * file that cannot be opened stays in place and is not written over, and an undecipherable name
 * costs only the name. Null texts and references between members count as valid input.
 */
using System.Text.RegularExpressions;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests.Progress;

public sealed class DamagedSaveTests : IDisposable
{
    readonly TempSaveDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Builds the file bytes for one kind of damage. The first kinds shorten a good file, while the
    /// later ones are complete files whose class name or members do not fit the record. An unknown
    /// kind throws, so a mistyped row fails.
    /// </summary>
    static byte[] Damaged(string kind)
    {
        var good = HandNrbf.Build(HandNrbf.StandardMembers());
        switch (kind)
        {
            case "empty": return [];
            case "cut in half": return good[..(good.Length / 2)];
            case "no message end": return good[..^1];
            case "another class": return HandNrbf.Build(HandNrbf.StandardMembers(), className: "Shop_Data");
            case "text for a number": return HandNrbf.Build(HandNrbf.StandardMembers().With("Money", "640"));
            case "number for a text": return HandNrbf.Build(HandNrbf.StandardMembers().With("AccountID", 5));
            case "null for a number": return HandNrbf.Build(HandNrbf.StandardMembers().With("IsSoundOn", null));
            case "member missing": return HandNrbf.Build(HandNrbf.StandardMembers().Without("IsRateGiven"));
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("cut in half")]
    [InlineData("no message end")]
    [InlineData("another class")]
    [InlineData("text for a number")]
    [InlineData("number for a text")]
    [InlineData("null for a number")]
    [InlineData("member missing")]
    public void UnusableFile_IsMovedAsideAndPlayStartsFresh(string kind)
    {
        var bytes = Damaged(kind);
        dir.WriteSaveFile(bytes);
        // Values left in memory must not survive a failed load; the dump below would show them.
        saveload.money = 999;
        saveload.accountID = "stale";

        saveload.Load();

        Assert.Equal(SaveContract.InitialDump, saveload.DumpLines());
        var aside = Assert.Single(dir.CorruptFiles);
        // The name carries a UTC stamp that is exact only to the second.
        Assert.Matches(new Regex(@"^info\.dat\.corrupt-\d{8}T\d{6}Z$"), Path.GetFileName(aside));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(Log.Lines);
        Assert.Contains(Path.GetFileName(aside), line);

        // The fresh record was saved, so the next scene start loads cleanly.
        saveload.money = 5;
        // Unsaved money of 5 gives way to the initial value from the file, and no second file is
        // set aside.
        saveload.Load();
        Assert.Equal(SaveContract.InitialDump, saveload.DumpLines());
        Assert.Single(dir.CorruptFiles);
    }

    [Fact]
    public void SecondDamagedFile_DoesNotReplaceTheFirstOneSetAside()
    {
        // Both loads can fall within the same second, so a time stamp alone may not keep the two
        // names apart.
        dir.WriteSaveFile([1, 2, 3]);
        saveload.Load();
        dir.WriteSaveFile([4, 5, 6]);
        saveload.Load();

        // Sorted by first byte, 1 before 4, because a folder listing promises no order.
        var kept = dir.CorruptFiles.Select(File.ReadAllBytes).OrderBy(b => b[0]).ToArray();
        byte[][] expected = [[1, 2, 3], [4, 5, 6]];
        Assert.Equal(expected, kept);
    }

    /// <summary>
    /// Unlike damage, a file held by another handle may be perfectly good, so it is neither moved
    /// nor replaced. The block on saving lasts until a later Load succeeds.
    /// </summary>
    [Fact]
    public void SaveThatCannotBeRead_IsKeptAndNeverWrittenOverThisRun()
    {
        var bytes = HandNrbf.Build(HandNrbf.StandardMembers());
        dir.WriteSaveFile(bytes);
        saveload.money = 999;
        saveload.accountID = "stale";

        // Advisory locks hold against root too, unlike file modes.
        using (new FileStream(dir.SaveFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            saveload.Load();

        Assert.Equal(SaveContract.InitialDump, saveload.DumpLines());
        var line = Assert.Single(Log.Lines);
        Assert.Contains("info.dat cannot be read", line);
        Assert.Contains("will not be written over", line);

        // Play goes on, and every save of this run leaves the file alone, lock or no lock.
        saveload.money = 5;
        saveload.Save();
        saveload.level = 7;
        saveload.Save();
        saveload.Save();

        Assert.Equal(bytes, File.ReadAllBytes(dir.SaveFile));
        // The save file is the sole entry, so the refused saves left no temporary or set-aside
        // file behind.
        Assert.Equal([dir.SaveFile], Directory.GetFileSystemEntries(dir.Folder));
        // Still the one line from the failed load: the three refused saves add none.
        Assert.Single(Log.Lines);

        // Once the save reads again, it loads and saves go through.
        saveload.Load();
        // 640 comes from the untouched file and replaces the 5 held in memory.
        Assert.Equal(640, saveload.money);
        saveload.money = 41;
        saveload.Save();
        Assert.Equal(41, SaveContract.DecodeFile(dir.SaveFile).GetInt32("Money"));
        Assert.Empty(dir.CorruptFiles);
    }

    [Theory]
    [InlineData("not base64")]
    [InlineData("not whole blocks")]
    [InlineData("empty")]
    [InlineData("another key phrase")]
    public void UndecipherableName_CostsOnlyTheName(string kind)
    {
        string cipher;
        switch (kind)
        {
            case "not base64": cipher = "%% not base64 %%"; break;
            // Valid base64, but five bytes do not fill the cipher's 8-byte block.
            case "not whole blocks": cipher = Convert.ToBase64String(new byte[5]); break;
            case "empty": cipher = ""; break;
            default:
                // The override is needed only while enciphering. It is cleared before Load, which
                // then meets a text made under a different key.
                Settings.Override("SaveKeyPhrase", "another phrase");
                cipher = saveload.Encrypt("Ann");
                Settings.Override("SaveKeyPhrase", null);
                break;
        }
        var members = HandNrbf.StandardMembers().With("PlayerName", cipher);
        var bytes = HandNrbf.Build(members);
        dir.WriteSaveFile(bytes);
        saveload.playerName = "someone";

        saveload.Load();

        // Compares every member but the name with what was put in the file; Stream is the member's
        // name there, Record its name in the dump.
        var dump = SaveContract.Dump();
        foreach (var (stream, record) in SaveContract.Members.Where(m => m.Stream != "PlayerName"))
            Assert.Equal(SaveContract.Format(members.Single(m => m.Name == stream).Value), dump[record]);
        Assert.Equal(" ", saveload.playerName);
        Assert.Contains("player name", Assert.Single(Log.Lines));
        Assert.Empty(dir.CorruptFiles);
        // Loading does not write the blank name back, so the stored cipher text is still there
        // afterwards.
        Assert.Equal(bytes, File.ReadAllBytes(dir.SaveFile));
    }

    [Theory]
    [InlineData("references")]
    [InlineData("nulls")]
    public void MemberReferencesAndNullTexts_Load(string kind)
    {
        // With changes this list in place, so its return value can be ignored below.
        var members = HandNrbf.StandardMembers();
        if (kind == "references")
            members.With("Tutorial", new HandNrbf.Ref("AccountID")).With("LevelTime", new HandNrbf.Ref("AccountID"));
        else
            members.With("AccountID", null).With("Tutorial", null).With("PlayerName", null).With("EveryLevelTime", null).With("LevelTime", null);
        dir.WriteSaveFile(HandNrbf.Build(members));

        saveload.Load();

        if (kind == "references")
        {
            // Tutorial and LevelTime point at the AccountID text, so all three read "acc-77".
            Assert.Equal(("acc-77", "acc-77", "acc-77"), (saveload.accountID, saveload.tutorial, saveload.leveltime));
            Assert.Equal("Ann", saveload.playerName);
        }
        else
        {
            // A missing text means "not set": the member's initial value.
            Assert.Equal((" ", " ", " "), (saveload.accountID, saveload.tutorial, saveload.playerName));
            Assert.Equal(("", ""), (saveload.everylevelTime, saveload.leveltime));
        }
        Assert.Equal(640, saveload.money);
        Assert.True(saveload.isRateGiven);
        // A null text is no damage, so nothing is logged or moved; a null for a number is refused
        // above.
        Assert.Empty(Log.Lines);
        Assert.Empty(dir.CorruptFiles);
    }
}
