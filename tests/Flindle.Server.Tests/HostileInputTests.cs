/*
 * Talks to a real server over plain sockets, because an HTTP client library would refuse to send
 * much of what is tested here. One test walks a fixed table in which each request has its one
 * expected status; the other lets CsCheck generate form bodies and accepts a small set of
 * statuses. Both build requests with the same string helpers, send them through SendRawAsync,
 * which opens a new connection each time, and afterwards search the harness's log for error lines.
 * Both also hand their totals to FaultRun.Report before asserting, so the figures are passed on
 * even when the test then fails.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;

namespace Flindle.Server.Tests;

/// <summary>Requests a hostile client could send, byte for byte over a socket, each with the
/// answer it must get; then generated form bodies of every kind. Nothing may end in a server error.</summary>
[Trait("Category", "Fault")]
public class HostileInputTests
{
    const string FormType = "application/x-www-form-urlencoded";

    /// <summary>A POST of <paramref name="body"/> (in Latin-1, so "\xFF" is the byte 0xFF).</summary>
    static string Post(string path, string body, string type = FormType, string extraHeaders = "") =>
        $"POST /Flindle/{path} HTTP/1.1\r\nHost: x\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n{body}";

    /// <summary>
    /// The extra headers go in just before the Connection line, so each must bring its own \r\n, as
    /// in "X-A: a\0b\r\n". Connection: close asks the server to end the connection after its reply.
    /// </summary>
    static string Get(string target, string extraHeaders = "") => $"GET {target} HTTP/1.1\r\nHost: x\r\n{extraHeaders}Connection: close\r\n\r\n";

    /// <summary>
    /// Status 0 stands for no HTTP/1.x status line in reply. The rows run in order against one
    /// server and one store, so a new createaccount row that expects 200 must also have its name
    /// added to the stored names checked at the end of the test. In C#, \x takes up to four hex
    /// digits: "\xFF" followed directly by a letter from a to f would become a different character.
    /// </summary>
    static readonly (string Name, string Request, int Status)[] Cases =
    [
        // Names with what must never be stored.
        ("NUL escaped in a name", Post("createaccount.php", "name=Play%00er"), 400),
        ("NUL raw in a name", Post("createaccount.php", "name=Play\0er"), 400),
        ("ANSI escape in a name", Post("createaccount.php", "name=%1B%5B31mRed%1B%5B0m"), 400),
        ("DEL in a name", Post("createaccount.php", "name=a%7Fb"), 400),
        ("C1 control in a name", Post("createaccount.php", "name=a%C2%85b"), 400),
        ("new line in a name", Post("createaccount.php", "name=a%0D%0Ab"), 400),
        ("NUL in a stats field", Post("updatestats.php", "id=x%00&timeplayed=1&level=1&ads=0&leveltime="), 400),
        // Bad encodings. Escapes that are not UTF-8 stay as the text that was sent; raw bytes that are not are refused.
        ("invalid UTF-8 escaped", Post("createaccount.php", "name=%FF%FE"), 200),
        ("overlong UTF-8", Post("createaccount.php", "name=%C0%AF"), 200),
        ("UTF-16 surrogate as UTF-8", Post("createaccount.php", "name=%ED%A0%80"), 200),
        ("invalid UTF-8 raw", Post("createaccount.php", "name=\xFF\xFE"), 400),
        ("a Latin-1 form", Post("createaccount.php", "name=Ren%E9", FormType + "; charset=iso-8859-1"), 415),
        ("a multipart form", Post("createaccount.php", "--b\r\n\r\n--b--", "multipart/form-data; boundary=b"), 415),
        ("broken percent escape", Post("createaccount.php", "name=%ZZ%"), 200),
        // Sizes and repeats.
        ("huge name", Post("createaccount.php", "name=" + new string('n', 15_000)), 400),
        ("body over the limit", Post("createaccount.php", "name=" + new string('n', 20_000)), 413),
        ("huge field name", Post("createaccount.php", new string('k', 5_000) + "=1&name=P"), 400),
        ("name given twice", Post("createaccount.php", "name=A&name=B"), 400),
        ("a thousand empty pairs", Post("createaccount.php", new string('&', 1000) + "name=P"), 400),
        ("many fields", Post("createaccount.php", string.Concat(Enumerable.Range(0, 500).Select(i => $"f{i}=&")) + "name=P"), 400),
        ("number overflow", Post("updatestats.php", "id=x&timeplayed=99999999999999999999&level=1&ads=0&leveltime="), 400),
        ("huge header", Get("/Flindle/adnet.php", "X-Pad: " + new string('h', 20_000) + "\r\n"), 431),
        // Framing.
        ("length not a number", "POST /Flindle/createaccount.php HTTP/1.1\r\nHost: x\r\nContent-Length: ten\r\nConnection: close\r\n\r\n", 400),
        ("two different lengths", "POST /Flindle/createaccount.php HTTP/1.1\r\nHost: x\r\nContent-Length: 6\r\nContent-Length: 7\r\nConnection: close\r\n\r\nname=P", 400),
        ("bad chunk size", $"POST /Flindle/createaccount.php HTTP/1.1\r\nHost: x\r\nContent-Type: {FormType}\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nZZ\r\nname=P\r\n0\r\n\r\n", 400),
        ("no Host header", "GET /Flindle/adnet.php HTTP/1.1\r\nConnection: close\r\n\r\n", 400),
        ("NUL in a header", Get("/Flindle/adnet.php", "X-A: a\0b\r\n"), 400),
        ("unknown HTTP version", "GET /Flindle/adnet.php HTTP/9.9\r\nHost: x\r\nConnection: close\r\n\r\n", 505),
        // Closed without a reply.
        ("HTTP/2 preface on HTTP/1", "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n", 0),
        // Methods.
        ("GET of a form endpoint", Get("/Flindle/createaccount.php"), 405),
        ("DELETE of the status page", "DELETE /Flindle/ HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 405),
        ("an unknown method", "BREW /Flindle/adnet.php HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 405),
        ("a method with bad characters", "G@T /Flindle/adnet.php HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n", 400),
        // Paths.
        ("dot segments out of the base", Get("/Flindle/../../etc/passwd"), 404),
        ("escaped dot segments", Get("/Flindle/%2e%2e/%2e%2e/etc/passwd"), 404),
        ("NUL in the path", Get("/Flindle/adnet.php%00.txt"), 400),
        ("raw byte above ASCII in the path", Get("/Flindle/\xFF"), 400),
        ("path over 8 KiB", Get("/Flindle/" + new string('p', 9_000)), 414),
        ("script in the query", Get("/Flindle/status.json?x=<script>"), 200),
        ("absolute form target", Get("http://elsewhere.example/Flindle/adnet.php"), 400),
    ];

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Each_hostile_request_gets_its_answer_and_none_is_a_server_error(StoreKind store)
    {
        // The harness switches the account limit off with 0 unless told otherwise. Here the
        // server's default limit applies, so the accounts this table creates have to fit within
        // it.
        await using var h = await ServerHarness.StartAsync(store, accountsPerMinute: ServerOptions.DefaultAccountsPerMinute);
        // Mismatches are gathered instead of asserted one by one, so a single run shows every case
        // that got another answer.
        var wrong = new List<string>();
        foreach (var (name, request, status) in Cases)
        {
            var got = await SendRawAsync(h.Server.Port, request);
            if (got != status) wrong.Add($"{name}: {got} instead of {status}");
        }
        // Read only after the last reply, so it covers the whole table. An error line fails the
        // test even when each status was the expected one.
        var serverErrors = ServerErrorLines(h);
        FaultRun.Report($"server hostile requests, {store}", Cases.Length, wrong.Count + serverErrors.Count, string.Join("; ", wrong.Concat(serverErrors)));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Empty(serverErrors);
        // Every name that was refused left nothing behind; the accepted ones are stored as sent.
        Assert.Equal(["%C0%AF", "%ED%A0%80", "%FF%FE", "%ZZ%"], h.Rows().Select(r => r.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>Bodies made of form pieces a fuzzer would try, posted to every form endpoint.</summary>
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Generated_form_bodies_get_a_client_answer_never_a_server_error(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store);
        // A real account id goes into the pieces below, so some generated bodies can name an
        // account that exists.
        var id = await h.CreateAccountAsync();
        string[] endpoints = ["createaccount.php", "updatestats.php", "updaterepeat.php", "adload.php", "adevent.php", "adinit.php"];
        string[] keys = ["name", "id", "timeplayed", "level", "ads", "leveltime", "repeat", "network", "unit", "app", "game", "format", "keywords", "event", "test", "", "x"];
        string[] pieces = ["%00", "%1B", "%7F", "%C2%85", "%FF", "%C0%AF", "%ED%A0%80", "%", "%Z", "+", "&", "=", "==", "&&", "\0", "\xFF", "\xC3\xA9",
            "2147483648", "-1", "0", "1", "ca-app-pub-0000000000000000/1000000001", "4815162", "rewarded", "impression", id, "Level1|30;", "<script>"];
        // A piece is a fixed string, a single letter, or a run of 1 to 3000 letters. The runs are
        // what make bodies long: four in a field give 12,000 characters, and eight such fields
        // about 96,000, well over the 20,005-byte body that gets 413 in the table above.
        var piece = Gen.OneOf<string>(Gen.OneOf(pieces), Gen.Char['a', 'z'].Select(c => c.ToString()), Gen.Int[1, 3000].Select(n => new string('a', n)));
        // No pieces gives "key=" with an empty value. A piece such as "&" or "=" is not escaped,
        // so one field can reach the server as several.
        var field = Gen.Select(Gen.OneOf(keys), piece.Array[0, 4], (k, v) => k + "=" + string.Concat(v));
        // Zero fields gives an empty body, and the same key may occur more than once.
        var gen = Gen.Select(Gen.OneOf(endpoints), field.Array[0, 8], (e, f) => (Endpoint: e, Body: string.Join("&", f)));

        // 0 is not in the set, so a connection closed without a reply fails the test just as a 500
        // does.
        var allowed = new HashSet<int> { 200, 400, 404, 413, 415 };
        var cases = FaultRun.Size(300, 20_000);
        var statuses = new Dictionary<int, int>();
        // Kept rather than thrown on, so that the log is still searched and the run reported
        // before Assert.Null fails the test.
        Exception? failure = null;
        try
        {
            await gen.SampleAsync(async c =>
            {
                var got = await SendRawAsync(h.Server.Port, Post(c.Endpoint, c.Body));
                // Samples run on up to four threads and Dictionary is not thread-safe, hence the
                // lock. Counting comes before the assertion, so a status outside the set is
                // tallied too.
                lock (statuses) statuses[got] = statuses.GetValueOrDefault(got) + 1;
                Assert.Contains(got, allowed);
            }, iter: cases, threads: 4, print: c => $"{c.Endpoint} {Printable(c.Body)}");
        }
        catch (Exception e)
        {
            failure = e; // the shrunk case, printed
        }
        var serverErrors = ServerErrorLines(h);
        FaultRun.Report($"server generated forms, {store}", cases, (failure == null ? 0 : 1) + serverErrors.Count,
            failure?.Message ?? string.Join(", ", statuses.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value}")));
        Assert.Null(failure);
        Assert.Empty(serverErrors);
    }

    /// <summary>
    /// The harness logs from Debug level up. The match is case-sensitive and anywhere in the line,
    /// so it depends on the log sink writing these level words exactly so.
    /// </summary>
    static List<string> ServerErrorLines(ServerHarness h) =>
        h.LogLines.Where(l => l.Contains("error:", StringComparison.Ordinal) || l.Contains("crit:", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Makes a failing body readable in the test output: a NUL shows as \x00, and the two bytes of
    /// an escaped-free é as \xC3\xA9.
    /// </summary>
    static string Printable(string s) => Regex.Replace(s, @"[^\x20-\x7E]", m => $"\\x{(int)m.Value[0]:X2}");

    /// <summary>Sends the request as Latin-1 bytes and returns the status of the reply (0 for none).</summary>
    internal static async Task<int> SendRawAsync(int port, string request)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        // The socket has its own using, so the stream must not own it as well.
        using var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            // Latin-1 gives one byte for each character, which is why body.Length can serve as the
            // Content-Length in Post.
            await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        }
        catch (IOException)
        {
            // The server may answer and close before it has read everything sent.
        }
        // The ten seconds cover the whole reply, not each read. When they run out the cancellation
        // exception is not caught here, so a server that hangs fails the test instead of counting
        // as 0.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var reply = new MemoryStream();
        var buffer = new byte[4096];
        // A connection reset after some bytes have arrived still leaves a reply to read. A reset
        // before the first byte passes the filter by and reaches the caller, while an orderly
        // close without data ends the loop and gives 0.
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
            {
                reply.Write(buffer, 0, n);
                // "HTTP/1.1 200" is 12 bytes, so with more than that the status is complete and
                // there is no need to wait for the rest.
                if (reply.Length > 12) break;
            }
        }
        catch (IOException) when (reply.Length > 0)
        {
        }
        var head = Encoding.Latin1.GetString(reply.ToArray());
        var m = Regex.Match(head, @"^HTTP/1\.[01] (\d{3})");
        return m.Success ? int.Parse(m.Groups[1].Value) : 0;
    }
}
