using System.Globalization;
using System.Text;
using System.Text.Json;

using Ringfall.Engine;

using Image = Ringfall.Engine.Image;

namespace Ringfall.DevTools;

/// <summary>
/// What the contrast check of a screenshot frame measures, what each element needs, and its report: a JSON
/// file with one entry per visible text, icon, bar fill and model picture. Asked for with --contrast FILE.
/// </summary>
internal static class ContrastProbe
{
    public enum Kind { Text, Icon, Bar, Picture }

    /// <summary>Text from this size (pixels per em) is large; bold text from the smaller size.</summary>
    public const float LargeText = 24f, LargeBoldText = 18.66f;

    public const float SmallTextNeeds = 4.5f, LargeTextNeeds = 3f, GraphicNeeds = 3f;

    /// <param name="Inactive">Part of a control that cannot be used now (a greyed-out button): shown, not required to contrast.</param>
    public readonly record struct Entry(string Name, Kind Kind, string Text, float Pixels, float Needed, ContrastReading Reading, bool Inactive)
    {
        public bool Passes => Inactive || Reading.Lowest >= Needed;
    }

    /// <summary>Whether the element belongs to a button that cannot be pressed now.</summary>
    public static bool InInactiveControl(Graphic g)
    {
        for (Transform? t = g.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { Interactable: false }) return true;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return false;
    }

    /// <summary>What an element counts as, or null when it is a background (cards, buttons, plates, backdrops).</summary>
    public static Kind? KindOf(Graphic g) => g switch
    {
        Text t when !string.IsNullOrWhiteSpace(t.PlainContent) => Kind.Text,
        Image { Icon: not UiIcon.None } => Kind.Icon,
        Image { Fill: not FillMethod.None } => Kind.Bar,
        // A picture that stands for something, such as a model in the shop; plates and photos are surfaces.
        Image { Texture: not null } img when img.GameObject.Name.StartsWith("ico", StringComparison.OrdinalIgnoreCase) => Kind.Picture,
        _ => null,
    };

    public static float Needed(Kind kind, float pixels, bool bold) => kind switch
    {
        Kind.Text => pixels >= LargeText || (bold && pixels >= LargeBoldText) ? LargeTextNeeds : SmallTextNeeds,
        _ => GraphicNeeds,
    };

    public static void Write(string path, int width, int height, List<Entry> entries)
    {
        using MemoryStream buffer = new();
        using (Utf8JsonWriter json = new(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("width", width);
            json.WriteNumber("height", height);
            json.WriteStartArray("elements");
            foreach (Entry e in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteString("kind", e.Kind.ToString().ToLowerInvariant());
                json.WriteString("text", e.Text);
                json.WriteNumber("pixels", MathF.Round(e.Pixels, 1));
                json.WriteNumber("needed", e.Needed);
                json.WriteNumber("lowest", MathF.Round(e.Reading.Lowest, 2));
                json.WriteNumber("minimum", MathF.Round(e.Reading.Minimum, 2));
                json.WriteNumber("samples", e.Reading.Samples);
                json.WriteBoolean("inactive", e.Inactive);
                json.WriteBoolean("passes", e.Passes);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        File.WriteAllBytes(path, buffer.ToArray());
        Console.Error.WriteLine(Summary(entries));
    }

    /// <summary>One line per element, lowest contrast first.</summary>
    public static string Summary(List<Entry> entries)
    {
        StringBuilder sb = new();
        foreach (Entry e in entries.OrderBy(static e => e.Reading.Lowest / e.Needed))
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(e.Inactive ? "off " : e.Passes ? "ok  " : "LOW ")} {e.Reading.Lowest,6:0.00} (needs {e.Needed:0.0}) {e.Kind,-7} {e.Name}");
            if (e.Text.Length > 0) sb.Append(CultureInfo.InvariantCulture, $" \"{(e.Text.Length > 30 ? e.Text[..30] + "…" : e.Text)}\" {e.Pixels:0}px");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
