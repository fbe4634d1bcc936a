using Microsoft.Extensions.Time.Testing;

using Ringfall.Engine;

namespace Ringfall.Tests;

/// <summary>A headless host with a fake clock, a captured log and, when asked, a temporary data folder.</summary>
internal sealed class TestHost : IDisposable
{
    /// <summary>A fixed zone 8 hours ahead of UTC, without daylight saving (no time-zone database needed).</summary>
    public static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+08", TimeSpan.FromHours(8), "Test+08", "Test+08");

    public static readonly TimeZoneInfo Minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-05", TimeSpan.FromHours(-5), "Test-05", "Test-05");

    private readonly List<string> _tempDirs = new();

    /// <param name="resources">When given, the host reads resources from a folder holding only these files.</param>
    public TestHost(bool files = false, (string Path, string Text)[]? resources = null, TimeZoneInfo? zone = null, DateTimeOffset? start = null, int? seed = 1234)
    {
        string? resourceRoot = null;
        if (resources is not null)
        {
            resourceRoot = NewTempDir();
            foreach ((string path, string text) in resources)
            {
                string full = Path.Combine(resourceRoot, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
        }
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2021, 1, 1, 0, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(zone ?? Plus8);
        if (files) DataDir = NewTempDir();
        Log log = new() { WriteToStandardError = false };
        log.Logged += (level, line) => Logs.Add((level, line));
        Host = new Host(new HostOptions { Clock = Clock, DataPath = DataDir, ResourceRoot = resourceRoot, Seed = seed, Log = log });
        Host.ComponentException += (e, where) => Exceptions.Add($"{where}: {e}");
    }

    public FakeTimeProvider Clock { get; }
    public Host Host { get; }
    public string? DataDir { get; }
    public List<(LogLevel Level, string Line)> Logs { get; } = new();
    public List<string> Exceptions { get; } = new();

    public List<string> Errors => Logs.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Line).ToList();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60f);
    }

    /// <summary>A fresh folder that is deleted with the host.</summary>
    public string NewTempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ringfall-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _tempDirs.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        Host.Dispose();
        Host.Prefs.Flush(); // the writer thread is done with the folder before it is deleted
        foreach (string dir in _tempDirs)
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
