/*
 * Posts malformed form bodies to a running server and checks that each is refused with the
 * expected 4xx status, a short reason and no change in the stored rows. The bad-input theory
 * receives a case name, looks the case up in the shared table, creates a real account and puts its
 * id into the body, so that the intended fault is what gets refused. Two further tests cover the
 * other side of the limits: values exactly at their size limit and a name full of special
 * characters must be stored unchanged. Each test starts its own server harness, so no database is
 * shared between them.
 */
using System.Net;
using System.Text;

namespace Flindle.Server.Tests;

public class InputTests
{
    const string Stats = "updatestats.php";
    const string Repeat = "updaterepeat.php";
    const string Create = "createaccount.php";
    /// <summary>
    /// The {id} mark is swapped for a real account id before sending. The leveltime value is
    /// percent-encoded by hand and decodes to Level1|30; on arrival.
    /// </summary>
    const string GoodStats = "id={id}&timeplayed=30&level=2&ads=1&leveltime=Level1%7C30%3B";

    /// <summary>
    /// An empty ContentType means the header is left out altogether. Chunked hides the body length,
    /// so the size limit has to work without a Content-Length.
    /// </summary>
    sealed record Case(string Endpoint, string Body, HttpStatusCode Expected, string ContentType = "application/x-www-form-urlencoded", bool Chunked = false);

    /// <summary>
    /// An empty leveltime is not itself an error, as a stats post with one succeeds elsewhere, so
    /// rows that send it fail for another reason. Limits are probed one step past the edge:
    /// 2147483648 is int.MaxValue + 1, and 65 characters is one over 64. Keys must stay unique,
    /// because the indexer syntax silently replaces an earlier case of the same name.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["stats without id"] = new(Stats, "timeplayed=30&level=2&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["stats without leveltime"] = new(Stats, "id={id}&timeplayed=30&level=2&ads=1", HttpStatusCode.BadRequest),
        ["stats without ads"] = new(Stats, "id={id}&timeplayed=30&level=2&leveltime=", HttpStatusCode.BadRequest),
        ["timeplayed not a number"] = new(Stats, "id={id}&timeplayed=abc&level=2&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["level with a fraction"] = new(Stats, "id={id}&timeplayed=30&level=1.5&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["ads beyond 32 bits"] = new(Stats, "id={id}&timeplayed=30&level=2&ads=2147483648&leveltime=", HttpStatusCode.BadRequest),
        ["empty level"] = new(Stats, "id={id}&timeplayed=30&level=&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["level with spaces"] = new(Stats, "id={id}&timeplayed=30&level=+2+&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["level given twice"] = new(Stats, "id={id}&timeplayed=30&level=2&level=9&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["leveltime over 8 KiB"] = new(Stats, "id={id}&timeplayed=30&level=2&ads=1&leveltime=" + new string('9', 8 * 1024 + 1), HttpStatusCode.BadRequest),
        ["id over 64 chars"] = new(Stats, "id=" + new string('a', 65) + "&timeplayed=30&level=2&ads=1&leveltime=", HttpStatusCode.BadRequest),
        ["repeat not a number"] = new(Repeat, "id={id}&repeat=x", HttpStatusCode.BadRequest),
        ["repeat missing"] = new(Repeat, "id={id}", HttpStatusCode.BadRequest),
        ["name missing"] = new(Create, "nom=Player_1", HttpStatusCode.BadRequest),
        ["name empty"] = new(Create, "name=", HttpStatusCode.BadRequest),
        ["name over 64 chars"] = new(Create, "name=" + new string('n', 65), HttpStatusCode.BadRequest),
        ["too many fields"] = new(Create, "name=P&" + string.Join("&", Enumerable.Range(0, 40).Select(i => $"f{i}=1")), HttpStatusCode.BadRequest),
        ["body over 16 KiB"] = new(Stats, GoodStats + "&pad=" + new string('p', 17 * 1024), HttpStatusCode.RequestEntityTooLarge),
        ["body over 16 KiB, chunked"] = new(Create, "name=P&pad=" + new string('p', 17 * 1024), HttpStatusCode.RequestEntityTooLarge, Chunked: true),
        ["json instead of a form"] = new(Stats, "{\"id\":\"{id}\"}", HttpStatusCode.UnsupportedMediaType, "application/json"),
        ["no content type"] = new(Create, "name=Player_1", HttpStatusCode.UnsupportedMediaType, ""),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task Bad_input_gets_a_4xx_with_a_reason_and_writes_nothing(string caseName)
    {
        var c = Cases[caseName];
        await using var h = await ServerHarness.StartAsync();
        var id = await h.CreateAccountAsync();
        // Taken after the account is created, so the later comparison covers only what the bad
        // post did.
        var before = h.Rows();

        using var r = await h.Http.PostAsync(c.Endpoint, Content(c, id));

        Assert.Equal(c.Expected, r.StatusCode);
        var text = await r.Content.ReadAsStringAsync();
        // The lower bound rules out an empty reply, the upper one a page of error detail.
        Assert.InRange(text.Length, 5, 200);
        // Compares row by row and by value, since Row is a record and the query has a fixed order.
        Assert.Equal(before, h.Rows());
        // The reason names the problem, never echoes the data.
        Assert.DoesNotContain(id, text);
        // This run of letters occurs only in the padding of the two oversized bodies.
        Assert.DoesNotContain("ppppp", text);
    }

    [Fact]
    public async Task Fields_at_their_size_limits_are_accepted()
    {
        await using var h = await ServerHarness.StartAsync();
        var name = new string('n', 64);
        var id = await h.CreateAccountAsync(name);
        // The 500 entries take 81 + 900 + 4411 = 5392 characters, so 2800 zeros fill the ledger up
        // to 8192. With many more entries the padding count would go negative and throw.
        var ledger = string.Concat(Enumerable.Range(1, 500).Select(i => $"Level{i}|0;"));
        ledger += new string('0', 8 * 1024 - ledger.Length);
        Assert.Equal(8 * 1024, ledger.Length);

        // Both ends of the 32-bit range must pass. Percent-encoding each | and ; grows the ledger
        // to about 10 KB, still below the 16 KiB body limit.
        using var r = await h.PostStatsAsync(id, int.MaxValue, int.MinValue, 0, ledger);

        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var row = h.RowOf(id);
        // The integer columns are read back as long, hence the casts.
        Assert.Equal((name, ledger, (long)int.MaxValue, (long)int.MinValue), (row.Name, row.LevelTime, row.TimePlayed!.Value, row.Level!.Value));
    }

    [Fact]
    public async Task Names_are_stored_as_sent_including_quotes_and_non_ascii()
    {
        await using var h = await ServerHarness.StartAsync();
        const string name = "Rô'bert\"); DROP TABLE accounts;--";
        var id = await h.CreateAccountAsync(name);
        Assert.Equal(name, h.RowOf(id).Name);
    }

    static HttpContent Content(Case c, string id)
    {
        // The id goes in before encoding, so the byte count matches what is sent. Bodies without
        // the mark pass through unchanged.
        var bytes = Encoding.UTF8.GetBytes(c.Body.Replace("{id}", id));
        HttpContent content = c.Chunked ? new StreamContent(new UnknownLengthStream(bytes)) : new ByteArrayContent(bytes);
        // Neither content class sets a Content-Type by itself, so skipping this call really sends
        // none. Skipping validation lets the text go out as written.
        if (c.ContentType != "") content.Headers.TryAddWithoutValidation("Content-Type", c.ContentType);
        return content;
    }

    /// <summary>A body whose length HttpClient cannot know, so it is sent chunked.</summary>
    sealed class UnknownLengthStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream.
        /// </summary>
        public override bool CanSeek => false;
    }
}
