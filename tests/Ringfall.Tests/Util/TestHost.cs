using Ringfall.Engine;

namespace Ringfall.Tests;

/// <summary>
/// The shared headless host with the game tests' defaults: a fake clock from 2021-01-01 in the +08:00 zone, seed
/// 1234, and, when asked, a temporary data folder or a resource folder holding only the given files.
/// </summary>
internal sealed class TestHost(bool files = false, (string Path, string Text)[]? resources = null, TimeZoneInfo? zone = null, DateTimeOffset? start = null, int? seed = 1234)
    : HostFixture(Defaults with { Files = files, Resources = resources, Zone = zone ?? TestZones.Plus8, Start = start ?? DefaultStart, Seed = seed })
{
    public static readonly DateTimeOffset DefaultStart = new(2021, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The game tests' defaults, for the worlds that stand on the fixture directly.</summary>
    public static readonly HostFixtureOptions Defaults = new() { Start = DefaultStart, Zone = TestZones.Plus8, Seed = 1234 };
}
