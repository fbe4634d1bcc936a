/*
 * Pins the text that DESEncoder produces: DES in CBC mode with padding, wrapped in two layers of
 * Base64, compared with ciphers made by openssl. It also fixes how failure looks, which is a
 * returned marker text rather than an exception. Encrypt and Decrypt are static and take their key
 * and vector from the resources of the current TestHost, so a host must exist before either is
 * called. The first class uses the shipped settings, while the second mostly supplies its own.
 */
using System.Text;

namespace Ringfall.Tests;

public sealed class DESEncoderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with a
    /// fresh host and empty logs.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    // Made independently with: printf '%s' TEXT | openssl enc -des-cbc -K 3C5E80A71B94D26F -iv 0B3D6E92C4F12857 | base64 | base64
    [Theory]
    [InlineData("", "cGJ3Z05zNWgxazg9")]
    [InlineData("hello", "bEhqZFFzclhRd3c9")]
    [InlineData("12345678", "aWb9EHo3Sw5SA02aa6J3BnMuRapiNE69")]
    [InlineData("{\"name\":\"玩家\",\"level\":3}", "WkVvbE9VRCtUbmU2RnNoMVZXalp1U2gwS3RxWmxDU0tsUnVISXA3M1lVVT0=")]
    public void Enciphers_with_the_default_pair_byte_for_byte_and_back(string plain, string cipher)
    {
        // The vector comes from the settings rather than being drawn per call, so equal text gives
        // equal cipher and can be compared with a literal.
        Assert.Equal(cipher, DESEncoder.Encrypt(plain));
        Assert.Equal(plain, DESEncoder.Decrypt(cipher));
        Assert.Empty(_t.Logs);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(16)]
    [InlineData(100)]
    public void Lengths_follow_the_padding_and_the_two_base64_layers(int n)
    {
        string outer = DESEncoder.Encrypt(new string('x', n));

        // Padding adds one to eight bytes, so a full block gains another: 7 characters give 8
        // bytes, but 8 give 16. Base64 then writes four characters per started group of three: 16
        // bytes become 24 characters, and the outer layer makes those 32.
        int c = 8 * ((n / 8) + 1);
        int inner = 4 * ((c + 2) / 3);
        string innerText = Encoding.ASCII.GetString(Convert.FromBase64String(outer));
        Assert.Equal(inner, innerText.Length);
        Assert.Equal(c, Convert.FromBase64String(innerText).Length);
        Assert.Equal(4 * ((inner + 2) / 3), outer.Length);
    }

    [Fact]
    public void Text_in_any_script_returns_identical()
    {
        const string text = "塔楼 ✓ Ünïcödé 🎯";

        Assert.Equal(text, DESEncoder.Decrypt(DESEncoder.Encrypt(text)));
    }

    public static TheoryData<string?> NotOurCipher => new()
    {
        "lHjdQsrXQww=", // one Base64 layer only: the inner text of "hello"
        "Encrypt\u00A0Failed!",
        "Decrypt\u00A0Failed!",
        "",
        null,
        "@@@@",
        Convert.ToBase64String(Encoding.ASCII.GetBytes("AAAAAAA=")), // 5 cipher bytes, not a whole block
    };

    [Theory]
    [MemberData(nameof(NotOurCipher))]
    public void Deciphering_anything_else_fails_quietly(string? text)
    {
        // Nothing is logged at any level, so the returned text is a caller's only sign of failure.
        Assert.Equal(DESEncoder.DecryptFailed, DESEncoder.Decrypt(text));
        Assert.Empty(_t.Logs);
    }

    [Fact]
    public void The_failure_texts_use_a_no_break_space()
    {
        Assert.Equal("Encrypt\u00A0Failed!", DESEncoder.EncryptFailed);
        Assert.Equal("Decrypt\u00A0Failed!", DESEncoder.DecryptFailed);
        // A literal typed with an ordinary space never matches, so callers need to compare with
        // the constants.
        Assert.NotEqual("Encrypt Failed!", DESEncoder.EncryptFailed);
    }

    [Fact]
    public void Enciphering_nothing_fails_with_one_error_line()
    {
        // Null is refused, whereas the empty string is valid input and enciphers to one block of
        // padding.
        Assert.Equal(DESEncoder.EncryptFailed, DESEncoder.Encrypt(null));

        Assert.Single(_t.Errors);
    }
}

/// <summary>The key and the initialisation vector are settings of the build, not code.</summary>
public sealed class DESEncoderSettingsTests
{
    /// <summary>
    /// A resource list passed to TestHost stands in place of the shipped one: with an empty list
    /// the cipher finds no settings at all.
    /// </summary>
    private static (string, string)[] Cipher(string json) => [("Cfg/StorageCipher.json", json)];

    [Fact]
    public void Another_pair_in_the_settings_changes_the_cipher()
    {
        // openssl enc -des-cbc -K 0123456789ABCDEF -iv FEDCBA9876543210
        using TestHost t = new(resources: Cipher("{\"Key\":\"0123456789ABCDEF\",\"IV\":\"FEDCBA9876543210\"}"));

        Assert.Equal("MUoyMGkzUDFOL0E9", DESEncoder.Encrypt("hello"));
        Assert.Equal(DESEncoder.DecryptFailed, DESEncoder.Decrypt("bEhqZFFzclhRd3c9"));
    }

    /// <summary>
    /// The rows are, in order: no file, no vector, a key two digits short, a digit that is not
    /// hexadecimal, a key DES counts as weak, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"Key\":\"0123456789ABCDEF\"}")]
    [InlineData("{\"Key\":\"0123456789ABCD\",\"IV\":\"FEDCBA9876543210\"}")]
    [InlineData("{\"Key\":\"0123456789ABCDEZ\",\"IV\":\"FEDCBA9876543210\"}")]
    [InlineData("{\"Key\":\"0101010101010101\",\"IV\":\"FEDCBA9876543210\"}")]
    [InlineData("Key=1")]
    public void Missing_or_bad_settings_make_every_cipher_fail_without_revealing_them(string? json)
    {
        using TestHost t = new(resources: json is null ? [] : Cipher(json));

        Assert.Equal(DESEncoder.EncryptFailed, DESEncoder.Encrypt("secret text"));
        Assert.Equal(DESEncoder.DecryptFailed, DESEncoder.Decrypt("bEhqZFFzclhRd3c9"));

        Assert.Equal(2, t.Errors.Count); // the settings once, the encipher once
        Assert.All(t.Logs, static l =>
        {
            // This is the common start of the keys in three of the rows, and ignoring case also
            // catches a key logged in lower-case hex.
            Assert.DoesNotContain("0123456789ABCD", l.Text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("secret", l.Text, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void The_shipped_settings_hold_the_default_pair()
    {
        using TestHost t = new();

        Assert.Equal("bEhqZFFzclhRd3c9", DESEncoder.Encrypt("hello"));
    }
}
