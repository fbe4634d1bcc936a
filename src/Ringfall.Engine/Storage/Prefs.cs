using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ringfall.Engine;

/// <summary>
/// Stored settings: integers, floats and texts by key, kept in one human-readable JSON file. The host hands the
/// changes of a frame to a writer thread at the end of that frame (<see cref="Save"/>); the writer writes them
/// atomically, in order, coalescing snapshots that queue up, so no frame waits for the disk. <see cref="Flush"/>
/// waits until they are written (at exit). A crash loses at most what was still queued, never the file.
/// A file that is damaged, of the wrong shape, unreadable or larger than <see cref="MaxFileBytes"/> is set
/// aside and the game starts from the last good copy, or fresh.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    /// <summary>Largest settings file that is read; a larger one is damaged (settings are a few kilobytes).</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>How long <see cref="Flush"/> waits for the disk unless told otherwise.</summary>
    public static readonly TimeSpan DefaultFlushLimit = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly TimeProvider _clock;
    private readonly PrefsWriter? _writer;
    private readonly int _writesBefore;

    /// <summary>Settings kept in memory only (tests, benchmarks) when <paramref name="path"/> is null.</summary>
    public Prefs(string? path, Log log, TimeProvider? clock = null)
    {
        Path = path;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        if (path is null) return;
        _writer = PrefsWriter.For(System.IO.Path.GetFullPath(path));
        // Settings reopened on the same file (a new host in this process) read what the last ones queued.
        _writer.Flush(DefaultFlushLimit);
        _writesBefore = _writer.Writes;
        Load(path);
    }

    public string? Path { get; }

    /// <summary>Changes made since they were last handed to the writer.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Whether some change is not on disk yet: not handed over, queued, being written, or failed.</summary>
    public bool HasUnsavedChanges => IsDirty || (_writer?.HasWork ?? false);

    /// <summary>Number of times the file has been written by these settings (for tests and diagnostics).</summary>
    public int WriteCount => _writer is null ? 0 : _writer.Writes - _writesBefore;

    /// <summary>Failed writes since the last one that went through (the first is logged, the rest counted).</summary>
    public int SaveFailures => _writer?.FailuresInRow ?? 0;

    /// <summary>Holds the writer thread before each write (tests use it to play a slow disk).</summary>
    internal Action? BeforeWriteForTests
    {
        set
        {
            if (_writer is not null) _writer.BeforeWrite = value;
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _floats.TryGetValue(key, out float v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The keys of every type that start with <paramref name="prefix"/>, in ordinal order.</summary>
    public IReadOnlyList<string> KeysStartingWith(string prefix)
    {
        List<string> keys = new();
        foreach (string k in _ints.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        foreach (string k in _floats.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        foreach (string k in _strings.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out int old) && old == value && !_floats.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
        IsDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            // JSON has no NaN or infinity; storing one would make every later save of the file fail.
            _log.Error($"Setting '{key}' not stored: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number.");
            return;
        }
        if (_floats.TryGetValue(key, out float old) && old.Equals(value) && !_ints.ContainsKey(key) && !_strings.ContainsKey(key)) return;
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_strings.TryGetValue(key, out string? old) && old == value && !_ints.ContainsKey(key) && !_floats.ContainsKey(key)) return;
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
        IsDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Hands the changes to the writer thread when anything changed; returns at once. The host calls it at the
    /// end of every frame; calling it after an important change hands the change over without waiting for that.
    /// </summary>
    public void Save()
    {
        if (IsDirty)
        {
            IsDirty = false;
            _writer?.Submit(Serialize());
        }
        ReportWriterNews();
    }

    /// <summary>Hands over the changes and waits until they are on disk. False when the write failed or took too long.</summary>
    public bool Flush(TimeSpan? limit = null)
    {
        Save();
        if (_writer is null) return true;
        bool written = _writer.Flush(limit ?? DefaultFlushLimit);
        ReportWriterNews();
        return written;
    }

    private void ReportWriterNews()
    {
        if (_writer is null) return;
        (string? failure, string? backupProblem, int recoveredAfter) = _writer.TakeNews();
        if (backupProblem is not null) _log.Warn($"Could not keep the last good copy of the settings ({Path}.bak): {backupProblem}");
        if (recoveredAfter > 0) _log.Info($"Settings saved again after {recoveredAfter} failed attempts.");
        if (failure is not null)
        {
            // A failure that repeats (a full disk, a folder in the file's place) is logged once and then counted.
            _log.Error($"Could not save settings to {Path}: {failure} (retrying in the background; repeated failures are counted, not logged)");
        }
    }

    // One buffer and one JSON writer for every save: a save at a run's end makes only its snapshot.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private Utf8JsonWriter? _json;

    internal byte[] Serialize()
    {
        _buffer.ResetWrittenCount();
        if (_json is null) _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        else _json.Reset(_buffer);
        Utf8JsonWriter w = _json;
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (string k in Sorted(_ints.Keys)) w.WriteNumber(k, _ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (string k in Sorted(_floats.Keys)) w.WriteNumber(k, _floats[k]);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (string k in Sorted(_strings.Keys)) w.WriteString(k, _strings[k]);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);
        return _buffer.WrittenSpan.ToArray();
    }

    // Keys in a stable order keep the file diff-friendly; one reused list avoids sorting garbage.
    private readonly List<string> _sortBuffer = new();

    private List<string> Sorted(IEnumerable<string> keys)
    {
        _sortBuffer.Clear();
        _sortBuffer.AddRange(keys);
        _sortBuffer.Sort(StringComparer.Ordinal);
        return _sortBuffer;
    }

    private void Load(string path)
    {
        AtomicFile.DeleteLeftoverTemporaries(path);
        string? problem = Read(path, out byte[]? bytes);
        if (problem is null && bytes is not null)
        {
            if (TryParse(bytes, out string? why))
            {
                _writer!.Reset(bytes, backupHoldsIt: false);
                return;
            }
            problem = why;
        }
        if (problem is not null) SetAside(path, problem);
        TryLoadBackup(path, mainWasThere: problem is not null);
    }

    /// <summary>Reads the file when it is there and of a sane size; null with <paramref name="bytes"/> null when it is missing.</summary>
    private static string? Read(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (Directory.Exists(path)) return "a folder stands in its place";
            if (!File.Exists(path)) return null;
            using FileStream fs = new(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = fs.Length;
            if (length > MaxFileBytes) return $"{length.ToString(CultureInfo.InvariantCulture)} bytes, more than settings ever take";
            bytes = new byte[length];
            fs.ReadExactly(bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = null;
            return "it cannot be read: " + e.Message;
        }
    }

    private void SetAside(string path, string problem)
    {
        string aside = path + ".damaged-" + _clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string asideName = System.IO.Path.GetFileName(aside);
        try
        {
            if (Directory.Exists(path))
            {
                if (Directory.Exists(aside) || File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
                Directory.Move(path, aside);
                asideName = System.IO.Path.GetFileName(aside);
            }
            else
            {
                File.Move(path, aside, overwrite: true);
            }
            _log.Error($"Settings file {path} was damaged ({problem}); set aside as {asideName}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file {path} was damaged ({problem}) and could not be set aside ({e.Message}); it is left as it is.");
        }
    }

    private void TryLoadBackup(string path, bool mainWasThere)
    {
        string bak = path + ".bak";
        string? problem = Read(bak, out byte[]? bytes);
        if (problem is null && bytes is not null && TryParse(bytes, out problem))
        {
            _log.Warn(mainWasThere ? "Settings restored from the last good copy." : "Settings file missing; restored from the last good copy.");
            _writer!.Reset(bytes, backupHoldsIt: true);
            IsDirty = true;
            return;
        }
        ClearAll();
        _writer!.Reset(null, backupHoldsIt: false);
        if (problem is not null) _log.Error($"The last good copy of the settings ({bak}) is damaged too ({problem}); starting with fresh settings.");
        else if (mainWasThere) _log.Warn("No last good copy of the settings; starting with fresh settings.");
    }

    private void ClearAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
    }

    /// <summary>
    /// Reads a file of the exact shape the writer makes: an object with the sections "ints", "floats" and
    /// "strings", each once and each an object of whole numbers, finite numbers and texts; a key in one section
    /// only. Anything else is damaged, so a file of the wrong kind is never taken for empty settings.
    /// </summary>
    private bool TryParse(byte[] bytes, out string? why)
    {
        Dictionary<string, int> ints = new(StringComparer.Ordinal);
        Dictionary<string, float> floats = new(StringComparer.Ordinal);
        Dictionary<string, string> strings = new(StringComparer.Ordinal);
        HashSet<string> keys = new(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail(out why, $"the file holds {Kind(root)}, not settings");
            HashSet<string> sections = new(StringComparer.Ordinal);
            foreach (JsonProperty section in root.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings")) return Fail(out why, $"unknown section '{section.Name}'");
                if (!sections.Add(section.Name)) return Fail(out why, $"section '{section.Name}' appears twice");
                if (section.Value.ValueKind != JsonValueKind.Object) return Fail(out why, $"section '{section.Name}' holds {Kind(section.Value)}, not an object");
                foreach (JsonProperty p in section.Value.EnumerateObject())
                {
                    if (!keys.Add(p.Name)) return Fail(out why, $"setting '{p.Name}' appears twice");
                    JsonElement v = p.Value;
                    switch (section.Name)
                    {
                        case "ints":
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return Fail(out why, $"setting '{p.Name}' is not a whole number in range");
                            ints[p.Name] = i;
                            break;
                        case "floats":
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) return Fail(out why, $"setting '{p.Name}' is not a finite number");
                            floats[p.Name] = f;
                            break;
                        default:
                            if (v.ValueKind != JsonValueKind.String) return Fail(out why, $"setting '{p.Name}' is not a text");
                            strings[p.Name] = v.GetString()!;
                            break;
                    }
                }
            }
            if (sections.Count != 3) return Fail(out why, "a section is missing");
        }
        catch (JsonException e)
        {
            return Fail(out why, "not JSON: " + e.Message);
        }
        catch (ArgumentException e)
        {
            // Text that is not UTF-8 at all.
            return Fail(out why, "not text: " + e.Message);
        }
        ClearAll();
        foreach ((string k, int v) in ints) _ints[k] = v;
        foreach ((string k, float v) in floats) _floats[k] = v;
        foreach ((string k, string v) in strings) _strings[k] = v;
        why = null;
        return true;
    }

    private static bool Fail(out string? why, string text)
    {
        why = text;
        return false;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "an object",
    };

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
