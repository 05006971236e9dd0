using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Options of the standalone server: flags first, then FLINDLE_* environment variables, then defaults.</summary>
internal static class CommandLine
{
    public const int DefaultPort = 8080;

    public const string Usage = """
        Usage: Flindle.Server [options]
          --db PATH          SQLite database file (env FLINDLE_DB; default flindle-server.db in the data folder)
          --data-dir DIR     data folder (env FLINDLE_DATA_DIR; default the current folder)
          --bind ADDRESS     address to listen on (env FLINDLE_BIND; default 127.0.0.1; 0.0.0.0 for all)
          --port N           TCP port, 0 for any free one (env FLINDLE_PORT; default 8080)
          --adnet VALUE      reply of adnet.php (env FLINDLE_ADNET; default 0)
          --log-level LEVEL  debug, info, warning or error (env FLINDLE_LOG_LEVEL; default info)
          --enable-noop      map POST /Flindle/noop for load tests (env FLINDLE_NOOP=1)
          --help             show this text
        """;

    public sealed record Result(ServerOptions? Options, bool Help, string? Error);

    static readonly string[] ValueFlags = ["--db", "--data-dir", "--bind", "--port", "--adnet", "--log-level"];

    public static Result Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var flags = new Dictionary<string, string>(StringComparer.Ordinal);
        var noop = false;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a is "--help" or "-h" or "-?") return new(null, true, null);
            if (a == "--enable-noop") { noop = true; continue; }
            var eq = a.IndexOf('=');
            var name = eq > 0 ? a[..eq] : a;
            if (!ValueFlags.Contains(name)) return Fail($"unknown option '{a}'");
            string value;
            if (eq > 0) value = a[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else return Fail($"option {name} needs a value");
            flags[name] = value;
        }

        string? Get(string flag, string variable) =>
            flags.TryGetValue(flag, out var v) ? v : env(variable) is { Length: > 0 } e ? e : null;

        var dataDir = Get("--data-dir", "FLINDLE_DATA_DIR") ?? ".";
        var db = Get("--db", "FLINDLE_DB") ?? Path.Combine(dataDir, ServerOptions.DefaultDatabaseFileName);

        var bindText = Get("--bind", "FLINDLE_BIND") ?? "127.0.0.1";
        IPAddress bind;
        if (bindText.Equals("localhost", StringComparison.OrdinalIgnoreCase)) bind = IPAddress.Loopback;
        else if (!IPAddress.TryParse(bindText, out bind!)) return Fail($"--bind: '{bindText}' is not an IP address");

        var portText = Get("--port", "FLINDLE_PORT");
        var port = DefaultPort;
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            return Fail($"--port: '{portText}' is not a port number (0 to 65535)");

        var levelText = Get("--log-level", "FLINDLE_LOG_LEVEL") ?? "info";
        LogLevel? level = levelText.ToLowerInvariant() switch
        {
            "debug" => LogLevel.Debug,
            "info" or "information" => LogLevel.Information,
            "warn" or "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => null,
        };
        if (level == null) return Fail($"--log-level: '{levelText}' is not one of debug, info, warning, error");

        // An empty FLINDLE_ADNET is a real setting ("offline" to the game), so it is not skipped like the others.
        var adnet = flags.TryGetValue("--adnet", out var ad) ? ad : env("FLINDLE_ADNET") ?? "0";
        noop |= env("FLINDLE_NOOP") is "1" or "true";

        return new(new ServerOptions
        {
            DatabasePath = db,
            BindAddress = bind,
            Port = port,
            AdNetwork = adnet,
            LogLevel = level.Value,
            EnableNoop = noop,
        }, false, null);
    }

    static Result Fail(string message) => new(null, false, message);
}
