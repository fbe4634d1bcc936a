using Ringfall.Engine;
using Ringfall.Tests.Shell;

namespace Ringfall.Tests;

/// <summary>
/// Skin timers and login days measured in real time across changes of the local offset: daylight saving both
/// ways, a half-hour zone, a 30-minute change and a zone that skipped a whole day. Each case starts shortly
/// before a change, so a rule that does arithmetic on local wall time is off by the change.
/// </summary>
public sealed class ZoneChangeTests
{
    private const string StoreKey = "Vx_TIME_SPAN_LOC_DATA";

    /// <summary>Zone and a start instant, written as the local time there with its offset.</summary>
    public static TheoryData<string, DateTimeOffset> Changes => new()
    {
        { "Europe/Berlin", At(2027, 3, 28, 1, 30, 1) },        // 02:00 becomes 03:00
        { "Europe/Berlin", At(2027, 10, 31, 1, 30, 2) },       // 03:00 becomes 02:00
        { "America/St_Johns", At(2027, 3, 14, 1, 30, -3.5) },  // -03:30 to -02:30
        { "Australia/Lord_Howe", At(2027, 4, 4, 1, 15, 11) },  // +11:00 to +10:30
        { "Pacific/Apia", At(2011, 12, 29, 23, 0, -10) },      // -10:00 to +14:00: 2011-12-30 never happened there
        { "UTC", At(2027, 3, 28, 1, 30, 0) },
    };

    private static DateTimeOffset At(int y, int mo, int d, int h, int mi, double offsetHours) =>
        new(y, mo, d, h, mi, 0, TimeSpan.FromHours(offsetHours));

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_2_hour_and_a_24_hour_skin_timer_last_exactly_that_long_in_real_time(string zoneId, DateTimeOffset start)
    {
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        Assert.Equal(start.Offset, zone.GetUtcOffset(start));
        if (zone != TimeZoneInfo.Utc) Assert.NotEqual(start.Offset, zone.GetUtcOffset(start.AddHours(2)));
        using TestHost t = new(zone: zone, start: start);
        LocalData.UserIdSource = static () => "Vx";
        PlayerCfg.Instance.StartUseTime(PlayerName.Axe, 2);
        PlayerCfg.Instance.StartUseTime(PlayerName.Drill, 24);

        foreach ((PlayerName skin, int hours) in new[] { (PlayerName.Axe, 2), (PlayerName.Drill, 24) })
        {
            RecordTimeSpan r = TimeSpanManager.Instance.LocData.Single(x => x.key == skin.ToString());
            Assert.Equal(TimeSpan.FromHours(hours), r.TimeUntilOver);
            // The stored end is the instant itself, whatever the zone.
            Assert.Equal(LocalDateText.ToText((start + TimeSpan.FromHours(hours)).UtcDateTime), r.NextDateTimeStr);
        }

        t.Clock.Advance(TimeSpan.FromHours(2) - TimeSpan.FromSeconds(1));
        Assert.False(PlayerCfg.Instance.CheckUseTime(PlayerName.Axe));
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(PlayerCfg.Instance.CheckUseTime(PlayerName.Axe));

        t.Clock.Advance(TimeSpan.FromHours(22) - TimeSpan.FromSeconds(1));
        Assert.False(PlayerCfg.Instance.CheckUseTime(PlayerName.Drill));
        Assert.Equal(TimeSpan.FromSeconds(1), TimeSpanManager.Instance.LocData.Single().TimeUntilOver);
        t.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(PlayerCfg.Instance.CheckUseTime(PlayerName.Drill));
        Assert.Equal("[]", t.Host.Prefs.GetString(StoreKey));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_login_day_follows_real_elapsed_days(string zoneId, DateTimeOffset first)
    {
        TimeZoneInfo zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        string stored;
        using (ShellWorld w = new(start: first, zone: zone))
        {
            w.Launch();
            stored = w.Stored("Vx_TotalLoginDay")!;
        }

        foreach ((double hours, int day) in new[] { (23.0, 1), (24.0, 2), (47.0, 2), (48.0, 3) })
        {
            using ShellWorld later = new(start: first + TimeSpan.FromHours(hours), zone: zone);
            later.Host.Prefs.SetString("Vx_TotalLoginDay", stored);
            later.Launch();
            Assert.Equal(day, WholeGameCtrl.totalLoginDay);
            Assert.Equal(day, ShopLinks.StoredLoginDays());
        }
    }

    [Fact]
    public void The_readable_end_shows_the_local_time_after_the_change()
    {
        TimeZoneInfo berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        using TestHost t = new(zone: berlin, start: At(2027, 3, 28, 1, 30, 1));
        LocalData.UserIdSource = static () => "Vx";

        TimeSpanManager.Instance.AddRecordTime("Axe", 2, 0, 0);

        // 01:30 CET plus two real hours is 04:30 CEST, not 03:30.
        Assert.Contains("\"NextDateTime\":\"2027-03-28T04:30:00+02:00\",\"TimeUntilOver\":\"02:00:00\"", t.Host.Prefs.GetString(StoreKey), StringComparison.Ordinal);
    }
}
