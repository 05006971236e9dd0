using System.Globalization;

namespace Flindle.Game;

/// <summary>The file moves every progress file shares: a whole-file replace that never leaves
/// half a file behind, and moving an unusable file out of the way instead of overwriting it.</summary>
internal static class AtomicFile
{
    /// <summary>Writes the bytes to a temporary file in the same folder and renames it over
    /// <paramref name="path"/>, so a crash or a full disk leaves the previous file whole.
    /// Throws what the file system throws; the temporary file is never left behind.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            temp = null;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    /// <summary>Reads a whole file that should be small; a larger one is not ours.</summary>
    /// <exception cref="InvalidDataException">The file is over <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadBounded(string path, int maxBytes, string what)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > maxBytes)
            throw new InvalidDataException($"file is {file.Length} bytes, too large to be {what}");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Renames the file to "name.corrupt-STAMP" (numbered if that exists) and returns
    /// the new file name. Throws when the file cannot be moved.</summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        return Path.GetFileName(aside);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
