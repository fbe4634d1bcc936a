using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;
using Ringfall.Engine;

namespace Ringfall.Tests.Services;

/// <summary>A bare headless host with the desktop services installed, its log captured, and a temp data folder.</summary>
internal sealed class ServiceWorld : IDisposable
{
    public static readonly DateTimeOffset Start = new(2025, 3, 14, 9, 30, 0, TimeSpan.Zero);

    private readonly bool _ownsDir;

    public ServiceWorld(string? dataDir = null, bool signInAllowed = true, bool inMemory = false, FakeTimeProvider? clock = null)
    {
        _ownsDir = dataDir is null && !inMemory;
        DataDir = inMemory ? null : dataDir ?? NewTempDir();
        Clock = clock ?? new FakeTimeProvider(Start);
        Log log = new() { WriteToStandardError = false };
        log.Logged += (level, line) => Logs.Enqueue(new LogLine(level, line, Environment.CurrentManagedThreadId));
        Host = new Host(new HostOptions { DataPath = DataDir, Log = log, Clock = Clock, Seed = 1 });
        Services = GameServicesSetup.Install(Host, signInAllowed, "Tester");
    }

    public Host Host { get; }
    public string? DataDir { get; }
    public FakeTimeProvider Clock { get; }
    public InstalledServices Services { get; }
    public LocalGameServices GameServices => Services.GameServices;
    public ConcurrentQueue<LogLine> Logs { get; } = new();

    public IEnumerable<string> Lines => Logs.Select(static l => l.Text);

    public static string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ringfall-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    /// <summary>Activates the game services and signs in, as start-up does, then lets the answer arrive.</summary>
    public void SignIn()
    {
        GooglePlayManager.Init();
        GooglePlayManager.Authenticating();
        Step();
    }

    public void Dispose()
    {
        // The readiness check finishes on a worker and writes the first event into the data folder.
        FireAnalytices.PendingCheckOf(Host)?.Wait(TimeSpan.FromSeconds(10));
        Host.Dispose();
        Host.Prefs.Flush(); // the settings writer is done with the folder before it goes
        if (_ownsDir && DataDir is not null)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

internal readonly record struct LogLine(LogLevel Level, string Text, int ThreadId);
