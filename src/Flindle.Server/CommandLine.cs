using System.CommandLine;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Options of the standalone server: flags first, then FLINDLE_* environment variables, then defaults.</summary>
internal static class CommandLine
{
    public const string Name = "Flindle.Server";
    public const int DefaultPort = 8080;

    /// <summary>Help when asked for; else the options, or every problem (one sentence each).</summary>
    public sealed record Result(ServerOptions? Options, string? Help, IReadOnlyList<string> Errors);

    // The flags are read as text: each may also come from the environment, so one check after
    // both are merged gives the same sentence whichever source a bad value came from.
    static readonly Option<string?> Db = CommandLineStyle.Text("--db", "PATH",
        "SQLite database file (env FLINDLE_DB; default flindle-server.db in DIR).");
    static readonly Option<string?> DataDir = CommandLineStyle.Text("--data-dir", "DIR",
        "Data folder (env FLINDLE_DATA_DIR; default the current folder).");
    static readonly Option<string?> Bind = CommandLineStyle.Text("--bind", "ADDRESS",
        "Address to listen on, 0.0.0.0 for all (env FLINDLE_BIND; default 127.0.0.1).");
    static readonly Option<string?> Port = CommandLineStyle.Text("--port", "N",
        "TCP port, 0 for any free one (env FLINDLE_PORT; default 8080).");
    // An empty value is a real setting ("offline" to the game).
    static readonly Option<string?> Adnet = CommandLineStyle.Text("--adnet", "VALUE",
        "Reply of adnet.php, may be empty (env FLINDLE_ADNET; default 0).", allowEmpty: true);
    static readonly Option<string?> LogLevelOption = CommandLineStyle.Text("--log-level", "LEVEL",
        "debug, info, warning or error (env FLINDLE_LOG_LEVEL; default info).");
    static readonly Option<bool> Noop = CommandLineStyle.Switch("--enable-noop",
        "Map POST /Flindle/noop for load tests (env FLINDLE_NOOP=1).");

    /// <summary>The four fill settings of one ad network, as flags and environment variables.</summary>
    sealed record AdFlags(string Network, string Flag, string Env)
    {
        public readonly Option<string?> Delay = CommandLineStyle.Text($"--{Flag}-fill-delay", "SECONDS",
            $"Seconds before a {Network} load is answered, 0 to 60 (env FLINDLE_{Env}_FILL_DELAY; default 1).");
        public readonly Option<string?> Rate = CommandLineStyle.Text($"--{Flag}-fill-rate", "RATE",
            $"Share of {Network} loads that fill, 0 to 1 (env FLINDLE_{Env}_FILL_RATE; default 1).");
        public readonly Option<string?> LoadError = CommandLineStyle.Text($"--{Flag}-load-error", "TEXT",
            $"Fail every {Network} load with this text (env FLINDLE_{Env}_LOAD_ERROR).");
        public readonly Option<string?> OpenError = CommandLineStyle.Text($"--{Flag}-open-error", "TEXT",
            $"Fill {Network} loads whose show fails to open with this text (env FLINDLE_{Env}_OPEN_ERROR).");

        public IEnumerable<Option> All => [Delay, Rate, LoadError, OpenError];
    }

    static readonly AdFlags AdUnitFlags = new("ad-unit", "adunit", "ADUNIT");
    static readonly AdFlags PlacementFlags = new("placement", "placement", "PLACEMENT");

    static readonly RootCommand Root = BuildRoot();

    static RootCommand BuildRoot()
    {
        var root = CommandLineStyle.Root(Name, "The Flindle backend: accounts and statistics over HTTP, stored in SQLite.\nFlags win over the FLINDLE_* environment variables, which win over the defaults.");
        foreach (var o in new Option[] { Db, DataDir, Bind, Port, Adnet, LogLevelOption, Noop }.Concat(AdUnitFlags.All).Concat(PlacementFlags.All))
            root.Options.Add(o);
        return root;
    }

    public static Result Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var parsed = CommandLineStyle.Read(Root, args);
        if (CommandLineStyle.WantsHelp(parsed)) return new(null, CommandLineStyle.HelpText(parsed), []);
        var errors = CommandLineStyle.Problems(parsed, args);
        if (errors.Count > 0) return Fail(errors);

        // A flag wins; an unset or empty variable falls through to the default.
        (string Text, string Source)? Get(Option<string?> flag, string variable) =>
            parsed.GetValue(flag) is { } v ? (v, flag.Name)
            : env(variable) is { Length: > 0 } e ? (e, variable)
            : null;

        var dataDir = Get(DataDir, "FLINDLE_DATA_DIR")?.Text ?? ".";
        var db = Get(Db, "FLINDLE_DB")?.Text ?? Path.Combine(dataDir, ServerOptions.DefaultDatabaseFileName);

        IPAddress bind = IPAddress.Loopback;
        if (Get(Bind, "FLINDLE_BIND") is { } b
            && !b.Text.Equals("localhost", StringComparison.OrdinalIgnoreCase) && !IPAddress.TryParse(b.Text, out bind!))
            errors.Add($"--bind needs an IP address, not '{b.Text}'{From(b.Source)}.");

        var port = DefaultPort;
        if (Get(Port, "FLINDLE_PORT") is { } p
            && (!int.TryParse(p.Text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            errors.Add($"--port needs a port number from 0 to 65535, not '{p.Text}'{From(p.Source)}.");

        var (levelText, levelFrom) = Get(LogLevelOption, "FLINDLE_LOG_LEVEL") ?? ("info", "");
        LogLevel? level = levelText.ToLowerInvariant() switch
        {
            "debug" => LogLevel.Debug,
            "info" or "information" => LogLevel.Information,
            "warn" or "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => null,
        };
        if (level == null) errors.Add($"--log-level needs one of debug, info, warning, error, not '{levelText}'{From(levelFrom)}.");

        AdNetworkSettings Ads(AdFlags f)
        {
            double Number(Option<string?> flag, string variable, double fallback)
            {
                if (Get(flag, variable) is not { } v) return fallback;
                if (double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return n;
                errors.Add($"{flag.Name} needs a number, not '{v.Text}'{From(v.Source)}.");
                return fallback;
            }
            var s = new AdNetworkSettings(
                Number(f.Delay, $"FLINDLE_{f.Env}_FILL_DELAY", 1),
                Number(f.Rate, $"FLINDLE_{f.Env}_FILL_RATE", 1),
                Get(f.LoadError, $"FLINDLE_{f.Env}_LOAD_ERROR")?.Text,
                Get(f.OpenError, $"FLINDLE_{f.Env}_OPEN_ERROR")?.Text);
            errors.AddRange(s.Problems(f.Network).Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
            return s;
        }
        var adUnitAds = Ads(AdUnitFlags);
        var placementAds = Ads(PlacementFlags);
        if (errors.Count > 0) return Fail(errors);

        // An empty FLINDLE_ADNET is a real setting ("offline" to the game), so it is not skipped like the others.
        var adnet = parsed.GetValue(Adnet) ?? env("FLINDLE_ADNET") ?? "0";
        var noop = parsed.GetValue(Noop) || env("FLINDLE_NOOP") is "1" or "true";

        return new(new ServerOptions
        {
            DatabasePath = db,
            BindAddress = bind,
            Port = port,
            AdNetwork = adnet,
            LogLevel = level!.Value,
            EnableNoop = noop,
            AdUnitAds = adUnitAds,
            PlacementAds = placementAds,
        }, null, []);
    }

    static string From(string source) => source.StartsWith("FLINDLE_", StringComparison.Ordinal) ? $" (from {source})" : "";

    static Result Fail(IReadOnlyList<string> errors) => new(null, null, errors);
}
