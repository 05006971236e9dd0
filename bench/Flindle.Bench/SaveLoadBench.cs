using Flindle.Engine;
using Flindle.Game;

namespace Flindle.Bench;

public sealed record SaveLoadResult(int Iterations, Summary RoundTrip, Summary Save, Summary Load, Summary DiskWrite, Summary DiskRead, long FileBytes, long AllocPerRoundTrip, string DataDirectory);

/// <summary>Save and load of the progress record through the real file in a temporary folder.</summary>
public static class SaveLoadBench
{
    public static SaveLoadResult Run(bool quick, string dataDir)
    {
        Platform.DataDirectory = dataDir;
        saveload.ResetToInitial();
        // a name exercises the cipher on both sides
        saveload.playerName = "Bench Player";

        int warm = quick ? 20 : 60, iters = quick ? 60 : 400;
        for (int i = 0; i < warm; i++) { saveload.Save(); saveload.Load(); }

        var round = new double[iters];
        var save = new double[iters];
        var load = new double[iters];
        Clock.Settle();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iters; i++)
        {
            var t0 = Clock.Now();
            saveload.Save();
            var t1 = Clock.Now();
            saveload.Load();
            var t2 = Clock.Now();
            save[i] = Clock.Us(t0, t1);
            load[i] = Clock.Us(t1, t2);
            round[i] = Clock.Us(t0, t2);
        }
        long alloc = (GC.GetAllocatedBytesForCurrentThread() - a0) / iters;

        if (saveload.playerName != "Bench Player")
            throw new InvalidOperationException($"round trip lost the player name: '{saveload.playerName}'");
        var file = new FileInfo(Path.Combine(dataDir, "info.dat"));

        // The floor under those figures: the same bytes written the same durable way (temporary
        // file, flush to disk, rename over) and read back, with no record, format or cipher.
        var bytes = File.ReadAllBytes(file.FullName);
        var floorPath = Path.Combine(dataDir, "floor.dat");
        var write = new double[iters];
        var read = new double[iters];
        for (int i = 0; i < iters; i++)
        {
            var t0 = Clock.Now();
            var temp = floorPath + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, floorPath, overwrite: true);
            var t1 = Clock.Now();
            _ = File.ReadAllBytes(floorPath);
            var t2 = Clock.Now();
            write[i] = Clock.Us(t0, t1);
            read[i] = Clock.Us(t1, t2);
        }
        return new SaveLoadResult(iters, Summary.Of(round, iters), Summary.Of(save, iters), Summary.Of(load, iters),
            Summary.Of(write, iters), Summary.Of(read, iters), file.Exists ? file.Length : -1, alloc, dataDir);
    }
}
