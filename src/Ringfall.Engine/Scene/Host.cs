using System.Collections.Concurrent;

namespace Ringfall.Engine;

/// <summary>Options a host is made with.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of stored settings and files; null keeps settings in memory only.</summary>
    public string? DataPath { get; init; }

    /// <summary>Seeds every random source and the tick counter, so a run repeats exactly.</summary>
    public int? Seed { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public bool Headless { get; init; } = true;
    public bool DevelopmentBuild { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;

    /// <summary>Folder of shipped resources; defaults to "Resources" beside the program.</summary>
    public string? ResourceRoot { get; init; }

    /// <summary>Log to use; a new one writing to standard error when null.</summary>
    public Log? Log { get; init; }
}

/// <summary>
/// One running game: its objects, clocks, input and services, stepped frame by frame.
/// <para>One frame, in this order (<see cref="Step"/>):
/// 1. a scene load asked for during the last frame runs (old objects destroyed, then the builder);
/// 2. input is polled (raw state becomes this frame's presses and releases) and the main-thread queue drains;
/// 3. pending Start callbacks run;
/// 4. fixed steps run for the scaled time that has accumulated (capped);
/// 5. UI pointer events are dispatched, the back key goes to the top window, then Update runs on every live
///    component;
/// 6. tweens advance (a finished tween runs its completion), then particles and animators;
/// 7. routines waiting for a time, a frame or a condition resume;
/// 8. the frame is drawn;
/// 9. routines waiting for the end of the frame resume;
/// 10. destroyed objects are removed and changed settings are written.</para>
/// </summary>
public sealed partial class Host : IDisposable
{

    private readonly ConcurrentQueue<Action> _mainQueue = new();
    private bool _disposed;
    private readonly long _tickBase;

    public Host(HostOptions? options = null)
    {
        options ??= new HostOptions();
        Options = options;
        Log = options.Log ?? new Log();
        Time = new GameTime(options.Clock);
        Input = new InputState();
        Rng = new RandomSource(options.Seed);
        Scenes = new SceneManager(this);
        Objects = new ObjectRegistry(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Effects = new EffectsWorld(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        App = new ApplicationInfo(this, options);
        Pause = new PauseManager(this);
        Resources = new ResourceStore(this, options.ResourceRoot ?? System.IO.Path.Combine(AppContext.BaseDirectory, "Resources"));
        string? prefsPath = options.DataPath is null ? null : System.IO.Path.Combine(options.DataPath, Prefs.FileName);
        Prefs = new Prefs(prefsPath, Log, options.Clock);
        MainThreadId = Environment.CurrentManagedThreadId;
        Services = new ServiceContainer(this);
        _tickBase = options.Seed is null ? Environment.TickCount64 : options.Seed.Value;
    }

    internal HostLocalSlots Locals { get; } = new();

    public HostOptions Options { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public RandomSource Rng { get; }
    public SceneManager Scenes { get; }
    public ObjectRegistry Objects { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public EffectsWorld Effects { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public ScreenInfo Screen { get; }
    public ApplicationInfo App { get; }
    public PauseManager Pause { get; }
    public ResourceStore Resources { get; }
    public Prefs Prefs { get; }

    /// <summary>The game's long-lived objects of this run, by type; disposed with the host.</summary>
    public ServiceContainer Services { get; }

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Whether the host has been disposed (its run is over).</summary>
    public bool IsDisposed => _disposed;

    /// <summary>A millisecond tick count; with a seed it comes from the engine's clock so runs repeat.</summary>
    public int TickCount => Options.Seed is null
        ? (int)Environment.TickCount64
        : (int)(_tickBase + (long)(Time.RealtimeSinceStartup * 1000));

    /// <summary>Raised for exceptions that escaped a component callback, routine or tween; the frame goes on.</summary>
    public event Action<Exception, string>? ComponentException;

    /// <summary>Runs an action on the main thread at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _mainQueue.Enqueue(action);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds. See the class comment for the order.</summary>
    public void Step(float deltaSeconds, Action? draw = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using HostScope entered = Enter();

        FrameProfiler? prof = Profiler.Enabled ? Profiler : null;
        prof?.Begin();
        Scenes.RunPendingLoad();

        float dt = Math.Clamp(deltaSeconds, 0f, GameTime.MaxFrameTime);
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.TimeAsDouble += Time.DeltaTime;
        Time.UnscaledTime += dt;
        Time.RealtimeSinceStartup += dt;
        Time.FrameCount++;

        Input.BeginFrame();
        DrainMainQueue();
        Lifecycle.RunStarts();
        prof?.Mark(0);

        RunFixedSteps();
        prof?.Mark(1);

        Lifecycle.RunStarts();
        Ui.DispatchPointer();
        Ui.Windows.DispatchBack();
        Lifecycle.RunUpdate();
        prof?.Mark(2);

        Tweens.Advance(Time.DeltaTime, dt);
        prof?.Mark(3);
        Effects.Advance(Time.DeltaTime);
        prof?.Mark(4);

        Routines.ResumeWaiting();
        prof?.Mark(5);

        draw?.Invoke();

        Routines.ResumeEndOfFrame();
        Objects.Flush();
        prof?.Mark(6);
        Prefs.Save();
        prof?.Mark(7);
    }

    /// <summary>Time and allocation per frame phase of this host, recorded while enabled (benchmarks).</summary>
    public FrameProfiler Profiler { get; } = new();

    private void RunFixedSteps()
    {
        if (Time.TimeScale <= 0)
        {
            // A paused game uses up the time without running steps.
            Time.FixedAccumulator = 0;
            return;
        }
        Time.FixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (Time.FixedAccumulator >= GameTime.FixedStep - 1e-7)
        {
            if (steps == GameTime.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator = 0;
                break;
            }
            Time.FixedAccumulator -= GameTime.FixedStep;
            Time.InFixedStep = true;
            Lifecycle.RunFixedUpdate();
            Physics.Step(GameTime.FixedStep);
            Time.InFixedStep = false;
            steps++;
        }
    }

    private void DrainMainQueue()
    {
        int n = _mainQueue.Count;
        for (int i = 0; i < n && _mainQueue.TryDequeue(out Action? a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                ReportComponentException(e, "main-thread queue");
            }
        }
    }

    internal void ReportComponentException(Exception e, string where)
    {
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        ComponentException?.Invoke(e, where);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Services go first: what they store on the way out is written with the rest.
        Services.Dispose();
        // A run that ends leaves its settings on disk, not in the writer's queue.
        Prefs.Flush();
        _disposed = true;
        Audio.Dispose();
    }
}
