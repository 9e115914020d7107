using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pelo.Hubkit.Tests;

/// <summary>One request as the server read it.</summary>
public sealed record ServerRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

/// <summary>
/// What the server does with a request: write these bytes (a whole answer, or a part of one),
/// then close the connection, or hold it open without another byte.
/// </summary>
public sealed record ServerReply(byte[] Bytes, bool Hang = false)
{
    public static ServerReply Http(string status, string body, params string[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status}\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append($"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n").Append(body);
        return new ServerReply(Encoding.UTF8.GetBytes(sb.ToString()));
    }

    public static ServerReply Json(string body) => Http("200 OK", body, "Content-Type: application/json");

    /// <summary>A status line and no headers at all, as a bare-bones server might send before closing.</summary>
    public static ServerReply Bare(string status, string body) => new(Encoding.UTF8.GetBytes($"HTTP/1.0 {status}\r\n\r\n{body}"));

    /// <summary>Headers that promise more than comes, then the connection closes.</summary>
    public static ServerReply CutOff(string bodyStart, int promised) =>
        new(Encoding.UTF8.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {promised}\r\n\r\n{bodyStart}"));

    /// <summary>Nothing at all, and the connection stays open.</summary>
    public static ServerReply Silent() => new(Array.Empty<byte>(), Hang: true);

    /// <summary>Headers and the start of an endless body, then nothing more.</summary>
    public static ServerReply Stalled(string bodyStart) =>
        new(Encoding.UTF8.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n{bodyStart.Length:x}\r\n{bodyStart}\r\n"), Hang: true);
}

/// <summary>A real HTTP server on the loopback interface, answering each request as the test says.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<ServerRequest, ServerReply> reply;
    readonly CancellationTokenSource stop = new();
    readonly List<ServerRequest> requests = new();

    public LoopbackServer(Func<ServerRequest, ServerReply> reply)
    {
        this.reply = reply;
        listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>Answers the two API paths from a table; anything else is 404.</summary>
    public static LoopbackServer Api(ServerReply appList, ServerReply titleTile) => new(r => r.Path switch
    {
        "/api/appList" => appList,
        "/api/titleTile" => titleTile,
        _ => ServerReply.Http("404 Not Found", ""),
    });

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public IReadOnlyList<ServerRequest> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    async Task Loop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                if (request is null) return;
                lock (requests) requests.Add(request);
                var answer = reply(request);
                await stream.WriteAsync(answer.Bytes, stop.Token);
                await stream.FlushAsync(stop.Token);
                if (answer.Hang) await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>The request line, headers and exactly Content-Length bytes of body.</summary>
    async Task<ServerRequest?> Read(NetworkStream stream)
    {
        var data = new List<byte>();
        var buf = new byte[8192];
        int headerEnd;
        while ((headerEnd = IndexOf(data, "\r\n\r\n"u8.ToArray())) < 0)
        {
            var n = await stream.ReadAsync(buf, stop.Token);
            if (n == 0) return null;
            data.AddRange(buf.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(data.GetRange(0, headerEnd).ToArray()).Split("\r\n");
        var line = head[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in head.Skip(1))
        {
            var colon = h.IndexOf(':');
            if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
        }
        var length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
        var bodyStart = headerEnd + 4;
        while (data.Count - bodyStart < length)
        {
            var n = await stream.ReadAsync(buf, stop.Token);
            if (n == 0) break;
            data.AddRange(buf.AsSpan(0, n).ToArray());
        }
        var body = Encoding.UTF8.GetString(data.GetRange(bodyStart, Math.Min(length, data.Count - bodyStart)).ToArray());
        return new ServerRequest(line[0], line.Length > 1 ? line[1] : "", headers, body);
    }

    static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Count; i++)
        {
            var j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
