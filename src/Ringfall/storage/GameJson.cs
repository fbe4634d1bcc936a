using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Ringfall;

/// <summary>
/// The one JSON shape of the game's stored records and documents: public fields and public properties, fields
/// first, each group in declaration order (base class before derived); names exactly as written; enumerations
/// as their numbers; compact; only the escapes JSON needs, so names in any script stay readable in the files.
/// </summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        JsonSerializerOptions o = new()
        {
            IncludeFields = true,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
        };
        o.MakeReadOnly(populateMissingResolver: false);
        return o;
    }

    /// <summary>Puts members in declaration order; the reflection default lists properties before fields.</summary>
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2) return;
        List<(JsonPropertyInfo Property, MemberInfo Member)> members = new(info.Properties.Count);
        foreach (JsonPropertyInfo p in info.Properties)
        {
            if (p.AttributeProvider is not MemberInfo m || m.IsDefined(typeof(JsonPropertyOrderAttribute), inherit: true)) return;
            members.Add((p, m));
        }
        members.Sort(static (a, b) =>
        {
            int c = Depth(a.Member.DeclaringType).CompareTo(Depth(b.Member.DeclaringType));
            if (c != 0) return c;
            c = (a.Member is FieldInfo ? 0 : 1).CompareTo(b.Member is FieldInfo ? 0 : 1);
            return c != 0 ? c : a.Member.MetadataToken.CompareTo(b.Member.MetadataToken);
        });
        for (int i = 0; i < members.Count; i++) members[i].Property.Order = i;
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (Type? b = t?.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>Whether a type is stored as a JSON array (lists and arrays, not strings or dictionaries).</summary>
    public static bool IsListType(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) ||
        (t != typeof(string) && typeof(System.Collections.IList).IsAssignableFrom(t));
}
