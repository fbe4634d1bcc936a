using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// One running game: the host with the game's scenes registered, the optional autoplayer, and the attempt
/// results. The window backend and the headless runner both drive it one frame at a time.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly List<string> _results = new();
    private HostScope _entered;

    private GameSession(Host host, LaunchOptions options)
    {
        Host = host;
        Options = options;
    }

    public Host Host { get; }
    public LaunchOptions Options { get; }

    /// <summary>One line per finished attempt: "level N won|lost score S frames F".</summary>
    public IReadOnlyList<string> Results => _results;

    /// <summary>Raised with each result line as an attempt ends.</summary>
    public event Action<string>? AttemptFinished;

    /// <summary>True once --levels attempts have finished (the run should end).</summary>
    public bool Finished => Options.Levels is int n && _results.Count >= n;

    /// <summary>
    /// Makes the host, enters it on the calling flow for the session's life (the game's start-up runs in it),
    /// registers the scenes and starts the start-up scene.
    /// </summary>
    /// <param name="startup">Adds objects of its own to the start-up scene (the developer tools' screens), after the game's.</param>
    public static GameSession Start(LaunchOptions options, Log? log = null, TimeProvider? clock = null, Action<Host>? startup = null)
    {
        string dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        log ??= new Log();
        Host host = new(new HostOptions
        {
            DataPath = dataDir,
            Seed = options.Seed,
            Headless = options.Headless,
            DevelopmentBuild = options.Dev,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Clock = clock ?? TimeProvider.System,
            Log = log,
        });
        HostScope entered = host.Enter();
        GameSession session = new(host, options) { _entered = entered, StartupExtras = startup };
        try
        {
            DESEncoder.Configure(DesKeyPair.Load(host.Resources));
            MakerServer.Configure(MakerServer.Resolve(options.Server, Environment.GetEnvironmentVariable(MakerServer.EnvironmentVariable), host.Resources, log), options.Offline);
            // Offline: false for good. Otherwise reachable until a request to the server fails (see MakerServerReachability);
            // the ad configuration's address is the check's second address, in case the health page itself hangs.
            MakerServerReachability.Start(host, Velmora.OwnAd.OwnAdPolyCfg.RequestUrl);
            GameServicesSetup.Install(host, options);
            GameScenes.Register(host, session);
            host.Scenes.LoadNow(GameScenes.StartupScene);
        }
        catch
        {
            entered.Dispose();
            throw;
        }
        return session;
    }

    /// <summary>Called before each frame: the autoplayer writes its input here.</summary>
    public void BeforeFrame() => Autoplayer?.BeforeFrame();

    public Autoplayer? Autoplayer { get; internal set; }

    /// <summary>What a program built on the game adds to the start-up scene.</summary>
    internal Action<Host>? StartupExtras { get; private init; }

    internal void ReportAttempt(string line)
    {
        _results.Add(line);
        AttemptFinished?.Invoke(line);
    }

    /// <summary>Runs headless at 1/60 s per frame until --levels attempts finished; prints each result line.</summary>
    public int RunHeadless(TextWriter output, int maxFrames = int.MaxValue)
    {
        AttemptFinished += line => { output.WriteLine(line); output.Flush(); };
        for (int frame = 0; frame < maxFrames && !Finished && !Host.App.QuitRequested; frame++)
        {
            BeforeFrame();
            Host.Step(1f / 60f);
            Host.Audio.ClearPending();
        }
        return 0;
    }

    public void Dispose()
    {
        Host.Dispose();
        _entered.Dispose();
    }
}
