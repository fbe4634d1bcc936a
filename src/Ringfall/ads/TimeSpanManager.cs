using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// Named deadlines that survive restarts: a caller starts the span K for some time from now and later asks
/// whether K is over (its end has passed, or it was never started). The list lives in the stored settings
/// under <see cref="Const.PrefKeys.TimeSpanData"/> and is written whole on every change.
/// </summary>
public sealed class TimeSpanManager : Singleton<TimeSpanManager>
{
    private List<RecordTimeSpan>? locData;

    /// <summary>The records, read once per run and sorted by their end text (latest end first).</summary>
    public List<RecordTimeSpan> LocData
    {
        get
        {
            if (locData is not null) return locData;
            List<RecordTimeSpan> stored = LocalData.GetData<List<RecordTimeSpan>>(Const.PrefKeys.TimeSpanData, false, new List<RecordTimeSpan>()) ?? new();
            stored.RemoveAll(static r => r is null);
            locData = stored
                .OrderBy(static r => r.NextDateTimeStr ?? "", StringComparer.CurrentCulture)
                .ToList();
            return locData;
        }
    }

    /// <summary>Starts or restarts the span key, ending hours, minutes and seconds from now (any sign).</summary>
    public void AddRecordTime(string key, int hours, int minutes, int seconds)
    {
        List<RecordTimeSpan> list = LocData;
        int i = list.FindIndex(r => r.key == key);
        if (i >= 0) list.RemoveAt(i);
        list.Add(new RecordTimeSpan(key, EndMoment(LocalDateText.UtcNow, hours, minutes, seconds)));
        StoreAllTime();
    }

    /// <summary>True when the span key is over or unknown; an over span is deleted.</summary>
    public bool CheckTimeOverOrNull(string key) => CheckTimeOverOrNull(key, out _);

    /// <summary>As <see cref="CheckTimeOverOrNull(string)"/>, handing back the record found (null when none).</summary>
    public bool CheckTimeOverOrNull(string key, out RecordTimeSpan? record)
    {
        record = LocData.Find(r => r.key == key);
        if (record is null) return true;
        if (record.TimeUntilOver > TimeSpan.Zero) return false;
        RemoveKey(key);
        return true;
    }

    /// <summary>Deletes every record named key and stores the list.</summary>
    public void RemoveKey(string key)
    {
        LocData.RemoveAll(r => r.key == key);
        StoreAllTime();
    }

    /// <summary>Deletes every record that is over and stores the list.</summary>
    public void RemoveAllOverTime()
    {
        LocData.RemoveAll(static r => r.isCanOver);
        StoreAllTime();
    }

    /// <summary>False for an empty list, else whether the first record is over.</summary>
    public bool IsHadOverRecord() => LocData.Count > 0 && LocData[0].isCanOver;

    /// <summary>
    /// now plus the span, exact in ticks; a span beyond the calendar ends at its first or last tick. The span is
    /// added to the UTC instant, so a 2-hour span lasts two real hours even across a change of the local offset.
    /// </summary>
    internal static DateTime EndMoment(DateTime now, int hours, int minutes, int seconds)
    {
        Int128 ticks = now.Ticks + ((Int128)hours * TimeSpan.TicksPerHour) + ((Int128)minutes * TimeSpan.TicksPerMinute) + ((Int128)seconds * TimeSpan.TicksPerSecond);
        return new DateTime((long)Int128.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), now.Kind);
    }

    private void StoreAllTime() => LocalData.SaveData(Const.PrefKeys.TimeSpanData, LocData, false);
}
