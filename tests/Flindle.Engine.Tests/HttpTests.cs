/*
 * Checks that the engine's HTTP client reads a reply body of exactly Http.MaxReplyBytes and
 * refuses one a byte longer, with the length announced or in chunks. BodyServer takes one loopback
 * connection, skips the request's headers and streams filler until the body is out or the socket
 * fails, then publishes the outcome through Served. The tests start a request, poll it in Finish
 * and look at its status and body. The flood test also waits for the server's side, to see how
 * much was sent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Flindle.Engine;

namespace Flindle.Engine.Tests;

/// <summary>A loopback server that answers every request with a body of a given size, either
/// with its length announced or in chunks, and counts the body bytes it got onto the wire.</summary>
sealed class BodyServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly long bodyBytes;
    readonly bool chunked;
    /// <summary>
    /// Continuations run elsewhere, so a test awaiting Served never runs inside TrySetResult on the
    /// server's task while the socket is still open.
    /// </summary>
    readonly TaskCompletionSource<(long sent, bool cutOff)> served = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BodyServer(long bodyBytes, bool chunked)
    {
        this.bodyBytes = bodyBytes;
        this.chunked = chunked;
        listener.Start();
        // The listener is already started, so a client that connects before the accept waits in
        // its backlog. The task is discarded; its outcome is seen only through served.
        _ = Task.Run(ServeOne);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/reply";

    /// <summary>Body bytes written, and whether the client hung up before the end.</summary>
    public Task<(long sent, bool cutOff)> Served => served.Task;

    async Task ServeOne()
    {
        long sent = 0;
        try
        {
            using var socket = await listener.AcceptSocketAsync();
            socket.SendBufferSize = 64 * 1024;
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            await ReadHeaders(stream);
            var head = chunked
                ? "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"
                : $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {bodyBytes}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            var piece = new byte[16 * 1024];
            Array.Fill(piece, (byte)'x');
            while (sent < bodyBytes)
            {
                // The last piece is cut to what is left: a body of 20000 bytes goes out as 16384
                // and 3616, with chunk sizes 4000 and e20 in hex.
                var n = (int)Math.Min(piece.Length, bodyBytes - sent);
                if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{n:x}\r\n"));
                await stream.WriteAsync(piece.AsMemory(0, n));
                if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                sent += n;
            }
            if (chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            socket.Shutdown(SocketShutdown.Send);
            served.TrySetResult((sent, false));
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // Only pieces written whole are in sent; the one that failed is not counted.
            served.TrySetResult((sent, true));
        }
    }

    static async Task ReadHeaders(Stream stream)
    {
        var seen = new List<byte>();
        var one = new byte[1];
        // Stops at the blank line that ends the headers, so a posted form's body stays unread.
        while (await stream.ReadAsync(one) == 1)
        {
            seen.Add(one[0]);
            if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n') return;
        }
    }

    public void Dispose() => listener.Stop();
}

public class HttpTests
{
    static HttpRequest Finish(HttpRequest r)
    {
        // A request that hangs fails the test after 20 seconds instead of blocking the run.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(r.IsDone, "the request never finished");
        return r;
    }

    [Theory]
    [InlineData(Http.MaxReplyBytes, false, true)]
    [InlineData(Http.MaxReplyBytes + 1, false, false)]
    [InlineData(Http.MaxReplyBytes, true, true)]
    [InlineData(Http.MaxReplyBytes + 1, true, false)]
    [InlineData(4 * 1024 * 1024, true, false)]
    public void A_reply_is_read_up_to_the_cap_and_refused_past_it(int bytes, bool chunked, bool read)
    {
        using var server = new BodyServer(bytes, chunked);
        var r = Finish(Http.Get(server.Url));
        if (read)
        {
            Assert.Equal(200, r.Status);
            Assert.Equal(bytes, r.Body.Length);
        }
        else
        {
            // a reply too long fails like a lost connection
            Assert.Equal(0, r.Status);
            Assert.Equal("", r.Body);
        }
    }

    [Fact]
    public async Task A_chunked_flood_is_cut_off_near_the_cap_instead_of_read_whole()
    {
        const long flood = 256L * 1024 * 1024;
        using var server = new BodyServer(flood, chunked: true);
        var r = Finish(Http.PostForm(server.Url, [new("a", "1")]));
        Assert.Equal("", r.Body);
        // The request can be done before the server's next write fails, so the count is read only
        // once the server has finished too.
        var (sent, cutOff) = await server.Served.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.True(cutOff, $"the client read all {sent} bytes");
        // what the sockets' buffers hold on top of the cap
        Assert.True(sent < 32L * 1024 * 1024, $"{sent} bytes went out before the client hung up");
    }
}
