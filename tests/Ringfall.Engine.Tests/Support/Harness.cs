using System.Numerics;

namespace Ringfall.Engine.Tests;

/// <summary>
/// A headless host with a silent, captured log and a record of every component exception, stepped by hand.
/// </summary>
internal sealed class Harness : IDisposable
{
    public const float Frame = 1f / 60f;

    public Harness(string? dataPath = null, TimeProvider? clock = null, int width = 540, int height = 960, int? seed = 1)
    {
        Log = new Log { WriteToStandardError = false };
        Log.Logged += (level, message) => Lines.Add((level, message));
        Host = new Host(new HostOptions
        {
            DataPath = dataPath,
            Clock = clock ?? TimeProvider.System,
            ScreenWidth = width,
            ScreenHeight = height,
            Seed = seed,
            Log = Log,
        });
        Host.ComponentException += (e, where) => Exceptions.Add((e, where));
    }

    public Host Host { get; }
    public Log Log { get; }
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public List<(Exception Error, string Where)> Exceptions { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Message);
    public IEnumerable<string> Warnings => Lines.Where(static l => l.Level == LogLevel.Warning).Select(static l => l.Message);

    public int FrameCount => Host.Time.FrameCount;

    public void Step(float dt = Frame, Action? draw = null) => Host.Step(dt, draw);

    public void Steps(int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, float dt = Frame)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Host.Step(dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"Condition not reached within {maxFrames} frames.");
    }

    public GameObject Object(string name = "obj", Transform? parent = null)
    {
        GameObject go = new(name, Host);
        if (parent is not null) go.Transform.SetParent(parent);
        return go;
    }

    /// <summary>A component with no callbacks of its own, to own routines.</summary>
    public Runner Runner(string name = "runner") => Object(name).AddComponent<Runner>();

    public void Press(Vector2 at) => Host.Input.SetPointer(true, at);

    public void Release(Vector2 at) => Host.Input.SetPointer(false, at);

    /// <summary>Presses in one frame and releases in the next, the way a finger taps.</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Step();
        Release(at);
        Step();
    }

    /// <summary>Ends the host and waits until its settings are on disk, as the game does at exit.</summary>
    public void Dispose()
    {
        Host.Dispose();
        Host.Prefs.Flush();
    }
}

/// <summary>Owns routines; has no callbacks.</summary>
internal sealed class Runner : Behaviour
{
}

/// <summary>Records its lifecycle callbacks into a shared list and runs optional hooks.</summary>
internal sealed class Probe(List<string> events, string name = "probe") : Behaviour
{
    public string Name { get; } = name;
    public Action<Probe>? OnAwake { get; init; }
    public Action<Probe>? OnStarted { get; init; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixed { get; set; }
    public Action<Probe>? OnDisabled { get; init; }
    public Action<Probe>? OnDestroyed { get; init; }

    /// <summary>Leaves Update and FixedUpdate out of the record (they run every frame).</summary>
    public bool Quiet { get; init; }

    public int Updates { get; private set; }
    public int FixedUpdates { get; private set; }

    protected internal override void Awake() { events.Add($"{Name}.Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => events.Add($"{Name}.OnEnable");
    protected internal override void Start() { events.Add($"{Name}.Start"); OnStarted?.Invoke(this); }

    protected internal override void Update()
    {
        Updates++;
        if (!Quiet) events.Add($"{Name}.Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        FixedUpdates++;
        if (!Quiet) events.Add($"{Name}.FixedUpdate");
        OnFixed?.Invoke(this);
    }

    protected internal override void OnDisable() { events.Add($"{Name}.OnDisable"); OnDisabled?.Invoke(this); }
    protected internal override void OnDestroy() { events.Add($"{Name}.OnDestroy"); OnDestroyed?.Invoke(this); }
}

/// <summary>Throws from the callback it is told to, every time it runs.</summary>
internal sealed class Thrower(string callback) : Behaviour
{
    private void Maybe(string name)
    {
        if (name == callback) throw new InvalidOperationException($"boom in {name}");
    }

    protected internal override void Awake() => Maybe("Awake");
    protected internal override void OnEnable() => Maybe("OnEnable");
    protected internal override void Start() => Maybe("Start");
    protected internal override void Update() => Maybe("Update");
    protected internal override void FixedUpdate() => Maybe("FixedUpdate");
    protected internal override void OnDisable() => Maybe("OnDisable");
    protected internal override void OnDestroy() => Maybe("OnDestroy");
}

/// <summary>A temporary data folder, deleted with its contents on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringfall-engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
