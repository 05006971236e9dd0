/*
 * Checks what the server makes of its settings: how flags and environment variables become
 * options, and how a started server then behaves. The parsing tests call CommandLine.Parse with a
 * lookup function in place of the real environment, so they start no server and do not depend on
 * the variables of the machine. The others start a server through ServerHarness on a free port
 * with a new SQLite database, and disposing the harness stops it. The last test also starts a
 * second server directly, because it needs a start that fails.
 */
using System.Net;
using Microsoft.Extensions.Logging;

namespace Flindle.Server.Tests;

public class ServerSetupTests
{
    [Theory]
    [InlineData(null, "0")]
    [InlineData("2", "2")]
    [InlineData("", "")]
    public async Task Adnet_replies_the_configured_value_as_plain_text(string? configured, string expected)
    {
        // The harness parameter cannot be null, so the null row leaves the argument out and gets
        // the harness's default of "0". The empty string is passed on as a value and must come
        // back as an empty body.
        await using var h = configured == null ? await ServerHarness.StartAsync() : await ServerHarness.StartAsync(adNetwork: configured);
        using var r = await h.Http.GetAsync("adnet.php");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Database_is_in_WAL_mode_with_full_syncs_and_base_address_is_loopback_with_the_bound_port()
    {
        await using var h = await ServerHarness.StartAsync();
        // SQLite keeps WAL mode in the database file, so this second connection sees what the
        // server set.
        using (var c = h.OpenDb())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string?)cmd.ExecuteScalar());
        }
        // Each commit syncs the log before its writes are answered: a power cut keeps them.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(h.Dir, "settings.db")};Pooling=False"))
        {
            c.Open();
            // The synchronous setting belongs to a connection, not to the file, so a separate
            // connection cannot show what the server's own uses. The test therefore runs the
            // schema setup on a connection it holds, over a file in the harness's folder, and asks
            // that same connection.
            AccountStore.InitSchema(c, TimeSpan.FromSeconds(1));
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous";
            Assert.Equal(2L, (long)cmd.ExecuteScalar()!); // FULL
        }
        Assert.Equal($"http://127.0.0.1:{h.Server.Port}/Flindle/", h.Server.BaseAddress.ToString());
        // The address above is compared with Server.Port itself, so a port left at the requested 0
        // would match on both sides. This rules that out.
        Assert.NotEqual(0, h.Server.Port);
        Assert.Equal(Path.GetFullPath(h.Database), h.Server.DatabasePath);
    }

    [Fact]
    public async Task Noop_exists_only_when_enabled_and_writes_nothing()
    {
        (string, string)[] form = [("id", "nobody"), ("timeplayed", "1"), ("level", "1"), ("ads", "0"), ("leveltime", "")];
        // The block disposes this server before the second one starts; each has a database of its
        // own.
        await using (var off = await ServerHarness.StartAsync())
        {
            using var r = await off.PostAsync("noop", form);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
        // The form names an account that does not exist and still gets OK, while the form with
        // only an id, below, is refused for its missing fields.
        await using var on = await ServerHarness.StartAsync(enableNoop: true);
        using (var r = await on.PostAsync("noop", form)) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // It checks the form like a stats post does.
        using (var r = await on.PostAsync("noop", ("id", "x"))) Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Empty(on.Rows());
    }

    [Fact]
    public async Task Log_never_shows_account_ids_names_or_form_values()
    {
        await using var h = await ServerHarness.StartAsync();
        const string name = "Player_SecretName";
        // The requests that follow cover an accepted post, a value that is not a number, an
        // unknown id and the status page. Their statuses are not checked, as only the log matters
        // here. The values are unusual enough that finding one in the log is unlikely to be
        // chance.
        var id = await h.CreateAccountAsync(name);
        using (await h.PostStatsAsync(id, 31337, 4, 0, "Level1|424242;")) { }
        using (await h.PostAsync("updaterepeat.php", ("id", id), ("repeat", "oops"))) { }
        using (await h.PostAsync("updatestats.php", ("id", "feedfacefeedfacefeedfacefeedface"), ("timeplayed", "1"), ("level", "1"), ("ads", "0"), ("leveltime", ""))) { }
        using (await h.Http.GetAsync("")) { }
        // Stopping first means the lines logged during shutdown are searched too. The harness
        // remembers the stop, so its disposal does not stop the server again.
        await h.StopServerAsync();

        var log = string.Join("\n", h.LogLines);
        Assert.Contains("listening on", log); // the sink is really wired
        // The first 12 characters of the id, and "feedface" for the made-up one, also catch an id
        // that was logged shortened.
        foreach (var secret in new[] { id, id[..12], name, "31337", "424242", "oops", "feedface" })
            Assert.DoesNotContain(secret, log);
    }

    public static TheoryData<string[], Dictionary<string, string>, string?, string> CommandLines => new()
    {
        // args, environment, expected error (null: parses), expected "db|bind|port|adnet|noop|level"
        { [], new(), null, "./flindle-server.db|127.0.0.1|8080|0|False|Information" },
        { ["--db", "/x/a.db", "--port", "0", "--bind", "0.0.0.0", "--adnet", "1", "--enable-noop"], new() { ["FLINDLE_MAKER_TOKEN"] = "0123456789abcdefXYZ" }, null, "/x/a.db|0.0.0.0|0|1|True|Information" },
        // Beyond loopback the dashboard needs a maker's token, which is never echoed.
        { ["--bind", "0.0.0.0"], new(), "Listening on 0.0.0.0 would show the makers' dashboard to the network: set FLINDLE_MAKER_TOKEN to a secret of at least 16 characters, or bind 127.0.0.1.", "" },
        { ["--bind", "::"], new() { ["FLINDLE_MAKER_TOKEN"] = "tooshort" }, "FLINDLE_MAKER_TOKEN needs at least 16 characters without spaces or control characters.", "" },
        { ["--bind", "::1"], new(), null, "./flindle-server.db|::1|8080|0|False|Information" },
        { [], new() { ["FLINDLE_MAKER_TOKEN"] = "has spaces in it, too many" }, "FLINDLE_MAKER_TOKEN needs at least 16 characters without spaces or control characters.", "" },
        { ["--account-rate", "many"], new(), "--account-rate needs a whole number of accounts a minute, 0 for no limit, not 'many'.", "" },
        { ["--data-dir", "/srv/fl", "--port=9000"], new(), null, "/srv/fl/flindle-server.db|127.0.0.1|9000|0|False|Information" },
        { [], new() { ["FLINDLE_ADNET"] = "2", ["FLINDLE_PORT"] = "81", ["FLINDLE_DATA_DIR"] = "/d", ["FLINDLE_LOG_LEVEL"] = "warning", ["FLINDLE_NOOP"] = "1" }, null, "/d/flindle-server.db|127.0.0.1|81|2|True|Warning" },
        // Flags win over the environment; an empty FLINDLE_ADNET is a value of its own.
        { ["--port", "82", "--db", "b.db"], new() { ["FLINDLE_PORT"] = "81", ["FLINDLE_DB"] = "/e.db", ["FLINDLE_ADNET"] = "" }, null, "b.db|127.0.0.1|82||False|Information" },
        { ["--adnet", "", "--log-level", "error"], new() { ["FLINDLE_ADNET"] = "2" }, null, "./flindle-server.db|127.0.0.1|8080||False|Error" },
        { ["--bind", "localhost", "--port", "1", "--port", "2"], new(), null, "./flindle-server.db|127.0.0.1|2|0|False|Information" },
        { ["--db", "postgresql://flindle@db.internal:5433/game"], new(), null, "postgresql://flindle@db.internal:5433/game|127.0.0.1|8080|0|False|Information" },
        { [], new() { ["FLINDLE_DB"] = "postgres://fl@10.0.0.5/game?sslmode=require" }, null, "postgres://fl@10.0.0.5/game?sslmode=require|127.0.0.1|8080|0|False|Information" },
        // A password in the address would sit in the process list and the shell's history; it is never echoed.
        { ["--db", "postgresql://fl:hunter2@db/game"], new(), "--db: leave the password out of the address; set FLINDLE_DB_PASSWORD or PGPASSWORD instead.", "" },
        { ["--db", "postgresql://db:5432/game"], new(), "--db needs a PostgreSQL address with a user and a database name, like postgresql://user@host:port/dbname.", "" },
        { [], new() { ["FLINDLE_DB"] = "postgresql://fl@db/" }, "--db needs a PostgreSQL address with a user and a database name, like postgresql://user@host:port/dbname.", "" },
        { ["--db", "postgresql://fl@db/game?password=x"], new(), "--db takes only ?sslmode=disable, prefer, require, verify-ca or verify-full after the database name.", "" },
        { ["--port", "65536"], new(), "--port needs a port number from 0 to 65535, not '65536'.", "" },
        { ["--port", "-1"], new(), "--port needs a port number from 0 to 65535, not '-1'.", "" },
        { [], new() { ["FLINDLE_PORT"] = "http" }, "--port needs a port number from 0 to 65535, not 'http' (from FLINDLE_PORT).", "" },
        { ["--bind", "example"], new(), "--bind needs an IP address, not 'example'.", "" },
        { ["--db"], new(), "--db needs a value (PATH|URI).", "" },
        { ["--db", ""], new(), "--db needs a non-empty value (PATH|URI).", "" },
        { ["--verbose"], new(), "Unknown option '--verbose'.", "" },
        { ["--prot", "81"], new(), "Unknown option '--prot'; did you mean '--port'?", "" },
        { ["--enable-noop=1"], new(), "--enable-noop takes no value.", "" },
        { ["--log-level", "loud"], new(), "--log-level needs one of debug, info, warning, error, not 'loud'.", "" },
        // Every problem at once, flags and environment alike.
        { ["--bind", "x", "--port", "y"], new() { ["FLINDLE_LOG_LEVEL"] = "loud" },
            "--bind needs an IP address, not 'x'.\n--port needs a port number from 0 to 65535, not 'y'.\n" +
            "--log-level needs one of debug, info, warning, error, not 'loud' (from FLINDLE_LOG_LEVEL).", "" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void Command_line_and_environment_give_the_options(string[] args, Dictionary<string, string> env, string? error, string expected)
    {
        // An unset variable comes back as null and one set to nothing as "". The parser has to
        // tell them apart, since an empty FLINDLE_ADNET replaces the default "0".
        var result = CommandLine.Parse(args, name => env.GetValueOrDefault(name));
        Assert.Null(result.Help);
        // Any error means no options at all, so a caller cannot go on with half of them. Errors
        // are joined in the order the parser reports them, which the row with three problems fixes
        // as well.
        if (error != null)
        {
            Assert.Null(result.Options);
            Assert.Equal(error, string.Join("\n", result.Errors));
            return;
        }
        Assert.Empty(result.Errors);
        var o = result.Options!;
        // The maker's token is not part of this string, so the rows that set a valid one show only
        // that parsing accepts it.
        Assert.Equal(expected, $"{o.DatabasePath}|{o.BindAddress}|{o.Port}|{o.AdNetwork}|{o.EnableNoop}|{o.LogLevel}");
    }

    /// <summary>
    /// FLINDLE_DB_PASSWORD wins over PGPASSWORD, and with neither set the password stays null.
    /// </summary>
    [Theory]
    [InlineData("s3cret", "other", "s3cret")]
    [InlineData(null, "other", "other")]
    [InlineData(null, null, null)]
    public void A_PostgreSQL_password_comes_from_the_environment(string? flindle, string? pg, string? expected)
    {
        var env = new Dictionary<string, string?> { ["FLINDLE_DB_PASSWORD"] = flindle, ["PGPASSWORD"] = pg };
        var o = CommandLine.Parse(["--db", "postgresql://fl@db/game"], name => env.GetValueOrDefault(name)).Options!;
        Assert.Equal(expected, o.DatabasePassword);
        // The password goes into the connection settings only. The address for showing leaves it
        // out and fills in the port, so "fl@db/game" becomes "fl@db:5432/game".
        var (connection, shown) = PostgresAddress.Parse(o.DatabasePath, o.DatabasePassword);
        Assert.Equal(expected, connection.Password);
        Assert.Equal("postgresql://fl@db:5432/game", shown);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_gives_a_described_line_for_every_flag(string flag)
    {
        // Asking for help wins over the unknown option beside it.
        var help = CommandLine.Parse([flag, "--bogus"], _ => null).Help;
        Assert.NotNull(help);
        // The pattern wants a line indented by two spaces, an optional short form such as "-h, ",
        // the flag, then at least two spaces and a description on the same line. The list is kept
        // by hand, so a new flag has to be added here to be checked.
        foreach (var name in new[] { "--db", "--data-dir", "--bind", "--port", "--adnet", "--log-level", "--enable-noop", "--account-rate", "--ads", "--help" })
            Assert.Matches($@"(?m)^  (\S+, )*{name}\b[^\n]*? {{2,}}\S", help);
        Assert.Contains("FLINDLE_PORT", help);
        Assert.DoesNotMatch("(?m)^ {20}", help); // every description fits its line
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_and_leaves_nothing_open()
    {
        // This server holds the port for the whole test, so the second start below cannot bind it.
        await using var first = await ServerHarness.StartAsync();
        var dir = Directory.CreateTempSubdirectory("flindle-server-test-").FullName;
        try
        {
            var db = Path.Combine(dir, "x.db");
            await Assert.ThrowsAnyAsync<IOException>(() => FlindleServer.StartAsync(new ServerOptions
            {
                DatabasePath = db,
                Port = first.Server.Port,
                Log = _ => { },
                LogLevel = LogLevel.None,
            }));
            // The failed start closed its database again.
            Assert.True(File.Exists(db));
            // Linux lists the open files of a process here; on other systems this check is
            // skipped. Comparing by prefix also finds SQLite's side files, x.db-wal and x.db-shm.
            // That the file exists, checked above, shows the start got as far as creating the
            // database, so there was something to close.
            if (Directory.Exists("/proc/self/fd"))
                Assert.DoesNotContain(Directory.GetFiles("/proc/self/fd"),
                    fd => new FileInfo(fd).LinkTarget is { } t && t.StartsWith(db, StringComparison.Ordinal));
        }
        finally
        {
            // No harness owns this folder, so the test removes it itself, also when an assertion
            // fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
