using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ringfall.Integration.Tests;

/// <summary>
/// A loopback port that reads each request and then either answers with what <see cref="Answer"/> gives for its
/// path, or (when that gives null) holds the connection without a word until it is disposed: a stalled proxy or a
/// hung deployment, path by path.
/// </summary>
internal sealed class HungServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _paths = new();
    private readonly ConcurrentBag<TcpClient> _held = new();

    public HungServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _ = AcceptAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>The answer (status, body) for a path, or null to hold it; every path is held by default.</summary>
    public Func<string, (int Status, byte[] Body)?> Answer { get; set; } = static _ => null;

    public int Count(string path) => _paths.Count(p => p == path);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _held.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            string? path = await ReadPathAsync(stream, _stop.Token);
            if (path is null) return;
            _paths.Enqueue(path);
            if (Answer(path) is not (int status, byte[] body))
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            string head = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // Stopped, or the game gave up on the request.
        }
    }

    /// <summary>Reads the request head and its body (by its length) and gives the path without the query.</summary>
    private static async Task<string?> ReadPathAsync(NetworkStream stream, CancellationToken ct)
    {
        List<byte> head = new();
        byte[] one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, ct) == 0 || head.Count > 64 * 1024) return null;
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        foreach (string line in lines)
        {
            if (!line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) continue;
            int length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            if (length > 0) await stream.ReadExactlyAsync(new byte[length], ct);
        }
        string target = lines[0].Split(' ')[1];
        int q = target.IndexOf('?');
        return q < 0 ? target : target[..q];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (TcpClient c in _held) c.Dispose();
        _stop.Dispose();
    }
}
