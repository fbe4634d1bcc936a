/*
 * Pins the stored text of a date: a signed 64-bit number with UTC ticks in its low 62 bits and the
 * kind in the top two, as DateTime.ToBinary lays it out. Encoding and decoding go through the
 * engine clock's zone, which the host sets to +08:00, so fixed texts can be expected whatever the
 * machine's zone. xunit builds a new instance, and so a new host, for each test; a zone changed in
 * one does not reach the next.
 */
namespace Ringfall.Tests;

public sealed class LocalDateTextTests : IDisposable
{
    private readonly TestHost _t = new(zone: TestZones.Plus8);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_known_local_moment_has_its_known_text_and_reads_back()
    {
        // 2021-01-01 00:00 UTC is 08:00 local at +08:00; U = 637450560000000000, with bit 63 set.
        DateTime local = new(2021, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

        string text = LocalDateText.ToText(local);

        Assert.Equal("-8585921476854775808", text);
        Assert.Equal(20, text.Length);
        Assert.True(LocalDateText.TryParse(text, out DateTime back));
        Assert.Equal(local, DateTime.SpecifyKind(back, DateTimeKind.Unspecified));
        // DateTime equality compares ticks alone, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Fact]
    public void A_utc_moment_is_packed_as_is()
    {
        Assert.Equal("-8585921476854775808", LocalDateText.ToText(new DateTime(2021, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void The_text_matches_the_dotnet_packing_of_local_times()
    {
        // Where the engine zone is the machine's, the packing is exactly DateTime.ToBinary of a local time.
        using TestHost t = new(zone: TimeZoneInfo.Local);
        DateTime local = new(2024, 7, 15, 13, 45, 30, 123, DateTimeKind.Local);

        Assert.Equal(local.ToBinary(), LocalDateText.Encode(local));
        Assert.Equal(local, LocalDateText.Decode(local.ToBinary()));
    }

    [Fact]
    public void The_same_text_reads_as_the_same_instant_in_another_zone()
    {
        LocalDateText.TryParse("-8585921476854775808", out DateTime atPlus8);
        // The zone is applied on reading, not stored: 00:00 UTC reads as 08:00 at +08:00, then as
        // 19:00 the day before at -05:00.
        _t.Clock.SetLocalTimeZone(TestZones.Minus5);
        LocalDateText.TryParse("-8585921476854775808", out DateTime atMinus5);

        Assert.Equal(new DateTime(2021, 1, 1, 8, 0, 0), DateTime.SpecifyKind(atPlus8, DateTimeKind.Unspecified));
        Assert.Equal(new DateTime(2020, 12, 31, 19, 0, 0), DateTime.SpecifyKind(atMinus5, DateTimeKind.Unspecified));
    }

    [Fact]
    public void A_moment_before_year_one_in_utc_wraps_into_the_62_tick_bits()
    {
        // Local midnight of 0001-01-01 at +08:00 is 8 hours before the first UTC tick.
        DateTime local = new(1, 1, 1, 0, 0, 0);

        long packed = LocalDateText.Encode(local);

        // u is -288000000000; adding 2^62 gives 4611685730427387904, which fits the tick bits, and
        // bit 63 then marks it local. Decoding has to turn so large a count back into a negative
        // one.
        long u = -TimeSpan.TicksPerHour * 8;
        Assert.Equal((u + (1L << 62)) | long.MinValue, packed);
        Assert.Equal(local, DateTime.SpecifyKind(LocalDateText.Decode(packed), DateTimeKind.Unspecified));
    }

    [Fact]
    public void Values_without_bit_63_are_utc_or_unspecified()
    {
        long ticks = new DateTime(2021, 1, 1, 0, 0, 0).Ticks;

        // Bit 62 alone marks UTC, which is shifted to 08:00 local; with neither bit set the ticks
        // come back unshifted.
        DateTime utc = LocalDateText.Decode(ticks | (1L << 62));
        DateTime unspecified = LocalDateText.Decode(ticks);

        Assert.Equal(new DateTime(2021, 1, 1, 8, 0, 0), DateTime.SpecifyKind(utc, DateTimeKind.Unspecified));
        Assert.Equal(new DateTime(2021, 1, 1, 0, 0, 0), unspecified);
    }

    /// <summary>
    /// The 20-digit number overflows a long. The last one fits, but is above DateTime.MaxValue's
    /// 3155378975999999999 ticks, so it must give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("12:00")]
    [InlineData("-8585921476854775808x")]
    [InlineData("99999999999999999999")]
    [InlineData("4611686018427387903")] // ticks beyond the calendar
    public void Text_that_is_not_a_packed_date_does_not_parse(string? text)
    {
        Assert.False(LocalDateText.TryParse(text, out _));
    }
}
