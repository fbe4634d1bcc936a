using System.Text.Json;
using System.Xml.Serialization;

namespace Ringfall;

/// <summary>The JSON converter of the stored settings records (<see cref="LocalData"/>).</summary>
public static class SerializationHelper
{
    /// <summary>JSON text of a value (its runtime type); an absent value gives the empty text.</summary>
    public static string ToJson(object? value) =>
        value is null ? "" : JsonSerializer.Serialize(value, value.GetType(), GameJson.Options);

    /// <summary>
    /// Reads a value from JSON text; a null or empty text gives the type's default. Text that is not JSON for
    /// <typeparamref name="T"/> throws <see cref="JsonException"/>.
    /// </summary>
    public static T? FromJson<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) return default;
        return JsonSerializer.Deserialize<T>(json, GameJson.Options);
    }

    /// <summary>Reads a value from XML text with the standard XML serializer; read errors reach the caller.</summary>
    public static T? XmlDeserialize<T>(string xml)
    {
        XmlSerializer serializer = new(typeof(T));
        using StringReader reader = new(xml);
        return (T?)serializer.Deserialize(reader);
    }
}
