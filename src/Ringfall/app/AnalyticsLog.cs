using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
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

    // An event is written at every level start and end: one buffer and JSON writer serve every line.
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _writer;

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
        DateTimeOffset now = _clock.GetUtcNow();
        lock (_gate)
        {
            _line.ResetWrittenCount();
            if (_writer is null) _writer = new Utf8JsonWriter(_line, WriterOptions);
            else _writer.Reset(_line);
            WriteEvent(_writer, now, service, eventName, label, values);
            _writer.Flush();
            ReadOnlySpan<byte> json = _line.WrittenSpan;
            _recent.Enqueue(Encoding.UTF8.GetString(json));
            while (_recent.Count > MemoryLines) _recent.Dequeue();
            if (Path is null) return;
            _line.Write("\n"u8);
            try
            {
                Append(_line.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One line is enough: a full disk would otherwise log every event.
                if (!_reportedFailure) _log.Error($"Analytics events cannot be written to '{Path}': {e.Message}");
                _reportedFailure = true;
            }
        }
    }

    /// <summary>Adds the bytes at the end of the file, moving a full file aside first.</summary>
    private void Append(ReadOnlySpan<byte> bytes)
    {
        string path = Path!;
        SafeFileHandle file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        try
        {
            long length = RandomAccess.GetLength(file);
            if (length > 0 && length + bytes.Length > MaxFileBytes)
            {
                file.Dispose();
                File.Move(path, System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) ?? ".", OldFileName), overwrite: true);
                file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                length = RandomAccess.GetLength(file);
            }
            RandomAccess.Write(file, bytes, length);
        }
        finally
        {
            file.Dispose();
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

    /// <summary>One event as a line of JSON: {"time":…,"service":…,"event":…,"label":…} or with "values".</summary>
    public static string Format(DateTimeOffset time, string service, string eventName, string? label, IReadOnlyList<KeyValuePair<string, object>>? values)
    {
        ArrayBufferWriter<byte> buffer = new(256);
        using (Utf8JsonWriter w = new(buffer, WriterOptions)) WriteEvent(w, time, service, eventName, label, values);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteEvent(Utf8JsonWriter w, DateTimeOffset time, string service, string eventName, string? label, IReadOnlyList<KeyValuePair<string, object>>? values)
    {
        w.WriteStartObject();
        Span<char> stamp = stackalloc char[32];
        if (!time.UtcDateTime.TryFormat(stamp, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)) n = 0;
        w.WriteString("time", stamp[..n]);
        w.WriteString("service", service);
        w.WriteString("event", eventName);
        if (label is not null) w.WriteString("label", label);
        if (values is { Count: > 0 })
        {
            w.WriteStartObject("values");
            for (int i = 0; i < values.Count; i++)
            {
                w.WritePropertyName(values[i].Key);
                WriteValue(w, values[i].Value);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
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
