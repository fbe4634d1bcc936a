namespace Ringfall.Testing;

/// <summary>Fixed time zones without daylight saving, so no time-zone database is needed.</summary>
public static class TestZones
{
    /// <summary>8 hours ahead of UTC.</summary>
    public static readonly TimeZoneInfo Plus8 = TimeZoneInfo.CreateCustomTimeZone("Test+08", TimeSpan.FromHours(8), "Test+08", "Test+08");

    /// <summary>5 hours behind UTC.</summary>
    public static readonly TimeZoneInfo Minus5 = TimeZoneInfo.CreateCustomTimeZone("Test-05", TimeSpan.FromHours(-5), "Test-05", "Test-05");
}
