namespace Ringfall.Engine;

/// <summary>Opens links in the desktop's handler; tests record instead.</summary>
public interface IUrlOpener
{
    void Open(string url);

    /// <summary>Whether the desktop has a handler to open links with at all (a missing one shows nothing).</summary>
    bool CanOpen => true;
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

    /// <summary>
    /// Whether the network can be reached. While it is false a web request fails at once without going out
    /// (unless it is <see cref="WebRequest.SendWhenUnreachable"/>). The game keeps it to whether its server answers
    /// (from the outcomes of <see cref="WebRequestFinished"/>); tests switch it by hand.
    /// </summary>
    public bool InternetReachable { get; set; } = true;

    /// <summary>Raised on the main thread for every finished web request, before the request's own completion.</summary>
    public event Action<WebRequest>? WebRequestFinished;

    private readonly HashSet<WebRequest> _inFlight = new();

    /// <summary>Requests sent so far; each request's <see cref="WebRequest.SendSerial"/> is this count once it is sent.</summary>
    public long WebRequestsSent { get; private set; }

    /// <summary>The requests on their way (sent, outcome not yet arrived), so a caller can give up on them.</summary>
    public IReadOnlyCollection<WebRequest> WebRequestsInFlight => _inFlight;

    internal long NextSendSerial() => ++WebRequestsSent;

    internal void TrackInFlight(WebRequest request) => _inFlight.Add(request);

    internal void UntrackInFlight(WebRequest request) => _inFlight.Remove(request);

    internal void ReportWebRequestFinished(WebRequest request)
    {
        Action<WebRequest>? observers = WebRequestFinished;
        if (observers is null) return;
        try
        {
            observers(request);
        }
        catch (Exception e)
        {
            // An observer that fails must not keep the request's caller from its outcome.
            _host.Log.Error($"A web request observer failed on {request.Url}: {e.GetType().Name}: {e.Message}");
        }
    }

    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The system clipboard; none on a headless host.</summary>
    public IClipboard? Clipboard { get; set; }
    public bool QuitRequested { get; private set; }
    public bool IsFocused => _focused;

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// Opens an http(s) or mailto link; anything else is refused and logged. False when the link was refused or
    /// the desktop has nothing that opens it (the caller then offers it another way).
    /// </summary>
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
        if (!UrlOpener.CanOpen)
        {
            _host.Log.Warn($"Nothing on this desktop opens links; '{url}' was not opened.");
            return false;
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
