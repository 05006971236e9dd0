using System.Collections.Concurrent;
using System.Text;

namespace Flindle.Engine;

/// <summary>The engine's diagnostic log: console, a size-capped rolling log file in the data
/// directory, and a bounded in-memory tail that tests and the host can read.</summary>
public static class Log
{
    const int TailCapacity = 4096;
    static readonly ConcurrentQueue<string> tail = new();
    static readonly ConcurrentQueue<string> errorTail = new();
    static readonly object fileLock = new();
    static StreamWriter? file;

    /// <summary>Echo lines to standard output (the window shows them only with --verbose).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Size at which the log file rolls: it becomes "NAME.1" (the one before that
    /// "NAME.2", and the oldest goes) and a fresh file begins, so the folder never holds more
    /// than three times this much log.</summary>
    public static long MaxFileBytes { get; set; } = 1024 * 1024;

    const int KeptOldFiles = 2;
    static string? filePath;
    static long fileBytes;

    /// <summary>Opens (or reopens) the log file inside the given folder; one already at the size
    /// limit is rolled first.</summary>
    public static void OpenFile(string directory, string fileName = "flindle.log")
    {
        lock (fileLock)
        {
            CloseLocked();
            try
            {
                Directory.CreateDirectory(directory);
                filePath = Path.Combine(directory, fileName);
                var existing = new FileInfo(filePath);
                OpenLocked(roll: existing.Exists && existing.Length >= MaxFileBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (fileLock)
        {
            CloseLocked();
            filePath = null;
        }
    }

    static void CloseLocked()
    {
        file?.Dispose();
        file = null;
    }

    static void OpenLocked(bool roll)
    {
        var path = filePath!;
        if (roll)
        {
            for (var n = KeptOldFiles; n > 1; n--)
                if (File.Exists($"{path}.{n - 1}")) File.Move($"{path}.{n - 1}", $"{path}.{n}", overwrite: true);
            File.Move(path, path + ".1", overwrite: true);
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    static void WriteToFile(string text)
    {
        if (file == null) return;
        var bytes = Encoding.UTF8.GetByteCount(text) + 1;
        if (fileBytes > 0 && fileBytes + bytes > MaxFileBytes)
        {
            CloseLocked();
            try { OpenLocked(roll: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot roll stops rather than growing without a bound.
                Console.Error.WriteLine($"log file stopped: {e.Message}");
                return;
            }
        }
        file.WriteLine(text);
        fileBytes += bytes;
    }

    public static void Write(string line) => Add(line, error: false);

    /// <summary>A line at the error level: in the tail like any other, marked in the file, on
    /// standard error, and kept in <see cref="ErrorLines"/> too.</summary>
    public static void Error(string line) => Add(line, error: true);

    static void Add(string line, bool error)
    {
        Keep(tail, line);
        if (error) Keep(errorTail, line);
        if (ToConsole) (error ? Console.Error : Console.Out).WriteLine(line);
        lock (fileLock) WriteToFile($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(error ? "error: " : "")}{line}");
    }

    static void Keep(ConcurrentQueue<string> queue, string line)
    {
        queue.Enqueue(line);
        while (queue.Count > TailCapacity && queue.TryDequeue(out _)) { }
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public static IReadOnlyList<string> Lines => tail.ToArray();

    /// <summary>The most recent error-level lines, oldest first.</summary>
    public static IReadOnlyList<string> ErrorLines => errorTail.ToArray();

    public static void ClearTail()
    {
        while (tail.TryDequeue(out _)) { }
        while (errorTail.TryDequeue(out _)) { }
    }
}
