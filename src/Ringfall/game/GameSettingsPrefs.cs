using System.Globalization;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>The player's audio settings with their defaults, stored as text under "settings_" + name.</summary>
public static class GameSettingsPrefs
{
    public const string PREFS_PREFIX = "settings_";

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public Dictionary<string, object>? settings;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Setting name → value, loaded from stored settings on first use.</summary>
    public static Dictionary<string, object> settings => Run.Value.settings ??= Load();

    private static Dictionary<string, object> Defaults() => new(StringComparer.Ordinal)
    {
        ["music"] = 1f,
        ["sound"] = 1f,
    };

    private static Dictionary<string, object> Load()
    {
        Dictionary<string, object> s = Defaults();
        foreach (string name in s.Keys.ToList())
        {
            string stored = Host.Current.Prefs.GetString(PREFS_PREFIX + name, "");
            if (string.IsNullOrEmpty(stored)) continue;
            try
            {
                s[name] = Convert.ChangeType(stored, s[name].GetType(), CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                Host.CurrentLog.Error($"[GameSettings]: Stored value of {name} is unreadable; using the default.");
            }
        }
        return s;
    }

    public static T Get<T>(string key)
    {
        if (!settings.TryGetValue(key, out object? v))
        {
            Host.CurrentLog.Error("[GameSettings]: Unknown setting key!");
            return default!;
        }
        // Read every time a sound plays: a value already of the asked type is returned without a converted copy.
        if (v is T same) return same;
        return (T)Convert.ChangeType(v, typeof(T), CultureInfo.InvariantCulture);
    }

    public static void Set(string key, object value)
    {
        if (!settings.TryGetValue(key, out object? old))
        {
            Host.CurrentLog.Error("[GameSettings]: Unknown setting key!");
            return;
        }
        object typed = Convert.ChangeType(value, old.GetType(), CultureInfo.InvariantCulture);
        settings[key] = typed;
        Host.Current.Prefs.SetString(PREFS_PREFIX + key, Convert.ToString(typed, CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>Binds the engine's audio volumes to these settings.</summary>
    public sealed class VolumeStore : IVolumeStore
    {
        public float Get(string name) => GameSettingsPrefs.Get<float>(name);
        public void Set(string name, float value) => GameSettingsPrefs.Set(name, value);
    }
}
