/*
 * Merges command-line flags, environment variables and defaults into one ServerOptions, or returns
 * help text or a list of problems instead. Parse lets CommandLineStyle read the flags and report
 * syntax problems, then resolves one setting after another through local functions that try the
 * flag, then the variable, then the default. Value problems gather in a shared list, so a single
 * run reports them together, and the options are built only when that list is empty. Printing and
 * exiting are left to the caller.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Options of the standalone server: flags first, then FLINDLE_* environment variables, then defaults.</summary>
internal static class CommandLine
{
    public const string Name = "Flindle.Server";
    /// <summary>
    /// The help of --port repeats this number by hand, so change both together.
    /// </summary>
    public const int DefaultPort = 8080;

    /// <summary>Help when asked for; else the options, or every problem (one sentence each).</summary>
    public sealed record Result(ServerOptions? Options, string? Help, IReadOnlyList<string> Errors);

    // The flags are read as text: each may also come from the environment, so one check after
    // both are merged gives the same sentence whichever source a bad value came from.
    static readonly Option<string?> Db = CommandLineStyle.Text("--db", "PATH|URI",
        "SQLite file or PostgreSQL URI (env FLINDLE_DB; default in DIR, see below).");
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

    static readonly Option<string?> AccountRate = CommandLineStyle.Text("--account-rate", "N",
        $"New accounts a minute per address (env FLINDLE_ACCOUNT_RATE; default {ServerOptions.DefaultAccountsPerMinute}).");

    // One repeatable flag for the house ads' eight settings keeps the help's columns narrow.
    static readonly Option<string[]> Ads = new("--ads")
    {
        Description = "A house-ad setting, NETWORK.KEY=VALUE; repeatable (see below).",
        HelpName = "SETTING",
        Arity = ArgumentArity.OneOrMore,
    };

    /// <summary>
    /// These words stand before the dot in --ads, and in capitals they are part of the variable
    /// names. Parse passes the same words to AdSettings.
    /// </summary>
    static readonly string[] AdNetworks = ["adunit", "placement"];
    /// <summary>
    /// AdSettings spells each key out again where it reads it; a key added only here would be
    /// accepted and then have no effect.
    /// </summary>
    static readonly string[] AdKeys = ["fill-delay", "fill-rate", "load-error", "open-error"];

    /// <summary>
    /// Printed after the list of flags. Its ranges and defaults are written by hand and have to
    /// follow AdNetworkSettings.
    /// </summary>
    const string AdsHelp = """
        House ads, for NETWORK adunit or placement (--ads adunit.fill-rate=0.5):
          fill-delay  seconds before a load is answered, 0 to 60 (default 1)
          fill-rate   share of loads that fill, 0 to 1 (default 1)
          load-error  every load fails with this text
          open-error  loads fill, but their shows fail to open with this text
        Each also comes from the environment: FLINDLE_ADUNIT_FILL_RATE, FLINDLE_PLACEMENT_OPEN_ERROR, ...

        The database: a SQLite file (default flindle-server.db in DIR), or a PostgreSQL URI
        postgresql://user@host:port/dbname[?sslmode=require] that several servers may share;
        its password comes from FLINDLE_DB_PASSWORD or PGPASSWORD, else from ~/.pgpass.

        --account-rate: one client address may create that many accounts at once, then one more
        every 60/N seconds; past it createaccount.php answers 429 with Retry-After. 0 for no limit.

        The makers' dashboard (/Flindle/ and /Flindle/status.json) needs the maker's token, from
        the environment only (FLINDLE_MAKER_TOKEN, at least 16 characters): sent as
        "Authorization: Bearer TOKEN", or given once on the page's sign-in form (it sets a cookie).
        Without a token the dashboard is open, and the server listens on loopback only.
        """;

    /// <summary>
    /// Must stay below the options: static fields are initialised in textual order, so higher up
    /// BuildRoot would put nulls in the list.
    /// </summary>
    static readonly RootCommand Root = BuildRoot();

    static RootCommand BuildRoot()
    {
        var root = CommandLineStyle.Root(Name, "The Flindle backend: accounts and statistics over HTTP, stored in SQLite or PostgreSQL.\nFlags win over the FLINDLE_* environment variables, which win over the defaults.");
        foreach (var o in new Option[] { Db, DataDir, Bind, Port, Adnet, LogLevelOption, Noop, AccountRate, Ads }) root.Options.Add(o);
        return root;
    }

    /// <summary>
    /// Variables are read only through env, so a caller can supply its own set. The result holds
    /// one of three things: options, help, or at least one error; the caller tells them apart by
    /// which is set.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var parsed = CommandLineStyle.Read(Root, args);
        // Help is tested before the problems, so a command line that asks for it gets the text
        // without a check of the other values.
        if (CommandLineStyle.WantsHelp(parsed)) return new(null, CommandLineStyle.HelpText(parsed, AdsHelp), []);
        var errors = CommandLineStyle.Problems(parsed, args);
        // Syntax problems end the parse here, before any value is looked at. From here on the same
        // list collects value problems up to the next check.
        if (errors.Count > 0) return Fail(errors);

        // A flag wins; an unset or empty variable falls through to the default.
        (string Text, string Source)? Get(Option<string?> flag, string variable) =>
            parsed.GetValue(flag) is { } v ? (v, flag.Name)
            : env(variable) is { Length: > 0 } e ? (e, variable)
            : null;

        var dataDir = Get(DataDir, "FLINDLE_DATA_DIR")?.Text ?? ".";
        // The data folder matters only when no database is named: with --data-dir data alone, the
        // path is the default file name inside data.
        var db = Get(Db, "FLINDLE_DB")?.Text ?? Path.Combine(dataDir, ServerOptions.DefaultDatabaseFileName);
        // The password stays out of the address, the command line and every message.
        if (PostgresAddress.IsPostgres(db) && PostgresAddress.Problem(db) is { } dbProblem) errors.Add(dbProblem);
        // An empty FLINDLE_DB_PASSWORD counts as unset and gives way to PGPASSWORD, which is
        // passed on as it is, null when missing.
        var password = env("FLINDLE_DB_PASSWORD") is { Length: > 0 } pw ? pw : env("PGPASSWORD");

        // Stays loopback when nothing is given and for "localhost", which skips TryParse. A failed
        // TryParse sets it to null, which the token check below relies on.
        IPAddress bind = IPAddress.Loopback;
        if (Get(Bind, "FLINDLE_BIND") is { } b
            && !b.Text.Equals("localhost", StringComparison.OrdinalIgnoreCase) && !IPAddress.TryParse(b.Text, out bind!))
            errors.Add($"--bind needs an IP address, not '{b.Text}'{From(b.Source)}.");

        var port = DefaultPort;
        // NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail to parse and only the
        // upper bound needs a test. A failed parse leaves 0 in port, but the error keeps that from
        // being used.
        if (Get(Port, "FLINDLE_PORT") is { } p
            && (!int.TryParse(p.Text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            errors.Add($"--port needs a port number from 0 to 65535, not '{p.Text}'{From(p.Source)}.");

        var accountsPerMinute = ServerOptions.DefaultAccountsPerMinute;
        // Digits only, as for the port, so a negative rate is refused; so is a number too large
        // for an int.
        if (Get(AccountRate, "FLINDLE_ACCOUNT_RATE") is { } rate
            && !int.TryParse(rate.Text, NumberStyles.None, CultureInfo.InvariantCulture, out accountsPerMinute))
            errors.Add($"--account-rate needs a whole number of accounts a minute, 0 for no limit, not '{rate.Text}'{From(rate.Source)}.");

        // Never echoed: a token is a secret even when it is too short.
        var makerToken = env("FLINDLE_MAKER_TOKEN") is { Length: > 0 } t ? t : null;
        // Whether a token is needed depends on the address, so this waits for bind and is skipped
        // when the address was bad and has its own error.
        if (bind != null && MakerAccess.Problem(bind, makerToken) is { } tokenProblem) errors.Add(tokenProblem);

        var (levelText, levelFrom) = Get(LogLevelOption, "FLINDLE_LOG_LEVEL") ?? ("info", "");
        // Case is ignored, and "information" and "warn" are taken besides the four names in the
        // help. Null marks an unknown level.
        LogLevel? level = levelText.ToLowerInvariant() switch
        {
            "debug" => LogLevel.Debug,
            "info" or "information" => LogLevel.Information,
            "warn" or "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => null,
        };
        if (level == null) errors.Add($"--log-level needs one of debug, info, warning, error, not '{levelText}'{From(levelFrom)}.");

        // Keyed by the text before the equals sign, such as "adunit.fill-rate"; a repeated setting
        // overwrites the earlier one, so the last wins.
        var adFlags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in parsed.GetValue(Ads) ?? [])
        {
            var eq = item.IndexOf('=');
            var dot = item.IndexOf('.');
            // For "adunit.fill-rate=0.5" dot is 6 and eq is 16, giving "adunit", "fill-rate" and
            // "0.5". Both are first occurrences, so the value may itself contain dots or equals
            // signs. The order of the tests matters: the slices are valid only once dot is known
            // to come before eq.
            if (dot > 0 && eq > dot && AdNetworks.Contains(item[..dot]) && AdKeys.Contains(item[(dot + 1)..eq])) adFlags[item[..eq]] = item[(eq + 1)..];
            else errors.Add($"--ads needs NETWORK.SETTING=VALUE with NETWORK {string.Join(" or ", AdNetworks)} and SETTING one of {string.Join(", ", AdKeys)}, not '{item}'.");
        }
        AdNetworkSettings AdSettings(string network)
        {
            (string Text, string Source)? Setting(string key)
            {
                // Network "placement" and key "open-error" give FLINDLE_PLACEMENT_OPEN_ERROR. An
                // empty variable counts as unset, but an empty --ads value is kept, so
                // "adunit.load-error=" reaches the length check and is refused.
                var variable = $"FLINDLE_{network.ToUpperInvariant()}_{key.Replace('-', '_').ToUpperInvariant()}";
                return adFlags.TryGetValue(network + "." + key, out var v) ? (v, "--ads")
                    : env(variable) is { Length: > 0 } e ? (e, variable)
                    : null;
            }
            double Number(string key, double fallback)
            {
                if (Setting(key) is not { } v) return fallback;
                if (double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n)) return n;
                errors.Add($"{network}.{key} needs a number, not '{v.Text}'{From(v.Source)}.");
                // The default stands in for unreadable text, so the range check below does not
                // complain about the same setting again.
                return fallback;
            }
            var d = new AdNetworkSettings();
            var s = new AdNetworkSettings(Number("fill-delay", d.FillDelaySeconds), Number("fill-rate", d.FillRate),
                Setting("load-error")?.Text, Setting("open-error")?.Text);
            // Ranges are checked here, after merging, so flags and variables obey the same limits.
            // "NaN" parses as a number but fails the range test.
            errors.AddRange(s.Problems(network == "adunit" ? "Ad-unit" : "Placement"));
            return s;
        }
        var adUnitAds = AdSettings("adunit");
        var placementAds = AdSettings("placement");
        // Both networks are read before this check, so their problems are reported along with
        // those of the other settings.
        if (errors.Count > 0) return Fail(errors);

        // An empty FLINDLE_ADNET is a real setting ("offline" to the game), so it is not skipped like the others.
        var adnet = parsed.GetValue(Adnet) ?? env("FLINDLE_ADNET") ?? "0";
        // The flag or the variable can switch this on; the variable must be exactly "1" or "true",
        // and other text leaves it off.
        var noop = parsed.GetValue(Noop) || env("FLINDLE_NOOP") is "1" or "true";

        // The null-forgiving marks on bind and level hold only because a null in either has added
        // an error and returned above.
        return new(new ServerOptions
        {
            DatabasePath = db,
            DatabasePassword = password,
            // a bad --bind has returned above with its error
            BindAddress = bind!,
            Port = port,
            AdNetwork = adnet,
            LogLevel = level!.Value,
            EnableNoop = noop,
            AccountsPerMinute = accountsPerMinute,
            MakerToken = makerToken,
            AdUnitAds = adUnitAds,
            PlacementAds = placementAds,
        }, null, []);
    }

    /// <summary>
    /// Names the source only for a variable, since the messages already name the flag: a bad port
    /// from the environment ends in "not '70000' (from FLINDLE_PORT)".
    /// </summary>
    static string From(string source) => source.StartsWith("FLINDLE_", StringComparison.Ordinal) ? $" (from {source})" : "";

    static Result Fail(IReadOnlyList<string> errors) => new(null, null, errors);
}
