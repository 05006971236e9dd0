/*
 * Runs a real server through ServerHarness for each case and checks over HTTP who gets in. One
 * group covers the per-address limit on new accounts, including zero as no limit. The other covers
 * the dashboard page and status.json, which ask for the maker's token when the server is bound
 * beyond loopback or when a token is set, and a server bound beyond loopback without a usable
 * token, which must refuse to start. The limit, token and bind address are fixed when a harness
 * starts, so each setting needs its own server.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Flindle.Server.Tests;

/// <summary>Who may do what: account creation is bounded per address, and the makers' dashboard
/// needs the maker's token wherever the server listens beyond loopback, or wherever one is set.</summary>
public class AccessTests
{
    /// <summary>
    /// The tests search pages and logs for its first 12 characters, so a cut-off copy is caught as
    /// well as a whole one. The wrong token used below begins differently and cannot trigger that
    /// check.
    /// </summary>
    const string Token = "maker-token-0123456789abcdef";

    [Fact]
    public async Task Account_creation_past_the_rate_gets_429_with_Retry_After_and_other_endpoints_stay_open()
    {
        // Five a minute lets five accounts through at once and then one every 60 / 5 = 12 seconds,
        // the upper bound for Retry-After below.
        await using var h = await ServerHarness.StartAsync(accountsPerMinute: 5);
        var ids = new List<string>();
        for (var i = 0; i < 5; i++) ids.Add(await h.CreateAccountAsync());

        using (var r = await h.PostAsync("createaccount.php", ("name", "Sixth")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
            // One account every 12 s refills the bucket.
            Assert.InRange(r.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(12));
            Assert.Contains("Too many new accounts", await r.Content.ReadAsStringAsync());
        }
        using (var r = await h.PostAsync("createaccount.php", ("name", "Seventh")))
            Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        // The two refused requests must not have stored a row.
        Assert.Equal(5, h.Rows().Count);
        // Logged when it begins, not per request.
        Assert.Single(h.LogLines, l => l.Contains("over the per-address rate", StringComparison.Ordinal));
        // The game's other posts are not counted against it.
        for (var t = 0; t < 20; t++)
        {
            using var r = await h.PostStatsAsync(ids[0], t, 1, 0, "");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
    }

    [Fact]
    public async Task A_limit_of_zero_means_none()
    {
        await using var h = await ServerHarness.StartAsync(accountsPerMinute: 0);
        // Far more than a minute's allowance in the other test, in one run without waiting.
        for (var i = 0; i < 300; i++) await h.CreateAccountAsync();
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [PostgresData]
    public async Task Off_loopback_the_dashboard_needs_the_token_as_a_bearer_header_or_the_sign_in_cookie(StoreKind store)
    {
        await using var h = await ServerHarness.StartAsync(store, makerToken: Token, bind: IPAddress.Any);
        // The game's own endpoints stay open.
        await h.CreateAccountAsync();
        using (var r = await h.Http.GetAsync("adnet.php")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // In turn: no header, a wrong token, the right token one character short, and the right
        // token under the wrong scheme. Each is tried on both the page and the JSON, since
        // guarding one does not guard the other.
        foreach (var auth in new[] { null, "Bearer wrong-token-0123456789abcdef", "Bearer " + Token[..^1], "Basic " + Token })
        {
            foreach (var path in new[] { "", "status.json" })
            {
                using var q = new HttpRequestMessage(HttpMethod.Get, path);
                if (auth != null) q.Headers.TryAddWithoutValidation("Authorization", auth);
                using var r = await h.Http.SendAsync(q);
                Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
                var body = await r.Content.ReadAsStringAsync();
                // This text appears on the signed-in page, as the form test below shows, so
                // finding it here would mean the dashboard was sent along with the 401.
                Assert.DoesNotContain("card-accounts", body);
                Assert.DoesNotContain(Token[..12], body);
            }
        }

        foreach (var path in new[] { "", "status.json" })
        {
            using var q = new HttpRequestMessage(HttpMethod.Get, path);
            q.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var r = await h.Http.SendAsync(q);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // The one account is the one created at the start of this test.
            if (path != "") Assert.Contains("\"accounts\":1,", await r.Content.ReadAsStringAsync());
        }

        // The sign-in form: a wrong token shows the form again, the right one sets the cookie.
        using var browser = new HttpClient(new HttpClientHandler { AllowAutoRedirect = true, UseCookies = true }) { BaseAddress = h.Server.BaseAddress };
        using (var r = await browser.GetAsync(""))
            Assert.Contains("action=\"/Flindle/signin\"", await r.Content.ReadAsStringAsync());
        using (var r = await browser.PostAsync("signin", ServerHarness.Form(("token", "not it"))))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            // The apostrophe is looked for in its HTML-escaped form, as it stands in the page
            // source.
            Assert.Contains("That is not the maker&#39;s token.", await r.Content.ReadAsStringAsync());
        }
        using (var r = await browser.PostAsync("signin", ServerHarness.Form(("token", Token))))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Contains("card-accounts", await r.Content.ReadAsStringAsync());
        }
        // No token is sent this time; the cookie from the sign-in has to open the JSON too.
        using (var r = await browser.GetAsync("status.json")) Assert.Equal(HttpStatusCode.OK, r.StatusCode);

        // Stopping first lets the search cover what the server logs while shutting down.
        await h.StopServerAsync();
        Assert.DoesNotContain(h.LogLines, l => l.Contains(Token[..12], StringComparison.Ordinal));
    }

    [Fact]
    public async Task On_loopback_the_dashboard_is_open_unless_a_token_is_set()
    {
        // Both usings end with this statement, so the open server is disposed before the one with
        // a token starts.
        await using (var open = await ServerHarness.StartAsync())
        using (var r = await open.Http.GetAsync("status.json"))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Behind a reverse proxy on the same machine, loopback is everyone: a set token counts there too.
        await using var closed = await ServerHarness.StartAsync(makerToken: Token);
        using (var r = await closed.Http.GetAsync("status.json"))
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
    }

    [Fact]
    public async Task Off_loopback_without_a_token_the_server_does_not_start()
    {
        // Starting must throw, and the message has to name the environment variable so that
        // whoever runs the server knows what to set.
        var e = await Assert.ThrowsAsync<ArgumentException>(() => ServerHarness.StartAsync(bind: IPAddress.Any));
        Assert.Contains("FLINDLE_MAKER_TOKEN", e.Message);
        // Having a token is not enough: one this short is refused in the same way.
        await Assert.ThrowsAsync<ArgumentException>(() => ServerHarness.StartAsync(bind: IPAddress.Any, makerToken: "short"));
    }
}
