using System.Globalization;
using System.Text;
using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The shipped form of a level database: types, presets and levels, each level's rows from the bottom up as
/// strings of '0' (ordinary) and '1' (obstacle), one character per segment; colours as "#RRGGBBAA".
/// </summary>
public sealed partial class LevelDatabase
{
    /// <summary>Version of the file layout written by <see cref="ToJson"/>.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Reads a database and checks it, then runs <see cref="Init"/> so it is ready to use.
    /// <paramref name="templateFor"/> supplies each platform type's template (templates are never stored).
    /// </summary>
    /// <exception cref="FormatException">The text is not valid level data; the message says what and where.</exception>
    public static LevelDatabase FromJson(string json, Func<LevelPlatformType, Prefab?>? templateFor = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        LevelDatabase db = LevelJsonReader.Read(json);
        db.Init();
        if (templateFor is not null)
        {
            foreach (LevelPlatformType type in db.levelPlatformTypes) type.templateObject = templateFor(type);
        }
        return db;
    }

    /// <summary>Loads a database from a shipped text resource such as "Levels/MainLevels".</summary>
    /// <exception cref="FileNotFoundException">No such resource.</exception>
    /// <exception cref="FormatException">The resource is not valid level data.</exception>
    public static LevelDatabase LoadFromResources(Host host, string path, Func<LevelPlatformType, Prefab?>? templateFor = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Read ahead on a worker at start (see StartupWarmUp) when the same shipped file is asked for.
        if (host.Resources.TextFileOf(path) is string file && LevelPrefetch.TryTake(file) is LevelDatabase early)
        {
            if (templateFor is not null)
            {
                foreach (LevelPlatformType type in early.levelPlatformTypes) type.templateObject = templateFor(type);
            }
            return early;
        }
        TextAsset asset = host.Resources.Load<TextAsset>(path)
            ?? throw new FileNotFoundException($"Level data '{path}' is missing from the game's resources.", path);
        try
        {
            return FromJson(asset.Text, templateFor);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Writes the database in the shipped layout. Rows go one to a line and without indentation: the file then
    /// shows each level as a tower lying upside down (bottom row first), diffs stay small, and it reads fast.
    /// </summary>
    public string ToJson()
    {
        StringBuilder sb = new(1 << 16);
        sb.Append("{\n");
        sb.Append("  \"version\": ").Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append(",\n");

        sb.Append("  \"levelPlatformTypes\": [\n");
        for (int i = 0; i < levelPlatformTypes.Length; i++)
        {
            LevelPlatformType t = levelPlatformTypes[i];
            sb.Append("    { \"name\": ").Append(Quote(t.name))
                .Append(", \"elementsAmount\": ").Append(t.elementsAmount.ToString(CultureInfo.InvariantCulture))
                .Append(", \"look\": ").Append(Quote(t.look)).Append(" }")
                .Append(i < levelPlatformTypes.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("  ],\n");

        sb.Append("  \"levelColorPresets\": [\n");
        for (int i = 0; i < levelColorPresets.Length; i++)
        {
            LevelColorPreset p = levelColorPresets[i];
            sb.Append("    { \"name\": ").Append(Quote(p.name))
                .Append(", \"startColor\": \"#").Append(p.startColor.ToHex(withAlpha: true))
                .Append("\", \"endColor\": \"#").Append(p.endColor.ToHex(withAlpha: true))
                .Append("\", \"cameraStartColor\": \"#").Append(p.cameraStartColor.ToHex(withAlpha: true))
                .Append("\", \"cameraEndColor\": \"#").Append(p.cameraEndColor.ToHex(withAlpha: true)).Append("\" }")
                .Append(i < levelColorPresets.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("  ],\n");

        sb.Append("  \"levels\": [\n");
        for (int i = 0; i < levels.Length; i++)
        {
            Level level = levels[i];
            sb.Append("    { \"levelPlatformTypeID\": ").Append(level.levelPlatformTypeID.ToString(CultureInfo.InvariantCulture))
                .Append(", \"levelPlatformsData\": [\n");
            LevelBytes[] rows = level.levelPlatformsData;
            for (int r = 0; r < rows.Length; r++)
            {
                sb.Append('"').Append(RowText(rows[r].data)).Append(r < rows.Length - 1 ? "\",\n" : "\"\n");
            }
            sb.Append("    ] }").Append(i < levels.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string Quote(string text) => "\"" + JsonEncodedText.Encode(text).ToString() + "\"";

    private static string RowText(byte[] data)
    {
        return string.Create(data.Length, data, static (span, bytes) =>
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                span[i] = bytes[i] switch
                {
                    0 => '0',
                    1 => '1',
                    _ => throw new FormatException($"Segment value {bytes[i]} cannot be stored; rows hold 0 and 1 only."),
                };
            }
        });
    }
}
