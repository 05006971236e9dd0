using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>The game's endpoints under the base path. Replies are short plain texts; the game
/// reads only the account creation and ad-network replies.</summary>
internal static class Endpoints
{
    public const string BasePath = "/Flindle/";
    const string TextPlain = "text/plain; charset=utf-8";

    readonly record struct StatsPost(string Id, int TimePlayed, int Level, int Ads, string LevelTime);

    public static void Map(IEndpointRouteBuilder app, IAccountStore store, StatusReport status, ServerOptions options, ILogger log)
    {
        var create = app.MapPost(BasePath + "createaccount.php", ctx => Handle(ctx, log, async ct =>
        {
            var form = await FormInput.ReadAsync(ctx.Request, ct);
            var name = form.Text("name", Limits.MaxNameChars, minChars: 1);
            var id = await store.CreateAccountAsync(name, ct);
            return (StatusCodes.Status200OK, "Created:" + id + ";");
        }));
        if (options.AccountsPerMinute > 0) create.RequireRateLimiting(AccountLimit.Policy);

        app.MapPost(BasePath + "updatestats.php", ctx => Handle(ctx, log, async ct =>
        {
            var p = ReadStats(await FormInput.ReadAsync(ctx.Request, ct));
            var found = await store.UpdateStatsAsync(p.Id, p.TimePlayed, p.Level, p.Ads, p.LevelTime, ct);
            return found ? Ok : UnknownAccount;
        }));

        app.MapPost(BasePath + "updaterepeat.php", ctx => Handle(ctx, log, async ct =>
        {
            var form = await FormInput.ReadAsync(ctx.Request, ct);
            var id = form.Text("id", Limits.MaxIdChars);
            var repeat = form.Int("repeat");
            var found = await store.UpdateRepeatAsync(id, repeat, ct);
            return found ? Ok : UnknownAccount;
        }));

        AdEndpoints.Map(app, store, new AdCatalogue(options), log);

        var adNetwork = options.AdNetwork;
        app.MapGet(BasePath + "adnet.php", ctx => Reply(ctx, StatusCodes.Status200OK, adNetwork));

        if (options.EnableNoop)
        {
            // Same parsing and checks as a stats post, without the write.
            app.MapPost(BasePath + "noop", ctx => Handle(ctx, log, async ct =>
            {
                ReadStats(await FormInput.ReadAsync(ctx.Request, ct));
                return Ok;
            }));
        }

        var maker = new MakerAccess(options.MakerToken);
        if (!maker.Open) MapSignIn(app, maker, log);

        // Routing ignores a trailing slash, so this serves "/Flindle" as well.
        app.MapGet(BasePath, ctx => Guard(ctx, log, async ct =>
        {
            if (!maker.Allows(ctx.Request))
            {
                await SignInPage(ctx, StatusCodes.Status401Unauthorized, null);
                return;
            }
            var html = StatusPage.Render(await status.GetAsync(ct) with { Counters = store.Counters });
            var h = ctx.Response.Headers;
            h.ContentSecurityPolicy = StatusPage.ContentSecurityPolicy;
            h.XContentTypeOptions = "nosniff";
            h.CacheControl = "no-store";
            await Write(ctx, "text/html; charset=utf-8", html);
        }));

        app.MapGet(BasePath + "status.json", ctx => Guard(ctx, log, async ct =>
        {
            if (!maker.Allows(ctx.Request))
            {
                ctx.Response.Headers.WWWAuthenticate = "Bearer";
                await Reply(ctx, StatusCodes.Status401Unauthorized, "The maker's token is needed (Authorization: Bearer TOKEN).");
                return;
            }
            // Live counters: a load test compares them with what it was told was accepted.
            var json = ((await status.GetAsync(ct)) with { Counters = store.Counters }).ToJson();
            ctx.Response.Headers.CacheControl = "no-store";
            await Write(ctx, "application/json; charset=utf-8", json);
        }));
    }

    /// <summary>The sign-in form posts the token once; a right one is swapped for a cookie that
    /// holds its digest, and the browser is sent on to the dashboard.</summary>
    static void MapSignIn(IEndpointRouteBuilder app, MakerAccess maker, ILogger log)
    {
        app.MapPost(BasePath + "signin", ctx => Guard(ctx, log, async ct =>
        {
            string token;
            try
            {
                token = (await FormInput.ReadAsync(ctx.Request, ct)).Text("token", 1024);
            }
            catch (RejectException)
            {
                token = "";
            }
            if (!maker.Matches(token))
            {
                await SignInPage(ctx, StatusCodes.Status401Unauthorized, "That is not the maker's token.");
                return;
            }
            ctx.Response.Cookies.Append(MakerAccess.CookieName, maker.CookieValue, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = ctx.Request.IsHttps,
                Path = BasePath.TrimEnd('/'),
                MaxAge = TimeSpan.FromDays(30),
            });
            ctx.Response.StatusCode = StatusCodes.Status303SeeOther;
            ctx.Response.Headers.Location = BasePath;
        }));
    }

    static Task SignInPage(HttpContext ctx, int status, string? problem)
    {
        ctx.Response.StatusCode = status;
        var h = ctx.Response.Headers;
        h.ContentSecurityPolicy = StatusPage.SignInContentSecurityPolicy;
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        return Write(ctx, "text/html; charset=utf-8", StatusPage.RenderSignIn(BasePath + "signin", problem));
    }

    static StatsPost ReadStats(FormInput form) => new(
        form.Text("id", Limits.MaxIdChars),
        form.Int("timeplayed"),
        form.Int("level"),
        form.Int("ads"),
        // The ledger is empty until the first win.
        form.Text("leveltime", Limits.MaxLevelTimeChars));

    internal static readonly (int, string) Ok = (StatusCodes.Status200OK, "OK");
    static readonly (int, string) UnknownAccount = (StatusCodes.Status404NotFound, "Unknown account.");

    /// <summary>Runs a request's body and answers what it returns, or the short text of whatever
    /// refused it; a success is sent as <paramref name="contentType"/>.</summary>
    internal static async Task Handle(HttpContext ctx, ILogger log, Func<CancellationToken, Task<(int Status, string Text)>> body,
        string contentType = TextPlain)
    {
        var ct = ctx.RequestAborted;
        int status;
        string text;
        try
        {
            (status, text) = await body(ct);
        }
        catch (RejectException e)
        {
            (status, text) = (e.Status, e.Message);
        }
        catch (StoreClosedException)
        {
            (status, text) = (StatusCodes.Status503ServiceUnavailable, "Server is stopping.");
        }
        catch (StoreFullException)
        {
            // The store logs this once in a while with a count; a line per request would fill the log too.
            ctx.Response.Headers.RetryAfter = ((int)StoreFullException.RetryAfter.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            (status, text) = (StatusCodes.Status503ServiceUnavailable, "Server storage is full; try again later.");
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return; // the client is gone
        }
        catch (Exception e)
        {
            // The message only: an exception's data could carry what the client sent.
            log.LogError("Request failed: {Type}: {Message}", e.GetType().Name, e.Message);
            (status, text) = (StatusCodes.Status500InternalServerError, "Server error.");
        }
        ctx.Response.StatusCode = status;
        await Write(ctx, status == StatusCodes.Status200OK ? contentType : TextPlain, text);
    }

    static async Task Guard(HttpContext ctx, ILogger log, Func<CancellationToken, Task> body)
    {
        try
        {
            await body(ctx.RequestAborted);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            log.LogError("Status request failed: {Type}: {Message}", e.GetType().Name, e.Message);
            await Reply(ctx, StatusCodes.Status500InternalServerError, "Server error.");
        }
    }

    static Task Reply(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        return Write(ctx, TextPlain, text);
    }

    /// <summary>With a length, so short replies go out in one piece rather than chunked.</summary>
    static Task Write(HttpContext ctx, string contentType, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = bytes.Length;
        return ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }
}
