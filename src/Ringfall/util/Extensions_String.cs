using System.Globalization;
using System.Numerics;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Decorations of <see cref="Extensions_String.GetRichStr"/>.</summary>
public enum StrOperatType
{
    None = 0,
    Square1 = 1,
    Square2 = 2,
    Red = 3,
    Yellow = 4,
    BabyBlue = 5,
    Orange = 6,
    Size = 7,
    Italic = 8,
    Bold = 9,
    Green = 10,
}

/// <summary>Helpers on texts: the rich-text markup of log lines and labels, and small conversions.</summary>
public static class Extensions_String
{
    /// <summary>The colour markup: {0} eight hexadecimal digits (red, green, blue, alpha), {1} the text.</summary>
    public const string ColorFormat = "<color=#{0}>{1}</color>";

    /// <summary>The text decorated as asked; size is used only by <see cref="StrOperatType.Size"/>.</summary>
    public static string GetRichStr(this string str, StrOperatType stp, int size = 0) => stp switch
    {
        StrOperatType.Square1 => Format("[{0}]", str),
        StrOperatType.Square2 => Format("【{0}】", str),
        StrOperatType.Red => GetColorRich(str, "ff0000ff"),
        StrOperatType.Yellow => GetColorRich(str, "ffff00ff"),
        StrOperatType.BabyBlue => GetColorRich(str, "00ffffff"),
        StrOperatType.Orange => GetColorRich(str, "ffa500ff"),
        StrOperatType.Size => Format("<size={0}>{1}</size>", size, str),
        StrOperatType.Italic => Format("<i>{0}</i> ", str),
        StrOperatType.Bold => Format("<b>{0}</b> ", str),
        StrOperatType.Green => GetColorRich(str, "008000ff"),
        _ => "",
    };

    public static string GetcolorRich(this string str, string colorVal) => GetColorRich(str, colorVal);

    public static string GetColorRich(this string str, string colorVal) => Format(ColorFormat, colorVal, str);

    /// <summary>The colour markup with a colour value (upper-case digits).</summary>
    public static string DrawColor(this string txt, Color color) => Format(ColorFormat, color.ToHex(withAlpha: true), txt);

    public static bool IsEmptyOrNull(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>The last character twice ("abc" gives "cc"); the empty text for an empty or absent text.</summary>
    public static string GetDoubleText(this string? str) => string.IsNullOrEmpty(str) ? "" : new string(str[^1], 2);

    /// <summary>The character code of a one-character text; −1 for any other text.</summary>
    public static int ToASCII(this string? str) => str is { Length: 1 } ? str[0] : -1;

    /// <summary>
    /// Reads "(x, y, z)": the parts after the first "(" / "," / ")" separators as numbers. A text that does not
    /// hold three numbers there is logged and gives the zero vector.
    /// </summary>
    public static Vector3 StringToVector3(this string? strV3)
    {
        string[] parts = (strV3 ?? "").Split('(', ',', ')');
        if (parts.Length >= 4 &&
            float.TryParse(parts[1], NumberStyles.Float, CultureInfo.CurrentCulture, out float x) &&
            float.TryParse(parts[2], NumberStyles.Float, CultureInfo.CurrentCulture, out float y) &&
            float.TryParse(parts[3], NumberStyles.Float, CultureInfo.CurrentCulture, out float z))
        {
            return new Vector3(x, y, z);
        }
        Host.CurrentLog.Error($"StringToVector3: '{strV3}' is not a vector like (1, 2, 3).");
        return Vector3.Zero;
    }

    /// <summary>The path without the file's extension: "dir/name"; a bare file name stays a bare name.</summary>
    public static string GetPathWithoutExtension(this string path)
    {
        string? dir = Path.GetDirectoryName(path);
        string name = Path.GetFileNameWithoutExtension(path);
        return string.IsNullOrEmpty(dir) ? name : dir + "/" + name;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
