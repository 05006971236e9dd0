/*
 * Pins down what a save writes and what a load restores. The tests set fields of the static
 * saveload record, call Save or Load, then look at the result from three sides: the record's own
 * dump, the file decoded by NrbfDecoder through SaveContract, and the raw bytes. Because the
 * record, the log tail and the data directory are static, each test depends on its TempSaveDir to
 * start from the initial record in a folder that does not exist yet, and on Dispose to put the
 * record and settings back.
 */
using System.Text;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests.Progress;

public sealed class SaveFileTests : IDisposable
{
    readonly TempSaveDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void FirstLoad_CreatesFolderAndFileHoldingTheInitialRecord()
    {
        saveload.Load();

        Assert.Equal(SaveContract.InitialDump, saveload.DumpLines());
        Assert.True(File.Exists(dir.SaveFile));
        var record = SaveContract.DecodeFile(dir.SaveFile);
        Assert.Equal("Notebook_Data", record.TypeName.FullName);
        Assert.Equal(SaveContract.Members.Select(m => m.Stream), record.MemberNames);
        Assert.Equal(" ", record.GetString("AccountID"));
        Assert.Equal(" ", record.GetString("Tutorial"));
        Assert.Equal(SaveContract.BlankNameCipher, record.GetString("PlayerName"));
        Assert.Equal("", record.GetString("LevelTime"));
        Assert.Equal("", record.GetString("EveryLevelTime"));
        Assert.Equal(100, record.GetInt32("Money"));
        Assert.Equal(1, record.GetInt32("Level"));
        Assert.Equal(1, record.GetInt32("LoadLevel"));
        Assert.Equal([1, 1, 1], new[] { record.GetInt32("HandAbility"), record.GetInt32("ScisserAbility"), record.GetInt32("TimerAbility") });
        Assert.Equal(4, record.GetInt32("Adfreq"));
        Assert.Equal(150, record.GetInt32("ClaimTimer"));
        Assert.True(record.GetBoolean("IsSoundOn"));
        Assert.True(record.GetBoolean("LevelMode"));
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void FirstLoad_WritesTheCurrentRecordButMarksNoAccount()
    {
        // Neither value is an initial one. The money reaches the file as it stands, while the
        // account id is written as a single blank, so a first load keeps the current record but
        // not its account.
        saveload.money = 7;
        saveload.accountID = "left over";

        saveload.Load();

        var record = SaveContract.DecodeFile(dir.SaveFile);
        Assert.Equal(7, record.GetInt32("Money"));
        Assert.Equal(" ", record.GetString("AccountID"));
    }

    /// <summary>Walks the bytes record by record: ids, type codes, length prefixes and which
    /// value sits in which member.</summary>
    [Fact]
    public void SavedBytes_FollowTheRecordLayout()
    {
        SaveContract.SetUnusualRecord();
        // Taken before the save, so the bytes are compared with what the record held then.
        var expected = SaveContract.Dump();
        saveload.Save();

        var bytes = File.ReadAllBytes(dir.SaveFile);
        // BinaryReader reads little-endian integers and strings with a 7-bit encoded length
        // prefix, the same encodings the format uses, so each read below consumes exactly one
        // field.
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        Assert.Equal(0, r.ReadByte());
        Assert.Equal([1, -1, 1, 0], new[] { r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32() });
        Assert.Equal(12, r.ReadByte());
        Assert.Equal(2, r.ReadInt32());
        Assert.StartsWith("Flindle.Game,", r.ReadString());
        Assert.Equal(5, r.ReadByte());
        Assert.Equal(1, r.ReadInt32());
        Assert.Equal("Notebook_Data", r.ReadString());
        Assert.Equal(20, r.ReadInt32());
        Assert.Equal(SaveContract.Members.Select(m => m.Stream), Enumerable.Range(0, 20).Select(_ => r.ReadString()));
        // One entry per member in stream order: 1 marks the five strings, 0 the fifteen numbers
        // and flags. Only the zeros get an entry in the primitive type list below, which is why
        // that one is 15 long: 8 for an int, 1 for a bool. Adding or moving a member means
        // changing both lists.
        byte[] binaryTypes = [1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0];
        Assert.Equal(binaryTypes, r.ReadBytes(20));
        byte[] primitiveTypes = [8, 8, 8, 8, 8, 1, 8, 8, 8, 8, 1, 1, 8, 8, 1];
        Assert.Equal(primitiveTypes, r.ReadBytes(15));
        // The same library id as was read near the start, tying the class to its library.
        Assert.Equal(2, r.ReadInt32());

        // The class took id 1 and the library id 2, so the five strings are numbered 3 to 7 in the
        // order they appear.
        var nextId = 3;
        for (var i = 0; i < 20; i++)
        {
            var (stream, member) = SaveContract.Members[i];
            string actual;
            if (binaryTypes[i] == 1)
            {
                Assert.Equal(6, r.ReadByte());
                Assert.Equal(nextId++, r.ReadInt32());
                actual = r.ReadString();
                // The name is stored encrypted, whereas the dump holds it in plain text.
                if (stream == "PlayerName") actual = saveload.Decrypt(actual);
            }
            else
            {
                // The expected text decides how much to read: one byte for a flag, four for an
                // int. A wrong width would shift each later read, so an error here tends to show
                // up at a following member.
                actual = expected[member] is "true" or "false"
                    ? SaveContract.Format(r.ReadByte() switch { 0 => false, 1 => true, var b => throw new Xunit.Sdk.XunitException($"flag byte {b}") })
                    : r.ReadInt32().ToString();
            }
            Assert.True(expected[member] == actual, $"{stream}: expected {expected[member]}, got {actual}");
        }
        Assert.Equal(11, r.ReadByte());
        // Nothing may follow the end record.
        Assert.Equal(bytes.Length, r.BaseStream.Position);
    }

    public static TheoryData<string> Records => ["unusual", "blank"];

    [Theory]
    [MemberData(nameof(Records))]
    public void SaveThenLoad_RestoresEverySavedMember(string which)
    {
        if (which == "unusual") SaveContract.SetUnusualRecord(); else SaveContract.SetBlankRecord();
        // The list has to be filled before the reset below, which changes the record the lines are
        // made from.
        var saved = saveload.DumpLines().ToList();
        saveload.Save();

        // Without the reset the values would still be in memory, and the comparison would pass
        // even if Load read nothing.
        saveload.ResetToInitial();
        saveload.Load();

        Assert.Equal(saved, saveload.DumpLines());
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Load_DropsChangesThatWereNotSaved()
    {
        saveload.Load();
        saveload.money = 500;
        saveload.Save();
        // Changed after the save, so the file still has 0 for both counters and the load must
        // bring that back, while the saved 500 stays.
        saveload.timeplayed += 3;
        saveload.adstime += 1;

        saveload.Load();

        Assert.Equal(500, saveload.money);
        Assert.Equal(0, saveload.timeplayed);
        Assert.Equal(0, saveload.adstime);
    }

    /// <summary>A reader holding the old file must still see the old bytes: the new content
    /// arrives by rename, not by truncating and rewriting info.dat in place.</summary>
    [Fact]
    public void Save_ReplacesTheFileWithoutRewritingItInPlace()
    {
        if (OperatingSystem.IsWindows()) return; // open files cannot be renamed over there
        saveload.money = 1;
        saveload.Save();
        var before = File.ReadAllBytes(dir.SaveFile);

        // The open handle stays with the old file when another is renamed over its path. Had Save
        // truncated and rewritten the file, this handle would read the new bytes.
        using var held = new FileStream(dir.SaveFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        saveload.money = 2;
        saveload.Save();

        var seen = new MemoryStream();
        held.CopyTo(seen);
        Assert.Equal(before, seen.ToArray());
        Assert.Equal(2, SaveContract.DecodeFile(dir.SaveFile).GetInt32("Money"));
        // The save must be the only file left, so no temporary file outlives a successful save.
        Assert.Equal([dir.SaveFile], Directory.GetFiles(dir.Folder));
    }

    [Fact]
    public void FailedSave_LogsOnceLeavesNoTempFileAndDoesNotThrow()
    {
        // the data folder cannot be made: a file stands where it would be
        dir.WriteSaveFile([1, 2, 3]);
        // Only the game's directory moves; dir.Folder is worked out from the temporary root and
        // still names the folder searched for leftovers below.
        Platform.DataDirectory = Path.Combine(dir.SaveFile, "below-a-file");

        saveload.Save();

        var line = Assert.Single(Log.Lines);
        Assert.StartsWith("save failed", line);
        Assert.Empty(Directory.GetFiles(dir.Folder, "*.tmp"));
    }

    [Fact]
    public void ServerLink_FollowsTheBackendHostSetting()
    {
        // TempSaveDir.Dispose clears this override, so it does not reach later tests.
        Settings.Override("BackendHost", "games.example:9000");
        Assert.Equal("http://games.example:9000/Flindle/", saveload.serverLink);
    }
}
