/*
 * Serves scripted HTTP answers over loopback TCP, so tests control status, timing and the exact
 * byte where a body stops. The accept loop starts in the constructor and gives each connection its
 * own task, which parses one request, records it, looks up the handler by path and passes it a
 * Responder to write with. Routes and recorded requests are shared between the test's thread and
 * those tasks, hence the concurrent collections. Handlers wait on the server's token, so Dispose
 * ends even those that would never finish.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ringfall.Tests.Net;

/// <summary>One request as the test server received it.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Names match in any letter case because ReadRequestAsync builds the dictionary that way; a
    /// missing header gives null.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out string? v) ? v : null;

    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port. Each connection carries one request and is
/// closed after the answer. Handlers write exactly what a test needs: any status, an empty or a slow body, a
/// connection dropped at a known byte, byte ranges.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Keyed by the path without its query. Mapping a path again replaces the handler, which lets a
    /// test change the answer between two requests.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<ReceivedRequest, Responder, Task>> _routes = new();
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    /// <summary>
    /// Kept so that Dispose can close connections whose handlers are still waiting.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = new();

    /// <summary>Listens on <paramref name="port"/> (a server that comes back where one was), or a free one.</summary>
    public TestHttpServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // With port 0 the system chooses the number when the listener starts, so it can be read
        // back only now.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    public ReceivedRequest[] Requests => _requests.ToArray();

    public int RequestCount(string path) => _requests.Count(r => r.Path == path);

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public void Map(string path, Func<ReceivedRequest, Responder, Task> handler) => _routes[path] = handler;

    /// <summary>
    /// The handler never looks at the request, so a Range header is ignored and the whole body goes
    /// out.
    /// </summary>
    public void MapStatus(string path, int status, byte[] body, string contentType = "text/plain") =>
        Map(path, (_, r) => r.SendAsync(status, body, contentType));

    public void MapStatus(string path, int status, string body) => MapStatus(path, status, Encoding.UTF8.GetBytes(body));

    /// <summary>Serves the bytes with range support: "bytes=N-" gets 206 (or 416 past the end), anything else 200.</summary>
    public void MapRanged(string path, byte[] content) => Map(path, (req, r) => r.SendRangedAsync(req, content));

    /// <summary>Announces the whole length, sends the first <paramref name="dropAt"/> bytes, then closes the connection.</summary>
    public void MapDropped(string path, byte[] content, int dropAt) => Map(path, async (_, r) =>
    {
        // The head promises the full length; when the handler returns after dropAt bytes,
        // HandleAsync ends the stream and the client finds the body cut short.
        await r.SendHeadAsync(200, content.Length);
        await r.WriteAsync(content.AsMemory(0, dropAt));
    });

    /// <summary>Answers after a delay.</summary>
    public void MapDelayed(string path, int delayMs, string body) => Map(path, async (_, r) =>
    {
        await Task.Delay(delayMs, r.Token);
        await r.SendAsync(200, Encoding.UTF8.GetBytes(body));
    });

    /// <summary>Sends the head and the first bytes, then holds the rest until the gate opens (or 10 s pass).</summary>
    public void MapGated(string path, byte[] content, int firstPart, TaskCompletionSource gate) => Map(path, async (_, r) =>
    {
        await r.SendHeadAsync(200, content.Length);
        await r.WriteAsync(content.AsMemory(0, firstPart));
        // WhenAny does not throw when the delay is cancelled. On a stopped server it is the write
        // below, using the same token, that throws and ends the handler.
        await Task.WhenAny(gate.Task, Task.Delay(10_000, r.Token));
        await r.WriteAsync(content.AsMemory(firstPart));
    });

    /// <summary>Sends the head and a few bytes, then never more (until the server stops).</summary>
    public void MapStalled(string path) => Map(path, async (_, r) =>
    {
        await r.SendHeadAsync(200, 100);
        await r.WriteAsync(new byte[10]);
        await Task.Delay(Timeout.Infinite, r.Token);
    });

    /// <summary>A chunked body sent in pieces with a pause before each.</summary>
    public void MapSlowChunked(string path, byte[] content, int pieces, int pauseMs) => Map(path, async (_, r) =>
    {
        await r.SendHeadAsync(200, null);
        // Rounds up so that the last piece takes the remainder: 10 bytes in 3 pieces gives size 4
        // and chunks of 4, 4 and 2. Empty content gives size 0, but the loop then never runs.
        int size = (content.Length + pieces - 1) / pieces;
        for (int i = 0; i < content.Length; i += size)
        {
            await Task.Delay(pauseMs, r.Token);
            await r.WriteChunkAsync(content.AsMemory(i, Math.Min(size, content.Length - i)));
        }
        await r.EndChunksAsync();
    });

    private async Task AcceptLoopAsync()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_cts.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener makes the accept throw, and that
                // is how the loop ends.
                return;
            }
            _clients.Add(client);
            // Not awaited, so a handler that stalls does not keep later connections from being
            // served.
            _ = Task.Run(() => HandleAsync(client));
        }
    }

    private async Task HandleAsync(TcpClient client)
    {
        try
        {
            using (client)
            {
                NetworkStream stream = client.GetStream();
                ReceivedRequest? req = await ReadRequestAsync(stream, _cts.Token);
                // The client closed before its head was complete; such a connection is not
                // recorded as a request.
                if (req is null) return;
                // Recorded before the handler runs, so a test can see that a request has arrived
                // while its answer is still held back.
                _requests.Enqueue(req);
                Responder responder = new(stream, _cts.Token);
                if (_routes.TryGetValue(req.Path, out Func<ReceivedRequest, Responder, Task>? handler)) await handler(req, responder);
                else await responder.SendAsync(404, Encoding.UTF8.GetBytes("no such page"));
                await stream.FlushAsync();
                // Closes only the sending side: the client receives all that was written and then
                // the end of the stream.
                client.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    private static async Task<ReceivedRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken ct)
    {
        List<byte> head = new();
        byte[] one = new byte[1];
        // Reads byte by byte up to the blank line so that no part of the body is swallowed with
        // the head. The count check keeps the index from the end within range for the first three
        // bytes.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, ct) == 0) return null;
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        string[] first = lines[0].Split(' ');
        Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // The empty strings left by the closing blank line have no colon and are skipped. When
            // a header is repeated, the last value wins.
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = [];
        if (headers.TryGetValue("Content-Length", out string? len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            await stream.ReadExactlyAsync(body, ct);
        }
        string target = first[1];
        // Splits "/API/adConfig?x=1" into the path "/API/adConfig" and the query "x=1"; without a
        // question mark the query is empty.
        int q = target.IndexOf('?');
        return new ReceivedRequest(first[0], q < 0 ? target : target[..q], q < 0 ? "" : target[(q + 1)..], headers, body);
    }

    public void Dispose()
    {
        // Cancelling comes first so that waiting handlers and the accept loop wake up; the token
        // source is disposed last because they use its token until then.
        _cts.Cancel();
        _listener.Stop();
        foreach (TcpClient c in _clients) c.Dispose();
        _cts.Dispose();
    }
}

/// <summary>Writes one answer on a connection.</summary>
internal sealed class Responder(NetworkStream stream, CancellationToken token)
{
    /// <summary>
    /// Handlers pass this to their delays so that these end when the server is disposed.
    /// </summary>
    public CancellationToken Token { get; } = token;

    public async Task SendAsync(int status, byte[] body, string contentType = "text/plain", params (string Name, string Value)[] headers)
    {
        await SendHeadAsync(status, body.Length, [("Content-Type", contentType), .. headers]);
        await WriteAsync(body);
    }

    /// <summary>Writes the status line and headers; a null length sends a chunked body.</summary>
    public async Task SendHeadAsync(int status, long? contentLength, params (string Name, string Value)[] headers)
    {
        StringBuilder sb = new();
        sb.Append($"HTTP/1.1 {status} {Reason(status)}\r\n");
        // Exactly one of the two headers is sent, since they are the two ways for the client to
        // find the end of the body.
        sb.Append(contentLength is long n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n");
        sb.Append("Connection: close\r\n");
        foreach ((string name, string value) in headers) sb.Append($"{name}: {value}\r\n");
        sb.Append("\r\n");
        await WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
    }

    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, Token);
        await stream.FlushAsync(Token);
    }

    public async Task WriteChunkAsync(ReadOnlyMemory<byte> bytes)
    {
        // A chunk is its size in hexadecimal, a line break, the data and another line break: 26
        // bytes are announced as 1A. An empty piece would come out the same as the end marker, so
        // pieces must hold at least one byte.
        await WriteAsync(Encoding.ASCII.GetBytes($"{bytes.Length:X}\r\n"));
        await WriteAsync(bytes);
        await WriteAsync("\r\n"u8.ToArray());
    }

    /// <summary>
    /// A chunk of size zero closes the body; without it the client would take the answer as cut
    /// off.
    /// </summary>
    public Task EndChunksAsync() => WriteAsync("0\r\n\r\n"u8.ToArray());

    public Task SendRangedAsync(ReceivedRequest req, byte[] content)
    {
        string? range = req.Header("Range");
        // Only the open-ended form "bytes=N-" is served as a range; "bytes=0-99", for example,
        // gets the whole content with 200.
        if (range is null || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-'))
        {
            return SendAsync(200, content, "application/octet-stream");
        }
        // Cuts off the prefix and the final dash: "bytes=30000-" becomes 30000.
        long from = long.Parse(range["bytes=".Length..^1]);
        // An offset equal to the length is already past the end, since the last byte is at length
        // minus one. The Content-Range then carries just the total size.
        if (from >= content.Length)
        {
            return SendAsync(416, [], "text/plain", ("Content-Range", $"bytes */{content.Length}"));
        }
        // The last position is inclusive: from 30,000 of 60,000 bytes the header reads "bytes
        // 30000-59999/60000".
        return SendAsync(206, content[(int)from..], "application/octet-stream", ("Content-Range", $"bytes {from}-{content.Length - 1}/{content.Length}"));
    }

    /// <summary>
    /// A status without an entry, such as 503, goes out with the neutral word "Status", so a test
    /// can use any number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
