using System.Globalization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The packed 64-bit date value the game stores for local dates (deadlines, stored times, the first launch),
/// written as decimal text. A local moment is kept as its UTC tick count with bit 63 set, so the text is
/// negative and a change of time zone does not move a stored moment. The layout is the one .NET uses for
/// <see cref="DateTime.ToBinary"/> of a local time, so texts written by earlier builds read back unchanged.
/// Local time is the time zone of the engine clock (<see cref="TimeProvider.LocalTimeZone"/>), which tests fake.
/// </summary>
public static class LocalDateText
{
    private const long LocalFlag = unchecked((long)0x8000_0000_0000_0000);
    private const long UtcFlag = 0x4000_0000_0000_0000;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>2^62: added to a negative UTC tick count so it fits in the 62 tick bits.</summary>
    private const long TicksCeiling = 0x4000_0000_0000_0000;

    /// <summary>The time zone local dates are read and written in: the engine clock's.</summary>
    public static TimeZoneInfo LocalZone => Host.TryGetCurrent(out Host? host) ? host.Time.Clock.LocalTimeZone : TimeZoneInfo.Local;

    /// <summary>The UTC instant of the current host's clock (tests fake it), or of the system with no host.</summary>
    public static DateTime UtcNow => Host.TryGetCurrent(out Host? host) ? host.Time.UtcNow : TimeProvider.System.GetUtcNow().UtcDateTime;

    /// <summary>Packs a moment. A UTC moment is taken as is; any other kind is a local time of <see cref="LocalZone"/>.</summary>
    public static long Encode(DateTime moment)
    {
        long utcTicks;
        if (moment.Kind == DateTimeKind.Utc)
        {
            utcTicks = moment.Ticks;
        }
        else
        {
            DateTime wall = DateTime.SpecifyKind(moment, DateTimeKind.Unspecified);
            utcTicks = wall.Ticks - LocalZone.GetUtcOffset(wall).Ticks;
        }
        if (utcTicks < 0) utcTicks += TicksCeiling;
        return utcTicks | LocalFlag;
    }

    /// <summary>The decimal text of <see cref="Encode"/>: 20 characters for the years the game meets.</summary>
    public static string ToText(DateTime moment) => Encode(moment).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Unpacks a value into a local time of <see cref="LocalZone"/>. A UTC value (bit 62) is converted to local
    /// time too, so every caller can compare the result with the local clock; a value of unspecified zone is
    /// taken as is. Throws <see cref="ArgumentOutOfRangeException"/> when the ticks are outside the calendar.
    /// </summary>
    public static DateTime Decode(long value)
    {
        long ticks = value & TicksMask;
        if ((value & LocalFlag) != 0)
        {
            // A negative UTC count was stored as 2^62 plus the count.
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            return FromUtcTicks(ticks);
        }
        if ((value & UtcFlag) != 0) return FromUtcTicks(ticks);
        return new DateTime(ticks, DateTimeKind.Unspecified);
    }

    /// <summary>
    /// Unpacks a value into the UTC instant it stands for, the form every elapsed-time rule compares: a local
    /// offset that changes (daylight saving, a zone that skips a day) cannot stretch or shrink a span measured
    /// between two instants. A value of unspecified zone is a wall time of <see cref="LocalZone"/>, as earlier
    /// builds compared it. An instant just before the calendar's first tick clamps to it. Throws
    /// <see cref="ArgumentOutOfRangeException"/> when the ticks are beyond the calendar's end.
    /// </summary>
    public static DateTime DecodeUtc(long value)
    {
        long ticks = value & TicksMask;
        if ((value & (LocalFlag | UtcFlag)) == 0) return WallToUtc(new DateTime(ticks, DateTimeKind.Unspecified));
        if ((value & LocalFlag) != 0 && ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
        return new DateTime(Math.Max(ticks, 0), DateTimeKind.Utc);
    }

    /// <summary>Parses the decimal text into its UTC instant (<see cref="DecodeUtc"/>); false for text that is not a packed date.</summary>
    public static bool TryParseUtc(string? text, out DateTime utc)
    {
        utc = default;
        if (!TryParseValue(text, out long value)) return false;
        try
        {
            utc = DecodeUtc(value);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Parses the decimal text and unpacks it; false for text that is not a packed date.</summary>
    public static bool TryParse(string? text, out DateTime moment)
    {
        moment = default;
        if (!TryParseValue(text, out long value)) return false;
        try
        {
            moment = Decode(value);
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Converts a local moment of <see cref="LocalZone"/> to the offset form, for display and JSON.</summary>
    public static DateTimeOffset ToOffset(DateTime local)
    {
        local = ToLocalTime(local);
        DateTime wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        TimeSpan offset = LocalZone.GetUtcOffset(wall);
        // At the calendar's ends the wall time moves in so its UTC instant stays inside the calendar too.
        long ticks = Math.Clamp(wall.Ticks, Math.Max(0, DateTime.MinValue.Ticks + offset.Ticks), Math.Min(DateTime.MaxValue.Ticks, DateTime.MaxValue.Ticks + offset.Ticks));
        return new DateTimeOffset(new DateTime(ticks, DateTimeKind.Unspecified), offset);
    }

    /// <summary>A UTC instant as local time of <see cref="LocalZone"/>, clamped at the calendar's ends; other kinds are returned as they are.</summary>
    public static DateTime ToLocalTime(DateTime utc) => utc.Kind == DateTimeKind.Utc ? FromUtcTicks(utc.Ticks) : utc;

    private static bool TryParseValue(string? text, out long value)
    {
        value = 0;
        return !string.IsNullOrEmpty(text) && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    // A wall time the zone skipped or repeats takes the zone's standard offset, as TimeZoneInfo answers for it.
    private static DateTime WallToUtc(DateTime wall)
    {
        long utcTicks = wall.Ticks - LocalZone.GetUtcOffset(wall).Ticks;
        return new DateTime(Math.Clamp(utcTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
    }

    private static DateTime FromUtcTicks(long utcTicks)
    {
        TimeZoneInfo zone = LocalZone;
        long offset;
        // A UTC count just outside the calendar (a local time near its ends) takes the offset at that end.
        if (utcTicks < DateTime.MinValue.Ticks) offset = zone.GetUtcOffset(DateTime.MinValue).Ticks;
        else if (utcTicks > DateTime.MaxValue.Ticks) offset = zone.GetUtcOffset(DateTime.MaxValue).Ticks;
        else offset = zone.GetUtcOffset(new DateTime(utcTicks, DateTimeKind.Utc)).Ticks;
        long local = utcTicks + offset;
        if (local < 0) local += TimeSpan.TicksPerDay;
        // A zone ahead of UTC would carry the calendar's last day past its end: the last tick stands for it.
        return new DateTime(Math.Clamp(local, 0, DateTime.MaxValue.Ticks), DateTimeKind.Local);
    }
}
