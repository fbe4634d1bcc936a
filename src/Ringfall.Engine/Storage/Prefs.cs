using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ringfall.Engine;

/// <summary>
/// Stored settings: integers, floats and texts by key, kept in one human-readable JSON file. Changes are
/// written atomically within a frame (the host flushes at the end of every frame) or at once by <see cref="Save"/>.
/// A damaged file is set aside and the game starts from the last good copy, or fresh.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly TimeProvider _clock;

    /// <summary>Settings kept in memory only (tests, benchmarks) when <paramref name="path"/> is null.</summary>
    public Prefs(string? path, Log log, TimeProvider? clock = null)
    {
        Path = path;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        if (path is not null) Load(path);
    }

    public string? Path { get; }
    public bool IsDirty { get; private set; }

    /// <summary>Number of times the file has been written (for tests and diagnostics).</summary>
    public int WriteCount => _writeCount;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out int v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => _floats.TryGetValue(key, out float v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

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

    /// <summary>Writes the file now when anything changed.</summary>
    public void Save()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (Path is null) return;
        try
        {
            AtomicFile.WriteAllBytes(Path, Serialize(), keepBackup: true);
            _writeCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            _log.Error($"Could not save settings to {Path}: {e.Message}");
        }
    }

    private int _writeCount;

    internal byte[] Serialize()
    {
        using MemoryStream ms = new();
        using (Utf8JsonWriter w = new(ms, new JsonWriterOptions { Indented = true }))
        {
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
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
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
        if (!File.Exists(path))
        {
            if (File.Exists(path + ".bak")) TryLoadBackup(path);
            return;
        }
        if (TryParse(File.ReadAllBytes(path))) return;

        string aside = path + ".damaged-" + _clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
        _log.Error($"Settings file {path} was damaged; set aside as {System.IO.Path.GetFileName(aside)}.");
        TryLoadBackup(path);
    }

    private void TryLoadBackup(string path)
    {
        string bak = path + ".bak";
        if (File.Exists(bak) && TryParse(File.ReadAllBytes(bak)))
        {
            _log.Warn("Settings restored from the last good copy.");
            IsDirty = true;
        }
    }

    private bool TryParse(byte[] bytes)
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            if (root.TryGetProperty("ints", out JsonElement ints) && ints.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in ints.EnumerateObject()) _ints[p.Name] = p.Value.GetInt32();
            }
            if (root.TryGetProperty("floats", out JsonElement floats) && floats.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in floats.EnumerateObject())
                {
                    float f = p.Value.GetSingle();
                    if (!float.IsFinite(f)) throw new FormatException($"Setting '{p.Name}' is out of range.");
                    _floats[p.Name] = f;
                }
            }
            if (root.TryGetProperty("strings", out JsonElement strings) && strings.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty p in strings.EnumerateObject()) _strings[p.Name] = p.Value.GetString() ?? "";
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            return false;
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
