/*
 * Checks what the game sends to its backend and what it does with the replies: making an account,
 * posting statistics, retrying and counting play time. One test runs against the real server and
 * reads its database; most others use RecordingBackend, which keeps each request and answers from
 * a function the test supplies. The host setting is written before a level starts, since starting
 * one triggers the first request. Requests finish in real time while the game runs on a scripted
 * clock, so the helpers pause briefly after each frame.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Flindle.Engine;
using Flindle.Game;
using Flindle.Server;
using Microsoft.Data.Sqlite;

namespace Flindle.Game.Tests;

/// <summary>A stand-in backend that records every request as it arrived and answers from a script.</summary>
sealed class RecordingBackend : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Filled by the serving task and read by the test's thread, hence the concurrent queue.
    /// </summary>
    public readonly ConcurrentQueue<(string Path, string ContentType, string Body)> Requests = new();
    /// <summary>
    /// Given the path without the "/Flindle/" prefix, for instance "updatestats.php", and called on
    /// the serving task.
    /// </summary>
    public Func<string, string> Reply { get; set; } = _ => "";

    public RecordingBackend()
    {
        // HttpListener needs a definite port in its prefix, so a short-lived socket on port 0
        // finds a free one and is stopped before the listener takes it over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/Flindle/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Host => "127.0.0.1:" + Port;

    /// <summary>
    /// Handles one request at a time and records it before replying, so whenever the game has acted
    /// on a reply, its request is already in the queue.
    /// </summary>
    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which is how this loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var reader = new StreamReader(ctx.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            var path = ctx.Request.Url!.AbsolutePath["/Flindle/".Length..];
            Requests.Enqueue((path, ctx.Request.ContentType ?? "", body));
            var bytes = System.Text.Encoding.UTF8.GetBytes(Reply(path));
            ctx.Response.OutputStream.Write(bytes);
            ctx.Response.Close();
        }
    }

    public List<string> Bodies(string path) => Requests.Where(r => r.Path == path).Select(r => r.Body).ToList();

    public void Dispose() => listener.Close();
}

public class BackendProtocolTests
{
    /// <summary>Steps frames, giving background requests real time to finish.</summary>
    static void StepUntil(GameHarness h, Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            h.Step();
            Thread.Sleep(1);
        }
        // Tests the condition once more, so one met by the very last frame still counts.
        Assert.True(condition(), "condition not met in time");
    }

    /// <summary>
    /// Runs a fixed number of frames, for checking that something does not happen; StepUntil is for
    /// things that should.
    /// </summary>
    static void Settle(GameHarness h, int frames)
    {
        for (int i = 0; i < frames; i++) { h.Step(); Thread.Sleep(1); }
    }

    [Fact]
    public async Task Against_the_real_server_an_account_is_made_once_then_every_start_posts_the_totals()
    {
        // Declared before the server so that it is disposed of after it: the database file lies in
        // this harness's data directory.
        using var h = new GameHarness(Fixtures.Set(4));
        await using var server = await FlindleServer.StartAsync(new ServerOptions
        {
            DatabasePath = Path.Combine(h.DataDir, "server", "flindle-server.db"),
            Port = 0,
            Log = _ => { },
        });
        Settings.Override("BackendHost", "127.0.0.1:" + server.Port);

        h.StartLevel();
        // A single space is the value that means no account yet.
        StepUntil(h, () => saveload.accountID != " ");
        var id = saveload.accountID;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Settle(h, 30);
        // The start that creates the account posts no statistics; the next start is the first to
        // do so.
        Assert.Equal(0, server.Counters.StatsApplied);
        // Reading the record back shows that the id was saved and not merely held in memory.
        saveload.Load();
        Assert.Equal(id, saveload.accountID);

        Settle(h, 200); // a few play-time steps
        h.Level.ResetGame();
        h.Step();
        StepUntil(h, () => server.Counters.StatsApplied == 1);
        // The log shows only the first four characters of the id, and the next check makes sure
        // the whole of it appears nowhere.
        Assert.Contains("I DOnt Know" + id[..4] + "…", Log.Lines);
        Assert.DoesNotContain(Log.Lines, l => l.Contains(id));

        using (var db = new SqliteConnection($"Data Source={server.DatabasePath};Mode=ReadOnly"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT timeplayed, level FROM accounts WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", id);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read());
            Assert.Equal(saveload.timeplayed, r.GetInt32(0));
            Assert.Equal(1, r.GetInt32(1));
        }

        // The main menu makes a request of its own, counted separately from the level's
        // statistics, and also asks for the ad network.
        h.Load(FlindleGame.MainMenuScene);
        StepUntil(h, () => server.Counters.RepeatApplied == 1);
        StepUntil(h, () => AdScript.Instance?.isOffline == false);
        Assert.Equal("0", AdScript.Instance!.adnetValue);
    }

    [Fact]
    public void Statistics_go_in_order_url_encoded_and_unread()
    {
        using var backend = new RecordingBackend { Reply = _ => "anything" };
        using var h = new GameHarness(Fixtures.Set(4));
        Settings.Override("BackendHost", backend.Host);
        // A space and an ampersand would split or garble the form if they were sent raw.
        saveload.accountID = "a b&c";
        saveload.timeplayed = -3;
        saveload.level = 12;
        saveload.adstime = 2;
        saveload.leveltime = "Level1|0;Level2|27;";
        saveload.Save();
        h.StartLevel();
        StepUntil(h, () => backend.Bodies("updatestats.php").Count == 1);
        var (_, type, body) = backend.Requests.Single(r => r.Path == "updatestats.php");
        Assert.StartsWith("application/x-www-form-urlencoded", type);
        // The space becomes +, & becomes %26, | becomes %7C and ; becomes %3B. The negative play
        // time goes out unchanged.
        Assert.Equal("id=a+b%26c&timeplayed=-3&level=12&ads=2&leveltime=Level1%7C0%3BLevel2%7C27%3B", body);
        Assert.Empty(backend.Bodies("createaccount.php"));
        Assert.Equal("a b&c", saveload.accountID);
    }

    /// <summary>
    /// The id runs from the first "Created:" to the next semicolon, or to the end if there is none.
    /// In the log an id of four characters stays whole, while "0123456789abcdef" is cut to "0123…".
    /// </summary>
    [Theory]
    [InlineData("Created:4711;more text", "4711", "Created:4711;more text")]
    [InlineData("Created:4711", "4711", "Created:4711")]
    [InlineData("xx Created:abc;Created:def;", "abc", "xx Created:abc;Created:def;")]
    [InlineData("Created:0123456789abcdef;", "0123456789abcdef", "Created:0123…;")]
    public void A_created_reply_sets_the_id_and_the_log_shows_only_its_start(string reply, string id, string logged)
    {
        using var backend = new RecordingBackend { Reply = p => p == "createaccount.php" ? reply : "" };
        using var h = new GameHarness(Fixtures.Set(4));
        Settings.Override("BackendHost", backend.Host);
        h.StartLevel();
        StepUntil(h, () => saveload.accountID != " ");
        Assert.Equal(id, saveload.accountID);
        Assert.Contains("Create Account = " + logged, Log.Lines);
        saveload.Load();
        Assert.Equal(id, saveload.accountID);
    }

    [Theory]
    [InlineData("Created")]
    [InlineData("")]
    [InlineData("Error: database is down")]
    public void Other_replies_retry_every_five_seconds_with_a_new_name_until_the_scene_is_left(string reply)
    {
        using var backend = new RecordingBackend { Reply = _ => reply };
        using var h = new GameHarness(Fixtures.Set(4));
        Settings.Override("BackendHost", backend.Host);
        h.StartLevel();
        StepUntil(h, () => backend.Bodies("createaccount.php").Count == 1);
        // Stops half a second short of the five-second retry, so a second request by now would be
        // too early.
        Settle(h, 60 * 5 - 30);
        Assert.Single(backend.Bodies("createaccount.php"));
        // Two more tries are due within about ten seconds; 720 frames allow twelve.
        StepUntil(h, () => backend.Bodies("createaccount.php").Count == 3, 60 * 12);
        var names = backend.Bodies("createaccount.php");
        Assert.All(names, n => Assert.Matches("^name=Player_[0-9]{5,7}$", n));
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(" ", saveload.accountID);
        Assert.Empty(backend.Bodies("updatestats.php"));

        h.Load(FlindleGame.MainMenuScene);
        // Counted after leaving the level. The eleven seconds that follow would hold two more
        // retries.
        var count = backend.Bodies("createaccount.php").Count;
        Settle(h, 60 * 11);
        Assert.Equal(count, backend.Bodies("createaccount.php").Count);
        // Without an account the main menu posts nothing either.
        Assert.Empty(backend.Bodies("updaterepeat.php"));
    }

    [Fact]
    public void Play_time_grows_by_three_every_three_seconds_and_rides_with_the_next_save()
    {
        using var h = new GameHarness(Fixtures.Set(4));
        // with the chest already due the level saves its countdown once, at 2 s, and then no more
        saveload.claimTimer = 0;
        saveload.Save();
        var lc = h.StartLevel();
        // Nine seconds give three steps of three. Time counts before the start button is pressed.
        h.Step(60 * 9);
        Assert.Equal((9, 9), (saveload.timeplayed, lc.levelTimeGone));
        lc.StartGravityGameButtonPressed();
        // The two spare frames make sure the fourth step, at 12 s, has been reached.
        h.Step(60 * 3 + 2);
        Assert.Equal(12, saveload.timeplayed);
        // Loading replaces the 12 in memory with the saved 0.
        saveload.Load();
        Assert.Equal(0, saveload.timeplayed); // no save happened since the start
    }
}
