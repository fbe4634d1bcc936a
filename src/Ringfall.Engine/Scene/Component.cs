using System.Collections;

namespace Ringfall.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Host Host => GameObject.Host;
    public bool IsAttached => _gameObject is not null;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component exists and has not been destroyed (the engine's "still alive" test).</summary>
    public bool Alive => _gameObject is not null && !IsDestroyed && !_gameObject.IsDestroyed;

    internal void Bind(GameObject go) => _gameObject = go;

    /// <summary>Called once when the component is attached, before any lifecycle callback (engine bookkeeping).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when the component is destroyed (engine bookkeeping).</summary>
    internal virtual void OnRemoved() { }

    // What a component reads of its engine comes from its own host, the way a drawable reads its own clock:
    // the same component runs in a test host and in the window without a process-wide engine.

    /// <summary>Frame time, time scale and the wall clock of this component's host.</summary>
    protected GameTime Time => Host.Time;

    /// <summary>This frame's pointer, keys and device motion.</summary>
    protected InputState Input => Host.Input;

    /// <summary>The host's random numbers (seeded runs repeat).</summary>
    protected RandomSource Rng => Host.Rng;

    /// <summary>The host's stored settings.</summary>
    protected Prefs Prefs => Host.Prefs;

    /// <summary>The host's developer log.</summary>
    protected Log Log => Host.Log;

    /// <summary>The host's sound effects and volumes.</summary>
    protected AudioSystem Audio => Host.Audio;

    /// <summary>The host's tweens.</summary>
    protected TweenRunner Tweens => Host.Tweens;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys this component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed || !c.IsAttached) return;
        c.Host.Objects.Destroy(c);
    }
}

/// <summary>A component with lifecycle callbacks and routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal List<Routine>? Routines;

    /// <summary>Whether the component takes part in updates; toggling calls OnEnable / OnDisable while active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) Host.Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && IsAttached && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    /// <summary>
    /// Stops <paramref name="routine"/> and runs <paramref name="body"/> in its place (when it is this component's),
    /// reusing the routine object: the same as <see cref="StopRoutine"/> then <see cref="StartRoutine"/>, for a
    /// routine started again and again (on every press) without a new object each time.
    /// </summary>
    public Routine RestartRoutine(Routine? routine, IEnumerator body) => Host.Routines.Restart(this, routine, body);

    /// <summary>
    /// A routine of this component that is not running, for <see cref="RestartRoutine"/> to run later: made while
    /// the scene loads, the first run in play makes nothing.
    /// </summary>
    public Routine PrepareRoutine() => RoutineScheduler.Prepare(this);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Host.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Host.Routines.StopAll(this);
}
