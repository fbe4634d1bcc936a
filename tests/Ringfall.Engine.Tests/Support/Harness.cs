using System.Numerics;

namespace Ringfall.Engine.Tests;

/// <summary>The shared headless host with the engine tests' own helpers: bare objects, routine owners and taps.</summary>
internal sealed class Harness(string? dataPath = null, TimeProvider? clock = null, int width = 540, int height = 960, int? seed = 1)
    : HostFixture(new HostFixtureOptions { DataDir = dataPath, Clock = clock, Width = width, Height = height, Seed = seed })
{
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
