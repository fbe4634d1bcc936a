using System.Text;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Ringfall.Server;

/// <summary>
/// Reads an application/x-www-form-urlencoded body the way the framework does ('&amp;' between fields, the first
/// '=' between name and value, '+' a space, %XX a byte; a broken escape stays as it is written), except that
/// text which is not UTF-8 is refused instead of silently becoming U+FFFD: a name must arrive as it was typed.
/// </summary>
public static class UrlEncodedForm
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The field names the game sends, handed out as these strings rather than made anew for every request.
    private static readonly string[] KnownNames = ["UserId", "Level", "Name", "AppPackage", "package", "version_code", "type"];
    private static readonly byte[][] KnownNameBytes = [.. KnownNames.Select(Encoding.ASCII.GetBytes)];

    /// <summary>The fields of <paramref name="body"/>, or the message of the 400 that refuses it.</summary>
    public static string? Parse(ReadOnlySpan<byte> body, int maxFields, int maxKeyLength, out FormCollection form)
    {
        form = FormCollection.Empty;
        var fields = new Dictionary<string, StringValues>(StringComparer.OrdinalIgnoreCase);
        var count = 0;
        Span<byte> scratch = body.Length <= 1024 ? stackalloc byte[body.Length] : new byte[body.Length];
        while (!body.IsEmpty)
        {
            var end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            body = end < 0 ? default : body[(end + 1)..];
            if (pair.IsEmpty)
            {
                continue;
            }
            if (++count > maxFields)
            {
                return $"the form has more than {maxFields} fields";
            }
            var equals = pair.IndexOf((byte)'=');
            var rawKey = equals < 0 ? pair : pair[..equals];
            var rawValue = equals < 0 ? default : pair[(equals + 1)..];
            if (Decode(rawKey, scratch, known: true) is not { } key)
            {
                return "a field name is not valid UTF-8 text";
            }
            if (key.Length > maxKeyLength)
            {
                return $"a field name is longer than {maxKeyLength} characters";
            }
            if (Decode(rawValue, scratch, known: false) is not { } value)
            {
                return $"{Printable(key)} is not valid UTF-8 text";
            }
            fields[key] = fields.TryGetValue(key, out var before) ? StringValues.Concat(before, value) : new StringValues(value);
        }
        form = new FormCollection(fields);
        return null;
    }

    /// <summary>The text of one URL-encoded part, or null when its bytes are not UTF-8.</summary>
    private static string? Decode(ReadOnlySpan<byte> encoded, Span<byte> scratch, bool known)
    {
        var n = 0;
        for (var i = 0; i < encoded.Length; i++)
        {
            var b = encoded[i];
            if (b == (byte)'+')
            {
                b = (byte)' ';
            }
            else if (b == (byte)'%' && i + 2 < encoded.Length
                && HexValue(encoded[i + 1]) is var high and >= 0 && HexValue(encoded[i + 2]) is var low and >= 0)
            {
                b = (byte)((high << 4) | low);
                i += 2;
            }
            scratch[n++] = b;
        }
        if (known)
        {
            for (var k = 0; k < KnownNameBytes.Length; k++)
            {
                if (scratch[..n].SequenceEqual(KnownNameBytes[k]))
                {
                    return KnownNames[k];
                }
            }
        }
        try
        {
            return Strict.GetString(scratch[..n]);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>A field name as a refusal may quote it: short and without control characters.</summary>
    private static string Printable(string key) =>
        key.Length <= 64 && !key.Any(char.IsControl) ? key : "a field";
}
