/*
 * Holds a colour as four floats and does the arithmetic on it: blending, tinting by componentwise
 * product, and conversion to and from hex text.
 */
using System.Globalization;

namespace Ringfall.Engine;

/// <summary>An RGBA colour of four floats in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between a and b when t overshoots.
        t = MathX.Clamp01(t);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        string s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException($"Not a colour: '{hex}'.");
        // Reads the two hex digits at i and scales 0..255 to 0..1: in "FF8000", C(2) reads 80,
        // which is 128, and gives about 0.502.
        float C(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), s.Length == 8 ? C(6) : 1f);
    }

    /// <summary>"RRGGBB" or "RRGGBBAA" in upper case.</summary>
    public string ToHex(bool withAlpha = false)
    {
        // Clamping first keeps the value within 0..255, so X2 prints two digits; 0.5 gives 127.5,
        // which rounds to the even 128 and prints as 80.
        static int Byte(float v) => (int)MathF.Round(MathX.Clamp01(v) * 255);
        return withAlpha
            ? string.Create(CultureInfo.InvariantCulture, $"{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}")
            : string.Create(CultureInfo.InvariantCulture, $"{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}");
    }
}
