using System.Text;

namespace Ringfall.Engine;

/// <summary>Form fields sent as "application/x-www-form-urlencoded": name=value pairs joined by "&amp;", in order.</summary>
public static class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>Encodes the fields in their enumeration order; a null value is sent as an empty one.</summary>
    public static string Encode(IEnumerable<KeyValuePair<string, string?>>? fields)
    {
        if (fields is null) return "";
        StringBuilder sb = new();
        foreach (KeyValuePair<string, string?> field in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(EscapeComponent(field.Key ?? "")).Append('=').Append(EscapeComponent(field.Value ?? ""));
        }
        return sb.ToString();
    }

    /// <summary>Percent-encodes UTF-8 bytes except unreserved characters; spaces become '+', as browsers send forms.</summary>
    public static string EscapeComponent(string value) => Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal);
}
