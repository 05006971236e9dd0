/*
 * Checks how loading and saving cope with leftovers in the data folder. Two tests put something
 * other than a file where info.dat belongs and expect it to be moved aside while progress carries
 * on; the third plants temporary files and expects the first load to remove just the regular files
 * named like an interrupted save. xUnit builds a new instance per test, so each gets its own
 * TempSaveDir, which points Platform.DataDirectory at a fresh folder and resets the static record
 * and log tail that the assertions read.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Game.Tests.Progress;

/// <summary>What a crash or a careless hand leaves at the save's place: temporary files of
/// saves cut short, and things that are not files at all.</summary>
public sealed class SaveFileFaultTests : IDisposable
{
    readonly TempSaveDir dir = new();

    public void Dispose() => dir.Dispose();

    static void MakeFifo(string path) => Process.Start("mkfifo", path).WaitForExit();

    [Theory]
    [InlineData("folder")]
    [InlineData("named pipe")]
    [InlineData("socket")]
    public void Anything_but_a_file_at_the_save_path_is_set_aside_without_blocking(string kind)
    {
        Directory.CreateDirectory(dir.Folder);
        // Created for each kind but bound only in the socket case, since it is the bind that makes
        // an entry appear at the path.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(dir.SaveFile);
                File.WriteAllText(Path.Combine(dir.SaveFile, "inside"), "kept");
                break;
            case "named pipe": MakeFifo(dir.SaveFile); break;
            default: socket.Bind(new UnixDomainSocketEndPoint(dir.SaveFile)); break;
        }
        // Differs from the initial 100, so the dump below can match only if Load put the record
        // back.
        saveload.money = 999;

        // Opening a pipe for reading waits until someone opens it for writing, and nobody does
        // here. Running Load as a task turns such a hang into a failed assertion after 20 seconds.
        var load = Task.Run(saveload.Load);
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), "the load blocked on the " + kind);

        Assert.Equal(SaveContract.InitialDump, saveload.DumpLines());
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Folder, "info.dat.corrupt-*"));
        Assert.Matches(new Regex(@"^info\.dat\.corrupt-\d{8}T\d{6}Z$"), Path.GetFileName(aside));
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        var line = Assert.Single(Log.Lines);
        Assert.Contains("not a save file", line);
        Assert.Contains(Path.GetFileName(aside), line);

        // progress is kept again from the next save on
        saveload.money = 41;
        saveload.Save();
        saveload.Load();
        Assert.Equal(41, saveload.money);
    }

    [Fact]
    public void A_folder_put_in_the_save_s_place_during_play_is_set_aside_by_the_next_save()
    {
        saveload.Load();
        // A directory cannot be created where a file stands, so the file Load made has to go
        // first.
        File.Delete(dir.SaveFile);
        Directory.CreateDirectory(dir.SaveFile);

        saveload.money = 77;
        saveload.Save();

        Assert.Equal(77, SaveContract.DecodeFile(dir.SaveFile).GetInt32("Money"));
        Assert.True(Directory.Exists(Assert.Single(Directory.GetFileSystemEntries(dir.Folder, "info.dat.corrupt-*"))));
    }

    [Fact]
    public void The_first_load_sweeps_the_temporary_files_of_interrupted_saves_and_nothing_else()
    {
        Directory.CreateDirectory(dir.Folder);
        string[] ours = [$"info.dat.{Guid.NewGuid():N}.tmp", $"info.dat.{Guid.NewGuid():N}.tmp"];
        // Near misses of the pattern: no id, a short id, an extra suffix, upper case, and other
        // base names.
        string[] others =
        [
            "info.dat.tmp", "info.dat.1234.tmp", $"info.dat.{Guid.NewGuid():N}.tmp.keep", $"info.dat.{Guid.NewGuid():N}".ToUpperInvariant() + ".tmp",
            $"stars.dat.{Guid.NewGuid():N}.tmp", $"notes.{Guid.NewGuid():N}.tmp",
        ];
        foreach (var f in ours.Concat(others)) File.WriteAllText(Path.Combine(dir.Folder, f), "half a save");
        // The name fits the pattern but the entry is a pipe, so it must survive and stay out of
        // the count of 2 in the log line.
        var pipe = $"info.dat.{Guid.NewGuid():N}.tmp";
        MakeFifo(Path.Combine(dir.Folder, pipe));
        dir.WriteSaveFile(HandNrbf.Build(HandNrbf.StandardMembers()));

        saveload.Load();

        Assert.Equal(640, saveload.money);
        var left = Directory.GetFileSystemEntries(dir.Folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(others.Append(pipe).Append("info.dat").Order().ToArray(), left);
        Assert.Equal("removed 2 temporary files of info.dat left by an interrupted save", Assert.Single(Log.Lines));

        // a save that is under way later in the run is not the sweep's to take
        var later = Path.Combine(dir.Folder, $"info.dat.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(later, "in flight");
        saveload.Load();
        Assert.True(File.Exists(later));
    }
}
