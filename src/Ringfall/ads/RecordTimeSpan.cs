using System.Text.Json;
using System.Text.Json.Serialization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// One named deadline. Only <see cref="key"/> and <see cref="NextDateTimeStr"/> are read back; the three
/// properties are written too, as a readable snapshot of the moment of writing.
/// </summary>
public class RecordTimeSpan
{
    /// <summary>Name of the span; compared exactly.</summary>
    public string key = "";

    /// <summary>The end moment as packed date text (<see cref="LocalDateText"/>).</summary>
    public string NextDateTimeStr = "";

    private DateTime dt;
    private bool _reportedBadText;

    public RecordTimeSpan() { }

    public RecordTimeSpan(string key, DateTime moment)
    {
        this.key = key;
        NextDateTimeStr = LocalDateText.ToText(moment);
        dt = LocalDateText.ToLocalTime(moment);
    }

    public RecordTimeSpan(string key, string text)
    {
        this.key = key;
        NextDateTimeStr = text;
        dt = Decode();
    }

    /// <summary>The end moment in local time, decoded anew on every read; an empty text is now. For people to read.</summary>
    [JsonConverter(typeof(LocalDateTimeJsonConverter))]
    public DateTime NextDateTime
    {
        get
        {
            dt = LocalDateText.ToLocalTime(EndUtc());
            return dt;
        }
    }

    /// <summary>Real time left until the end (negative once it has passed), measured between UTC instants.</summary>
    public TimeSpan TimeUntilOver => EndUtc() - LocalDateText.UtcNow;

    /// <summary>Whether the span is over (no time left).</summary>
    public bool isCanOver => TimeUntilOver <= TimeSpan.Zero;

    private DateTime Decode() => LocalDateText.ToLocalTime(EndUtc());

    private DateTime EndUtc()
    {
        if (string.IsNullOrEmpty(NextDateTimeStr)) return LocalDateText.UtcNow;
        if (LocalDateText.TryParseUtc(NextDateTimeStr, out DateTime end)) return end;
        // A damaged end moment must not stop the game: the span counts as over, reported once.
        if (!_reportedBadText)
        {
            _reportedBadText = true;
            Host.CurrentLog.Error($"Refresh interval '{key}' has a damaged end moment; it counts as over.");
        }
        return LocalDateText.UtcNow;
    }
}

/// <summary>Writes a local moment as ISO 8601 with the engine clock's UTC offset; reading it is not supported.</summary>
public sealed class LocalDateTimeJsonConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetDateTime();

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
        writer.WriteStringValue(LocalDateText.ToOffset(value));
}
