using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Flindle.Game;

/// <summary>The file moves every progress file shares: a whole-file replace that never leaves
/// half a file behind, and moving an unusable file out of the way instead of overwriting it.</summary>
internal static partial class AtomicFile
{
    /// <summary>Writes the bytes to a temporary file in the same folder and renames it over
    /// <paramref name="path"/>, so a crash or a full disk leaves the previous file whole; the
    /// folder is then flushed too, so a power cut keeps the rename. Throws what the file system
    /// throws; the temporary file is left behind only by a crash (<see cref="SweepTemporaries"/>).</summary>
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
            FlushFolder(folder);
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    /// <summary>Deletes the temporary files that <see cref="Write"/> of <paramref name="path"/>
    /// left when a crash cut it short ("name.&lt;32 hex digits&gt;.tmp" beside it, nothing else).
    /// Returns how many went; a file that cannot be deleted is left for a later sweep.</summary>
    public static int SweepTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        if (!Directory.Exists(folder)) return 0;
        var swept = 0;
        foreach (var temp in Directory.EnumerateFiles(folder, name + ".*.tmp"))
        {
            var rest = Path.GetFileName(temp).AsSpan(name.Length);
            if (!TemporarySuffix().IsMatch(rest) || KindOf(temp) != Kind.Regular) continue;
            if (TryDelete(temp)) swept++;
        }
        return swept;
    }

    [GeneratedRegex("^\\.[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporarySuffix();

    /// <summary>Reads a whole file that should be small; a larger one, or anything at the path
    /// that is not a regular file (a folder, a pipe, a socket, a device), is not ours. The type
    /// is looked at before the file is opened, so a pipe never blocks the read.</summary>
    /// <exception cref="InvalidDataException">The file is over <paramref name="maxBytes"/>, or not a regular file.</exception>
    public static byte[] ReadBounded(string path, int maxBytes, string what)
    {
        if (KindOf(path) is { } kind and not Kind.Regular)
            throw new InvalidDataException($"it is {Describe(kind)}, not {what}");
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.Length > maxBytes)
            throw new InvalidDataException($"file is {file.Length} bytes, too large to be {what}");
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Renames the file (or whatever else stands at the path) to "name.corrupt-STAMP"
    /// (numbered if that exists) and returns the new file name. Throws when it cannot be moved.</summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        if (KindOf(path) == Kind.Directory) Directory.Move(path, aside);
        else File.Move(path, aside);
        return Path.GetFileName(aside);
    }

    public enum Kind { Regular, Directory, Fifo, Socket, Device, Other }

    /// <summary>What stands at the path (links followed), or null when nothing does. Where the
    /// platform cannot tell (no statx), anything that is not a folder counts as a regular file.</summary>
    public static Kind? KindOf(string path)
    {
        if (Directory.Exists(path)) return Kind.Directory;
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsLinux()) return Kind.Regular;
        try
        {
            return Linux.FileType(path) switch
            {
                null => Kind.Regular,
                Linux.IfReg => Kind.Regular,
                Linux.IfDir => Kind.Directory,
                Linux.IfIfo => Kind.Fifo,
                Linux.IfSock => Kind.Socket,
                Linux.IfChr or Linux.IfBlk => Kind.Device,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.Regular;
        }
    }

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Regular => "a file",
        Kind.Directory => "a folder",
        Kind.Fifo => "a named pipe",
        Kind.Socket => "a socket",
        Kind.Device => "a device",
        _ => "not a regular file",
    };

    /// <summary>fsync of the folder, so the rename that replaced a file is on the disk too. Only
    /// where the platform lets a folder be opened and flushed (Linux); elsewhere nothing.</summary>
    static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Linux.FsyncDirectory(folder); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The two calls .NET does not offer: a file's type without opening it, and an
    /// fsync of a folder. statx's buffer has one layout on every Linux architecture.</summary>
    static class Linux
    {
        public const int IfMt = 0xF000, IfReg = 0x8000, IfDir = 0x4000, IfIfo = 0x1000, IfSock = 0xC000, IfChr = 0x2000, IfBlk = 0x6000;
        const int AtFdCwd = -100, StatxType = 1, StatxModeOffset = 28;
        const int ORdOnly = 0, ODirectory = 0x10000, OCloExec = 0x80000;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close")]
        static extern int Close(int fd);

        /// <summary>The S_IFMT bits of the file's mode, or null when the call fails.</summary>
        public static int? FileType(string path)
        {
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
            return BitConverter.ToUInt16(buffer, StatxModeOffset) & IfMt;
        }

        public static void FsyncDirectory(string folder)
        {
            var fd = Open(folder, ORdOnly | ODirectory | OCloExec);
            if (fd < 0) return;
            try { Fsync(fd); }
            finally { Close(fd); }
        }
    }
}
