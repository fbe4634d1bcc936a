using System.Numerics;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall.Tests.Shell;

/// <summary>
/// A headless host for the app shell: a fake clock in a fixed zone, the desktop services installed with a local
/// player "Tester", links recorded instead of opened, the log captured, and optionally a data folder.
/// </summary>
internal sealed class ShellWorld : HostFixture
{
    /// <summary>Local 2025-03-14 09:30 in the +08:00 zone.</summary>
    public static readonly DateTimeOffset Start = new(2025, 3, 14, 1, 30, 0, TimeSpan.Zero);

    public ShellWorld(string? dataDir = null, bool files = false, bool signInAllowed = true, DateTimeOffset? start = null, string? platform = null, TimeZoneInfo? zone = null)
        : base(new HostFixtureOptions { DataDir = dataDir, Files = files, Start = start ?? Start, Zone = zone ?? TestZones.Plus8, Seed = 7 })
    {
        if (platform is not null) Host.App.Platform = platform;
        Host.App.UrlOpener = Urls;
        Services = GameServicesSetup.Install(Host, signInAllowed, "Tester");
    }

    public InstalledServices Services { get; }
    public UrlRecorder Urls { get; } = new();

    /// <summary>The objects the start-up scene makes for the whole run: the app identity and the controller with the back key.</summary>
    public WholeGameCtrl Launch(string userId = WholeGameCtrl.DefaultUserId, int frames = 1)
    {
        if (AppInfo.Instance is null) new GameObject("AppInfo", Host).AddComponent<AppInfo>();
        GameObject go = new("WholeGameCtrl", Host);
        go.SetActive(false);
        WholeGameCtrl ctrl = go.AddComponent<WholeGameCtrl>();
        ctrl.UserId = userId;
        go.AddComponent<AndroidBackButtonHandler>();
        go.SetActive(true);
        Step(frames);
        return ctrl;
    }

    /// <summary>Steps whole frames of real time (the pop-in and pop-out take 0.12 s).</summary>
    public void StepSeconds(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) Host.Step(1f / 60f);
    }

    /// <summary>A full tap at a point in canvas units (the test screen is one canvas unit per pixel).</summary>
    public void Tap(Vector2 p)
    {
        Host.Input.SetPointer(true, p);
        Step();
        Host.Input.SetPointer(false, p);
        Step();
    }

    public void Tap(Component c) => Tap(c.GameObject.Rect().GetDrawRect().Center);

    /// <summary>Presses and releases the back key over two frames.</summary>
    public void BackKey()
    {
        Host.Input.SetKey(Key.Escape, true);
        Step();
        Host.Input.SetKey(Key.Escape, false);
        Step();
    }

    /// <summary>The stored text of a key, or null.</summary>
    public string? Stored(string fullKey) => Host.Prefs.HasKey(fullKey) ? Host.Prefs.GetString(fullKey) : null;

    /// <summary>Events of the analytics services as (event, label) pairs, in order.</summary>
    public List<(string Event, string? Label)> Events() =>
        Services.AnalyticsLog.RecentLines.Select(static l =>
        {
            using JsonDocument d = JsonDocument.Parse(l);
            JsonElement root = d.RootElement;
            return (root.GetProperty("event").GetString()!, root.TryGetProperty("label", out JsonElement label) ? label.GetString() : null);
        }).ToList();

    // The readiness check finishes on a worker and writes the first event into the data folder.
    protected override void OnStopping() => FireAnalytices.PendingCheckOf(Host)?.Wait(TimeSpan.FromSeconds(10));
}
