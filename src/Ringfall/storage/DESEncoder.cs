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

    // The pair of this run: handed over at start-up, or read from the host's shipped settings on first use.
    private static readonly HostLocal<DesKeyPair?> Configured = new(static () => LoadFromCurrentHost());

    /// <summary>Hands the encoder the pair that this run uses (read once at start-up).</summary>
    public static void Configure(DesKeyPair pair) => Configured.Value = pair;

    /// <summary>Enciphers a text with this run's pair; on failure logs an error and returns <see cref="EncryptFailed"/>.</summary>
    public static string Encrypt(string? encryptString) => Encrypt(encryptString, CurrentPair());

    /// <summary>Enciphers a text with the given pair; on failure logs an error and returns <see cref="EncryptFailed"/>.</summary>
    public static string Encrypt(string? encryptString, DesKeyPair? pair)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(encryptString);
            if (pair is null) throw new InvalidOperationException($"no cipher key pair is configured (the settings {SettingsResource} are missing or invalid)");
            using DES des = DES.Create();
            des.Key = pair.Key;
            byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(encryptString), pair.IV, PaddingMode.PKCS7);
            string inner = Convert.ToBase64String(cipher);
            return Convert.ToBase64String(Encoding.ASCII.GetBytes(inner));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or CryptographicException)
        {
            // Never the text or the key: only what went wrong.
            Host.CurrentLog.Error($"DES encipher failed: {e.GetType().Name}: {e.Message}");
            return EncryptFailed;
        }
    }

    /// <summary>Deciphers a text of <see cref="Encrypt(string?)"/>; any failure returns <see cref="DecryptFailed"/>, silently.</summary>
    public static string Decrypt(string? decryptString) => Decrypt(decryptString, CurrentPair());

    /// <summary>Deciphers a text with the given pair; any failure returns <see cref="DecryptFailed"/>, silently.</summary>
    public static string Decrypt(string? decryptString, DesKeyPair? pair)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(decryptString);
            if (pair is null) return DecryptFailed;
            string inner = Encoding.UTF8.GetString(Convert.FromBase64String(decryptString));
            byte[] cipher = Convert.FromBase64String(inner);
            using DES des = DES.Create();
            des.Key = pair.Key;
            return Encoding.UTF8.GetString(des.DecryptCbc(cipher, pair.IV, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or CryptographicException)
        {
            return DecryptFailed;
        }
    }

    private static DesKeyPair? CurrentPair()
    {
        if (Host.HasCurrent) return Configured.Value;
        Host.CurrentLog.Error("DES: no engine host runs and no key pair was given; pass the pair to the encoder.");
        return null;
    }

    private static DesKeyPair? LoadFromCurrentHost()
    {
        try
        {
            return DesKeyPair.Load(Host.Current.Resources);
        }
        catch (InvalidDataException e)
        {
            Host.CurrentLog.Error(e.Message + ": enciphered values cannot be read or written.");
            return null;
        }
    }
}

/// <summary>The DES key and initialisation vector that stored records are enciphered with.</summary>
public sealed class DesKeyPair
{
    public DesKeyPair(byte[] key, byte[] iv)
    {
        if (key.Length != 8 || iv.Length != 8) throw new ArgumentException("a DES key and IV are 8 bytes each");
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key)) throw new ArgumentException("the key is a weak DES key");
        Key = key;
        IV = iv;
    }

    public byte[] Key { get; }
    public byte[] IV { get; }

    /// <summary>Reads the pair from the shipped settings; a missing or damaged resource throws <see cref="InvalidDataException"/>.</summary>
    public static DesKeyPair Load(ResourceStore resources)
    {
        TextAsset asset = resources.Load<TextAsset>(DESEncoder.SettingsResource)
            ?? throw new InvalidDataException($"Cipher settings {DESEncoder.SettingsResource} not found");
        return Parse(asset.Text);
    }

    /// <summary>Reads {"Key": 16 hex digits, "IV": 16 hex digits}; anything else throws <see cref="InvalidDataException"/>.</summary>
    public static DesKeyPair Parse(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            return new DesKeyPair(Hex8(doc.RootElement, "Key"), Hex8(doc.RootElement, "IV"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new InvalidDataException($"Cipher settings {DESEncoder.SettingsResource} are invalid ({e.Message})", e);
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
