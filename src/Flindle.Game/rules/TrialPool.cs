using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Plays trials in worker processes, one trial at a time each (the game's record lives
/// in statics): every worker reads a job a line on its input and answers a result a line. The
/// results depend on the jobs alone, never on which worker played them or in what order.</summary>
public static class TrialPool
{
    /// <summary>A job and the level file it plays.</summary>
    public sealed record Work(string File, TrialJob Job);

    sealed record Reply(TrialResult? Result, string? Error);

    static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>Plays every job, <paramref name="workers"/> processes at once, each started from
    /// <paramref name="worker"/> (a process that runs <see cref="Serve"/>); the results come back
    /// in the jobs' order. A worker's crash or a job's exception stops the run with its message.</summary>
    public static List<TrialResult> Run(IReadOnlyList<Work> work, int workers, Func<ProcessStartInfo> worker, Action<int>? progress = null)
    {
        var results = new TrialResult?[work.Count];
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, work.Count));
        var errors = new ConcurrentQueue<string>();
        int done = 0;

        void Drive()
        {
            // an exception on a thread of its own would end the whole program
            try { Feed(); }
            catch (Exception e) { errors.Enqueue($"a trial worker failed: {e.Message}"); }
        }

        void Feed()
        {
            var start = worker();
            start.RedirectStandardInput = start.RedirectStandardOutput = start.RedirectStandardError = true;
            start.UseShellExecute = false;
            using var p = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
            var stderr = new StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            try
            {
                while (errors.IsEmpty && queue.TryDequeue(out int i))
                {
                    p.StandardInput.WriteLine(JsonSerializer.Serialize(work[i], Json));
                    p.StandardInput.Flush();
                    var line = p.StandardOutput.ReadLine();
                    if (line == null)
                    {
                        p.WaitForExit();
                        lock (stderr) errors.Enqueue($"a trial worker stopped at {Describe(work[i])} (exit {p.ExitCode}): {stderr.ToString().Trim()}");
                        return;
                    }
                    var reply = JsonSerializer.Deserialize<Reply>(line, Json);
                    if (reply?.Result == null)
                    {
                        errors.Enqueue($"{Describe(work[i])}: {reply?.Error ?? line}");
                        return;
                    }
                    results[i] = reply.Result;
                    progress?.Invoke(Interlocked.Increment(ref done));
                }
            }
            finally
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(10_000)) p.Kill();
            }
        }

        var threads = Enumerable.Range(0, Math.Clamp(workers, 1, Math.Max(1, work.Count))).Select(_ => new Thread(Drive)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (errors.TryPeek(out var first)) throw new InvalidOperationException(first);
        return results.Select(r => r!).ToList();
    }

    static string Describe(Work w) => $"{Path.GetFileName(w.File)} {LevelRules.Kind(w.Job.Kind)} trial {w.Job.Seed}";

    /// <summary>The worker's side: plays each job read from <paramref name="input"/> and writes its
    /// result to <paramref name="output"/>, until the input ends. Nothing else may be written there.</summary>
    public static void Serve(TextReader input, TextWriter output)
    {
        Log.ToConsole = false;
        var levels = new Dictionary<string, LevelFile>(StringComparer.Ordinal);
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            Reply reply;
            try
            {
                var w = JsonSerializer.Deserialize<Work>(line, Json) ?? throw new FormatException($"not a trial job: {line}");
                if (!levels.TryGetValue(w.File, out var level)) levels[w.File] = level = LevelContent.LoadFile(w.File);
                reply = new Reply(RuleTrial.Run(level, w.Job), null);
            }
            catch (Exception e)
            {
                reply = new Reply(null, e.Message);
            }
            output.WriteLine(JsonSerializer.Serialize(reply, Json));
            output.Flush();
        }
        RuleTrial.Clean();
    }
}
