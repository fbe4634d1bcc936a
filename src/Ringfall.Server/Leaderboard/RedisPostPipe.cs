using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks.Sources;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// One plain connection to a Redis primary that carries posts and nothing else. A post's three
/// commands (ZADD GT, HSET of the name, ZREVRANK) are appended to the bytes waiting to go; the post that finds
/// no send under way sends all that waits in one write, and one reading loop answers the posts in the order
/// they were sent. Under load dozens of posts share each write and each read, on our side and on Redis's.
/// The general client's side of a post was about a quarter of the post's CPU: each command took its writer's
/// lock, woke its sending thread, and had its own reply object and task.
/// A connection lives once: anything unusual (an error reply, a reply out of shape, no answer within the
/// budget, the socket closed) closes it and ends the posts in flight, and <see cref="RedisPostLanes"/> opens a
/// new one. A post whose connection closed under it, or that was told its key is not served here (MOVED, ASK,
/// READONLY), may be sent again through the general client: its commands are idempotent.
/// </summary>
internal sealed class RedisPostPipe : IAsyncDisposable
{
    /// <summary>Posts sent and not yet answered; past this a post is refused as overload, not queued.</summary>
    public const int MaxInFlight = 16_384;

    /// <summary>The longest reply line read (an error's text); a longer one is a broken peer.</summary>
    private const int MaxLine = 16 * 1024;

    private readonly Socket socket;
    private readonly Lock gate = new();
    private readonly Queue<PostOp> inFlight = new();
    private readonly TimeSpan budget;
    private ArrayBufferWriter<byte> pending = new(16 * 1024);
    private ArrayBufferWriter<byte> spare = new(16 * 1024);
    private bool sending;
    private Exception? broken;

    private RedisPostPipe(Socket socket, EndPoint endPoint, TimeSpan budget)
    {
        this.socket = socket;
        EndPoint = endPoint;
        this.budget = budget;
    }

    public EndPoint EndPoint { get; }

    /// <summary>Closed for good: its posts go elsewhere.</summary>
    public bool IsBroken => Volatile.Read(ref broken) is not null;

    /// <summary>
    /// Connects, logs in when a password is set and names the connection (operators find it in CLIENT LIST
    /// beside the general client's), all within <paramref name="budget"/>.
    /// </summary>
    public static async Task<RedisPostPipe> ConnectAsync(EndPoint endPoint, string? user, string? password, string clientName, TimeSpan budget)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(budget);
            await socket.ConnectAsync(endPoint, timeout.Token).ConfigureAwait(false);
            var hello = new ArrayBufferWriter<byte>(256);
            var expected = 1;
            if (!string.IsNullOrEmpty(password))
            {
                WriteCommand(hello, user is { Length: > 0 } ? ["AUTH", user, password] : ["AUTH", password]);
                expected++;
            }
            WriteCommand(hello, ["CLIENT", "SETNAME", clientName]);
            await socket.SendAsync(hello.WrittenMemory, SocketFlags.None, timeout.Token).ConfigureAwait(false);
            var buffer = new byte[4096];
            var filled = 0;
            while (expected > 0)
            {
                var end = buffer.AsSpan(0, filled).IndexOf("\r\n"u8);
                if (end < 0)
                {
                    var read = filled == buffer.Length ? 0 : await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        throw new IOException("redis closed the connection while it was being opened");
                    }
                    filled += read;
                    continue;
                }
                if (buffer[0] != (byte)'+')
                {
                    // The password's own text never reaches the message: only Redis's answer does.
                    throw new IOException(Encoding.UTF8.GetString(buffer, 1, Math.Min(end - 1, 200)));
                }
                buffer.AsSpan(end + 2, filled - end - 2).CopyTo(buffer);
                filled -= end + 2;
                expected--;
            }
            var pipe = new RedisPostPipe(socket, endPoint, budget);
            // The loop outlives the request that happened to open the connection: it keeps none of its context.
            using (ExecutionContext.SuppressFlow())
            {
                _ = pipe.ReadLoopAsync();
            }
            return pipe;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Sends a post's commands and answers its rank as Redis counts it (0 = first), or null when the entry is
    /// gone. Throws <see cref="PipeClosedException"/> when the connection is closed or closes before the answer
    /// (the post may be sent again elsewhere), <see cref="StoreUnavailableException"/> on Redis's refusal, no
    /// answer in time or overload.
    /// </summary>
    public ValueTask<long?> PostAsync(PostTemplate keys, ReadOnlySpan<char> userId, long score, ReadOnlySpan<char> name)
    {
        var op = new PostOp(Stopwatch.GetTimestamp());
        bool send;
        lock (gate)
        {
            if (broken is { } reason)
            {
                return ValueTask.FromException<long?>(new PipeClosedException(reason));
            }
            if (inFlight.Count >= MaxInFlight)
            {
                return ValueTask.FromException<long?>(new StoreUnavailableException(
                    "redis: too many posts waiting for Redis on this server", retryAfterSeconds: 1, overloaded: true));
            }
            keys.Write(pending, userId, score, name);
            inFlight.Enqueue(op);
            send = !sending;
            sending = true;
        }
        if (send)
        {
            _ = SendAllAsync();
        }
        return new ValueTask<long?>(op, 0);
    }

    /// <summary>Sends whatever waits, again and again until nothing does; one sender at a time keeps the order.</summary>
    private async Task SendAllAsync()
    {
        while (true)
        {
            ArrayBufferWriter<byte> batch;
            lock (gate)
            {
                if (pending.WrittenCount == 0 || broken is not null)
                {
                    sending = false;
                    return;
                }
                batch = pending;
                pending = spare;
            }
            try
            {
                var left = batch.WrittenMemory;
                while (!left.IsEmpty)
                {
                    left = left[await socket.SendAsync(left, SocketFlags.None).ConfigureAwait(false)..];
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
            {
                Break(new PipeClosedException(e));
                lock (gate)
                {
                    sending = false;
                }
                return;
            }
            // A burst's buffer is not kept at its largest: the next burst grows a fresh one.
            var reuse = batch.Capacity <= 256 * 1024 ? batch : new ArrayBufferWriter<byte>(16 * 1024);
            reuse.ResetWrittenCount();
            lock (gate)
            {
                spare = reuse;
            }
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        int start = 0, end = 0;
        var answers = new List<(long? Rank, string? Error)>();
        var answered = new List<PostOp>();
        long? rank = null;
        string? error = null;
        var repliesOfPost = 0;
        try
        {
            while (true)
            {
                if (start > 0 && start == end)
                {
                    start = end = 0;
                }
                else if (end == buffer.Length)
                {
                    if (start == 0)
                    {
                        throw new ProtocolException("a reply line longer than the read buffer");
                    }
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
                var read = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new PipeClosedException(new IOException("redis closed the connection"));
                }
                end += read;
                while (TryReadReply(buffer.AsSpan(start, end - start), out var used, out var value, out var refusal))
                {
                    start += used;
                    error ??= refusal;
                    // The third reply of a post is its rank; the first two (counts of fields written) tell nothing.
                    if (++repliesOfPost == 3)
                    {
                        rank = value;
                        answers.Add((rank, error));
                        repliesOfPost = 0;
                        rank = null;
                        error = null;
                    }
                }
                if (answers.Count > 0)
                {
                    Answer(answers, answered);
                    answers.Clear();
                    answered.Clear();
                }
            }
        }
        catch (Exception e)
        {
            Break(e is PipeClosedException or StoreUnavailableException ? e : e is ProtocolException ? new StoreUnavailableException($"redis: {e.Message}", e) : new PipeClosedException(e));
        }
    }

    /// <summary>
    /// Answers the posts whose replies are in, oldest first. All but the last go on to the thread pool; the last
    /// goes on here, so a lone post costs no further thread hand-off. A refusal closes the connection too: a
    /// primary turned replica answers READONLY, and the next connection goes to the new primary.
    /// </summary>
    private void Answer(List<(long? Rank, string? Error)> answers, List<PostOp> ops)
    {
        ops.Clear();
        lock (gate)
        {
            if (inFlight.Count < answers.Count)
            {
                throw new ProtocolException("more replies than commands sent");
            }
            for (var i = 0; i < answers.Count; i++)
            {
                ops.Add(inFlight.Dequeue());
            }
        }
        string? refused = null;
        for (var i = 0; i < ops.Count; i++)
        {
            var (rank, error) = answers[i];
            if (error is not null)
            {
                refused ??= error;
                // "Not here" (a slot moved, a primary turned replica): the general client finds where it went.
                ops[i].Fail(NotHere(error) ? new PipeClosedException(new IOException(error)) : new StoreUnavailableException($"redis: {error}"), inline: false);
            }
            else
            {
                ops[i].Succeed(rank, inline: i == ops.Count - 1 && refused is null);
            }
        }
        if (refused is not null)
        {
            throw new PipeClosedException(new IOException(refused));
        }
    }

    private static bool NotHere(string error) =>
        error.StartsWith("MOVED ", StringComparison.Ordinal) || error.StartsWith("ASK ", StringComparison.Ordinal)
        || error.StartsWith("READONLY ", StringComparison.Ordinal);

    /// <summary>
    /// One RESP2 reply of the shapes a post gets: an integer, a null (no rank), a status or an error line.
    /// False when the buffer does not hold the whole reply yet.
    /// </summary>
    private static bool TryReadReply(ReadOnlySpan<byte> data, out int used, out long? value, out string? error)
    {
        used = 0;
        value = null;
        error = null;
        var line = data.IndexOf("\r\n"u8);
        if (line < 0)
        {
            if (data.Length > MaxLine)
            {
                throw new ProtocolException("a reply line over 16 KB");
            }
            return false;
        }
        if (line == 0)
        {
            throw new ProtocolException("an empty reply line");
        }
        var body = data[1..line];
        used = line + 2;
        switch (data[0])
        {
            case (byte)':':
                if (!Utf8Parser.TryParse(body, out long number, out var digits) || digits != body.Length)
                {
                    throw new ProtocolException("an integer reply that is not a number");
                }
                value = number;
                return true;
            case (byte)'$' when body.SequenceEqual("-1"u8):
                return true;
            case (byte)'+':
                return true;
            case (byte)'-':
                error = Encoding.UTF8.GetString(body[..Math.Min(body.Length, 300)]);
                return true;
            default:
                throw new ProtocolException($"an unexpected reply type '{(char)data[0]}'");
        }
    }

    /// <summary>Closes the connection after a post waited past the budget (called a few times a second).</summary>
    public void CheckLate()
    {
        long oldest;
        lock (gate)
        {
            if (inFlight.Count == 0)
            {
                return;
            }
            oldest = inFlight.Peek().Started;
        }
        if (Stopwatch.GetElapsedTime(oldest) > budget)
        {
            Break(new StoreUnavailableException($"redis: no answer within {budget.TotalSeconds:0.#} s"));
        }
    }

    /// <summary>Closes the connection and ends every post in flight with <paramref name="reason"/>.</summary>
    public void Break(Exception reason)
    {
        PostOp[] ended;
        lock (gate)
        {
            if (broken is not null)
            {
                return;
            }
            broken = reason;
            ended = [.. inFlight];
            inFlight.Clear();
            pending.ResetWrittenCount();
        }
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
        foreach (var op in ended)
        {
            // Each post gets an exception of its own: one object thrown on many threads at once would have
            // its stack trace rewritten under every one of them.
            op.Fail(reason switch
            {
                StoreUnavailableException refused => new StoreUnavailableException(refused.Message, refused, refused.RetryAfterSeconds, refused.Overloaded),
                PipeClosedException closed => new PipeClosedException(closed.InnerException ?? closed),
                _ => new PipeClosedException(reason),
            }, inline: false);
        }
    }

    public ValueTask DisposeAsync()
    {
        Break(new PipeClosedException(new ObjectDisposedException(nameof(RedisPostPipe))));
        return ValueTask.CompletedTask;
    }

    private static void WriteCommand(ArrayBufferWriter<byte> to, string[] parts)
    {
        WriteHeader(to, '*', parts.Length);
        foreach (var part in parts)
        {
            WriteBulk(to, Encoding.UTF8.GetBytes(part));
        }
    }

    internal static void WriteHeader(IBufferWriter<byte> to, char kind, long count)
    {
        var span = to.GetSpan(24);
        span[0] = (byte)kind;
        Utf8Formatter.TryFormat(count, span[1..], out var digits);
        span[1 + digits] = (byte)'\r';
        span[2 + digits] = (byte)'\n';
        to.Advance(3 + digits);
    }

    internal static void WriteBulk(IBufferWriter<byte> to, ReadOnlySpan<byte> bytes)
    {
        WriteHeader(to, '$', bytes.Length);
        to.Write(bytes);
        to.Write("\r\n"u8);
    }

    internal static void WriteBulk(IBufferWriter<byte> to, ReadOnlySpan<char> text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        WriteHeader(to, '$', length);
        var span = to.GetSpan(length + 2);
        Encoding.UTF8.GetBytes(text, span);
        span[length] = (byte)'\r';
        span[length + 1] = (byte)'\n';
        to.Advance(length + 2);
    }

    /// <summary>A post's wait for its answer; one object a post, never reused.</summary>
    private sealed class PostOp(long started) : IValueTaskSource<long?>
    {
        private ManualResetValueTaskSourceCore<long?> core = new() { RunContinuationsAsynchronously = true };

        public long Started { get; } = started;

        public void Succeed(long? rank, bool inline)
        {
            core.RunContinuationsAsynchronously = !inline;
            core.SetResult(rank);
        }

        public void Fail(Exception e, bool inline)
        {
            core.RunContinuationsAsynchronously = !inline;
            core.SetException(e);
        }

        public long? GetResult(short token) => core.GetResult(token);

        public ValueTaskSourceStatus GetStatus(short token) => core.GetStatus(token);

        public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
            core.OnCompleted(continuation, state, token, flags);
    }

    private sealed class ProtocolException(string message) : Exception(message);
}

/// <summary>The connection closed before the answer came; the post's commands may go again on another.</summary>
internal sealed class PipeClosedException(Exception inner) : Exception($"redis: {inner.Message}", inner);

/// <summary>
/// A package's board and names keys, with the commands' fixed parts written once: a post adds only its id,
/// score and name.
/// </summary>
internal sealed class PostTemplate
{
    private readonly byte[] addHead;
    private readonly byte[] nameHead;
    private readonly byte[] rankHead;

    public PostTemplate(ReadOnlySpan<byte> board, ReadOnlySpan<byte> names)
    {
        addHead = Head(["ZADD"u8.ToArray(), board.ToArray(), "GT"u8.ToArray()], 5);
        nameHead = Head(["HSET"u8.ToArray(), names.ToArray()], 4);
        rankHead = Head(["ZREVRANK"u8.ToArray(), board.ToArray()], 3);
    }

    private static byte[] Head(byte[][] parts, int count)
    {
        var to = new ArrayBufferWriter<byte>(128);
        RedisPostPipe.WriteHeader(to, '*', count);
        foreach (var part in parts)
        {
            RedisPostPipe.WriteBulk(to, part);
        }
        return to.WrittenSpan.ToArray();
    }

    public void Write(IBufferWriter<byte> to, ReadOnlySpan<char> userId, long score, ReadOnlySpan<char> name)
    {
        Span<byte> digits = stackalloc byte[20];
        Utf8Formatter.TryFormat(score, digits, out var written);
        to.Write(addHead);
        RedisPostPipe.WriteBulk(to, digits[..written]);
        RedisPostPipe.WriteBulk(to, userId);
        to.Write(nameHead);
        RedisPostPipe.WriteBulk(to, userId);
        RedisPostPipe.WriteBulk(to, name);
        to.Write(rankHead);
        RedisPostPipe.WriteBulk(to, userId);
    }
}
