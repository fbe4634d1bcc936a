using System.Collections;

using Ringfall;
using Ringfall.Engine;

namespace Velmora.Net;

/// <summary>
/// The game's one way to talk to web servers. Every operation returns at once; its request runs as a routine on
/// <see cref="UICoroutine"/> and reports through the callback once, on the main thread, even after the scene that
/// started it has been replaced. A missing callback is fine: the request still runs and its result is dropped.
/// Every request has a whole-request time-out by kind (<see cref="WebTimeouts"/>): text replies 10 s, images
/// and other decoded media 20 s, files 60 s.
/// </summary>
public sealed class C_WebRequest : Behaviour
{
    /// <summary>Checksum argument of archive requests: all bits set, so the archive is not checked.</summary>
    public const uint AnyCrc = uint.MaxValue;

    public static C_WebRequest? instance
    {
        get => Facade.Value.instance;
        set => Facade.Value.instance = value;
    }

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public C_WebRequest? instance;
    }

    private static readonly HostLocal<RunState> Facade = new(static () => new());

    /// <summary>The live facade, made on first use. It is not kept across scene loads; requests do not depend on it.</summary>
    public static C_WebRequest Instance
    {
        get
        {
            if (instance is { Alive: true }) return instance;
            GameObject go = new(nameof(C_WebRequest));
            instance = go.AddComponent<C_WebRequest>();
            return instance;
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>GET into memory; the callback gets the finished request on success and failure alike, which is released after it returns.</summary>
    public void Get(string url, Action<WebRequest>? actionResult) => Run(_Get(url, actionResult));

    /// <summary>GET with the body written to the file; the callback gets the finished request on success and failure alike.</summary>
    public void DownloadFile(string url, string downloadFilePathAndName, Action<WebRequest>? actionResult) =>
        Run(_DownloadFile(url, downloadFilePathAndName, actionResult));

    /// <summary>GET decoded as an image; the callback gets the texture, or none after a network or HTTP error or an unreadable image.</summary>
    public void GetTexture(string url, Action<Texture2D?>? actionResult) => Run(_GetTexture(url, actionResult));

    /// <summary>GET loaded as a content archive; the callback gets the archive or none.</summary>
    public void GetAssetBundle(string url, Action<AssetBundle?>? actionResult) => Run(_GetAssetBundle(url, actionResult));

    /// <summary>GET decoded as audio of the given format; the callback is called only on success.</summary>
    public void GetAudioClip(string url, Action<AudioClip>? actionResult, AudioType audioType) =>
        Run(_GetAudioClip(url, actionResult, audioType));

    /// <summary>POST of the fields as a URL-encoded form; the callback gets the finished request on success and failure alike.</summary>
    public void Post(string serverURL, Dictionary<string, string>? psm, Action<WebRequest>? actionResult) =>
        Run(_Post(serverURL, psm, actionResult, null, null, json: false));

    /// <summary>
    /// POST of the fields as a URL-encoded form to a server that answers with JSON text. Exactly one of the
    /// callbacks runs: actionResult with the body text (possibly empty), or onFail after an error is logged.
    /// </summary>
    public void PostJson(string serverURL, Dictionary<string, string>? psm, Action<string>? actionResult, Action? onFail) =>
        Run(_Post(serverURL, psm, null, actionResult, onFail, json: true));

    /// <summary>
    /// <see cref="PostJson(string, Dictionary{string, string}?, Action{string}?, Action?)"/> with a cap on the
    /// reply: a larger one (announced or arriving) fails the request, and onFail runs.
    /// </summary>
    public void PostJson(string serverURL, Dictionary<string, string>? psm, Action<string>? actionResult, Action? onFail, long maxReplyBytes) =>
        Run(_Post(serverURL, psm, null, actionResult, onFail, json: true, maxReplyBytes));

    /// <summary>Sends the bytes as a raw body with an empty content type; the callback gets whether it went through.</summary>
    public void UploadByPut(string url, byte[]? contentBytes, Action<bool>? actionResult) =>
        Run(_UploadByPut(url, contentBytes, actionResult, ""));

    private static void Run(IEnumerator routine)
    {
        UICoroutine? host = UICoroutine.Instance;
        host?.StartRoutine(routine);
    }

    /// <summary>Sends the request and waits for its outcome; the host aborts it if the host itself stops first.</summary>
    private static IEnumerator Send(WebRequest request, TimeSpan timeout)
    {
        request.Timeout ??= timeout;
        UICoroutine? host = UICoroutine.mInstance;
        host?.Track(request);
        try
        {
            yield return request.SendWebRequest();
        }
        finally
        {
            host?.Untrack(request);
        }
    }

    private IEnumerator _Get(string url, Action<WebRequest>? actionResult)
    {
        WebRequest request = WebRequest.Get(url);
        yield return Send(request, WebTimeouts.Text);
        try
        {
            actionResult?.Invoke(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    private IEnumerator _DownloadFile(string url, string downloadFilePathAndName, Action<WebRequest>? actionResult)
    {
        WebRequest request = new(url, WebRequest.MethodGet, new DownloadHandlerFile(downloadFilePathAndName));
        string? problem = DownloadFileProblem(downloadFilePathAndName);
        if (problem is not null)
        {
            Log.Error($"DownloadFile: nothing is written for {url}: {problem}");
            request.RefuseBeforeSending("Download refused: " + problem);
        }
        yield return Send(request, WebTimeouts.Gif);
        actionResult?.Invoke(request);
    }

    private IEnumerator _GetTexture(string url, Action<Texture2D?>? actionResult)
    {
        DownloadHandlerTexture decoder = new(NameFromUrl(url));
        using WebRequest request = new(url, WebRequest.MethodGet, decoder);
        yield return Send(request, WebTimeouts.Image);
        Texture2D? texture = null;
        if (!request.IsNetworkError && !request.IsHttpError)
        {
            texture = decoder.Texture;
            if (texture is null) Log.Error($"GetTexture: {url} gave no readable image ({request.Error})");
        }
        actionResult?.Invoke(texture);
    }

    private IEnumerator _GetAssetBundle(string url, Action<AssetBundle?>? actionResult)
    {
        DownloadHandlerAssetBundle decoder = new(AnyCrc);
        using WebRequest request = new(url, WebRequest.MethodGet, decoder);
        yield return Send(request, WebTimeouts.Image);
        AssetBundle? bundle = null;
        if (!request.IsNetworkError && !request.IsHttpError)
        {
            bundle = decoder.AssetBundle;
            if (bundle is null) Log.Error($"GetAssetBundle: {url} gave no archive ({request.Error})");
        }
        actionResult?.Invoke(bundle);
    }

    private IEnumerator _GetAudioClip(string url, Action<AudioClip>? actionResult, AudioType audioType)
    {
        DownloadHandlerAudioClip decoder = new(audioType, NameFromUrl(url));
        using WebRequest request = new(url, WebRequest.MethodGet, decoder);
        yield return Send(request, WebTimeouts.Image);
        if (request.Result == WebRequestResult.DataProcessingError) Log.Error($"GetAudioClip: {url} gave no playable sound ({request.Error})");
        if (request.Result == WebRequestResult.Success && decoder.AudioClip is AudioClip clip) actionResult?.Invoke(clip);
    }

    private IEnumerator _Post(string serverURL, Dictionary<string, string>? psm, Action<WebRequest>? actionResult, Action<string>? jsonResult, Action? onFail, bool json,
        long? maxReplyBytes = null)
    {
        WebRequest request = WebRequest.PostForm(serverURL, psm?.Select(static p => new KeyValuePair<string, string?>(p.Key, p.Value)));
        request.MaxBodyBytes = maxReplyBytes;
        yield return Send(request, WebTimeouts.Text);
        if (!json)
        {
            actionResult?.Invoke(request);
            yield break;
        }
        using (request)
        {
            // Anything but a whole success is a failure: a body over the cap or one that could not be read must
            // send its caller to the stored copy, not into its parser.
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error(request.Error + serverURL);
                onFail?.Invoke();
            }
            else
            {
                jsonResult?.Invoke(request.Text);
            }
        }
    }

    private IEnumerator _UploadByPut(string url, byte[]? contentBytes, Action<bool>? actionResult, string contentType)
    {
        using WebRequest request = WebRequest.Put(url, contentBytes, contentType);
        yield return Send(request, WebTimeouts.Text);
        actionResult?.Invoke(!request.IsNetworkError && !request.IsHttpError);
    }

    /// <summary>Why the body may not go to <paramref name="path"/> (no file name, or one of the game's own files), or null.</summary>
    private string? DownloadFileProblem(string? path)
    {
        string name = Path.GetFileName(path ?? "");
        if (name.Length == 0 || name is "." or "..") return $"'{path}' names no file";
        string folder = Path.GetDirectoryName(path) is { Length: > 0 } d ? d : ".";
        return StoredFiles.DownloadTargetProblem(folder, name, Host.App.PersistentDataPath);
    }

    /// <summary>The last path segment of a URL, for naming what it brings; empty when there is none.</summary>
    internal static string NameFromUrl(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        int slash = path.LastIndexOf('/');
        string last = slash >= 0 ? path[(slash + 1)..] : path;
        return Uri.UnescapeDataString(last);
    }
}
