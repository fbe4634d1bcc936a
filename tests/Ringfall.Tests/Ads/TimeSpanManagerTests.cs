/*
 * Checks how TimeSpanManager keeps countdowns as named records: AddRecordTime stores an end moment
 * under a key, CheckTimeOverOrNull says whether that moment has come, and LocData exposes the
 * list. Tests run on a TestHost whose fake clock moves only when a test moves it, and they look at
 * two places, the list in memory and its JSON text in Prefs. A restart is played by making a
 * second TestHost and copying the stored text into its Prefs before the manager is first used
 * there.
 */
using Ringfall.Engine;

namespace Ringfall.Tests;

public sealed class TimeSpanManagerTests : IDisposable
{
    private const string StoreKey = "Vx_TIME_SPAN_LOC_DATA";
    private readonly TestHost _t = new(zone: TestZones.Plus8);

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the id source is
    /// set. The id is also the first part of StoreKey, so the two have to change together.
    /// </summary>
    public TimeSpanManagerTests() => LocalData.UserIdSource = static () => "Vx";

    public void Dispose() => _t.Dispose();

    private static TimeSpanManager M => TimeSpanManager.Instance;

    private Prefs Prefs => _t.Host.Prefs;

    private void Advance(TimeSpan by) => _t.Clock.Advance(by);

    /// <summary>
    /// Compares the whole text, so a changed member name, order or number format fails here. Lists
    /// already stored depend on that form to load.
    /// </summary>
    [Fact]
    public void The_stored_list_has_its_exact_json_text()
    {
        M.AddRecordTime("RankList_Frequency", 0, 0, 10);

        // Written at 2021-01-01 08:00:00 local (+08:00); ends ten seconds later.
        Assert.Equal(
            "[{\"key\":\"RankList_Frequency\",\"NextDateTimeStr\":\"-8585921476754775808\"," +
            "\"NextDateTime\":\"2021-01-01T08:00:10+08:00\",\"TimeUntilOver\":\"00:00:10\",\"isCanOver\":false}]",
            Prefs.GetString(StoreKey));
    }

    /// <summary>
    /// 1234567 ticks are 0.1234567 seconds, so the clock reads 08:00:00.1234567 and an end 90
    /// seconds earlier is 07:58:30.1234567. The flag is already true as the record is written.
    /// </summary>
    [Fact]
    public void The_snapshot_members_carry_fractions_and_negative_spans()
    {
        _t.Clock.Advance(TimeSpan.FromTicks(1234567));
        M.AddRecordTime("a", 0, 0, -90);

        string json = Prefs.GetString(StoreKey);
        Assert.Contains("\"NextDateTime\":\"2021-01-01T07:58:30.1234567+08:00\"", json, StringComparison.Ordinal);
        Assert.Contains("\"TimeUntilOver\":\"-00:01:30\",\"isCanOver\":true", json, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_key_is_over_and_nothing_is_written()
    {
        Assert.True(M.CheckTimeOverOrNull("OwnAdPoly_Frequency", out RecordTimeSpan? record));

        Assert.Null(record);
        Assert.False(Prefs.HasKey(StoreKey));
    }

    /// <summary>
    /// The check that finds a record over also deletes it and writes the list at once, which leaves
    /// an empty array under the key.
    /// </summary>
    [Fact]
    public void A_zero_span_is_over_at_once_and_is_deleted()
    {
        M.AddRecordTime("OwnAdPoly_Frequency", 0, 0, 0);

        Assert.True(M.CheckTimeOverOrNull("OwnAdPoly_Frequency"));
        Assert.Empty(M.LocData);
        Assert.Equal("[]", Prefs.GetString(StoreKey));
    }

    /// <summary>
    /// Two hours less one leaves one. The time left follows the clock, while the stored copy keeps
    /// the value it was written with, because a check on a running record writes nothing.
    /// </summary>
    [Fact]
    public void A_running_span_is_not_over_and_the_store_is_unchanged()
    {
        M.AddRecordTime("Axe", 2, 0, 0);
        string before = Prefs.GetString(StoreKey);
        Advance(TimeSpan.FromHours(1));

        Assert.False(M.CheckTimeOverOrNull("Axe", out RecordTimeSpan? record));
        Assert.Equal(TimeSpan.FromHours(1), record!.TimeUntilOver);
        Assert.Equal(before, Prefs.GetString(StoreKey));
    }

    /// <summary>
    /// 59.9 and 0.1 seconds add up to exactly the minute recorded, so a time left of zero already
    /// counts as over.
    /// </summary>
    [Fact]
    public void The_span_ends_exactly_at_its_end_moment()
    {
        M.AddRecordTime("k", 0, 1, 0);

        Advance(TimeSpan.FromSeconds(59.9));
        Assert.False(M.CheckTimeOverOrNull("k"));
        Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(M.CheckTimeOverOrNull("k"));
    }

    /// <summary>
    /// Adding takes the old record out and appends the new one, so a, b, a leaves b, a. Sorting
    /// happens on load and does not disturb this order.
    /// </summary>
    [Fact]
    public void Recording_a_key_again_keeps_one_record_at_the_end_with_the_later_end()
    {
        M.AddRecordTime("a", 1, 0, 0);
        M.AddRecordTime("b", 1, 0, 0);
        M.AddRecordTime("a", 3, 0, 0);

        Assert.Equal(["b", "a"], M.LocData.Select(static r => r.key));
        Assert.Equal(TimeSpan.FromHours(3), M.LocData[1].TimeUntilOver);
    }

    /// <summary>
    /// The parts are summed, so 0, -1, 30 is -60 + 30 = -30 seconds. In the last row the hours
    /// alone are about -7.7e19 ticks, more than a 64-bit count holds, and the end must still not
    /// wrap round into the future.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0)]
    [InlineData(0, -1, 30)]
    [InlineData(0, 0, -1)]
    [InlineData(int.MinValue, int.MinValue, int.MinValue)]
    public void Negative_parts_end_in_the_past(int h, int m, int s)
    {
        M.AddRecordTime("a", h, m, s);

        Assert.True(M.CheckTimeOverOrNull("a"));
    }

    [Fact]
    public void Parts_are_added_exactly_in_ticks()
    {
        M.AddRecordTime("a", 1, -30, 90);

        Assert.Equal(TimeSpan.FromSeconds(1890), M.LocData[0].TimeUntilOver);
    }

    /// <summary>
    /// The end is a moment and not a wall-clock reading, so going from +8 to -5 leaves the full 30
    /// minutes; only time passing uses them up.
    /// </summary>
    [Fact]
    public void Moving_the_clock_past_the_end_ends_the_span_but_moving_the_zone_does_not()
    {
        M.AddRecordTime("a", 0, 30, 0);

        _t.Clock.SetLocalTimeZone(TestZones.Minus5);
        Assert.Equal(TimeSpan.FromMinutes(30), M.LocData[0].TimeUntilOver);
        Assert.False(M.CheckTimeOverOrNull("a"));

        Advance(TimeSpan.FromMinutes(31));
        Assert.True(M.CheckTimeOverOrNull("a"));
    }

    [Fact]
    public void The_list_survives_a_restart()
    {
        M.AddRecordTime("RankList_Frequency", 0, 0, 10);
        string stored = Prefs.GetString(StoreKey);

        using TestHost next = new(zone: TestZones.Plus8, start: new DateTimeOffset(2021, 1, 1, 0, 0, 5, TimeSpan.Zero));
        LocalData.UserIdSource = static () => "Vx";
        next.Host.Prefs.SetString(StoreKey, stored);

        Assert.False(TimeSpanManager.Instance.CheckTimeOverOrNull("RankList_Frequency", out RecordTimeSpan? r));
        Assert.Equal(TimeSpan.FromSeconds(5), r!.TimeUntilOver);
    }

    /// <summary>
    /// Both ends lie before the clock's 08:00, so the record found is over, and the check then
    /// deletes by key, taking the second record too. Key and end text alone are enough to load a
    /// record.
    /// </summary>
    [Fact]
    public void Two_stored_records_with_one_key_restart_removes_the_first_and_an_over_check_removes_both()
    {
        string early = LocalDateText.ToText(new DateTime(2021, 1, 1, 7, 0, 0));
        string late = LocalDateText.ToText(new DateTime(2021, 1, 1, 7, 30, 0));
        Prefs.SetString(StoreKey, $"[{{\"key\":\"a\",\"NextDateTimeStr\":\"{early}\"}},{{\"key\":\"a\",\"NextDateTimeStr\":\"{late}\"}}]");

        // Sorted on load: the later end first.
        Assert.Equal([late, early], M.LocData.Select(static r => r.NextDateTimeStr));
        Assert.True(M.CheckTimeOverOrNull("a"));
        Assert.Empty(M.LocData);
    }

    /// <summary>
    /// Both ends are still ahead of 08:00. Adding takes out one match only, unlike the over check,
    /// so a key stored twice stays twice.
    /// </summary>
    [Fact]
    public void Restarting_a_key_stored_twice_removes_only_its_first_record()
    {
        string t1 = LocalDateText.ToText(new DateTime(2021, 1, 1, 9, 0, 0));
        string t2 = LocalDateText.ToText(new DateTime(2021, 1, 1, 10, 0, 0));
        Prefs.SetString(StoreKey, $"[{{\"key\":\"a\",\"NextDateTimeStr\":\"{t1}\"}},{{\"key\":\"a\",\"NextDateTimeStr\":\"{t2}\"}}]");

        M.AddRecordTime("a", 5, 0, 0);

        // t2 sorted first and was the one removed; the restarted record went to the end.
        Assert.Equal(["a", "a"], M.LocData.Select(static r => r.key));
        Assert.Equal(t1, M.LocData[0].NextDateTimeStr);
        Assert.Equal(TimeSpan.FromHours(5), M.LocData[1].TimeUntilOver);
    }

    [Fact]
    public void Loading_sorts_by_the_end_text_so_the_latest_end_comes_first()
    {
        M.AddRecordTime("soon", 0, 0, 5);
        M.AddRecordTime("late", 5, 0, 0);
        M.AddRecordTime("mid", 1, 0, 0);
        string stored = Prefs.GetString(StoreKey);

        using TestHost next = new(zone: TestZones.Plus8);
        LocalData.UserIdSource = static () => "Vx";
        next.Host.Prefs.SetString(StoreKey, stored);

        Assert.Equal(["late", "mid", "soon"], TimeSpanManager.Instance.LocData.Select(static r => r.key));
    }

    [Fact]
    public void Removing_deletes_every_match_and_stores_even_when_nothing_matched()
    {
        M.AddRecordTime("a", 1, 0, 0);
        M.AddRecordTime("b", 0, 0, 1);
        // With the stored text gone, the next write shows: RemoveKey finds no match for zzz, yet
        // the key is back afterwards.
        Prefs.DeleteKey(StoreKey);

        M.RemoveKey("zzz");
        Assert.True(Prefs.HasKey(StoreKey));

        Advance(TimeSpan.FromSeconds(2));
        M.RemoveAllOverTime();
        Assert.Equal(["a"], M.LocData.Select(static r => r.key));
        Assert.Contains("\"key\":\"a\"", Prefs.GetString(StoreKey), StringComparison.Ordinal);
        Assert.DoesNotContain("\"key\":\"b\"", Prefs.GetString(StoreKey), StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_record_decides_whether_an_over_record_exists()
    {
        Assert.False(M.IsHadOverRecord());

        M.AddRecordTime("a", 0, 0, 1);
        Assert.False(M.IsHadOverRecord());
        Advance(TimeSpan.FromSeconds(1));
        Assert.True(M.IsHadOverRecord());
    }

    [Fact]
    public void Missing_or_empty_end_texts_count_as_over()
    {
        Prefs.SetString(StoreKey, "[{\"key\":\"a\"},{\"key\":\"b\",\"NextDateTimeStr\":\"\"},{\"key\":\"c\",\"NextDateTimeStr\":null}]");

        Assert.True(M.CheckTimeOverOrNull("a"));
        Assert.True(M.CheckTimeOverOrNull("b"));
        Assert.True(M.CheckTimeOverOrNull("c"));
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// The rows are cut-off JSON, an object in place of the array, and no JSON at all. Each gives
    /// an empty list, so the key is unknown and over, and since that case writes nothing the
    /// damaged text stays as it was.
    /// </summary>
    [Theory]
    [InlineData("[{\"key\":\"a\",\"NextDateTimeStr\":\"-858592")]
    [InlineData("{\"key\":\"a\"}")]
    [InlineData("garbage")]
    public void A_damaged_list_starts_empty_with_one_error(string damaged)
    {
        Prefs.SetString(StoreKey, damaged);

        Assert.True(M.CheckTimeOverOrNull("a"));
        Assert.Single(_t.Errors);
        Assert.Equal(damaged, Prefs.GetString(StoreKey));
    }

    /// <summary>
    /// A bad end text costs only its own record. The text of b is the 08:00:10 of the first test,
    /// ten seconds ahead of the clock, so b still runs.
    /// </summary>
    [Fact]
    public void A_damaged_end_text_counts_as_over_with_one_error()
    {
        Prefs.SetString(StoreKey, "[{\"key\":\"a\",\"NextDateTimeStr\":\"tomorrow\"},{\"key\":\"b\",\"NextDateTimeStr\":\"-8585921476754775808\"}]");

        Assert.True(M.CheckTimeOverOrNull("a"));
        Assert.False(M.CheckTimeOverOrNull("b"));
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void The_record_constructors_keep_key_text_and_moment()
    {
        DateTime end = new(2021, 1, 1, 9, 0, 0);
        RecordTimeSpan fromMoment = new("a", end);
        RecordTimeSpan fromText = new("b", fromMoment.NextDateTimeStr);

        Assert.Equal(LocalDateText.ToText(end), fromMoment.NextDateTimeStr);
        Assert.Equal(end, DateTime.SpecifyKind(fromText.NextDateTime, DateTimeKind.Unspecified));
        Assert.Equal(TimeSpan.FromHours(1), fromText.TimeUntilOver);
        Assert.False(fromText.isCanOver);
    }

    /// <summary>The stored list read by a fresh run whose clock stands <paramref name="shift"/> from this one's.</summary>
    private TestHost RestartShifted(TimeSpan shift)
    {
        string stored = Prefs.GetString(StoreKey);
        TestHost next = new(zone: TestZones.Plus8, start: _t.Clock.GetUtcNow() + shift);
        LocalData.UserIdSource = static () => "Vx";
        next.Host.Prefs.SetString(StoreKey, stored);
        return next;
    }

    /// <summary>
    /// The stored end stays fixed at 02:00 UTC. The first clock stands at 00:30 and the new one at
    /// 23:30 the evening before, so the time left grows from 1.5 to 2.5 hours.
    /// </summary>
    [Fact]
    public void A_clock_moved_back_moves_a_running_deadline_with_it()
    {
        M.AddRecordTime("Axe", 2, 0, 0);
        Advance(TimeSpan.FromMinutes(30));

        using TestHost back = RestartShifted(TimeSpan.FromHours(-1));

        Assert.False(TimeSpanManager.Instance.CheckTimeOverOrNull("Axe", out RecordTimeSpan? r));
        Assert.Equal(TimeSpan.FromHours(2.5), r!.TimeUntilOver);
    }

    /// <summary>
    /// The over check deletes the record from the store, so after the restart the key is unknown.
    /// That gives true with a null record, although the clock is back before the old end.
    /// </summary>
    [Fact]
    public void A_timer_that_ran_out_stays_out_when_the_clock_goes_back()
    {
        M.AddRecordTime("Axe", 2, 0, 0);
        Advance(TimeSpan.FromHours(2));
        Assert.True(M.CheckTimeOverOrNull("Axe"));

        using TestHost back = RestartShifted(TimeSpan.FromHours(-3));

        Assert.True(TimeSpanManager.Instance.CheckTimeOverOrNull("Axe", out RecordTimeSpan? r));
        Assert.Null(r);
    }

    /// <summary>
    /// One hour either way stays inside the calendar (05:00 UTC on its first day, 13:00 on its
    /// last), while int.MinValue and int.MaxValue hours run far past its ends.
    /// </summary>
    public static TheoryData<string, int> CalendarEnds => new()
    {
        { "0001-01-01T06:00:00Z", -1 },
        { "0001-01-01T06:00:00Z", int.MinValue },
        { "9999-12-31T12:00:00Z", 1 },
        { "9999-12-31T12:00:00Z", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(CalendarEnds))]
    public void Spans_at_the_calendars_ends_clamp_instead_of_throwing(string start, int hours)
    {
        using TestHost t = new(zone: TestZones.Plus8, start: DateTimeOffset.Parse(start, System.Globalization.CultureInfo.InvariantCulture));
        LocalData.UserIdSource = static () => "Vx";

        TimeSpanManager.Instance.AddRecordTime("a", hours, 0, 0);

        // The record is examined before CheckTimeOverOrNull is called below, since that call
        // deletes a record that is over.
        RecordTimeSpan r = Assert.Single(TimeSpanManager.Instance.LocData);
        Assert.Equal(hours > 0, r.TimeUntilOver > TimeSpan.Zero);
        Assert.Contains("\"NextDateTime\":\"", t.Host.Prefs.GetString(StoreKey), StringComparison.Ordinal);
        Assert.Equal(hours < 0, TimeSpanManager.Instance.CheckTimeOverOrNull("a"));
        Assert.Empty(t.Errors);
    }
}
