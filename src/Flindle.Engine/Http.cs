namespace Flindle.Engine;

/// <summary>An HTTP request in flight; a routine yields it and resumes once it is done. A
/// request that fails in any way (no connection, timeout, an error status) ends with an
/// empty body.</summary>
public sealed class HttpRequest : IPending
{
    volatile bool done;

    public bool IsDone => done;
    public string Body { get; private set; } = "";
    public int Status { get; private set; }

    internal void Finish(int status, string body)
    {
        Status = status;
        Body = body;
        done = true;
    }
}

/// <summary>GET and url-encoded POST that never throw and never block a frame.</summary>
public static class Http
{
    /// <summary>Largest reply body read; a longer one fails like a lost connection (status 0).</summary>
    public const int MaxReplyBytes = 64 * 1024;

    // The client buffers each reply itself and gives up as soon as the body passes the cap,
    // whether the length was announced or the reply comes in chunks.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = TimeSpan.FromSeconds(10),
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    public static HttpRequest Get(string url) => Send(() => new HttpRequestMessage(HttpMethod.Get, url));

    /// <summary>Posts the fields in the given order as application/x-www-form-urlencoded UTF-8.</summary>
    public static HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var list = fields.ToList();
        return Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) });
    }

    static HttpRequest Send(Func<HttpRequestMessage> make)
    {
        var request = new HttpRequest();
        _ = Task.Run(async () =>
        {
            try
            {
                using var message = make();
                using var reply = await client.SendAsync(message).ConfigureAwait(false);
                var body = reply.IsSuccessStatusCode ? await reply.Content.ReadAsStringAsync().ConfigureAwait(false) : "";
                request.Finish((int)reply.StatusCode, body);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException or IOException)
            {
                request.Finish(0, "");
            }
        });
        return request;
    }
}
