namespace Ringfall.Engine;

/// <summary>Opens links in the desktop's handler; tests record instead.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>The desktop's clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
}

/// <summary>What the game can ask of the device: folders, version, focus, reachability, links, quitting.</summary>
public sealed class ApplicationInfo
{
    private readonly Host _host;
    private bool _focused = true;

    internal ApplicationInfo(Host host, HostOptions options)
    {
        _host = host;
        PersistentDataPath = options.DataPath ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ringfall-memory");
        IsDevelopmentBuild = options.DevelopmentBuild;
        IsHeadless = options.Headless;
    }

    public string PersistentDataPath { get; }
    public string StreamingAssetsPath => System.IO.Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public string Version { get; set; } = "1.0.0";
    public int VersionCode { get; set; } = 1;
    public string Platform { get; set; } = "Desktop";
    public bool IsDevelopmentBuild { get; }
    public bool IsHeadless { get; }

    /// <summary>Whether the network can be reached; tests switch it off.</summary>
    public bool InternetReachable { get; set; } = true;

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The system clipboard; none on a headless host.</summary>
    public IClipboard? Clipboard { get; set; }
    public bool QuitRequested { get; private set; }
    public bool IsFocused => _focused;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Opens an http(s) or mailto link; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            _host.Log.Error($"Refused to open link '{url}': only http, https and mailto links are opened.");
            return false;
        }
        if (UrlOpener is null)
        {
            _host.Log.Info($"Open link: {url}");
            return true;
        }
        UrlOpener.Open(uri.AbsoluteUri);
        return true;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Called by the backend when the window's focus changes.</summary>
    public void SetFocus(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        FocusChanged?.Invoke(focused);
    }
}
