using System.Globalization;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Typed values kept between runs: JSON text, optionally enciphered (<see cref="DESEncoder"/>), stored as a
/// string in the stored settings under the user id, an underscore and the caller's key. Holds no cache: every
/// read parses the stored text again and every write replaces it.
/// </summary>
public static class LocalData
{
    private static readonly HostLocal<Func<string?>?> UserIds = new(static () => null);

    /// <summary>
    /// Supplies the user id of the key prefix: set by the application controller while it lives. Returning null
    /// (or no source at all) means there is no controller, and keys are used bare.
    /// </summary>
    public static Func<string?>? UserIdSource
    {
        get => UserIds.Peek();
        set => UserIds.Value = value;
    }

    /// <summary>The full stored-settings key: "userId_key" while a controller exists, else the key alone.</summary>
    public static string GetLocalDataKey(string key)
    {
        string? userId = UserIdSource?.Invoke();
        return userId is null ? key : userId + "_" + key;
    }

    /// <summary>Stores a value as JSON (enciphered when asked), replacing any earlier value.</summary>
    public static void SaveData<T>(string key, T data, bool isEncry = false) => SaveData(Host.Current.Prefs, key, data, isEncry);

    /// <summary>Stores a value as JSON (enciphered when asked) in <paramref name="prefs"/>, replacing any earlier value.</summary>
    public static void SaveData<T>(Prefs prefs, string key, T data, bool isEncry = false)
    {
        string text = SerializationHelper.ToJson(data);
        if (isEncry)
        {
            text = DESEncoder.Encrypt(text);
            // The encoder has logged why; keeping the last good value beats storing the failure text over it.
            if (text == DESEncoder.EncryptFailed) return;
        }
        prefs.SetString(GetLocalDataKey(key), text);
    }

    /// <summary>
    /// Reads a value. A missing or empty stored text gives the default: <paramref name="defaultValue"/> (converted
    /// for value types) or the type's default. A stored text that cannot be deciphered or parsed is kept aside
    /// once (<see cref="StoredRecordRescue"/>) before its owner can save over it; a record or list gives what of it
    /// still reads, anything else the default, with one error line.
    /// </summary>
    public static T? GetData<T>(string key, bool isEncry = false, object? defaultValue = null) =>
        GetData<T>(Host.Current.Prefs, key, isEncry, defaultValue);

    /// <summary>Reads a value from <paramref name="prefs"/>, as the form above does.</summary>
    public static T? GetData<T>(Prefs prefs, string key, bool isEncry = false, object? defaultValue = null)
    {
        string fullKey = GetLocalDataKey(key);
        string stored = prefs.GetString(fullKey, "");
        string text = stored;
        if (string.IsNullOrEmpty(text)) return DefaultOf<T>(defaultValue);
        if (isEncry)
        {
            text = DESEncoder.Decrypt(text);
            if (text == DESEncoder.DecryptFailed)
            {
                string kept = KeepAside(prefs, fullKey, stored);
                Host.CurrentLog.Error($"Stored value '{fullKey}' could not be deciphered; using the default. The stored text is kept as '{kept}'.");
                return DefaultOf<T>(defaultValue);
            }
            // An absent record saved enciphered is the cipher of the empty text: read it as absent.
            if (text.Length == 0) return DefaultOf<T>(defaultValue);
        }
        try
        {
            return SerializationHelper.FromJson<T>(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            string kept = KeepAside(prefs, fullKey, stored);
            // An enciphered value's parse error could quote its plain text; say only that it failed.
            string why = isEncry ? "" : $" ({e.Message})";
            if (StoredRecordRescue.TryReadWhatReads(text, out T? partial))
            {
                Host.CurrentLog.Error($"Stored value '{fullKey}' is not valid {typeof(T).Name} JSON{why}; kept what could be read. The stored text is kept as '{kept}'.");
                return partial;
            }
            Host.CurrentLog.Error($"Stored value '{fullKey}' is not valid {typeof(T).Name} JSON{why}; using the default. The stored text is kept as '{kept}'.");
            return DefaultOf<T>(defaultValue);
        }
    }

    // The aside copy's time stamp comes from the run's clock (tests fake it), or the system's with no run.
    private static string KeepAside(Prefs prefs, string fullKey, string stored) =>
        StoredRecordRescue.KeepAside(prefs, Host.HasCurrent ? Host.Current.Time.Clock : TimeProvider.System, fullKey, stored);

    private static T? DefaultOf<T>(object? defaultValue)
    {
        if (defaultValue is null) return default;
        if (defaultValue is T same) return same;
        Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (!target.IsValueType)
        {
            Host.CurrentLog.Error($"Default of type {defaultValue.GetType().Name} does not fit stored type {typeof(T).Name}.");
            return default;
        }
        try
        {
            object converted = target.IsEnum
                ? Enum.ToObject(target, Convert.ToInt64(defaultValue, CultureInfo.InvariantCulture))
                : Convert.ChangeType(defaultValue, target, CultureInfo.InvariantCulture);
            return (T)converted;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Host.CurrentLog.Error($"Default {defaultValue} cannot be read as {typeof(T).Name}: {e.Message}");
            return default;
        }
    }
}
