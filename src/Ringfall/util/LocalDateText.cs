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

    /// <summary>The local time of the current host's clock (tests fake it), or of the system with no host.</summary>
    public static DateTime Now => Host.TryGetCurrent(out Host? host) ? host.Time.LocalNow : TimeProvider.System.GetLocalNow().DateTime;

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

    /// <summary>Parses the decimal text and unpacks it; false for text that is not a packed date.</summary>
    public static bool TryParse(string? text, out DateTime moment)
    {
        moment = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return false;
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
        if (local.Kind == DateTimeKind.Utc) local = ToLocal(local);
        DateTime wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        return new DateTimeOffset(wall, LocalZone.GetUtcOffset(wall));
    }

    private static DateTime ToLocal(DateTime utc) => FromUtcTicks(utc.Ticks);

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
        return new DateTime(local, DateTimeKind.Local);
    }
}
