using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

using Microsoft.Extensions.Logging;

using Ringfall.Engine;
using Ringfall.Server;
using Ringfall.Server.Leaderboard;

namespace Ringfall.Integration.Tests;

internal static class Loopback
{
    /// <summary>A loopback port nobody listens on right now.</summary>
    public static int FreePort()
    {
        using TcpListener listener = new(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// Our maker's server, in this process on Kestrel: a loopback port (a free one, or the one asked for), a
/// SQLite store in a temporary folder and the sample content that ships beside the server's program.
/// </summary>
internal sealed class MakerServerRun : IDisposable
{
    public const string Package = "com.velmora.ringfall";

    /// <summary>Longest wall time a start or stop of the server may take on a loaded machine.</summary>
    private static readonly TimeSpan StartStopBudget = TimeSpan.FromSeconds(60);

    private readonly TempFolder _data = new("server");
    private readonly ConcurrentQueue<string> _lines = new();

    private MakerServerRun(int port)
    {
        ServerOptions options = new()
        {
            Urls = $"http://127.0.0.1:{port}",
            DataDir = _data.Path,
            ContentDir = ContentDir,
            Seed = 1,
        };
        Host = ServerHost.Create(options, l => l.AddProvider(new Sink(_lines)));
        try
        {
            if (!Host.StartAsync().Wait(StartStopBudget)) throw new TimeoutException("the maker's server did not start in time");
        }
        catch
        {
            Host.DisposeAsync().AsTask().Wait(StartStopBudget);
            _data.Dispose();
            throw;
        }
        BaseUrl = Host.Addresses[0].GetLeftPart(UriPartial.Authority);
        Client = new HttpClient { BaseAddress = new Uri(BaseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The sample content shipped beside the server (copied next to these tests by the build).</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public static MakerServerRun Start(int port = 0) => new(port);

    public ServerHost Host { get; }

    public string BaseUrl { get; }

    public HttpClient Client { get; }

    public ILeaderboardStore Store => Host.Store;

    /// <summary>The server's log lines; "request failed ..." marks each request it refused.</summary>
    public IReadOnlyList<string> Lines => [.. _lines];

    public IEnumerable<string> Failures => _lines.Where(static l => l.StartsWith("request failed", StringComparison.Ordinal));

    /// <summary>Ad creative requests the server answered, by network, kind and outcome ("fill" or "no_fill").</summary>
    public double AdRequests(string network, string kind, string outcome) =>
        Host.Metrics.AdFills.WithLabels(network, kind, outcome).Value;

    /// <summary>A player of our own on the board, posted as the game posts.</summary>
    public void Post(string userId, int level, string name)
    {
        using FormUrlEncodedContent form = new([new("UserId", userId), new("Level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("Name", name), new("AppPackage", Package)]);
        using HttpResponseMessage reply = Client.PostAsync("/API/app/leaderboard", form).GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    /// <summary>A GET on the server from outside the game: its status and body (the game's steps stay on the test's thread).</summary>
    public (HttpStatusCode Status, byte[] Body) Get(string url)
    {
        using HttpResponseMessage reply = Client.GetAsync(url).GetAwaiter().GetResult();
        return (reply.StatusCode, reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    public IReadOnlyList<LeaderboardRow> Top() => Store.TopAsync(Package, Server.Leaderboard.Ranking.TopCount).GetAwaiter().GetResult();

    public void Dispose()
    {
        Client.Dispose();
        Host.DisposeAsync().AsTask().Wait(StartStopBudget);
        _data.Dispose();
    }

    private sealed class Sink(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));

        public void Dispose()
        {
        }
    }
}

/// <summary>
/// The whole game, headless, pointed at a server as <c>--server URL</c> points it, on the shared fixture's fake
/// clock, which moves only when a test moves it (so no time-out fires because the machine is slow). The host is
/// the one the game's own start-up makes. Frames are stepped by hand, with the autoplayer's input before each;
/// every wait is for an outcome, within a wall-time budget.
/// </summary>
internal sealed class GameRun : HostFixture
{
    /// <summary>Longest wall time any one wait of these tests may take, however loaded the machine is.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(120);

    /// <param name="serverUrl">The maker's server the game talks to.</param>
    /// <param name="configure">Changes to the command line.</param>
    /// <param name="dataDir">A data folder the test filled (and owns); else a fresh one, deleted on dispose.</param>
    public GameRun(string serverUrl, Action<LaunchOptions>? configure = null, string? dataDir = null) : this(new SessionSlot(serverUrl, configure), dataDir)
    {
    }

    private GameRun(SessionSlot slot, string? dataDir)
        : base(new HostFixtureOptions
        {
            Files = true,
            DataDir = dataDir,
            Seed = 3,
            Start = new DateTimeOffset(2025, 5, 1, 9, 0, 0, TimeSpan.Zero),
            WaitBudget = Budget,
            FramesPerPause = 4,
        }, slot.Start)
    {
        Session = slot.Session!;
    }

    public GameSession Session { get; }

    /// <summary>Whether the autoplayer writes input this frame (a test may hold it back until the ads are in).</summary>
    public bool PlayerActive { get; set; } = true;

    /// <summary>One frame as the headless runner steps it: the autoplayer's input, the frame, the sounds dropped.</summary>
    public override void StepFrame(float dt = Frame, Action? draw = null)
    {
        if (PlayerActive) Session.BeforeFrame();
        Host.Step(dt, draw);
        Host.Audio.ClearPending();
    }

    /// <summary>Starts the game the way the program does, on the fixture's clock, log and data folder.</summary>
    private sealed class SessionSlot(string serverUrl, Action<LaunchOptions>? configure)
    {
        public GameSession? Session { get; private set; }

        public Engine.Host Start(Engine.HostOptions host)
        {
            LaunchOptions options = new() { Headless = true, Seed = host.Seed, DataDir = host.DataPath, Server = serverUrl };
            configure?.Invoke(options);
            Session = GameSession.Start(options, host.Log, host.Clock);
            return Session.Host;
        }
    }
}
