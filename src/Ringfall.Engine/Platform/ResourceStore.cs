namespace Ringfall.Engine;

/// <summary>A shipped text resource.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}

/// <summary>Resources by path: text files shipped beside the program, and objects the game registers in code.</summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ""];
    private readonly Host _host;
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset?> _textCache = new(StringComparer.Ordinal);

    internal ResourceStore(Host host, string root)
    {
        _host = host;
        Root = root;
    }

    public string Root { get; }

    /// <summary>Makes an object loadable by path (prefabs, clips, generated data).</summary>
    public void Register(string path, object value) => _registered[path] = value;

    /// <summary>The object registered at the path, or null: for a caller that makes it when it is missing, so nothing is logged.</summary>
    public T? Registered<T>(string path) where T : class => _registered.TryGetValue(path, out object? o) ? o as T : null;

    /// <summary>Loads a resource by path without extension; null (and a log line) when there is none.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_registered.TryGetValue(path, out object? o)) return o as T;
        if (typeof(T) == typeof(TextAsset) || typeof(T) == typeof(object))
        {
            return LoadText(path) as T;
        }
        _host.Log.Warn($"Resource '{path}' of type {typeof(T).Name} not found.");
        return null;
    }

    private TextAsset? LoadText(string path)
    {
        if (_textCache.TryGetValue(path, out TextAsset? cached)) return cached;
        TextAsset? asset = null;
        string? file = FindFile(Root, path);
        if (file is not null) asset = new TextAsset(System.IO.Path.GetFileName(path), File.ReadAllText(file));
        if (asset is null) _host.Log.Warn($"Text resource '{path}' not found under {Root}.");
        _textCache[path] = asset;
        return asset;
    }

    /// <summary>
    /// The shipped file a text resource would be read from, or null (none, or an object is registered at the
    /// path, which a load returns instead). Lets start-up work read a resource ahead, off the main thread.
    /// </summary>
    public string? TextFileOf(string path) =>
        _registered.ContainsKey(path) || _textCache.ContainsKey(path) ? null : FindFile(Root, path);

    /// <summary>The file of a text resource under <paramref name="root"/> as a load finds it, or null.</summary>
    public static string? FindFile(string root, string path)
    {
        string? full = SafePath(root, path);
        if (full is null) return null;
        foreach (string ext in TextExtensions)
        {
            string candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Resolves a resource path inside the root, refusing paths that climb out of it.</summary>
    private static string? SafePath(string root, string path)
    {
        string rootFull = System.IO.Path.GetFullPath(root);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(rootFull, path));
        if (!full.StartsWith(rootFull + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }
}
