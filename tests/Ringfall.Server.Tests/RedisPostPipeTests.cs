/*
 * Runs the posts' Redis connection against a small TCP server inside the test, so that each reply,
 * fault or silence is chosen by the test. A test gives FakeRedis a delegate that maps a command to
 * replies, connects a pipe to it, posts, and then checks both what the post returned and which
 * commands reached the peer. The peer answers CLIENT itself and passes other commands to the
 * delegate. A post arrives as ZADD, HSET and ZREVRANK, and the ZREVRANK reply becomes its result,
 * so that is the reply the tests vary. The pipe is declared after the peer and is therefore
 * disposed before it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Tests;

/// <summary>
/// The posts' own Redis connection against a peer that misbehaves on purpose: replies cut anywhere, refusals,
/// nonsense, silence and a closed socket each end in a clear failure of the posts concerned, never a hang.
/// </summary>
public sealed class RedisPostPipeTests
{
    private static readonly PostTemplate Keys = new("b"u8, "n"u8);

    /// <summary>
    /// Forty posts share one connection, and each rank is derived from the player's own id, so an
    /// answer handed to the wrong post shows up as a wrong number.
    /// </summary>
    [Fact]
    public async Task RepliesCutAtEveryByteAnswerEachPostInOrder()
    {
        await using var peer = new FakeRedis((command, reply) =>
        {
            if (command[0] == "ZREVRANK")
            {
                // Drops the leading "u" of the player id and sends back the rest as the rank: "u7"
                // gives ":7", and the post for u7 must return 7.
                reply(":" + int.Parse(command[2][1..], System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
            }
            else
            {
                reply(":1\r\n");
            }
        }, dribble: true);
        await using var pipe = await peer.ConnectAsync();
        // The posts are started in order from 0 to 39, which is why the commands right after the
        // handshake must belong to u0.
        var ranks = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => pipe.PostAsync(Keys, "u" + i, 5, "Ada").AsTask()));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (long?)i), ranks);
        Assert.Equal(["CLIENT", "SETNAME", "ringfall-server"], peer.Commands[0]);
        Assert.Equal(["ZADD", "b", "GT", "5", "u0"], peer.Commands[1]);
        Assert.Equal(["HSET", "n", "u0", "Ada"], peer.Commands[2]);
    }

    [Fact]
    public async Task ANameOutsideAsciiGoesAsUtf8_AndAMissingEntryIsNoRank()
    {
        // "$-1" is the protocol's null reply, which the post must turn into a null rank and not
        // into zero or an error.
        await using var peer = new FakeRedis((command, reply) => reply(command[0] == "ZREVRANK" ? "$-1\r\n" : ":0\r\n"));
        await using var pipe = await peer.ConnectAsync();
        Assert.Null(await pipe.PostAsync(Keys, "u1", 7, "Zoë 🎈"));
        // Commands 0 and 1 are the handshake and ZADD; command 2 is HSET, whose fourth part is the
        // name.
        Assert.Equal("Zoë 🎈", peer.Commands[2][3]);
    }

    /// <summary>
    /// StoreUnavailableException means the post itself failed, while PipeClosedException marks a
    /// post that may be sent another way. "close" is no Redis reply: the peer takes it as the order
    /// to hang up.
    /// </summary>
    public static TheoryData<string, Type, string> Faults => new()
    {
        // What the peer answers a post's rank with, what the post gets, and what its message says.
        { "-WRONGTYPE Operation against a key holding the wrong kind of value\r\n", typeof(StoreUnavailableException), "WRONGTYPE" },
        // Not served here: the general client is to send it where it went.
        { "-READONLY You can't write against a read only replica.\r\n", typeof(PipeClosedException), "READONLY" },
        { "-MOVED 3999 127.0.0.1:6381\r\n", typeof(PipeClosedException), "MOVED" },
        { "*1\r\n:1\r\n", typeof(StoreUnavailableException), "unexpected reply type" },
        { ":one\r\n", typeof(StoreUnavailableException), "not a number" },
        { "close", typeof(PipeClosedException), "closed the connection" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFaultEndsThePostsInFlightAndClosesTheConnection(string answer, Type expected, string message)
    {
        // Only u0's rank gets the faulty answer. The rank of u1 is never answered, so nothing but
        // the fault on the post before it can end that post early.
        await using var peer = new FakeRedis((command, reply) =>
        {
            if (command[0] != "ZREVRANK")
            {
                reply(":1\r\n");
            }
            else if (command[2] == "u0")
            {
                reply(answer);
            }
        });
        await using var pipe = await peer.ConnectAsync();
        var first = pipe.PostAsync(Keys, "u0", 1, "Ada").AsTask();
        var second = pipe.PostAsync(Keys, "u1", 1, "Bo").AsTask();
        // The time limit turns a hang into a TimeoutException, which then fails the exact type
        // check below.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => first.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.IsType(expected, failure);
        Assert.Contains(message, failure.Message, StringComparison.Ordinal);
        // The post behind it never got its answer: it may be sent again elsewhere.
        await Assert.ThrowsAnyAsync<Exception>(() => second.WaitAsync(TimeSpan.FromSeconds(5)));
        // Whatever the fault was, the connection is unusable afterwards, and a new post is refused
        // with PipeClosedException even where the first one failed with StoreUnavailableException.
        Assert.True(pipe.IsBroken);
        await Assert.ThrowsAsync<PipeClosedException>(() => pipe.PostAsync(Keys, "u2", 1, "Cy").AsTask());
    }

    [Fact]
    public async Task APeerThatNeverAnswersFailsThePostOnceItsTimeIsUp()
    {
        // The delegate stays silent, yet connecting succeeds because the peer answers the CLIENT
        // handshake without asking it.
        await using var peer = new FakeRedis((command, reply) => { });
        await using var pipe = await peer.ConnectAsync(TimeSpan.FromMilliseconds(200));
        var post = pipe.PostAsync(Keys, "u0", 1, "Ada").AsTask();
        // Called at once, well inside the 200 ms budget, the check must leave the post waiting.
        // The second call comes after a 300 ms pause, when the budget is spent, and must fail it.
        pipe.CheckLate();
        Assert.False(post.IsCompleted);
        await Task.Delay(300);
        pipe.CheckLate();
        var failure = await Assert.ThrowsAsync<StoreUnavailableException>(() => post.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Contains("no answer within", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ARefusedPasswordSaysWhatRedisSaid_NotThePassword()
    {
        // Given a user and a password, the pipe sends AUTH first, so the refusal arrives during
        // the handshake and ConnectAsync itself throws.
        await using var peer = new FakeRedis((command, reply) => reply(command[0] == "AUTH" ? "-WRONGPASS invalid username-password pair\r\n" : "+OK\r\n"));
        var failure = await Assert.ThrowsAsync<IOException>(() => RedisPostPipe.ConnectAsync(peer.EndPoint, "ops", "s3cret-pass", "ringfall-server", TimeSpan.FromSeconds(2)));
        Assert.Contains("WRONGPASS", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", failure.Message, StringComparison.Ordinal);
        // Shows that the password really was sent, so its absence from the message is not for want
        // of having been used.
        Assert.Equal(["AUTH", "ops", "s3cret-pass"], peer.Commands[0]);
    }

    /// <summary>
    /// A loopback peer that reads RESP commands and answers each through <c>answer</c> (nothing, to stay
    /// silent; "close" to hang up), the handshake's with +OK unless told otherwise.
    /// </summary>
    private sealed class FakeRedis : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests can run side by side.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Action<string[], Action<string>> answer;
        private readonly bool dribble;
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Filled by the accept loop and walked by DisposeAsync, hence the lock around each use.
        /// </summary>
        private readonly List<TcpClient> clients = [];
        private readonly Task accepting;

        public FakeRedis(Action<string[], Action<string>> answer, bool dribble = false)
        {
            this.answer = answer;
            this.dribble = dribble;
            listener.Start();
            // Must follow Start, since a listener that has not been started cannot accept. The
            // task is kept so that DisposeAsync can wait for the loop to end.
            accepting = AcceptAsync();
        }

        public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

        /// <summary>
        /// Commands in order of arrival, over all connections. A command is recorded before its
        /// reply goes out, so a test that has seen a post's answer finds that post's commands here.
        /// </summary>
        public List<string[]> Commands { get; } = [];

        /// <summary>
        /// Passes no user or password, so CLIENT SETNAME is the first command the peer sees.
        /// </summary>
        public Task<RedisPostPipe> ConnectAsync(TimeSpan? budget = null) =>
            RedisPostPipe.ConnectAsync(EndPoint, null, null, "ringfall-server", budget ?? TimeSpan.FromSeconds(2));

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync(stop.Token);
                    lock (clients)
                    {
                        clients.Add(client);
                    }
                    // Not awaited, so that the loop goes straight back to accepting while this
                    // client is served.
                    _ = ServeAsync(client);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task ServeAsync(TcpClient client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, new UTF8Encoding(false));
                while (await ReadCommandAsync(reader) is { } command)
                {
                    lock (Commands)
                    {
                        Commands.Add(command);
                    }
                    // The delegate is synchronous, so its replies are gathered first and written
                    // once it returns. An empty list means silence.
                    var replies = new List<string>();
                    if (command[0] == "CLIENT")
                    {
                        replies.Add("+OK\r\n");
                    }
                    else
                    {
                        answer(command, replies.Add);
                    }
                    foreach (var reply in replies)
                    {
                        if (reply == "close")
                        {
                            client.Close();
                            return;
                        }
                        var bytes = Encoding.UTF8.GetBytes(reply);
                        if (dribble)
                        {
                            // Writes one byte at a time: ":12\r\n" goes out in five writes, so the
                            // reader can be left with a partial reply at any point.
                            foreach (var b in bytes)
                            {
                                await stream.WriteAsync(new[] { b });
                                await stream.FlushAsync();
                            }
                        }
                        else
                        {
                            await stream.WriteAsync(bytes);
                        }
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
            }
        }

        /// <summary>One command as sent by a client (an array of bulk strings), or null at the end.</summary>
        private static async Task<string[]?> ReadCommandAsync(StreamReader reader)
        {
            // A command such as CLIENT SETNAME ringfall-server starts with "*3", then has a "$"
            // length line and a value line for each of its three parts.
            var head = await reader.ReadLineAsync();
            if (head is null)
            {
                return null;
            }
            Assert.StartsWith("*", head);
            var parts = new string[int.Parse(head[1..], System.Globalization.CultureInfo.InvariantCulture)];
            for (var i = 0; i < parts.Length; i++)
            {
                var size = await reader.ReadLineAsync();
                Assert.StartsWith("$", size);
                // The value is read as a line and its stated length is not used, so values sent in
                // these tests must not contain line breaks.
                parts[i] = (await reader.ReadLineAsync())!;
            }
            return parts;
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling and stopping the listener ends the accept loop, and disposing the clients
            // breaks reads still waiting in ServeAsync. The loop's task is awaited last, when it
            // has a reason to finish.
            stop.Cancel();
            listener.Stop();
            lock (clients)
            {
                foreach (var client in clients)
                {
                    client.Dispose();
                }
            }
            await accepting;
        }
    }
}
