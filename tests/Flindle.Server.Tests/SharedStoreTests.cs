/*
 * Exercises servers that share one database, first one after another and then at the same time.
 * The first test stores an altered schema version between starts through the small SQL helpers,
 * then checks that an old schema is upgraded and a newer one is refused. The other two run servers
 * side by side on PostgreSQL and compare what their status pages report. In each test the database
 * is created before any server, and its name is passed to every start, so the data outlives a
 * single harness.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Flindle.Server.Tests;

public class SharedStoreTests
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task The_schema_is_migrated_step_by_step_and_a_newer_one_is_refused(StoreKind store)
    {
        var database = await ServerHarness.NewDatabaseAsync(store);
        await using (var h = await ServerHarness.StartAsync(store, database: database))
        {
            Assert.Equal(StoreSchema.Version, Version(h));
            // A database at the first version (accounts only) gains the ad counters on the next start.
            using var c = h.OpenDb();
            // The table and the version number must go back together: the number says which steps
            // are still due, and the missing table is what those steps have to bring back.
            Exec(c, "DROP TABLE ad_daily");
            SetVersion(h, c, 1);
        }
        await using (var h = await ServerHarness.StartAsync(store, database: database))
        {
            Assert.Equal(StoreSchema.Version, Version(h));
            var id = await h.CreateAccountAsync();
            using (var r = await h.PostAsync("adevent.php", ("network", "placement"), ("game", "4815162"), ("unit", "rewardedVideo"), ("event", "impression")))
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // The number is raised while the server still runs, because only a start is expected
            // to check it. The server is then stopped, so the next start is the only one at work
            // on the database.
            using (var c = h.OpenDb()) SetVersion(h, c, StoreSchema.Version + 1);
            await h.StopServerAsync();

            // This start bypasses the harness, so the exception reaches the test directly and h
            // stays usable for reading the rows afterwards.
            var e = await Assert.ThrowsAsync<InvalidDataException>(() => FlindleServer.StartAsync(new ServerOptions
            {
                DatabasePath = database,
                Log = _ => { },
            }));
            Assert.Contains($"schema version {StoreSchema.Version + 1}, newer than this server's {StoreSchema.Version}", e.Message);
            // The refused start must leave the data as it was, so the account made before it is
            // still there exactly once.
            Assert.Single(h.Rows(), row => row.Id == id);
        }
    }

    static long Version(ServerHarness h)
    {
        using var c = h.OpenDb();
        using var cmd = c.CreateCommand();
        cmd.CommandText = h.Store == StoreKind.Postgres ? "SELECT version FROM schema_version" : "PRAGMA user_version";
        // ExecuteScalar returns a boxed number whose type depends on the driver and the column, so
        // it is converted; a direct cast to long would throw on a boxed int.
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    static void SetVersion(ServerHarness h, System.Data.Common.DbConnection c, int v) =>
        Exec(c, h.Store == StoreKind.Postgres ? $"UPDATE schema_version SET version = {v}" : $"PRAGMA user_version={v}");

    static void Exec(System.Data.Common.DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [PostgresData]
    public async Task Servers_on_one_database_lose_nothing_hand_out_distinct_ids_and_show_the_same_totals(StoreKind store)
    {
        const string password = "pw-never-shown";
        var database = await ServerHarness.NewDatabaseAsync(store);
        // Servers that start together migrate the schema once between them.
        var servers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ServerHarness.StartAsync(store, database: database, password: password)));
        try
        {
            // Accounts made on every server at once, then posts for each through another server.
            var ids = await Task.WhenAll(Enumerable.Range(0, 90).Select(i => servers[i % 3].CreateAccountAsync($"Player_{i}")));
            Assert.Equal(ids.Length, ids.Distinct().Count());
            await Task.WhenAll(ids.Select(async (id, i) =>
            {
                // An account's posts run one after another, so t = 5 is its last write whichever
                // server takes it. Account 0 is made on server 0 and posts through servers 1, 2,
                // 0, 1 and 2.
                for (var t = 1; t <= 5; t++)
                {
                    using var r = await servers[(i + t) % 3].PostStatsAsync(id, t, i % 4 + 1, 0, $"Level1|{t};");
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                }
            }));
            Assert.All(servers[0].Rows(), row => Assert.Equal(5, row.TimePlayed));
            // Each server counts just the posts it applied itself, so only the sum over the three
            // must reach 90 * 5 = 450.
            Assert.Equal(ids.Length * 5, servers.Sum(s => s.Server.Counters.StatsApplied));

            // Arrays are joined as their JSON text, so two servers match only if the order of the
            // entries agrees too.
            string Totals(JsonElement root) => string.Join("|", root.GetProperty("accounts"), root.GetProperty("accountsWithStats"),
                root.GetProperty("playersByLevel"), root.GetProperty("secondsByLevel"), root.GetProperty("adsByDay"));
            // The page's cards and charts, all but the one counting this server's own posts.
            static string PageTotals(string html)
            {
                var page = Regex.Replace(html, "<div class=\"card\" id=\"card-stats-since-start\">.*?</div></div>", "");
                // The cut starts at the first card's id, which leaves the page head out of the
                // comparison. If the id is missing, IndexOf gives -1 and the slice throws.
                return page[page.IndexOf("id=\"card-accounts\"", StringComparison.Ordinal)..];
            }
            var totals = new List<string>();
            var pages = new List<string>();
            foreach (var s in servers)
            {
                using var doc = JsonDocument.Parse(await s.Http.GetStringAsync("status.json"));
                totals.Add(Totals(doc.RootElement));
                pages.Add(PageTotals(await s.Http.GetStringAsync("")));
            }
            Assert.All(pages, p => Assert.Equal(pages[0], p));
            // Equal pages could all be equally wrong, so the known count of 90 is checked as well.
            Assert.Contains("<div class=\"value\">90</div>", pages[0]);
            Assert.Equal(90, JsonDocument.Parse(await servers[2].Http.GetStringAsync("status.json")).RootElement.GetProperty("accounts").GetInt64());
            Assert.All(totals, t => Assert.Equal(totals[0], t));

            // The address is logged without its password.
            Assert.Equal(database.Replace("127.0.0.1/", "127.0.0.1:5432/"), servers[0].Server.DatabasePath);
            Assert.Contains(servers[0].LogLines, l => l.Contains(servers[0].Server.DatabasePath, StringComparison.Ordinal));
            Assert.DoesNotContain(servers.SelectMany(s => s.LogLines), l => l.Contains(password, StringComparison.Ordinal));
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }

    [Theory]
    [PostgresData]
    public async Task A_cached_status_page_catches_up_with_another_servers_writes(StoreKind store)
    {
        var database = await ServerHarness.NewDatabaseAsync(store);
        await using var reader = await ServerHarness.StartAsync(store, database: database, statusCacheTime: TimeSpan.FromMilliseconds(300));
        await using var writer = await ServerHarness.StartAsync(store, database: database);
        async Task<long> Accounts() =>
            JsonDocument.Parse(await reader.Http.GetStringAsync("status.json")).RootElement.GetProperty("accounts").GetInt64();

        // This first read puts a count of 0 into the reader's cache; without it the later read
        // would have nothing stale to replace.
        Assert.Equal(0, await Accounts());
        await writer.CreateAccountAsync();
        // This server wrote nothing meanwhile, yet its page shows the other's account once the cache time is over.
        await Task.Delay(400);
        Assert.Equal(1, await Accounts());
    }
}
