/*
 * Turns level JSON text into a checked LevelDatabase whose lookup groups are still empty;
 * LevelDatabase.FromJson calls Init on it next. Read encodes the text to UTF-8 and hands it to
 * Parse, which walks the top-level object with one forward-only reader passed by reference through
 * the list readers. Each of these expects the reader on the first token of its value and leaves it
 * on the last, so the next NextProperty call lands on a name or the closing brace. Levels are
 * first kept raw and built only once the whole text is read, because their types may come later.
 * Malformed JSON and broken level rules both surface as FormatException.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Reads the shipped level layout (see <see cref="LevelDatabase.ToJson"/>) token by token. Both databases are read
/// at start-up, so this avoids the serializer's warm-up and turns each row's text straight into its bytes.
/// </summary>
internal static class LevelJsonReader
{
    /// <summary>
    /// Skipping comments here means the loops below never meet a comment token, so they need no
    /// case for one.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// A level as read, before its type number can be checked against the type list.
    /// </summary>
    private sealed class RawLevel
    {
        /// <summary>
        /// Stays at -1 when the property is absent, so one test for a negative value in ReadLevels
        /// catches both a missing and a negative type.
        /// </summary>
        public int TypeId = -1;
        public List<LevelBytes> Rows = new();
    }

    /// <summary>
    /// Rows with the same content share one <see cref="LevelBytes"/>: a database has tens of thousands of rows but
    /// only a few thousand different ones, and start-up is dominated by making the objects, not by reading text.
    /// </summary>
    private sealed class RowPool
    {
        /// <summary>
        /// The key holds the row length in the top 8 bits and the obstacle bits in the lower 56, so
        /// equal keys mean equal rows.
        /// </summary>
        private readonly Dictionary<long, LevelBytes> _rows = new();

        /// <summary>Longer rows are not shared; their key would not fit.</summary>
        public const int MaxSharedLength = 56;

        /// <summary>
        /// Expects bit s of obstacleBits to be set exactly when segments[s] is 1. The returned row
        /// may already belong to other levels, so its bytes must not be written to.
        /// </summary>
        public LevelBytes Get(ReadOnlySpan<byte> segments, ulong obstacleBits)
        {
            if (segments.Length > MaxSharedLength) return new LevelBytes(segments.ToArray());
            // The length keeps rows apart that differ only in trailing zeros: "010" gives 3 << 56
            // | 2, while "0100" gives 4 << 56 | 2. A length of at most 56 fits the 8 bits left
            // above the obstacle bits.
            long key = (long)(((ulong)segments.Length << MaxSharedLength) | obstacleBits);
            if (!_rows.TryGetValue(key, out LevelBytes? row))
            {
                // Copied because the caller reuses its buffer for the next row; a row found in the
                // pool costs no allocation.
                row = new LevelBytes(segments.ToArray());
                _rows[key] = row;
            }
            return row;
        }
    }

    public static LevelDatabase Read(string json)
    {
        // Sized for the worst case and possibly longer still, since the pool may hand out a bigger
        // array; only the first length bytes written below are valid.
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(json, utf8);
            return Parse(utf8.AsSpan(0, length));
        }
        catch (JsonException e)
        {
            // Only the reader's own syntax errors are wrapped; the FormatExceptions thrown by the
            // checks pass through with their message unchanged.
            throw new FormatException($"Level data is not valid JSON: {e.Message}", e);
        }
        finally
        {
            // Returned on failure too. The database must hold no view into this array, which is
            // why rows are copied and texts are read as new strings.
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    private static LevelDatabase Parse(ReadOnlySpan<byte> utf8)
    {
        Utf8JsonReader reader = new(utf8, Options);
        if (!reader.Read()) throw new FormatException("Level data is empty.");
        if (reader.TokenType == JsonTokenType.Null) throw new FormatException("Level data is empty (JSON null).");
        Expect(ref reader, JsonTokenType.StartObject, "the level data");

        // Starts at the current version, so data without a "version" property is accepted as the
        // current layout.
        int version = LevelDatabase.FormatVersion;
        List<LevelPlatformType>? types = null;
        List<LevelColorPreset>? presets = null;
        List<RawLevel>? levels = null;
        // One pool for the whole text, so equal rows are shared across levels as well as within
        // one.
        RowPool pool = new();
        // Properties may come in any order, and a repeated one replaces the earlier value. Each
        // branch must move from the name to its value and consume all of it.
        while (NextProperty(ref reader))
        {
            if (reader.ValueTextEquals("version"u8))
            {
                reader.Read();
                version = ReadInt(ref reader, "\"version\"");
            }
            else if (reader.ValueTextEquals("levelPlatformTypes"u8))
            {
                reader.Read();
                types = ReadTypes(ref reader);
            }
            else if (reader.ValueTextEquals("levelColorPresets"u8))
            {
                reader.Read();
                presets = ReadPresets(ref reader);
            }
            else if (reader.ValueTextEquals("levels"u8))
            {
                reader.Read();
                levels = ReadLevels(ref reader, pool);
            }
            else
            {
                reader.Read();
                // Steps over a whole object or list, nested content included, so unknown
                // properties are ignored; a simple value needs no further move.
                reader.Skip();
            }
        }
        // Anything after the closing brace other than blanks and comments makes the reader throw.
        reader.Read();

        // Checked only after the whole text is read, because "version" may stand anywhere; a fault
        // inside a list is therefore reported before a wrong version.
        if (version != LevelDatabase.FormatVersion)
        {
            throw new FormatException($"Level data has format version {version}; this game reads version {LevelDatabase.FormatVersion}.");
        }
        if (types is null || types.Count == 0) throw new FormatException("Level data has no platform types (\"levelPlatformTypes\").");
        if (presets is null || presets.Count == 0)
        {
            throw new FormatException("Level data has no colour presets (\"levelColorPresets\"); it needs at least one.");
        }
        if (levels is null || levels.Count == 0) throw new FormatException("Level data has no levels (\"levels\").");

        return new LevelDatabase
        {
            levelPlatformTypes = [.. types],
            levelColorPresets = [.. presets],
            levels = BuildLevels(levels, types),
        };
    }

    /// <summary>
    /// Keeps the file order, since a level refers to its type by position in this list.
    /// </summary>
    private static List<LevelPlatformType> ReadTypes(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray, "\"levelPlatformTypes\"");
        List<LevelPlatformType> types = new();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int i = types.Count;
            Expect(ref reader, JsonTokenType.StartObject, $"platform type {i}");
            string? name = null;
            string look = LevelPlatformType.Classic;
            // Zero stands for "not given" and fails the check for at least 1 segment below.
            int segments = 0;
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("name"u8))
                {
                    reader.Read();
                    name = ReadString(ref reader, $"platform type {i} name");
                }
                else if (reader.ValueTextEquals("elementsAmount"u8))
                {
                    reader.Read();
                    segments = ReadInt(ref reader, $"platform type {i} elementsAmount");
                }
                else if (reader.ValueTextEquals("look"u8))
                {
                    reader.Read();
                    // A look that is null or absent becomes Classic; any other text must pass
                    // IsKnownLook once the object is read.
                    look = ReadString(ref reader, $"platform type {i} look") ?? LevelPlatformType.Classic;
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            // The checks wait for the end of the object because its properties may come in any
            // order; the name comes first so that later messages can quote it.
            if (string.IsNullOrWhiteSpace(name)) throw new FormatException($"Platform type {i} has no name.");
            if (segments < 1)
            {
                throw new FormatException($"Platform type {i} ('{name}') has {segments} segments; it needs at least 1.");
            }
            if (!LevelPlatformType.IsKnownLook(look))
            {
                throw new FormatException(
                    $"Platform type {i} ('{name}') has the unknown look '{look}'; known looks: {string.Join(", ", LevelPlatformType.Looks)}.");
            }
            types.Add(new LevelPlatformType { name = name, elementsAmount = segments, look = look });
        }
        return types;
    }

    /// <summary>
    /// No field is required: whatever a preset leaves out keeps the default of LevelColorPreset, an
    /// empty name or white.
    /// </summary>
    private static List<LevelColorPreset> ReadPresets(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray, "\"levelColorPresets\"");
        List<LevelColorPreset> presets = new();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int i = presets.Count;
            Expect(ref reader, JsonTokenType.StartObject, $"colour preset {i}");
            LevelColorPreset preset = new();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("name"u8))
                {
                    reader.Read();
                    preset.name = ReadString(ref reader, $"colour preset {i} name") ?? "";
                }
                else if (reader.ValueTextEquals("startColor"u8))
                {
                    reader.Read();
                    preset.startColor = ReadColor(ref reader, i, "startColor");
                }
                else if (reader.ValueTextEquals("endColor"u8))
                {
                    reader.Read();
                    preset.endColor = ReadColor(ref reader, i, "endColor");
                }
                else if (reader.ValueTextEquals("cameraStartColor"u8))
                {
                    reader.Read();
                    preset.cameraStartColor = ReadColor(ref reader, i, "cameraStartColor");
                }
                else if (reader.ValueTextEquals("cameraEndColor"u8))
                {
                    reader.Read();
                    preset.cameraEndColor = ReadColor(ref reader, i, "cameraEndColor");
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            presets.Add(preset);
        }
        return presets;
    }

    /// <summary>
    /// Gathers levels without looking at the types, so only the lower bound of the type number is
    /// tested here; BuildLevels tests the upper one. The attribute has the JIT optimise the method
    /// fully at its first call, which matters for a loop that runs only a few times per start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<RawLevel> ReadLevels(ref Utf8JsonReader reader, RowPool pool)
    {
        Expect(ref reader, JsonTokenType.StartArray, "\"levels\"");
        List<RawLevel> levels = new();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int i = levels.Count;
            Expect(ref reader, JsonTokenType.StartObject, $"level {i}");
            RawLevel level = new();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("levelPlatformTypeID"u8))
                {
                    reader.Read();
                    level.TypeId = ReadInt(ref reader, $"level {i} levelPlatformTypeID");
                }
                else if (reader.ValueTextEquals("levelPlatformsData"u8))
                {
                    reader.Read();
                    ReadRows(ref reader, i, level.Rows, pool);
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            if (level.TypeId < 0) throw new FormatException($"Level {i} has no platform type (\"levelPlatformTypeID\").");
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>
    /// Appends one pooled row per text to rows. For "010" the segments become 0, 1, 0 and bits
    /// becomes 2, which together select the shared row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadRows(ref Utf8JsonReader reader, int level, List<LevelBytes> rows, RowPool pool)
    {
        Expect(ref reader, JsonTokenType.StartArray, $"level {level} levelPlatformsData");
        // Allocated once outside the loop, as stack memory taken inside it would pile up until the
        // method returns.
        Span<byte> buffer = stackalloc byte[RowPool.MaxSharedLength];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            int r = rows.Count;
            if (reader.TokenType != JsonTokenType.String)
            {
                throw new FormatException($"Level {level} row {r} must be a text of '0' and '1', not {Describe(reader.TokenType)}.");
            }
            // Rows are plain ASCII; only a hand-edited file would escape them.
            ReadOnlySpan<byte> text = reader.ValueIsEscaped ? Encoding.UTF8.GetBytes(reader.GetString() ?? "") : reader.ValueSpan;
            // Cut to the row's length, so bytes left by a longer earlier row are never seen. Rows
            // above 56 segments get an array of their own.
            Span<byte> segments = text.Length <= buffer.Length ? buffer[..text.Length] : new byte[text.Length];
            ulong bits = 0;
            for (int s = 0; s < text.Length; s++)
            {
                int value = text[s] - '0';
                // The unsigned cast lets one comparison reject both sides: '/' gives -1, which
                // becomes a huge number, and '2' gives 2.
                if ((uint)value > 1) ThrowBadSegment(text, level, r, s);
                segments[s] = (byte)value;
                // Rows past this length are not pooled, so their bits are not needed; shifting
                // further would run into the length part of the key and, from 64 on, wrap round to
                // bit 0.
                if (s < RowPool.MaxSharedLength) bits |= (ulong)value << s;
            }
            rows.Add(pool.Get(segments, bits));
        }
    }

    /// <summary>
    /// Always throws. The segment number counts bytes, but it equals the character position because
    /// every byte before it was a plain '0' or '1'.
    /// </summary>
    private static void ThrowBadSegment(ReadOnlySpan<byte> text, int level, int row, int segment)
    {
        string shown = Encoding.UTF8.GetString(text);
        throw new FormatException($"Level {level} row {row} (\"{shown}\") has a character other than '0' or '1' at segment {segment}.");
    }

    /// <summary>Resolves the type of every level and checks each row against it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Level[] BuildLevels(List<RawLevel> raw, List<LevelPlatformType> types)
    {
        Level[] levels = new Level[raw.Count];
        for (int i = 0; i < raw.Count; i++)
        {
            RawLevel r = raw[i];
            // Negative numbers were already refused in ReadLevels, so this completes the range
            // check before the list is indexed.
            if (r.TypeId >= types.Count)
            {
                throw new FormatException(
                    $"Level {i} refers to platform type {r.TypeId}, but there are only {types.Count} types (0 to {types.Count - 1}).");
            }
            LevelPlatformType type = types[r.TypeId];
            if (r.Rows.Count == 0) throw new FormatException($"Level {i} has no rows.");
            // Each level gets its own array even though the row objects are shared, so replacing a
            // row in one level leaves the others alone.
            LevelBytes[] rows = new LevelBytes[r.Rows.Count];
            for (int k = 0; k < rows.Length; k++)
            {
                LevelBytes row = r.Rows[k];
                byte[] data = row.data;
                // Tested before the search for an ordinary segment, which would otherwise report
                // an empty row as all obstacles.
                if (data.Length == 0) throw new FormatException($"Level {i} row {k} is empty.");
                // A row may be shorter than its platform type but not longer: with 12 elements, 10
                // segments pass and 13 are refused.
                if (data.Length > type.elementsAmount)
                {
                    throw new FormatException(
                        $"Level {i} row {k} has {data.Length} segments, more than the {type.elementsAmount} of its platform type '{type.name}'.");
                }
                if (!data.AsSpan().Contains((byte)0))
                {
                    throw new FormatException($"Level {i} row {k} is all obstacles; every row needs an ordinary segment.");
                }
                rows[k] = row;
            }
            // Stores only the type number; levelPlatformType is filled in by LevelDatabase.Init.
            levels[i] = new Level { levelPlatformTypeID = r.TypeId, levelPlatformsData = rows };
        }
        return levels;
    }

    /// <summary>Moves to the next property name of the current object; false at its end.</summary>
    private static bool NextProperty(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    /// <summary>
    /// Tests the token the reader is on and does not advance, so callers must have moved to the
    /// value first.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        if (reader.TokenType != type)
        {
            throw new FormatException($"Level data: {what} must be {Describe(type)}, not {Describe(reader.TokenType)}.");
        }
    }

    private static int ReadInt(ref Utf8JsonReader reader, string what)
    {
        // The token type is tested first because TryGetInt32 throws on anything but a number. It
        // returns false for fractions such as 1.5 and for values outside the int range, so these
        // get the same message.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int value))
        {
            throw new FormatException($"Level data: {what} must be a whole number.");
        }
        return value;
    }

    private static string? ReadString(ref Utf8JsonReader reader, string what)
    {
        // JSON null is passed on for the caller to decide: a type name is then refused, while a
        // look, a preset name or a colour falls back to its default.
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) throw new FormatException($"Level data: {what} must be a text.");
        return reader.GetString();
    }

    private static Color ReadColor(ref Utf8JsonReader reader, int preset, string field)
    {
        string? text = ReadString(ref reader, $"colour preset {preset} {field}");
        if (text is null) return Color.White;
        string hex = text.StartsWith('#') ? text[1..] : text;
        // The parsed number is thrown away; parsing only proves that every character is a hex
        // digit. Since one leading '#' at most is removed, "##112233" leaves 7 characters and is
        // refused.
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
        {
            throw new FormatException($"Colour preset {preset}: {field} '{text}' is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        return Color.FromHex(hex);
    }

    /// <summary>
    /// Words for error messages, used for both the expected and the found token; kinds without a
    /// wording of their own, such as EndObject, show their enum name.
    /// </summary>
    private static string Describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => type.ToString(),
    };
}
