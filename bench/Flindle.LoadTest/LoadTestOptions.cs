using System.CommandLine;
using Flindle;

/// <summary>The load test's command line, in the style all Flindle programs share.</summary>
sealed record LoadTestOptions(Uri? Url, string? Db, int Seconds, int Warmup, int Clients, int Accounts)
{
    public const string Name = "Flindle.LoadTest";

    static readonly Option<string?> UrlOption = CommandLineStyle.Text("--url", "URL",
        "A running server's base address here, run with --enable-noop --account-rate 0.");
    static readonly Option<string?> DbOption = CommandLineStyle.Text("--db", "PATH",
        "That server's database file, to check the stored values (only with --url).");
    static readonly Option<int?> SecondsOption = CommandLineStyle.Whole("--seconds", "N",
        "Length of each measured phase in seconds, at least 1 (default 30).", 1, int.MaxValue);
    static readonly Option<int?> WarmupOption = CommandLineStyle.Whole("--warmup", "N",
        "Seconds of unmeasured load before measuring, 0 for none (default 3).", 0, int.MaxValue);
    static readonly Option<int?> ClientsOption = CommandLineStyle.Whole("--clients", "N",
        "Concurrent clients, at least 1 (default 64).", 1, int.MaxValue);
    static readonly Option<int?> AccountsOption = CommandLineStyle.Whole("--accounts", "N",
        "Accounts created and posted to, at least --clients (default 1024).", 1, int.MaxValue);

    const string Epilogue = """
        Without --url the load test starts a server in this process on a free port.
        An example URL: http://127.0.0.1:8080/Flindle/
        Build with -c Release for figures worth reporting.
        """;

    static readonly RootCommand Root = BuildRoot();

    static RootCommand BuildRoot()
    {
        var root = CommandLineStyle.Root(Name,
            "Load test of the Flindle backend: many clients posting statistics at once, the same load\non the no-op endpoint, then a check that every accepted post is stored.");
        foreach (var o in new Option[] { UrlOption, DbOption, SecondsOption, WarmupOption, ClientsOption, AccountsOption }) root.Options.Add(o);
        return root;
    }

    /// <summary>The options, or null with the help text or every problem (one sentence each).</summary>
    public static LoadTestOptions? Parse(IReadOnlyList<string> args, out string? help, out List<string> problems)
    {
        var parsed = CommandLineStyle.Read(Root, args);
        help = CommandLineStyle.WantsHelp(parsed) ? CommandLineStyle.HelpText(parsed, Epilogue) : null;
        problems = help != null ? [] : CommandLineStyle.Problems(parsed, args);
        if (help != null || problems.Count > 0) return null;

        Uri? url = null;
        if (parsed.GetValue(UrlOption) is { } text)
        {
            if (!Uri.TryCreate(text.EndsWith('/') ? text : text + "/", UriKind.Absolute, out url) || url.Scheme is not ("http" or "https"))
                problems.Add($"--url needs an absolute http address such as http://127.0.0.1:8080/Flindle/, not '{text}'.");
            else if (!url.IsLoopback)
                problems.Add($"--url must point at this machine (a loopback address), not '{text}'.");
        }
        var db = parsed.GetValue(DbOption);
        if (db != null && parsed.GetValue(UrlOption) == null)
            problems.Add("--db goes with --url; without it the load test checks the database of the server it starts.");
        var o = new LoadTestOptions(url, db,
            parsed.GetValue(SecondsOption) ?? 30, parsed.GetValue(WarmupOption) ?? 3,
            parsed.GetValue(ClientsOption) ?? 64, parsed.GetValue(AccountsOption) ?? 1024);
        if (o.Accounts < o.Clients)
            problems.Add($"--accounts ({o.Accounts}) must be at least --clients ({o.Clients}): each account is posted to by one client only.");
        return problems.Count > 0 ? null : o;
    }
}
