using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ringfall.ServerBench;

/// <summary>
/// One keep-alive HTTP/1.1 connection that sends a ready request and reads the whole reply: a load
/// generator's client, light enough that the server, not the client, is what gets measured.
/// </summary>
public sealed class KeepAliveClient : IDisposable
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    private readonly Socket socket;
    private byte[] buffer = new byte[64 * 1024];
    private int start;
    private int end;

    private KeepAliveClient(Socket socket)
    {
        this.socket = socket;
    }

    public static async Task<KeepAliveClient> ConnectAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return new KeepAliveClient(socket);
    }

    public static byte[] Get(int port, string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n");

    public static byte[] PostForm(int port, string path, string form)
    {
        var body = Encoding.UTF8.GetBytes(form);
        var head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>Sends one request and answers the status code once the whole reply is read.</summary>
    public async Task<int> SendAsync(byte[] request)
    {
        await socket.SendAsync(request, SocketFlags.None);
        int headerEnd;
        while ((headerEnd = buffer.AsSpan(start, end - start).IndexOf(HeaderEnd)) < 0)
        {
            await FillAsync();
        }
        var head = Encoding.ASCII.GetString(buffer, start, headerEnd);
        var status = int.Parse(head.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        start += headerEnd + HeaderEnd.Length;
        var length = ContentLength(head);
        if (length >= 0)
        {
            while (end - start < length)
            {
                await FillAsync();
            }
            start += length;
        }
        else if (head.Contains("transfer-encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            await SkipChunksAsync();
        }
        return status;
    }

    private static int ContentLength(string head)
    {
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("content-length:", StringComparison.OrdinalIgnoreCase))
            {
                return int.Parse(line.AsSpan(15).Trim(), provider: System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        return head.StartsWith("HTTP/1.1 204", StringComparison.Ordinal) ? 0 : -1;
    }

    private async Task SkipChunksAsync()
    {
        while (true)
        {
            int lineEnd;
            while ((lineEnd = buffer.AsSpan(start, end - start).IndexOf("\r\n"u8)) < 0)
            {
                await FillAsync();
            }
            var size = Convert.ToInt32(Encoding.ASCII.GetString(buffer, start, lineEnd).Split(';')[0], 16);
            start += lineEnd + 2;
            while (end - start < size + 2)
            {
                await FillAsync();
            }
            start += size + 2;
            if (size == 0)
            {
                return;
            }
        }
    }

    private async Task FillAsync()
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }
        var n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
        if (n == 0)
        {
            throw new IOException("the server closed the connection");
        }
        end += n;
    }

    public void Dispose() => socket.Dispose();
}
