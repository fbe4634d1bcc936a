using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;
using Ringfall.Server;
using Ringfall.Server.Leaderboard;

namespace Ringfall.Integration.Tests;

/// <summary>A folder under the system's temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string kind)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringfall-integration", kind + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file still closing; the system cleans its temporary folder.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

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
        Host.State.Metrics.AdFills.WithLabels(network, kind, outcome).Value;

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
/// The whole game, headless, pointed at a server as <c>--server URL</c> points it, on a fake clock that moves
/// only when a test moves it (so no time-out fires because the machine is slow). Frames are stepped by hand;
/// every wait is for an outcome, within a wall-time budget.
/// </summary>
internal sealed class GameRun : IDisposable
{
    /// <summary>Longest wall time any one wait of these tests may take, however loaded the machine is.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromSeconds(120);

    private readonly TempFolder _data = new("game");
    private readonly ConcurrentQueue<(Engine.LogLevel Level, string Text)> _lines = new();

    public GameRun(string serverUrl, Action<LaunchOptions>? configure = null)
    {
        LaunchOptions options = new() { Headless = true, Seed = 3, DataDir = _data.Path, Server = serverUrl };
        configure?.Invoke(options);
        Log log = new() { WriteToStandardError = false };
        log.Logged += (level, text) => _lines.Enqueue((level, text));
        Session = GameSession.Start(options, log, Clock);
        Session.Host.ComponentException += (e, where) => _exceptions.Enqueue($"{where}: {e}");
    }

    private readonly ConcurrentQueue<string> _exceptions = new();

    /// <summary>Exceptions that escaped a component, routine or queued action (the frame went on).</summary>
    public IReadOnlyList<string> Exceptions => [.. _exceptions];

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2025, 5, 1, 9, 0, 0, TimeSpan.Zero));

    public GameSession Session { get; }

    public Engine.Host Host => Session.Host;

    public string DataDir => _data.Path;

    public IEnumerable<string> Lines => _lines.Select(static l => l.Text);

    public IEnumerable<string> Errors => _lines.Where(static l => l.Level == Engine.LogLevel.Error).Select(static l => l.Text);

    /// <summary>Whether the autoplayer writes input this frame (a test may hold it back until the ads are in).</summary>
    public bool PlayerActive { get; set; } = true;

    /// <summary>One frame of 1/60 s, as the headless runner steps it.</summary>
    public void Frame()
    {
        if (PlayerActive) Session.BeforeFrame();
        Host.Step(1f / 60f);
        Host.Audio.ClearPending();
    }

    /// <summary>Steps frames until the condition holds; false when the wall-time budget ran out first.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan? budget = null, int maxFrames = int.MaxValue)
    {
        Stopwatch wall = Stopwatch.StartNew();
        TimeSpan limit = budget ?? Budget;
        for (int frame = 0; !condition(); frame++)
        {
            if (wall.Elapsed > limit || frame >= maxFrames) return false;
            Frame();
            // The network and the decoders run in wall time on other threads: give them some of it.
            if ((frame & 3) == 0) Thread.Sleep(1);
        }
        return true;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    public void Dispose()
    {
        Session.Dispose();
        _data.Dispose();
    }
}
