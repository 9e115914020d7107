/*
 * Tests WebRequest over real sockets on the loopback address. RawServer accepts connections in the
 * background and sends the exact bytes its reply function returns, or holds the connection open
 * when that function returns null. Run starts a Fetcher routine that sends the request and yields
 * on it, then steps the engine until the routine resumes. A test passes through there for good and
 * bad answers alike, so it also proves that the waiter is released, and then reads the request's
 * error, text and headers.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Clinic.Engine.Tests;

/// <summary>A loopback server that answers every connection with one canned reply (or stalls).</summary>
sealed class RawServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number is known only after Start, which
    /// the constructor calls before anyone can read Url.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<string, byte[]?> reply;
    readonly CancellationTokenSource stop = new();
    public readonly List<string> Requests = new();

    public RawServer(Func<string, byte[]?> reply)
    {
        this.reply = reply;
        listener.Start();
        _ = Task.Run(Loop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener makes the pending accept throw, and
            // that is how the loop ends.
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Each connection has its own task, so one that stalls does not keep the loop from
            // accepting the next.
            _ = Task.Run(async () =>
            {
                using var client = c;
                var s = client.GetStream();
                var buf = new byte[65536];
                var n = await s.ReadAsync(buf);
                var req = Encoding.UTF8.GetString(buf, 0, n);
                // Connections run side by side, hence the lock. The request is recorded before the
                // answer goes out, so a client that has its answer can count on finding its
                // request here.
                lock (Requests) Requests.Add(req);
                var answer = reply(req);
                if (answer is null)
                {
                    // Keeps the connection open without a word until Dispose cancels the token;
                    // leaving the task then closes the client.
                    try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                    return;
                }
                await s.WriteAsync(answer);
            });
        }
    }

    /// <summary>
    /// Builds a complete response; headers are passed as whole lines such as X-First: a. The length
    /// is counted in UTF-8 bytes and not characters, because a body with accented letters is longer
    /// in bytes and would otherwise be cut short.
    /// </summary>
    public static byte[] Http(string status, string body, params string[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status}\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append($"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}

public class WebRequestTests : IDisposable
{
    readonly TestEngine e = new();
    public void Dispose() => e.Dispose();

    class Fetcher : Behaviour
    {
        public WebRequest? req;
        public bool resumed;
        public IEnumerator Fetch(WebRequest r)
        {
            req = r.Send();
            yield return req;
            resumed = true;
        }
    }

    /// <summary>
    /// Sends the request from a routine and returns the Fetcher once that routine has resumed; a
    /// request that never finishes fails the test here.
    /// </summary>
    Fetcher Run(WebRequest r, int maxFrames = 600)
    {
        var f = new GameObject("F").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(r));
        for (var i = 0; i < maxFrames && !f.resumed; i++)
        {
            e.Step();
            // Network traffic needs real time, which stepping frames alone doesn't give. At 5 ms
            // or more a frame, 600 frames allow at least 3 s, so a timeout under test has to be
            // well below that, such as 300 ms.
            Thread.Sleep(5);
        }
        Assert.True(f.resumed, "the waiting routine never resumed");
        return f;
    }

    [Fact]
    public void A_post_sends_its_body_and_the_answer_arrives_with_headers_in_order()
    {
        using var server = new RawServer(_ => RawServer.Http("200 OK", "[1,2]", "X-First: a", "X-Second: b"));
        var f = Run(WebRequest.Post(server.Url + "/api/appList", "{\"platform\":\"Desktop\"}", "application/json"));
        Assert.Null(f.req!.error);
        Assert.Equal("[1,2]", f.req.text);
        var names = f.req.responseHeaders.Select(h => h.Key).ToList();
        Assert.True(names.IndexOf("X-First") < names.IndexOf("X-Second"));
        // Single also fails if the client connected more than once.
        var sent = server.Requests.Single();
        Assert.StartsWith("POST /api/appList HTTP/1.1", sent);
        Assert.Contains("application/json", sent);
        Assert.EndsWith("{\"platform\":\"Desktop\"}", sent);
    }

    [Fact]
    public void An_http_error_keeps_its_text_and_headers()
    {
        using var server = new RawServer(_ => RawServer.Http("503 Service Unavailable", "busy", "Retry-After: 5"));
        var f = Run(WebRequest.Post(server.Url, "{}", "application/json"));
        // For an HTTP error the message is the status line, while the body stays readable in text.
        Assert.Equal("HTTP/1.1 503 Service Unavailable", f.req!.error);
        Assert.Equal("busy", f.req.text);
        Assert.Contains(f.req.responseHeaders, h => h.Key == "Retry-After");
    }

    [Fact]
    public void A_stalled_server_ends_in_a_time_out()
    {
        using var server = new RawServer(_ => null);
        var r = WebRequest.Post(server.Url, "{}", "application/json");
        r.timeout = TimeSpan.FromMilliseconds(300);
        var f = Run(r);
        Assert.Contains("timed out", f.req!.error);
        Assert.Empty(f.req.responseHeaders);
    }

    [Fact]
    public void An_answer_over_the_limit_is_an_error()
    {
        // The body is 2 MiB, above what the client accepts. The text must then be null and not a
        // shortened answer.
        var big = new string('x', 2 * 1024 * 1024);
        using var server = new RawServer(_ => RawServer.Http("200 OK", big));
        var f = Run(WebRequest.Post(server.Url, "{}", "application/json"));
        Assert.Contains("too large", f.req!.error);
        Assert.Null(f.req.text);
    }

    [Fact]
    public void An_answer_cut_off_ends_in_an_error()
    {
        // The header promises 100 bytes, but only 10 follow before the connection closes.
        using var server = new RawServer(_ => Encoding.UTF8.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly a bit"));
        var f = Run(WebRequest.Post(server.Url, "{}", "application/json"));
        Assert.NotNull(f.req!.error);
    }

    public static TheoryData<string> BrokenAnswers() => new()
    {
        // A body that claims a compression it does not have.
        "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: 12\r\nConnection: close\r\n\r\nnot gzip at!",
        "HTTP/1.1 200 OK\r\nContent-Encoding: deflate\r\nContent-Length: 12\r\nConnection: close\r\n\r\n\u00ff\u00fe garbage!",
        "HTTP/1.1 200 OK\r\nContent-Encoding: br\r\nContent-Length: 12\r\nConnection: close\r\n\r\nnot brotli!!",
        // Redirects away from the web.
        "HTTP/1.1 302 Found\r\nLocation: file:///etc/passwd\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
        "HTTP/1.1 302 Found\r\nLocation: javascript:alert(1)\r\nContent-Length: 0\r\nConnection: close\r\n\r\n",
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void Every_broken_answer_ends_the_request_with_an_error(string raw)
    {
        // Latin-1 sends each character up to U+00FF as one byte, so the escapes in the deflate row
        // go out as the single bytes FF and FE. UTF-8 would turn each into two.
        using var server = new RawServer(_ => Encoding.Latin1.GetBytes(raw));
        var r = WebRequest.Get(server.Url + "/picture.png");
        r.timeout = TimeSpan.FromSeconds(5);
        var f = Run(r);
        Assert.True(f.req!.isDone);
        // A redirect the client will not follow may end as the 302 itself; either way it is an error with a message.
        Assert.False(string.IsNullOrWhiteSpace(f.req.error));
        // The error has to come from the answer itself, not from the client waiting until its time
        // ran out.
        Assert.DoesNotContain("timed out", f.req.error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public void Only_http_addresses_are_fetched(string url)
    {
        // No server is needed: the address is refused before any connection, yet the refusal must
        // still reach the waiting routine as a finished request with an error.
        var f = Run(WebRequest.Post(url, "{}", "application/json"));
        Assert.Contains("http", f.req!.error);
    }
}
