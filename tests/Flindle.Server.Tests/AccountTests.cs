/*
 * Checks account creation and persistence by posting forms to a running test server and reading
 * the stored rows back through the harness. The first test looks at the replies, the ids and the
 * rows they leave. The second runs two servers in turn on one database, so the first must be
 * disposed before the next one starts, and the id it handed out is then used against the second.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Flindle.Server.Tests;

public class AccountTests
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Create_replies_Created_id_semicolon_with_random_128_bit_ids(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        var ids = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            using var r = await h.PostAsync("createaccount.php", ("name", $"Player_{1000000 + i}"));
            var body = await r.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("text/plain", r.Content.Headers.ContentType?.MediaType);
            // The game takes the text between "Created:" and the first ";".
            var m = Regex.Match(body, "^Created:([0-9a-f]{32});$");
            Assert.True(m.Success, $"unexpected reply {body}");
            ids.Add(m.Groups[1].Value);
        }

        Assert.Equal(ids.Count, ids.Distinct().Count());
        // A counter or a clock would leave most leading characters alike across ids made in a row;
        // random ones vary in every position.
        for (var pos = 0; pos < 32; pos++)
            Assert.True(ids.Select(id => id[pos]).Distinct().Count() >= 4, $"position {pos} hardly varies");

        var rows = h.Rows();
        // The sequences are compared position by position, so Rows() has to return accounts in
        // ordinal id order; an extra or missing row fails here too.
        Assert.Equal(ids.Order(StringComparer.Ordinal), rows.Select(r => r.Id));
        var first = h.RowOf(ids[0]);
        Assert.Equal("Player_1000000", first.Name);
        // Null, not 0, until the first stats are posted.
        Assert.Null(first.TimePlayed);
        Assert.True(DateTime.TryParse(first.CreatedUtc, out _));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Accounts_and_stats_survive_a_restart_and_old_ids_stay_known(StoreKind store)
    {
        var database = await ServerHarness.NewDatabaseAsync(store);
        string id;
        await using (var h = await ServerHarness.StartAsync(store, database: database))
        {
            id = await h.CreateAccountAsync();
            using var r = await h.PostStatsAsync(id, 30, 2, 1, "Level1|30;Level2|0;");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        await using (var h = await ServerHarness.StartAsync(store, database: database))
        {
            Assert.Equal(30, h.RowOf(id).TimePlayed);
            using var r = await h.PostStatsAsync(id, 60, 3, 1, "Level1|30;Level2|27;");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // A later post replaces the totals: 30 followed by 60 leaves 60, not 90.
            Assert.Equal((60L, 3L), (h.RowOf(id).TimePlayed!.Value, h.RowOf(id).Level!.Value));
        }
        // For SQLite the database is a file path, and two steps up from it is the folder to
        // delete: a/b/c gives a. Both servers are disposed by now.
        if (store == StoreKind.Sqlite) Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(database))!, recursive: true);
    }
}
