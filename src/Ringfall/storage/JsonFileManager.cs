using System.Text.Json;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Wraps a list so it is read and written as the member "data" of an object.</summary>
public class Pack<T>
{
    public T? data;
}

/// <summary>
/// JSON documents in the persistent data folder, one file per name (name.json), optionally enciphered as a
/// whole. A list is written as the bare JSON array and read by wrapping it as {"data":[...]}.
/// </summary>
public static class JsonFileManager
{
    private const string PackPrefix = "{\"data\":";

    /// <summary>D/jsonName.json, the path documents are read from.</summary>
    public static string GetJsonPath(string jsonName) => GetJsonPath(Host.Current.App.PersistentDataPath, jsonName);

    /// <summary>folder/jsonName.json.</summary>
    public static string GetJsonPath(string folder, string jsonName) => folder + "/" + jsonName + ".json";

    /// <summary>Writes content (enciphered when asked) as the document fileName, replacing it.</summary>
    public static void SaveJson(string fileName, string content, bool isEncry = false) =>
        SaveJson(Host.Current.App.PersistentDataPath, fileName, content, isEncry);

    /// <summary>Writes content (enciphered when asked) as the document folder/fileName.json, replacing it.</summary>
    public static void SaveJson(string folder, string fileName, string content, bool isEncry = false)
    {
        if (isEncry)
        {
            content = DESEncoder.Encrypt(content);
            // The encoder has logged why; the last good document stays.
            if (content == DESEncoder.EncryptFailed) return;
        }
        FileManager.CreateFile(folder, fileName + ".json", content);
    }

    /// <summary>
    /// Reads the document jsonName as <typeparamref name="T"/>; the default, with one error line, when the
    /// file is missing, cannot be read or deciphered, or is not JSON for <typeparamref name="T"/>.
    /// </summary>
    public static T? GetObjectListForJsonName<T>(string jsonName, bool isEncry = false, bool isRemoveSymbol = false) =>
        GetObjectListForJsonName<T>(Host.Current.App.PersistentDataPath, jsonName, isEncry, isRemoveSymbol);

    /// <summary>Reads the document folder/jsonName.json as <typeparamref name="T"/>, as the form above does.</summary>
    public static T? GetObjectListForJsonName<T>(string folder, string jsonName, bool isEncry = false, bool isRemoveSymbol = false)
    {
        string path = GetJsonPath(folder, jsonName);
        if (!FileManager.IsPlainFileName(jsonName + ".json"))
        {
            Host.CurrentLog.Error($"Refused document name '{jsonName}': only a plain file name inside the data folder is allowed.");
            return default;
        }
        if (!File.Exists(path))
        {
            Host.CurrentLog.Error(path + " - 读取的文件不存在！");
            return default;
        }
        string text;
        try
        {
            if (FileManager.TooLarge(path, out long length))
            {
                Host.CurrentLog.Error($"Document {path} holds {length} bytes, more than the {FileManager.MaxFileBytes} a stored file may take; it is left as it is.");
                return default;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.CurrentLog.Error($"Could not read document {path}: {e.Message}");
            return default;
        }
        if (isEncry)
        {
            text = DESEncoder.Decrypt(text.TrimEnd('\r', '\n'));
            if (text == DESEncoder.DecryptFailed)
            {
                Host.CurrentLog.Error($"Document {path} could not be deciphered; it is left as it is.");
                return default;
            }
        }
        try
        {
            return FromJson<T>(text, isRemoveSymbol);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            string why = isEncry ? "" : $" ({e.Message})";
            Host.CurrentLog.Error($"Document {path} is not valid {typeof(T).Name} JSON{why}; it is left as it is.");
            return default;
        }
    }

    /// <summary>JSON text of obj; "null" for none; a list as its bare array.</summary>
    public static string ToJson<T>(T obj)
    {
        if (obj is null) return "null";
        if (!GameJson.IsListType(typeof(T))) return JsonSerializer.Serialize(obj, GameJson.Options);
        string packed = JsonSerializer.Serialize(new Pack<T> { data = obj }, GameJson.Options);
        return packed[PackPrefix.Length..^1];
    }

    /// <summary>
    /// Reads <typeparamref name="T"/> from json. "null" gives none for records and lists; isRemoveSymbol first
    /// deletes every line feed, space, tab and carriage return (inside strings too). Text that is not JSON for
    /// <typeparamref name="T"/> throws <see cref="JsonException"/>; callers tell that apart from none.
    /// </summary>
    public static T? FromJson<T>(string? json, bool isRemoveSymbol = false)
    {
        if (json is null) return default;
        if (json == "null" && !typeof(T).IsValueType) return default;
        if (isRemoveSymbol) json = RemoveSymbols(json);
        if (GameJson.IsListType(typeof(T)))
        {
            Pack<T>? pack = JsonSerializer.Deserialize<Pack<T>>(PackPrefix + json + "}", GameJson.Options);
            return pack is null ? default : pack.data;
        }
        return JsonSerializer.Deserialize<T>(json, GameJson.Options);
    }

    private static string RemoveSymbols(string json) =>
        string.Create(json.Length - json.Count(static c => c is '\n' or ' ' or '\t' or '\r'), json, static (span, src) =>
        {
            int i = 0;
            foreach (char c in src)
            {
                if (c is not ('\n' or ' ' or '\t' or '\r')) span[i++] = c;
            }
        });
}
