using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// What happens to a stored record that does not read: its stored text is kept aside once, under the record's
/// key with ".damaged-" and a time stamp, before the owner can save over it; and as much of the record as still
/// reads is kept (a member of the wrong type or a list entry that does not read falls back alone; a text cut
/// short keeps what came before the cut).
/// </summary>
public static class StoredRecordRescue
{
    /// <summary>What follows a record's key in the key of its set-aside text.</summary>
    public const string AsideMarker = ".damaged-";

    /// <summary>
    /// Keeps <paramref name="storedText"/> under "{fullKey}.damaged-{time}" unless an earlier copy of the same
    /// text is kept already. Returns the key that holds the copy.
    /// </summary>
    public static string KeepAside(Prefs prefs, TimeProvider clock, string fullKey, string storedText)
    {
        string prefix = fullKey + AsideMarker;
        foreach (string key in prefs.KeysStartingWith(prefix))
        {
            if (prefs.GetString(key, "\0") == storedText) return key;
        }
        string stamp = clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = prefix + stamp;
        for (int n = 2; prefs.HasKey(aside); n++) aside = prefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        prefs.SetString(aside, storedText);
        return aside;
    }

    /// <summary>
    /// Reads what can be read of a record or list of records from damaged JSON text; false when nothing can (the
    /// text is not an object or a list of the right kind even in part, or the value is not a record or list).
    /// </summary>
    public static bool TryReadWhatReads<T>(string json, out T? value)
    {
        value = default;
        if (typeof(T).IsValueType || typeof(T) == typeof(string)) return false;
        try
        {
            JsonNode? node = TolerantParse(json);
            if (node is null || Salvage(node, typeof(T), GameJson.Options) is not T read) return false;
            value = read;
            return true;
        }
        finally
        {
            Incomplete.Clear();
        }
    }

    private static object? Salvage(JsonNode? node, Type type, JsonSerializerOptions options)
    {
        if (node is null) return null;
        try
        {
            if (!Incomplete.Contains(node)) return node.Deserialize(type, options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            // Read it member by member below.
        }
        JsonTypeInfo info = options.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when node is JsonObject obj && info.CreateObject is not null:
                {
                    object record = info.CreateObject();
                    foreach (JsonPropertyInfo p in info.Properties)
                    {
                        if (p.Set is null || !obj.TryGetPropertyValue(p.Name, out JsonNode? member)) continue;
                        object? v = member is null ? null : Salvage(member, p.PropertyType, options);
                        if (v is not null || (member is null && !p.PropertyType.IsValueType)) p.Set(record, v);
                    }
                    return record;
                }
            case JsonTypeInfoKind.Enumerable when node is JsonArray array:
                {
                    Type? element = ElementType(type);
                    if (element is null) return null;
                    System.Collections.IList list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                    foreach (JsonNode? item in array)
                    {
                        // An entry cut short by the end of the text is dropped; one with a bad member keeps the rest.
                        if (item is not null && Incomplete.Contains(item) && item is JsonObject or JsonArray) continue;
                        object? v = Salvage(item, element, options);
                        if (v is not null) list.Add(v);
                    }
                    if (type.IsArray)
                    {
                        Array result = Array.CreateInstance(element, list.Count);
                        list.CopyTo(result, 0);
                        return result;
                    }
                    return type.IsAssignableFrom(list.GetType()) ? list : null;
                }
            default:
                return null;
        }
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    // Containers left open where the text breaks off; filled by the parse of one text, read by its salvage.
    [ThreadStatic]
    private static HashSet<JsonNode>? _incomplete;

    private static HashSet<JsonNode> Incomplete => _incomplete ??= new HashSet<JsonNode>(ReferenceEqualityComparer.Instance);

    /// <summary>Parses JSON as far as it goes: containers still open where the text breaks off are closed there.</summary>
    private static JsonNode? TolerantParse(string json)
    {
        Incomplete.Clear();
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        Utf8JsonReader reader = new(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        Stack<JsonNode> open = new();
        JsonNode? root = null;
        string? name = null;
        try
        {
            while (reader.Read())
            {
                JsonNode? value;
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        name = reader.GetString();
                        continue;
                    case JsonTokenType.StartObject:
                        value = new JsonObject();
                        break;
                    case JsonTokenType.StartArray:
                        value = new JsonArray();
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.Pop();
                        continue;
                    case JsonTokenType.String:
                        value = JsonValue.Create(reader.GetString());
                        break;
                    case JsonTokenType.Number:
                        value = JsonNode.Parse(reader.ValueSpan);
                        break;
                    case JsonTokenType.True:
                        value = JsonValue.Create(true);
                        break;
                    case JsonTokenType.False:
                        value = JsonValue.Create(false);
                        break;
                    default:
                        value = null;
                        break;
                }
                if (open.Count == 0)
                {
                    root ??= value;
                }
                else if (open.Peek() is JsonObject parent && name is not null)
                {
                    parent[name] = value;
                }
                else if (open.Peek() is JsonArray items)
                {
                    items.Add(value);
                }
                name = null;
                if (value is JsonObject or JsonArray) open.Push(value);
            }
        }
        catch (JsonException)
        {
            foreach (JsonNode still in open) Incomplete.Add(still);
        }
        return root;
    }
}
