using Microsoft.Extensions.Time.Testing;
using Ringfall.Engine;

namespace Ringfall.Tests.Services;

/// <summary>A bare headless host with the desktop services installed, its log captured, and a temp data folder.</summary>
internal sealed class ServiceWorld : HostFixture
{
    public static readonly DateTimeOffset Start = new(2025, 3, 14, 9, 30, 0, TimeSpan.Zero);

    public ServiceWorld(string? dataDir = null, bool signInAllowed = true, bool inMemory = false, FakeTimeProvider? clock = null)
        : base(new HostFixtureOptions { DataDir = inMemory ? null : dataDir, Files = !inMemory, Clock = clock, Start = Start, Seed = 1 })
    {
        Services = GameServicesSetup.Install(Host, signInAllowed, "Tester");
    }

    public InstalledServices Services { get; }
    public LocalGameServices GameServices => Services.GameServices;

    /// <summary>Activates the game services and signs in, as start-up does, then lets the answer arrive.</summary>
    public void SignIn()
    {
        GooglePlayManager.Init();
        GooglePlayManager.Authenticating();
        Step();
    }

    // The readiness check finishes on a worker and writes the first event into the data folder.
    protected override void OnStopping() => FireAnalytices.PendingCheckOf(Host)?.Wait(TimeSpan.FromSeconds(10));
}
