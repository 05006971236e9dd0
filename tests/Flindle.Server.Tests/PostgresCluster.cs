using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace Flindle.Server.Tests;

/// <summary>A throwaway PostgreSQL server for the whole test run: initdb and pg_ctl in a
/// temporary folder, listening on a free loopback port, run as an unprivileged user when the
/// tests run as root (initdb refuses root). It starts on first use and stops when the test
/// process has exited. Each harness gets a database of its own.</summary>
internal sealed class PostgresCluster
{
    public const string User = "flindle";
    const string RequireVariable = "FLINDLE_REQUIRE_POSTGRES";

    static readonly Lazy<string?> bin = new(FindBin);
    static readonly Lazy<Task<PostgresCluster>> shared = new(StartAsync);
    static int databases;

    readonly string dir;
    readonly int port;

    PostgresCluster(string dir, int port)
    {
        this.dir = dir;
        this.port = port;
    }

    /// <summary>Why the PostgreSQL tests cannot run here, or null when they can (or must: in CI a missing server is a failure).</summary>
    public static string? SkipReason =>
        bin.Value != null || Environment.GetEnvironmentVariable(RequireVariable) == "1"
            ? null
            : $"PostgreSQL is not installed (no initdb and pg_ctl on PATH or under /usr/lib/postgresql/*/bin); {RequireVariable}=1 makes this a failure";

    public static Task<PostgresCluster> Shared => shared.Value;

    public string Address(string database) => $"postgresql://{User}@127.0.0.1:{port}/{database}";

    /// <summary>A new empty database; its address for the server.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref databases)}";
        await using var c = await OpenAdminAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        await cmd.ExecuteNonQueryAsync();
        return Address(name);
    }

    /// <summary>A direct connection to one of this cluster's databases, for checking what the server stored.</summary>
    public static NpgsqlConnection Open(string address)
    {
        var c = new NpgsqlConnection(PostgresAddress.Parse(address, null).Connection.ConnectionString + ";Pooling=false");
        c.Open();
        return c;
    }

    async Task<NpgsqlConnection> OpenAdminAsync()
    {
        var c = new NpgsqlConnection($"Host=127.0.0.1;Port={port};Username={User};Database=postgres;Pooling=false");
        await c.OpenAsync();
        return c;
    }

    static string? FindBin()
    {
        bool Has(string d) => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl"));
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault(Has);
        if (onPath != null) return onPath;
        // Debian keeps the server's programs out of PATH, one folder per major version.
        return Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(Has)
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out var v) ? v : 0).FirstOrDefault()
            : null;
    }

    static async Task<PostgresCluster> StartAsync()
    {
        var binDir = bin.Value ?? throw new InvalidOperationException(
            $"{RequireVariable}=1 but PostgreSQL is not installed (no initdb and pg_ctl on PATH or under /usr/lib/postgresql/*/bin)");
        var dir = Directory.CreateTempSubdirectory("flindle-pg-").FullName;
        var asRoot = Environment.IsPrivilegedProcess;
        if (asRoot) await RunAsync("chown", ["nobody", dir], asRoot: false, dir);
        var data = Path.Combine(dir, "data");
        await RunAsync(Path.Combine(binDir, "initdb"), ["-D", data, "-U", User, "--auth=trust", "-E", "UTF8", "--no-sync"], asRoot, dir);

        // The port is free when asked for; another process taking it before the server binds fails the start loudly.
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // A throwaway server: durability settings off, it only has to be quick.
        var settings = $"-c port={port} -c listen_addresses=127.0.0.1 -c unix_socket_directories={dir} -c fsync=off " +
                       "-c synchronous_commit=off -c full_page_writes=off -c max_connections=300";
        await RunAsync(Path.Combine(binDir, "pg_ctl"), ["-D", data, "-l", Path.Combine(dir, "server.log"), "-o", settings, "-w", "-t", "60", "start"], asRoot, dir);

        // The test host may be ended without running its exit handlers, so a watcher outside it
        // stops the server and removes the folder once the test process is gone.
        var stop = $"{(asRoot ? "runuser -u nobody -- " : "")}'{Path.Combine(binDir, "pg_ctl")}' -D '{data}' -m immediate -w stop";
        var watcher = new ProcessStartInfo("setsid");
        foreach (var a in new[] { "sh", "-c", $"exec >/dev/null 2>&1 </dev/null; while kill -0 {Environment.ProcessId}; do sleep 0.5; done; {stop}; rm -rf '{dir}'" })
            watcher.ArgumentList.Add(a);
        Process.Start(watcher)!.Dispose();
        return new PostgresCluster(dir, port);
    }

    static async Task RunAsync(string program, string[] args, bool asRoot, string workDir)
    {
        var psi = new ProcessStartInfo(asRoot ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workDir,
        };
        if (asRoot)
        {
            foreach (var a in new[] { "-u", "nobody", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {await stderr}{await stdout}");
    }
}

public enum StoreKind { Sqlite, Postgres }

/// <summary>The PostgreSQL row of a test over both stores (the other is InlineData(StoreKind.Sqlite)):
/// skipped with the reason where PostgreSQL is not installed.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        Skip = PostgresCluster.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}
