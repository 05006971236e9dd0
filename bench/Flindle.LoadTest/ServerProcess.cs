using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

/// <summary>A Flindle.Server process started beside the load test on a free port, the way a
/// deployment runs several of them on one database.</summary>
sealed partial class ServerProcess : IAsyncDisposable
{
    readonly Process process;

    public Uri BaseAddress { get; }

    // Servers still running when the load test is stopped (Ctrl+C, SIGTERM, a crash) would
    // otherwise outlive it on their ports and database.
    static readonly HashSet<Process> Live = [];
    static readonly PosixSignalRegistration[] StopSignals =
        [PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => KillLive()), PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => KillLive())];

    static ServerProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) => KillLive();

    static void KillLive()
    {
        lock (Live)
            foreach (var p in Live)
                try { if (!p.HasExited) p.Kill(); }
                catch (InvalidOperationException) { }
    }

    ServerProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    /// <summary>Starts one and waits for its "listening on" line. The database password, if any,
    /// reaches it through the environment it inherits. On <paramref name="cores"/> only, when
    /// given: taskset sets them before the runtime starts, so it sizes its threads to them.</summary>
    public static async Task<ServerProcess> StartAsync(string db, int[]? cores = null)
    {
        var server = Path.Combine(AppContext.BaseDirectory, "Flindle.Server");
        var psi = new ProcessStartInfo(cores == null ? server : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (cores != null)
        {
            // taskset replaces itself with the server: the process id stays the server's.
            foreach (var a in new[] { "-c", string.Join(",", cores), server }) psi.ArgumentList.Add(a);
        }
        // No account limit: every account comes from this one address.
        foreach (var a in new[] { "--db", db, "--port", "0", "--enable-noop", "--log-level", "info", "--account-rate", "0" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Flindle.Server did not start");
        lock (Live) Live.Add(p);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Listening().Match(line) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
            else if (e.Data is { } other && !listening.Task.IsCompleted) Console.Error.WriteLine("server: " + other);
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) Console.Error.WriteLine("server: " + e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var exited = p.WaitForExitAsync();
        if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != listening.Task)
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException($"Flindle.Server --db {db} did not start listening");
        }
        return new ServerProcess(p, listening.Task.Result);
    }

    [GeneratedRegex(@"listening on (http://\S+/Flindle/)")]
    private static partial Regex Listening();

    /// <summary>kill -9: no shutdown, no flush, whatever was in flight is cut off.</summary>
    public void Kill() => process.Kill();

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Stops it as a service manager would (SIGTERM), so it answers what is in flight and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) kill(process.Id, 15);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
        }
        lock (Live) Live.Remove(process);
        process.Dispose();
    }
}
