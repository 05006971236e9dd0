using System.Collections.Concurrent;

namespace Flindle.Engine;

/// <summary>The engine's diagnostic log: console, a log file in the data directory, and a
/// bounded in-memory tail that tests and the host can read.</summary>
public static class Log
{
    const int TailCapacity = 4096;
    static readonly ConcurrentQueue<string> tail = new();
    static readonly ConcurrentQueue<string> errorTail = new();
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

    public static void Write(string line) => Add(line, error: false);

    /// <summary>A line at the error level: in the tail like any other, marked in the file, on
    /// standard error, and kept in <see cref="ErrorLines"/> too.</summary>
    public static void Error(string line) => Add(line, error: true);

    static void Add(string line, bool error)
    {
        Keep(tail, line);
        if (error) Keep(errorTail, line);
        if (ToConsole) (error ? Console.Error : Console.Out).WriteLine(line);
        lock (fileLock)
        {
            file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(error ? "error: " : "")}{line}");
        }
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
