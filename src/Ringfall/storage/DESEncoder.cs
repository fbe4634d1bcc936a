using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Turns a text into an opaque printable text and back, so a stored value cannot be read or edited casually:
/// UTF-8, single DES in CBC mode with PKCS#7 padding, then Base64 twice. The key and initialisation vector are
/// build settings in the shipped resource <see cref="SettingsResource"/>; data enciphered under one pair reads
/// back only under the same pair, so a build keeps the pair as long as it must read older data.
/// </summary>
public static class DESEncoder
{
    /// <summary>Resource holding the pair: {"Key": 16 hex digits, "IV": 16 hex digits}.</summary>
    public const string SettingsResource = "Cfg/StorageCipher";

    /// <summary>Returned by <see cref="Encrypt"/> on failure; the gap is a no-break space (U+00A0).</summary>
    public const string EncryptFailed = "Encrypt\u00A0Failed!";

    /// <summary>Returned by <see cref="Decrypt"/> on failure; the gap is a no-break space (U+00A0).</summary>
    public const string DecryptFailed = "Decrypt\u00A0Failed!";

    private static readonly object Gate = new();
    private static byte[]? Key;
    private static byte[]? Keys;
    private static bool _loaded;

    static DESEncoder() => Host.RegisterStaticReset(static () =>
    {
        lock (Gate)
        {
            Key = null;
            Keys = null;
            _loaded = false;
        }
    });

    /// <summary>Enciphers a text; on failure logs an error and returns <see cref="EncryptFailed"/>.</summary>
    public static string Encrypt(string? encryptString)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(encryptString);
            (byte[] key, byte[] iv) = Pair() ?? throw new InvalidOperationException($"the cipher settings {SettingsResource} are missing or invalid");
            using DES des = DES.Create();
            des.Key = key;
            byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(encryptString), iv, PaddingMode.PKCS7);
            string inner = Convert.ToBase64String(cipher);
            return Convert.ToBase64String(Encoding.ASCII.GetBytes(inner));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or CryptographicException)
        {
            // Never the text or the key: only what went wrong.
            if (Host.HasCurrent) Host.Current.Log.Error($"DES encipher failed: {e.GetType().Name}: {e.Message}");
            return EncryptFailed;
        }
    }

    /// <summary>Deciphers a text of <see cref="Encrypt"/>; any failure returns <see cref="DecryptFailed"/>, silently.</summary>
    public static string Decrypt(string? decryptString)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(decryptString);
            if (Pair() is not (byte[] key, byte[] iv)) return DecryptFailed;
            string inner = Encoding.UTF8.GetString(Convert.FromBase64String(decryptString));
            byte[] cipher = Convert.FromBase64String(inner);
            using DES des = DES.Create();
            des.Key = key;
            return Encoding.UTF8.GetString(des.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            return DecryptFailed;
        }
    }

    /// <summary>The key and the initialisation vector, read once per run from the shipped settings.</summary>
    private static (byte[] Key, byte[] Iv)? Pair()
    {
        lock (Gate)
        {
            if (!_loaded)
            {
                _loaded = true;
                Load();
            }
            return Key is not null && Keys is not null ? (Key, Keys) : null;
        }
    }

    private static void Load()
    {
        if (!Host.HasCurrent) return;
        Host host = Host.Current;
        TextAsset? asset = host.Resources.Load<TextAsset>(SettingsResource);
        if (asset is null)
        {
            host.Log.Error($"Cipher settings {SettingsResource} not found: enciphered values cannot be read or written.");
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(asset.Text);
            byte[] key = Hex8(doc.RootElement, "Key");
            byte[] iv = Hex8(doc.RootElement, "IV");
            if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key)) throw new FormatException("\"Key\" is a weak DES key");
            Key = key;
            Keys = iv;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            host.Log.Error($"Cipher settings {SettingsResource} are invalid ({e.Message}): enciphered values cannot be read or written.");
        }
    }

    private static byte[] Hex8(JsonElement root, string name)
    {
        string text = root.GetProperty(name).GetString() ?? throw new FormatException($"\"{name}\" is empty");
        byte[] bytes = Convert.FromHexString(text);
        if (bytes.Length != 8) throw new FormatException($"\"{name}\" must be 8 bytes (16 hex digits)");
        return bytes;
    }
}
