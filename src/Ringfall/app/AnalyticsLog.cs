using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>Where analytics events end up: one event per call, from any thread.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records an event with either a label, named values, or neither.</summary>
    void Write(string service, string eventName, string? label = null, IReadOnlyList<KeyValuePair<string, object>>? values = null);
}

/// <summary>
/// The desktop's analytics back end: events appended as JSON lines ("analytics.jsonl" in the data folder) with
/// the time, the service, the event and its label or values, for a developer to read or feed into a tool.
/// Safe to call from any thread. A file past its size limit is moved aside so it never grows without bound.
/// </summary>
public sealed class AnalyticsLog : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.old.jsonl";
    public const long MaxFileBytes = 4 * 1024 * 1024;
    private const int MemoryLines = 256;

    // Labels are read by people (some are Chinese): keep them as text instead of \u escapes.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Encoding.UTF8 starts a new file with a byte-order mark, and a first line that begins with one is not JSON to
    // most readers of JSON lines.
    private static readonly UTF8Encoding Utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly Log _log;
    private readonly Queue<string> _recent = new();
    private bool _reportedFailure;

    /// <summary>Keeps lines in memory only when <paramref name="path"/> is null.</summary>
    public AnalyticsLog(string? path, TimeProvider clock, Log log)
    {
        Path = path;
        _clock = clock;
        _log = log;
    }

    public string? Path { get; }

    /// <summary>The last lines written (all of them while in memory only, up to a few hundred).</summary>
    public IReadOnlyList<string> RecentLines
    {
        get
        {
            lock (_gate) return _recent.ToArray();
        }
    }

    public void Write(string service, string eventName, string? label = null, IReadOnlyList<KeyValuePair<string, object>>? values = null)
    {
        string line = Format(_clock.GetUtcNow(), service, eventName, label, values);
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > MemoryLines) _recent.Dequeue();
            if (Path is null) return;
            try
            {
                RotateIfFull(Encoding.UTF8.GetByteCount(line) + 1);
                File.AppendAllText(Path, line + "\n", Utf8WithoutMark);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line is enough: a full disk would otherwise log every event.
                if (!_reportedFailure) _log.Error($"Analytics events cannot be written to '{Path}': {e.Message}");
                _reportedFailure = true;
            }
        }
    }

    /// <summary>Whether events can be stored: the folder exists (it is made when missing) and the file opens.</summary>
    public DependencyStatus CheckWritable()
    {
        if (Path is null) return DependencyStatus.Available;
        try
        {
            lock (_gate)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) ?? ".");
                using FileStream _ = new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (Exception e) when (e is DirectoryNotFoundException or PathTooLongException)
        {
            return DependencyStatus.UnavailableMissing;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    private void RotateIfFull(long adding)
    {
        FileInfo info = new(Path!);
        if (!info.Exists || info.Length + adding <= MaxFileBytes) return;
        string old = System.IO.Path.Combine(info.DirectoryName ?? ".", OldFileName);
        File.Move(info.FullName, old, overwrite: true);
    }

    /// <summary>One event as a line of JSON: {"time":…,"service":…,"event":…,"label":…} or with "values".</summary>
    public static string Format(DateTimeOffset time, string service, string eventName, string? label, IReadOnlyList<KeyValuePair<string, object>>? values)
    {
        using MemoryStream buffer = new();
        using (Utf8JsonWriter w = new(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("event", eventName);
            if (label is not null) w.WriteString("label", label);
            if (values is { Count: > 0 })
            {
                w.WriteStartObject("values");
                foreach ((string key, object value) in values)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
