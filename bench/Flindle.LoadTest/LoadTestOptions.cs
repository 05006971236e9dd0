/*
 * Turns the command line into one LoadTestOptions record, which Program and LoadRun use. The
 * static options are gathered into Root; Parse reads the arguments through it, fills in the
 * defaults and then checks the rules that tie several options together. It ends in one of three
 * ways: a record, a help text, or a list with at least one problem. CoresOf and MostServers derive
 * the servers' core pinning from the checked values.
 */
using System.CommandLine;
using Flindle;
using Flindle.Server;

/// <summary>The load test's command line, in the style all Flindle programs share.</summary>
sealed record LoadTestOptions(Uri? Url, string? Db, int Servers, int ServerCores, bool KillOne, bool Compare, int Seconds, int Warmup, int Clients, int Accounts)
{
    public const string Name = "Flindle.LoadTest";

    static readonly Option<string?> UrlOption = CommandLineStyle.Text("--url", "URL",
        "A running server's base address here, run with --enable-noop --account-rate 0.");
    static readonly Option<string?> DbOption = CommandLineStyle.Text("--db", "PATH|URI",
        "SQLite file or postgresql:// URI the servers share (default a new SQLite file); with --url, that server's, to check what it stored.");
    /// <summary>
    /// The whole-number options are nullable, so that one left out reads as null and gets its
    /// default in Parse.
    /// </summary>
    static readonly Option<int?> ServersOption = CommandLineStyle.Whole("--servers", "N",
        "Server processes started on the database, clients spread over them (default 1).", 1, 64);
    static readonly Option<int?> CoresOption = CommandLineStyle.Whole("--server-cores", "N",
        "Pin each server to N cores of its own, the load test and the rest elsewhere, as if each had its own machine (default 0, unpinned).", 0, 64);
    static readonly Option<bool> KillOption = CommandLineStyle.Switch("--kill-one",
        "kill -9 one server halfway through the stats phase (needs --servers 2 or more).");
    static readonly Option<bool> CompareOption = CommandLineStyle.Switch("--compare",
        "SQLite, PostgreSQL on 1 and on 2 servers, then a kill round (--db a postgresql:// URI).");
    static readonly Option<int?> SecondsOption = CommandLineStyle.Whole("--seconds", "N",
        "Length of each measured phase in seconds, at least 1 (default 30).", 1, int.MaxValue);
    static readonly Option<int?> WarmupOption = CommandLineStyle.Whole("--warmup", "N",
        "Seconds of unmeasured load before measuring, 0 for none (default 3).", 0, int.MaxValue);
    static readonly Option<int?> ClientsOption = CommandLineStyle.Whole("--clients", "N",
        "Concurrent clients, at least 1 (default 64).", 1, int.MaxValue);
    static readonly Option<int?> AccountsOption = CommandLineStyle.Whole("--accounts", "N",
        "Accounts created and posted to, at least --clients (default 1024).", 1, int.MaxValue);

    const string Epilogue = """
        Without --url the load test starts the servers itself (Flindle.Server beside it) on free
        ports; with --url, --db names that server's database, to check the stored values.
        A PostgreSQL password comes from FLINDLE_DB_PASSWORD or PGPASSWORD, else from ~/.pgpass.
        An example URL: http://127.0.0.1:8080/Flindle/
        Build with -c Release for figures worth reporting.
        """;

    /// <summary>
    /// Must stay below the options: static fields are initialised in the order they are written,
    /// and BuildRoot would find null in any option declared after this one.
    /// </summary>
    static readonly RootCommand Root = BuildRoot();

    static RootCommand BuildRoot()
    {
        var root = CommandLineStyle.Root(Name,
            "Load test of the Flindle backend: many clients posting statistics at once, the same load\non the no-op endpoint, then a check that every accepted post is stored.");
        // An option missing from this array is unknown to the parser, even if it is declared above
        // and read in Parse.
        foreach (var o in new Option[] { UrlOption, DbOption, ServersOption, CoresOption, KillOption, CompareOption, SecondsOption, WarmupOption, ClientsOption, AccountsOption })
            root.Options.Add(o);
        return root;
    }

    /// <summary>The most servers up at one time: --compare's largest set-up has two.</summary>
    public int MostServers => Compare ? Math.Max(2, Servers) : Servers;

    /// <summary>The cores the server in <paramref name="slot"/> is pinned to, counted down from the
    /// last core; null when unpinned. Set-ups take turns, so they share the slots.</summary>
    public int[]? CoresOf(int slot) => ServerCores == 0 ? null
        : Enumerable.Range(Environment.ProcessorCount - (slot + 1) * ServerCores, ServerCores).ToArray();

    /// <summary>The options, or null with the help text or every problem (one sentence each).</summary>
    public static LoadTestOptions? Parse(IReadOnlyList<string> args, out string? help, out List<string> problems)
    {
        var parsed = CommandLineStyle.Read(Root, args);
        help = CommandLineStyle.WantsHelp(parsed) ? CommandLineStyle.HelpText(parsed, Epilogue) : null;
        // Help wins over mistakes: when it is asked for, the other arguments are not checked.
        // Program tells the two cases apart by help being null.
        problems = help != null ? [] : CommandLineStyle.Problems(parsed, args);
        // The values are read only after a parse without problems.
        if (help != null || problems.Count > 0) return null;

        Uri? url = null;
        if (parsed.GetValue(UrlOption) is { } text)
        {
            // The slash is added because LoadRun resolves endpoint names against this address, and
            // without it /Flindle would be replaced instead of extended. Text that is no URI at
            // all leaves url null, so the rules on --url below pass over it, but the problem noted
            // here still makes the result null.
            if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out url) || url.Scheme is not ("http" or "https"))
                problems.Add($"--url needs an absolute http address such as http://127.0.0.1:8080/Flindle/, not '{text}'.");
            else if (!url.IsLoopback)
                problems.Add($"--url must point at this machine (a loopback address), not '{text}'.");
        }
        var db = parsed.GetValue(DbOption);
        // Only a PostgreSQL address is checked here; a SQLite path is taken as given.
        if (db != null && PostgresAddress.IsPostgres(db) && PostgresAddress.Problem(db) is { } dbProblem) problems.Add(dbProblem);
        // Built before the remaining checks, so that they see the defaults and MostServers. The
        // defaults also stand in the help texts above; change both together.
        var o = new LoadTestOptions(url, db, parsed.GetValue(ServersOption) ?? 1, parsed.GetValue(CoresOption) ?? 0, parsed.GetValue(KillOption), parsed.GetValue(CompareOption),
            parsed.GetValue(SecondsOption) ?? 30, parsed.GetValue(WarmupOption) ?? 3,
            parsed.GetValue(ClientsOption) ?? 64, parsed.GetValue(AccountsOption) ?? 1024);
        // PostPhaseAsync deals the accounts out by index modulo clients, so with fewer accounts
        // some client would have none to post to.
        if (o.Accounts < o.Clients)
            problems.Add($"--accounts ({o.Accounts}) must be at least --clients ({o.Clients}): each account is posted to by one client only.");
        // An explicit --servers 1 passes with --url, as it gives the same value as the default.
        if (url != null && (o.Servers > 1 || o.KillOne || o.Compare))
            problems.Add("--servers, --kill-one and --compare start servers of their own; leave out --url.");
        // CoresOf counts down from the last core: with 8 cores and 2 per server, slot 0 gets 6 and
        // 7, slot 1 gets 4 and 5. Three servers leave 0 and 1 to the load test; four would need
        // all 8 and are refused. The same limit keeps the first core number from going below zero.
        // Unpinned, the product is 0 and passes.
        if (o.ServerCores > 0 && (url != null || !OperatingSystem.IsLinux()))
            problems.Add("--server-cores pins servers the load test starts, on Linux; leave out --url.");
        else if (o.ServerCores * o.MostServers >= Environment.ProcessorCount)
            problems.Add($"--server-cores {o.ServerCores} for {o.MostServers} servers leaves none of the {Environment.ProcessorCount} cores to the load test.");
        if (o.KillOne && o.Servers < 2)
            problems.Add("--kill-one needs --servers 2 or more: the other servers take over the killed one's clients.");
        if (o.Compare && (db == null || !PostgresAddress.IsPostgres(db)))
            problems.Add("--compare needs --db with a postgresql:// URI (SQLite gets a new file of its own).");
        // The checks add to the list without stopping, so that one run reports all the problems
        // found.
        return problems.Count > 0 ? null : o;
    }
}
