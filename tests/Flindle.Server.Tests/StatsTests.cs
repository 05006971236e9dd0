/*
 * Checks the two endpoints that update an account's statistics, from single posts up to concurrent
 * load, a locked database and a shutdown. The tests post through the harness and then read the
 * stored rows over a separate connection, so a reply is compared with what the database really
 * holds. The common rule is that OK means the write is committed, while any other reply to a post
 * must leave the row or the counters as they were.
 */
using System.Net;

namespace Flindle.Server.Tests;

public class StatsTests
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Stats_post_keeps_the_latest_values_and_repeat_posts_leave_them_alone(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        var id = await h.CreateAccountAsync();
        var other = await h.CreateAccountAsync();

        using (var r = await h.PostStatsAsync(id, 9, 1, 0, "")) Assert.Equal("OK", await r.Content.ReadAsStringAsync());
        // The second post replaces the first instead of adding to it: the time becomes 120, not
        // 129.
        using (var r = await h.PostStatsAsync(id, 120, 3, 2, "Level1|12;Level2|30;Level3|0;"))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using (var r = await h.PostAsync("updaterepeat.php", ("id", id), ("repeat", "7")))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        var row = h.RowOf(id);
        Assert.Equal((120L, 3L, 2L, "Level1|12;Level2|30;Level3|0;", 7L),
            (row.TimePlayed!.Value, row.Level!.Value, row.Ads!.Value, row.LevelTime, row.Repeat!.Value));
        Assert.NotNull(row.UpdatedUtc);

        // Stats after a repeat post keep the repeat count, and negatives arrive as sent.
        using (var r = await h.PostStatsAsync(id, -5, 4, 3, "Level1|12;")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        row = h.RowOf(id);
        // The time falls from 120 to -5, so the store neither clamps a value nor keeps the highest
        // one.
        Assert.Equal((-5L, 4L, 7L), (row.TimePlayed!.Value, row.Level!.Value, row.Repeat!.Value));

        // The other account was never touched.
        var untouched = h.RowOf(other);
        Assert.Equal((null, null, null, (string?)null), (untouched.TimePlayed, untouched.Repeat, untouched.UpdatedUtc, untouched.LevelTime));
    }

    /// <summary>
    /// Both endpoints are covered with a well-formed id that no account has and with ids that are
    /// blank or empty.
    /// </summary>
    static readonly (string Endpoint, (string, string)[] Fields)[] UnknownIdPosts =
    [
        ("updatestats.php", [("id", "0123456789abcdef0123456789abcdef"), ("timeplayed", "3"), ("level", "1"), ("ads", "0"), ("leveltime", "")]),
        ("updatestats.php", [("id", " "), ("timeplayed", "3"), ("level", "1"), ("ads", "0"), ("leveltime", "")]),
        ("updaterepeat.php", [("id", "0123456789abcdef0123456789abcdef"), ("repeat", "4")]),
        ("updaterepeat.php", [("id", ""), ("repeat", "4")]),
        // Looks like a LIKE or SQL pattern; must match nothing literally.
        ("updatestats.php", [("id", "%' OR '1'='1"), ("timeplayed", "3"), ("level", "1"), ("ads", "0"), ("leveltime", "")]),
        ("updaterepeat.php", [("id", "%"), ("repeat", "4")]),
    ];

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Posts_for_an_unknown_id_reply_404_and_change_nothing(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        // One real account gives an overly broad match something to change; with an empty table
        // the comparison below would pass whatever the posts did.
        await h.CreateAccountAsync();
        var before = h.Rows();

        foreach (var (endpoint, fields) in UnknownIdPosts)
        {
            using var r = await h.PostAsync(endpoint, fields);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            Assert.False(string.IsNullOrWhiteSpace(await r.Content.ReadAsStringAsync()));
        }
        // One comparison after the loop covers all the posts, since none of them may leave a
        // trace.
        Assert.Equal(before, h.Rows());
        Assert.Equal(0, h.Server.Counters.StatsApplied + h.Server.Counters.RepeatApplied);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Every_OK_under_concurrent_load_is_already_committed(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        var ids = new string[16];
        for (var i = 0; i < ids.Length; i++) ids[i] = await h.CreateAccountAsync();

        // Each account's posts in sequence, all accounts at once.
        const int postsPerAccount = 25;
        await Task.WhenAll(ids.Select(async id =>
        {
            // Only this task writes the account's row, and it waits for each reply, so a read
            // after post t must find exactly t. A smaller value would mean OK was sent before the
            // commit.
            for (var t = 1; t <= postsPerAccount; t++)
            {
                using var r = await h.PostStatsAsync(id, t, t, 0, $"Level1|{t};");
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                // Read straight after the reply, from another connection, while others are writing.
                if (t % 5 == 0) Assert.Equal(t, h.RowOf(id).TimePlayed);
            }
        }));

        Assert.All(h.Rows(), row => Assert.Equal(postsPerAccount, row.TimePlayed));
        // 16 accounts with 25 posts each make 400, so no post is dropped or counted twice under
        // load.
        Assert.Equal(ids.Length * postsPerAccount, h.Server.Counters.StatsApplied);
    }

    [Fact]
    public async Task A_write_locked_out_by_another_process_fails_instead_of_claiming_OK()
    {
        // The short busy timeout makes the blocked write give up after about 200 ms instead of
        // holding up the test.
        await using var h = await ServerHarness.StartAsync(busyTimeout: TimeSpan.FromMilliseconds(200));
        var id = await h.CreateAccountAsync();
        // A non-deferred transaction takes SQLite's write lock as it begins. A deferred one would
        // take it only at its first write, and the post below would get through.
        using (var blocker = (Microsoft.Data.Sqlite.SqliteConnection)h.OpenDb())
        using (var tx = blocker.BeginTransaction(deferred: false))
        {
            using var r = await h.PostStatsAsync(id, 5, 1, 0, "");
            Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
            Assert.Null(h.RowOf(id).TimePlayed);
        }
        // The writer recovers once the lock is gone.
        using (var r = await h.PostStatsAsync(id, 6, 1, 0, "")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(6, h.RowOf(id).TimePlayed);
        // Two posts were sent but only the second was stored, so the refused one must not be
        // counted.
        Assert.Equal(1, h.Server.Counters.StatsApplied);
        Assert.Contains(h.LogLines, l => l.Contains("locked", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Stopping_with_posts_in_flight_loses_no_post_that_got_OK(StoreKind store)
    {
        var h = await ServerHarness.StartAsync(store);
        await using var _ = h;
        var ids = new string[200];
        for (var i = 0; i < ids.Length; i++) ids[i] = await h.CreateAccountAsync();

        // ToList starts all the posts here. Select alone is lazy, and they would first be sent by
        // WhenAll, after the server had stopped.
        var posts = ids.Select(async id =>
        {
            try
            {
                using var r = await h.PostStatsAsync(id, 77, 5, 1, "Level1|77;");
                return r.StatusCode == HttpStatusCode.OK ? id : null;
            }
            catch (HttpRequestException)
            {
                return null; // refused or cut off by the shutdown: not accepted
            }
        }).ToList();
        // The short wait lets posts reach the server, so that the stop falls among them.
        await Task.Delay(5);
        await h.StopServerAsync();
        var accepted = (await Task.WhenAll(posts)).OfType<string>().ToHashSet();

        var rows = h.Rows().ToDictionary(r => r.Id);
        // The check runs one way only: each OK must have its row, but a post whose reply was lost
        // may have been stored as well.
        Assert.All(accepted, id => Assert.Equal(77, rows[id].TimePlayed));
    }
}
