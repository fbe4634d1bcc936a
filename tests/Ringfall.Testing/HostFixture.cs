using System.Diagnostics;

using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;

namespace Ringfall.Testing;

/// <summary>How a <see cref="HostFixture"/> sets up its host; every member has the default most tests want.</summary>
public sealed record HostFixtureOptions
{
    /// <summary>Seeds the host's random sources; null draws a fresh seed.</summary>
    public int? Seed { get; init; } = 1;

    /// <summary>Where the fake clock starts.</summary>
    public DateTimeOffset Start { get; init; } = new(2021, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The fake clock's local zone; null keeps UTC.</summary>
    public TimeZoneInfo? Zone { get; init; }

    /// <summary>
    /// A clock of the test's own in place of the fixture's fake one: a fake clock shared with something else, or
    /// the system clock for code whose time-outs are measured in wall time.
    /// </summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Gives the host a fresh data folder, deleted on dispose.</summary>
    public bool Files { get; init; }

    /// <summary>A data folder that someone else owns (it is kept on dispose); wins over <see cref="Files"/>.</summary>
    public string? DataDir { get; init; }

    /// <summary>When given, the host reads its resources from a fresh folder holding only these files.</summary>
    public IReadOnlyList<(string Path, string Text)>? Resources { get; init; }

    /// <summary>A resource folder that someone else owns; wins over <see cref="Resources"/>.</summary>
    public string? ResourceRoot { get; init; }

    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool DevelopmentBuild { get; init; }

    /// <summary>Longest wall time a <see cref="HostFixture.WaitUntil"/> waits when the test names none.</summary>
    public TimeSpan WaitBudget { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Frames stepped between the short sleeps of a wait (the network and workers need some wall time).</summary>
    public int FramesPerPause { get; init; } = 1;
}

/// <summary>One line the host logged, with the thread that logged it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, int ThreadId)
{
    public void Deconstruct(out LogLevel level, out string text) => (level, text) = (Level, Text);

    public override string ToString() => $"{Level}: {Text}";
}

/// <summary>An exception that escaped a component, routine or queued action; the frame went on.</summary>
public readonly record struct ComponentError(Exception Error, string Where)
{
    public override string ToString() => $"{Where}: {Error}";
}

/// <summary>
/// A headless engine host for one test: a fake clock, a seed, a silent log whose lines are kept, every component
/// exception kept, optional temporary data and resource folders, and frames stepped by hand at 1/60 s.
/// <para>Dispose runs in one order: the world's <see cref="OnStopping"/>, the host (its settings written and the
/// writer done), what the world handed to <see cref="Own{T}"/> (last first), then the temporary folders.</para>
/// <para>The fixture enters its host when it is made (the test's start-up) and leaves it on dispose, so the
/// test body reads the game's static surfaces of this host; a second fixture made later is entered in its turn,
/// a bare <see cref="Engine.Host"/> made by a helper is not.</para>
/// <para>Test worlds derive from it and add their domain's helpers. Where the game's own start-up makes the host,
/// the fixture is given a factory that builds it from the fixture's options.</para>
/// </summary>
public class HostFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Lock _gate = new();
    private readonly List<LogLine> _logs = new();
    private readonly List<ComponentError> _exceptions = new();
    private readonly List<TempFolder> _folders = new();
    private readonly List<IDisposable> _owned = new();
    private readonly TimeSpan _waitBudget;
    private readonly int _framesPerPause;
    private readonly HostScope _entered;
    private bool _disposed;

    public HostFixture(HostFixtureOptions? options = null) : this(options, static o => new Host(o))
    {
    }

    /// <summary>A fixture around a host that something else builds (the game's own start-up, for one).</summary>
    /// <param name="makeHost">Builds the host from the options the fixture chose (clock, log, folders, seed, screen).</param>
    public HostFixture(HostFixtureOptions? options, Func<HostOptions, Host> makeHost)
    {
        ArgumentNullException.ThrowIfNull(makeHost);
        options ??= new HostFixtureOptions();
        _waitBudget = options.WaitBudget;
        _framesPerPause = Math.Max(1, options.FramesPerPause);
        if (options.Clock is null)
        {
            // The fake clock hands back its start as given; with an offset in it, its local time would be off by that offset.
            FakeTimeProvider fake = new(options.Start.ToUniversalTime());
            if (options.Zone is not null) fake.SetLocalTimeZone(options.Zone);
            TimeSource = fake;
        }
        else
        {
            TimeSource = options.Clock;
        }

        try
        {
            ResourceRoot = options.ResourceRoot ?? (options.Resources is null ? null : WriteResources(options.Resources));
            DataDir = options.DataDir ?? (options.Files ? NewTempDir("data") : null);
            Log = new Log { WriteToStandardError = false };
            Log.Logged += (level, line) =>
            {
                lock (_gate) _logs.Add(new LogLine(level, line, Environment.CurrentManagedThreadId));
            };
            Host = makeHost(new HostOptions
            {
                Clock = TimeSource,
                DataPath = DataDir,
                ResourceRoot = ResourceRoot,
                Seed = options.Seed,
                ScreenWidth = options.Width,
                ScreenHeight = options.Height,
                DevelopmentBuild = options.DevelopmentBuild,
                Log = Log,
            });
        }
        catch
        {
            DeleteFolders();
            throw;
        }
        Host.ComponentException += (e, where) =>
        {
            lock (_gate) _exceptions.Add(new ComponentError(e, where));
        };
        // The fixture is the test's start-up: the test body runs in its host until the fixture is disposed.
        _entered = Host.Enter();
    }

    public Host Host { get; }

    /// <summary>The host's log: silent, every line kept in <see cref="Logs"/>.</summary>
    public Log Log { get; }

    /// <summary>The clock the host runs on.</summary>
    public TimeProvider TimeSource { get; }

    /// <summary>The fake clock the host runs on (a test moves it with <c>Advance</c>).</summary>
    public FakeTimeProvider Clock => TimeSource as FakeTimeProvider
        ?? throw new InvalidOperationException("This host runs on a clock of the test's own, not a fake one.");

    /// <summary>The data folder, or null when the settings live in memory only.</summary>
    public string? DataDir { get; }

    /// <summary>The resource folder made for this test, or null for the shipped resources.</summary>
    public string? ResourceRoot { get; }

    /// <summary>Every line logged so far, from any thread, in order.</summary>
    public IReadOnlyList<LogLine> Logs
    {
        get
        {
            lock (_gate) return [.. _logs];
        }
    }

    /// <summary>The texts of the lines logged so far (a fresh copy each time), and those of one level.</summary>
    public List<string> Lines => Texts(null);
    public List<string> Infos => Texts(LogLevel.Info);
    public List<string> Warnings => Texts(LogLevel.Warning);
    public List<string> Errors => Texts(LogLevel.Error);

    /// <summary>Exceptions that escaped a component, routine or queued action, in order.</summary>
    public IReadOnlyList<ComponentError> Exceptions
    {
        get
        {
            lock (_gate) return [.. _exceptions];
        }
    }

    public int FrameCount => Host.Time.FrameCount;

    /// <summary>One frame of <paramref name="dt"/> seconds. Every stepping helper goes through here.</summary>
    public virtual void StepFrame(float dt = Frame, Action? draw = null) => Host.Step(dt, draw);

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) StepFrame(dt);
    }

    /// <summary>
    /// Steps frames until the condition holds (it is asked before each frame) and returns how many were stepped;
    /// fails the test when <paramref name="maxFrames"/> pass first.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 3000, float dt = Frame)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            StepFrame(dt);
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"Condition not met within {maxFrames} frames.{ErrorsNote()}");
    }

    /// <summary>
    /// Steps frames, with a little wall time between them for sockets and workers, until the condition holds;
    /// false when the wall-time budget (or <paramref name="maxFrames"/>) ran out first.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan? within = null, int maxFrames = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(condition);
        TimeSpan limit = within ?? _waitBudget;
        Stopwatch wall = Stopwatch.StartNew();
        for (int frame = 0; !condition(); frame++)
        {
            if (wall.Elapsed > limit || frame >= maxFrames) return false;
            StepFrame();
            if (frame % _framesPerPause == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>As <see cref="WaitUntil"/>, failing the test with what was awaited and the errors logged.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? within = null)
    {
        if (!WaitUntil(condition, within)) throw new Xunit.Sdk.XunitException($"{what} not met within {(within ?? _waitBudget).TotalSeconds} s.{ErrorsNote()}");
    }

    /// <summary>A fresh folder, deleted on dispose after the host is done with it.</summary>
    public string NewTempDir(string kind = "test")
    {
        TempFolder folder = new(kind);
        lock (_gate) _folders.Add(folder);
        return folder.Path;
    }

    /// <summary>Disposes <paramref name="item"/> after the host has stopped (servers the game talked to, for one).</summary>
    public T Own<T>(T item) where T : IDisposable
    {
        lock (_gate) _owned.Add(item);
        return item;
    }

    /// <summary>Runs before the host stops: a world waits here for the workers that still write into its folders.</summary>
    protected virtual void OnStopping()
    {
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            OnStopping();
        }
        finally
        {
            Host.Dispose();
            _entered.Dispose();
            Host.Prefs.Flush(); // the settings writer is done with the folder before it goes
            List<IDisposable> owned;
            lock (_gate) owned = [.. _owned];
            for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
            DeleteFolders();
            GC.SuppressFinalize(this);
        }
    }

    private List<string> Texts(LogLevel? level)
    {
        lock (_gate) return _logs.Where(l => level is null || l.Level == level).Select(static l => l.Text).ToList();
    }

    private string ErrorsNote()
    {
        List<string> errors = Errors;
        return errors.Count == 0 ? "" : " Errors: " + string.Join(" | ", errors);
    }

    private string WriteResources(IReadOnlyList<(string Path, string Text)> resources)
    {
        string root = NewTempDir("resources");
        foreach ((string path, string text) in resources)
        {
            string full = System.IO.Path.Combine(root, path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }

    private void DeleteFolders()
    {
        List<TempFolder> folders;
        lock (_gate) folders = [.. _folders];
        foreach (TempFolder f in folders) f.Dispose();
    }
}
