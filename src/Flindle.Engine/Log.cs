using System.Collections.Concurrent;

namespace Flindle.Engine;

/// <summary>The engine's diagnostic log: console, a log file in the data directory, and a
/// bounded in-memory tail that tests and the host can read.</summary>
public static class Log
{
    const int TailCapacity = 4096;
    static readonly ConcurrentQueue<string> tail = new();
    static readonly object fileLock = new();
    static StreamWriter? file;

    /// <summary>Echo lines to standard output (the window shows them only with --verbose).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Opens (or reopens) the log file inside the given folder.</summary>
    public static void OpenFile(string directory, string fileName = "flindle.log")
    {
        lock (fileLock)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(directory);
                file = new StreamWriter(new FileStream(Path.Combine(directory, fileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (fileLock) { file?.Dispose(); file = null; }
    }

    public static void Write(string line)
    {
        tail.Enqueue(line);
        while (tail.Count > TailCapacity && tail.TryDequeue(out _)) { }
        if (ToConsole) Console.WriteLine(line);
        lock (fileLock)
        {
            file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
        }
    }

    /// <summary>The most recent lines, oldest first.</summary>
    public static IReadOnlyList<string> Lines => tail.ToArray();

    public static void ClearTail()
    {
        while (tail.TryDequeue(out _)) { }
    }
}
