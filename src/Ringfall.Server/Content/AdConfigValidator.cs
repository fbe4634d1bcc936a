/*
 * Walks a parsed ad configuration and throws a ContentException naming the offending member at the
 * first rule it breaks. Validate checks the root members, then each of the four sections with its
 * flow and frequency lists, and leaves single tests to small helpers; most share one pattern,
 * where an absent member passes unless it is required and a present one must fit. Members that no
 * check names are let through. The parse serves only for checking, and the bytes served are those
 * of the file.
 */
using System.Text.Json;

namespace Ringfall.Server.Content;

/// <summary>
/// Checks an ad configuration before it is served, the way the game will read it: a file the game would
/// reject (an unknown network or loading mode, a wrong type) is refused here, so the last good one stays in
/// service instead of sending every player to their fall-back. The game removes all white space before
/// parsing, even inside texts, so ids and names must not contain any.
/// </summary>
public static class AdConfigValidator
{
    private static readonly string[] Sections = ["bannerConfig", "interConfig", "rebornConfig", "skinConfig"];

    /// <summary>Answers the bytes to serve (without a byte-order mark), or throws <see cref="ContentException"/>.</summary>
    public static byte[] Validate(byte[] file)
    {
        var body = ContentLoader.StripBom(file);
        using var doc = JsonDocument.Parse(body);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("an ad configuration is a JSON object");
        }
        Kind(root, "enable", JsonValueKind.True, JsonValueKind.False, required: true);
        Kind(root, "version", JsonValueKind.String);
        Kind(root, "versionDesc", JsonValueKind.String);
        Name(root, "defultInitAdPlatform", AdNetworks.Names);
        Name(root, "autoAdLoadingMode", AdNetworks.LoadingModes);
        NonNegative(root, "oldUserIdentTime");
        NonNegative(root, "refreshFrequencySecond");
        foreach (var name in Sections)
        {
            // A section that is absent or null is skipped, while one that is present has to state
            // enable.
            if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null)
            {
                continue;
            }
            if (section.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"\"{name}\" must be an object");
            }
            Kind(section, "enable", JsonValueKind.True, JsonValueKind.False, required: true, where: name);
            // flow may be left out, but unlike a whole section it may not be null, as null is not
            // an array; the same goes for frequency. An empty list passes.
            if (section.TryGetProperty("flow", out var flow))
            {
                if (flow.ValueKind != JsonValueKind.Array)
                {
                    throw new ContentException($"{name}.flow must be a list");
                }
                foreach (var entry in flow.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object)
                    {
                        throw new ContentException($"{name}.flow holds objects");
                    }
                    NoSpaceText(entry, "key", name);
                    Name(entry, "platform", AdNetworks.Names, required: true, where: name);
                    NonNegative(entry, "weight", required: true, where: name);
                }
            }
            if (section.TryGetProperty("frequency", out var frequency))
            {
                if (frequency.ValueKind != JsonValueKind.Array)
                {
                    throw new ContentException($"{name}.frequency must be a list");
                }
                foreach (var step in frequency.EnumerateArray())
                {
                    NonNegative(step, "key", required: true, where: $"{name}.frequency");
                    NonNegative(step, "value", required: true, where: $"{name}.frequency");
                }
            }
        }
        // Copied from the file's bytes, not written from the parsed document, so layout and
        // unchecked members reach the game as they are.
        return body.ToArray();
    }

    /// <summary>
    /// b is for members with two good kinds, as a JSON boolean is either True or False. Left at
    /// Undefined it matches nothing, because a property that was found has a real kind. An explicit
    /// null is refused even for an optional member.
    /// </summary>
    private static void Kind(JsonElement e, string name, JsonValueKind a, JsonValueKind b = JsonValueKind.Undefined, bool required = false, string? where = null)
    {
        if (!e.TryGetProperty(name, out var value))
        {
            if (required)
            {
                throw new ContentException($"{Where(where, name)} is missing");
            }
            return;
        }
        if (value.ValueKind != a && value.ValueKind != b)
        {
            throw new ContentException($"{Where(where, name)} has the wrong type");
        }
    }

    private static void Name(JsonElement e, string name, IReadOnlySet<string> allowed, bool required = false, string? where = null)
    {
        if (!e.TryGetProperty(name, out var value))
        {
            if (required)
            {
                throw new ContentException($"{Where(where, name)} is missing");
            }
            return;
        }
        // Anything but a JSON string becomes null here and is refused below, so a bare 1 fails
        // where "1" may pass.
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        // The game also takes a network or mode by its number.
        var isNumber = text is { Length: > 0 and <= 2 } && text.All(char.IsAsciiDigit) && int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) < allowed.Count;
        // With five allowed names, "4" and "04" pass as numbers and "5" does not; the limit of two
        // digits keeps int.Parse from overflowing.
        if (text is null || (!allowed.Contains(text) && !isNumber))
        {
            throw new ContentException($"{Where(where, name)} must be one of {string.Join(", ", allowed)}");
        }
    }

    private static void NonNegative(JsonElement e, string name, bool required = false, string? where = null)
    {
        if (!e.TryGetProperty(name, out var value))
        {
            if (required)
            {
                throw new ContentException($"{Where(where, name)} is missing");
            }
            return;
        }
        // The kind is tested first because TryGetInt32 throws on anything that is not a number. It
        // answers false for 1.5 and for 3000000000, which is beyond int, so both are refused.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n) || n < 0)
        {
            throw new ContentException($"{Where(where, name)} must be a whole number from 0 up");
        }
    }

    private static void NoSpaceText(JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"{Where(where, name)} must be text");
        }
        var text = value.GetString()!;
        if (text.Length == 0 || text.Any(char.IsWhiteSpace))
        {
            throw new ContentException($"{Where(where, name)} must be a non-empty id without white space");
        }
    }

    /// <summary>
    /// Gives "enable" in quotes for a root member and bannerConfig.enable for one in a section.
    /// </summary>
    private static string Where(string? where, string name) => where is null ? $"\"{name}\"" : $"{where}.{name}";
}
