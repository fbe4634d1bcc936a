/*
 * Sends prepared request bytes over loopback and reads each reply just far enough to find where
 * the next begins. A caller connects, takes bytes from the static builders or from a worker's post
 * generator, and awaits the status before sending again. The reading methods share one buffer and
 * its start and end marks, so a client can carry only one request at a time. The post generator
 * likewise reuses its arrays, so each post must be sent before the next is built.
 */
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
    /// <summary>
    /// Unread bytes are those from start up to end. A fill may move them or replace the array, so
    /// offsets are kept relative to start and no span is held across a fill.
    /// </summary>
    private byte[] buffer = new byte[64 * 1024];
    private int start;
    private int end;

    private KeepAliveClient(Socket socket)
    {
        this.socket = socket;
    }

    public static async Task<KeepAliveClient> ConnectAsync(int port)
    {
        // NoDelay turns off Nagle's algorithm, so a small request is not held back waiting for an
        // acknowledgement.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
        return new KeepAliveClient(socket);
    }

    public static byte[] Get(int port, string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n");

    public static byte[] PostForm(int port, string path, string form)
    {
        var body = Encoding.UTF8.GetBytes(form);
        // Content-Length counts the encoded bytes, not the characters of the form. The form must
        // arrive already URL-encoded, since nothing is escaped here.
        var head = Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n");
        return [.. head, .. body];
    }

    /// <summary>Sends one request and answers the status code once the whole reply is read.</summary>
    public async Task<int> SendAsync(ReadOnlyMemory<byte> request)
    {
        await socket.SendAsync(request, SocketFlags.None);
        int headerEnd;
        // The search begins again at start after each fill, so a terminator split between two
        // receives is still found.
        while ((headerEnd = buffer.AsSpan(start, end - start).IndexOf(HeaderEnd)) < 0)
        {
            await FillAsync();
        }
        var (status, length, chunked) = ReadHead(buffer.AsSpan(start, headerEnd));
        start += headerEnd + HeaderEnd.Length;
        if (length >= 0)
        {
            while (end - start < length)
            {
                await FillAsync();
            }
            start += length;
        }
        else if (chunked)
        {
            await SkipChunksAsync();
        }
        return status;
    }

    // The status, the body's length (-1 when not given) and whether it is chunked, read from the bytes of the
    // head without making strings of them: the client must cost the machine far less than the server does.
    private static (int Status, int Length, bool Chunked) ReadHead(ReadOnlySpan<byte> head)
    {
        // "HTTP/1.1 " takes nine bytes, so the status digits sit at 9 to 11: '4', '0', '4' gives
        // 400 + 0 + 4.
        var status = ((head[9] - '0') * 100) + ((head[10] - '0') * 10) + (head[11] - '0');
        var length = status is 204 or 304 ? 0 : -1;
        var chunked = false;
        while (head.Length > 0)
        {
            var lineEnd = head.IndexOf("\r\n"u8);
            var line = lineEnd < 0 ? head : head[..lineEnd];
            // The head was cut before its blank line, so its last line has no line break; the
            // empty span then ends the loop.
            head = lineEnd < 0 ? default : head[(lineEnd + 2)..];
            if (StartsWithIgnoreCase(line, "content-length:"u8))
            {
                length = System.Buffers.Text.Utf8Parser.TryParse(line[15..].Trim((byte)' '), out int value, out _) ? value : throw new IOException("bad content-length");
            }
            else if (StartsWithIgnoreCase(line, "transfer-encoding:"u8) && line.IndexOf("chunked"u8) >= 0)
            {
                chunked = true;
            }
        }
        return (status, length, chunked);
    }

    private static bool StartsWithIgnoreCase(ReadOnlySpan<byte> line, ReadOnlySpan<byte> name) =>
        line.Length >= name.Length && Ascii.EqualsIgnoreCase(line[..name.Length], name);

    private async Task SkipChunksAsync()
    {
        while (true)
        {
            int lineEnd;
            while ((lineEnd = buffer.AsSpan(start, end - start).IndexOf("\r\n"u8)) < 0)
            {
                await FillAsync();
            }
            // The size is hexadecimal and may be followed by an extension: "1a;x=y" gives 26, so
            // 28 bytes are skipped with the closing line break.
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
        // Moving unread bytes to the front comes first, so the array doubles only when unread data
        // fills it. Without free space the receive would return 0 and look like a closed
        // connection.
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

/// <summary>
/// The leaderboard posts of one worker, each written into the same buffer: known players climbing and new
/// players arriving, as a live game posts, with no allocation per post.
/// </summary>
public sealed class LeaderboardPosts(int port, string package, string[] ids, int seed, Func<Random, int> levelOf, bool newPlayersOnly = false)
{
    private readonly byte[] head = Encoding.ASCII.GetBytes(
        $"POST /API/app/leaderboard HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: ");
    private readonly byte[] packageField = Encoding.ASCII.GetBytes("&AppPackage=" + package);
    private readonly byte[] buffer = new byte[1024];
    private readonly byte[] body = new byte[512];
    private readonly Random random = new(seed);

    /// <summary>
    /// The body is built first because its length must precede it in the head. With a 36-character
    /// id, a three-digit level and a 20-character package it is 102 bytes. The returned memory is
    /// overwritten by the next call.
    /// </summary>
    public ReadOnlyMemory<byte> Next()
    {
        var b = body.AsSpan();
        var n = Put(b, "UserId="u8);
        var idStart = n;
        // About one post in four gets a new id, unless only new players are wanted; then ids is
        // not read.
        if (newPlayersOnly || random.Next(4) == 0)
        {
            Guid.NewGuid().TryFormat(b[n..], out var written, "D");
            n += written;
        }
        else
        {
            n += Encoding.ASCII.GetBytes(ids[random.Next(ids.Length)], b[n..]);
        }
        n += Put(b[n..], "&Level="u8);
        levelOf(random).TryFormat(b[n..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        n += Put(b[n..], "&Name=Player+"u8);
        // The name ends in the id's first four characters, and the form's plus sign decodes to a
        // space, as in "Player 3f2a".
        b.Slice(idStart, 4).CopyTo(b[n..]);
        n += 4;
        n += Put(b[n..], packageField);

        var r = buffer.AsSpan();
        var m = Put(r, head);
        n.TryFormat(r[m..], out var lengthDigits, default, System.Globalization.CultureInfo.InvariantCulture);
        m += lengthDigits;
        m += Put(r[m..], "\r\n\r\n"u8);
        m += Put(r[m..], b[..n]);
        return buffer.AsMemory(0, m);
    }

    /// <summary>
    /// Returns the count so the caller can advance its offset; CopyTo throws if the space left is
    /// too small.
    /// </summary>
    private static int Put(Span<byte> to, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(to);
        return bytes.Length;
    }
}
