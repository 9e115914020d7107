using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Clinic.Engine;

/// <summary>
/// An HTTP request whose result arrives on the engine's thread: yield it from a routine and read
/// <see cref="text"/>, <see cref="error"/> and <see cref="responseHeaders"/> when it is done.
/// A request that takes longer than <see cref="timeout"/> or whose answer is larger than
/// <see cref="maxResponseBytes"/> ends with an error rather than waiting or growing for ever.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    readonly string method;
    readonly byte[]? body;
    readonly string? contentType;
    CancellationTokenSource? cts;
    volatile bool done;

    WebRequest(string url, string method, byte[]? body, string? contentType)
    {
        this.url = url;
        this.method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public string url { get; }
    public TimeSpan timeout { get; set; } = TimeSpan.FromSeconds(15);
    public long maxResponseBytes { get; set; } = 1024 * 1024;

    public bool isDone => done;
    /// <summary>The answer's text (also for an HTTP error status, when one came).</summary>
    public string? text { get; private set; }
    public byte[]? bytes { get; private set; }
    /// <summary>Null on success; otherwise what went wrong ("HTTP/1.1 404 Not Found", a network failure, a time-out...).</summary>
    public string? error { get; private set; }
    public int responseCode { get; private set; }
    /// <summary>The response headers in the order the server sent them; empty when no response came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> responseHeaders { get; private set; } = Array.Empty<KeyValuePair<string, string>>();

    /// <summary>A POST of a UTF-8 text body with the given content type.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        new(url, "POST", Encoding.UTF8.GetBytes(body), contentType);

    public static WebRequest Get(string url) => new(url, "GET", null, null);

    /// <summary>Starts the request; the result is applied on the engine's thread at the start of a frame.</summary>
    public WebRequest Send()
    {
        if (cts is not null) return this;
        var rt = Runtime.Current;
        cts = new CancellationTokenSource(timeout);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(rt, new Result { error = $"Not an http or https address: '{url}'" });
            return this;
        }
        _ = Task.Run(async () =>
        {
            // Whatever happens below, the request ends: a waiting routine must never wait for ever.
            Result result;
            try { result = await Run(uri, cts.Token).ConfigureAwait(false); }
            catch (Exception ex) { result = new Result { error = Describe(ex) }; }
            Finish(rt, result);
        });
        return this;
    }

    sealed class Result
    {
        public string? text;
        public byte[]? bytes;
        public string? error;
        public int code;
        public List<KeyValuePair<string, string>> headers = new();
    }

    async Task<Result> Run(Uri uri, CancellationToken token)
    {
        var r = new Result();
        try
        {
            using var msg = new HttpRequestMessage(new HttpMethod(method), uri);
            if (body is not null)
            {
                msg.Content = new ByteArrayContent(body);
                if (contentType is not null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            r.code = (int)resp.StatusCode;
            foreach (var h in resp.Headers) r.headers.Add(new(h.Key, string.Join(", ", h.Value)));
            foreach (var h in resp.Content.Headers) r.headers.Add(new(h.Key, string.Join(", ", h.Value)));
            if (resp.Content.Headers.ContentLength is long len && len > maxResponseBytes)
            {
                r.error = $"Response too large: {len} bytes (limit {maxResponseBytes})";
                return r;
            }
            await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxResponseBytes)
                {
                    r.error = $"Response too large: over {maxResponseBytes} bytes";
                    return r;
                }
                buffer.Write(chunk, 0, n);
            }
            r.bytes = buffer.ToArray();
            r.text = Encoding.UTF8.GetString(r.bytes);
            if (!resp.IsSuccessStatusCode)
                r.error = $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {(int)resp.StatusCode} {resp.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            r.error = cts!.IsCancellationRequested && !disposed ? $"Request timed out after {timeout.TotalSeconds:0} s" : "Request aborted";
        }
        catch (HttpRequestException ex)
        {
            r.error = ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message;
        }
        catch (IOException ex)
        {
            r.error = "Connection failed: " + ex.Message;
        }
        catch (Exception ex)
        {
            // A garbled compressed body, a redirect to a scheme the client refuses, and whatever else.
            r.bytes = null;
            r.text = null;
            r.error = Describe(ex);
        }
        return r;
    }

    static string Describe(Exception ex)
    {
        var inner = ex.InnerException is { } i && i.Message != ex.Message ? $" ({i.Message})" : "";
        return $"Request failed: {ex.GetType().Name}: {ex.Message}{inner}";
    }

    void Finish(Runtime rt, Result r)
    {
        rt.RunOnMainThread(() =>
        {
            text = r.text;
            bytes = r.bytes;
            error = r.error;
            responseCode = r.code;
            responseHeaders = r.headers;
            done = true;
        });
    }

    bool disposed;

    /// <summary>Abandons the request if it still runs.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { cts?.Cancel(); } catch (ObjectDisposedException) { }
    }
}
