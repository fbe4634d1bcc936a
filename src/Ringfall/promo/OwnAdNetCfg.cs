using System.Globalization;
using System.Text.Json;

using Ringfall;
using Ringfall.Engine;

using Velmora.Net;

namespace Velmora.OwnAd;

/// <summary>
/// The list of the maker's games to promote: fetched from the maker's server with a form post, kept in memory,
/// stored as the server sent it (ownAdCfg.json) so the last known list survives a failed fetch, cleaned of GIF
/// files no longer listed, and filtered so the game never promotes itself or a game already installed.
/// </summary>
public sealed class OwnAdNetCfg : Singleton<OwnAdNetCfg>
{
    public const string Path = "/API/adAppList";
    public const string StoredName = "ownAdCfg";

    /// <summary>Longest reply read as a list; a longer one is treated like one that does not parse.</summary>
    public const int MaxReplyChars = 1024 * 1024;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public bool isHadLoadLoc;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    private readonly Host _host = Host.Current;

    /// <summary>The current promotion list in server order; none until a list has been loaded.</summary>
    public List<OwnAdCfg>? ownAdCfg;

    /// <summary>
    /// Whether the last fetch got no usable list from the server (it failed, or the reply did not read): the list
    /// in memory is the stored copy or older, and the fetch is worth making again when the server answers again.
    /// </summary>
    public bool LastFetchFailed { get; private set; }

    /// <summary>Whether the promotion should start again when the server answers again: the last fetch failed, or a listed GIF is not decoded.</summary>
    public bool NeedsAnotherTry
    {
        get
        {
            if (LastFetchFailed) return true;
            if (ownAdCfg is null) return false;
            BestGifCache cache = BestGifCache.Instance;
            foreach (OwnAdCfg cfg in ownAdCfg)
            {
                if (!string.IsNullOrEmpty(cfg.gifLink) && !cache.IsContainsFrames(cfg.gifLink)) return true;
            }
            return false;
        }
    }

    /// <summary>Whether the stored copy has been read in this run.</summary>
    public static bool isHadLoadLoc
    {
        get => Run.Value.isHadLoadLoc;
        set => Run.Value.isHadLoadLoc = value;
    }

    private string Folder => _host.App.PersistentDataPath;

    /// <summary>Does nothing: the version code is read from the app identity when a fetch is made.</summary>
    public void InitCfg(string bundelVersionCode) => _ = bundelVersionCode;

    /// <summary>
    /// Fetches the list unless it is loaded and every listed GIF is decoded already; calls onFinish exactly once
    /// when done, on the main thread.
    /// </summary>
    public void LoadAdCfg(Action? onFinish) => Load(onFinish, again: false);

    /// <summary>
    /// Starts the promotion again after the server came back: fetches the list whatever is decoded, and rewinds
    /// the GIF load sequence to its start (decoded GIFs are skipped without a read), so every GIF that gave up
    /// is tried again. <paramref name="onFinish"/> runs once when the fetch is done.
    /// </summary>
    public void LoadAgain(Action? onFinish) => Load(onFinish, again: true);

    private void Load(Action? onFinish, bool again)
    {
        using PromoClock.Scope _ = PromoClock.Measure();
        if (again)
        {
            GIFPlay.curLoadIdx = 0;
            GIFPlay.IsHadLoadComplete = false;
        }
        else if (ownAdCfg is not null)
        {
            int c = BestGifCache.Instance.GetCacheCount();
            if (c >= ownAdCfg.Count)
            {
                GIFPlay.IsHadLoadComplete = true;
                onFinish?.Invoke();
                return;
            }
            GIFPlay.curLoadIdx = c > 0 ? c - 1 : 0;
            GIFPlay.IsHadLoadComplete = false;
        }

        string? url = MakerServer.Url(Path);
        if (url is null)
        {
            // Offline: nothing is sent, and the stored copy serves as after a failed fetch, at the next frame.
            _host.Post(() => OnFailed(onFinish));
            return;
        }
        AppInfo? identity = AppInfo.Instance;
        Dictionary<string, string> form = new()
        {
            ["package"] = identity?.BUNDLE_ID ?? "",
            ["version_code"] = identity?.BundelVersionCode ?? "",
            ["type"] = "1",
        };
        C_WebRequest.Instance.PostJson(url, form, text => OnReply(text, onFinish), () => OnFailed(onFinish), MaxReplyChars);
    }

    /// <summary>The current list; none (a fetch started, an error logged) while no list is loaded.</summary>
    public List<OwnAdCfg>? GetOwnAdCfg(Action? onFinish)
    {
        _ = onFinish;
        if (ownAdCfg is not null) return ownAdCfg;
        LoadAdCfg(null);
        _host.Log.Error("ad cfg is wait to load");
        return null;
    }

    /// <summary>Reads the stored copy into the list, at most once per run.</summary>
    public void LoadForLoc()
    {
        if (isHadLoadLoc) return;
        isHadLoadLoc = true;
        ownAdCfg = Clean(JsonFileManager.GetObjectListForJsonName<List<OwnAdCfg?>>(Folder, StoredName));
    }

    /// <summary>Drops the game itself and every game installed on the device from the list.</summary>
    public void RemoveSeflCfg()
    {
        if (ownAdCfg is null || ownAdCfg.Count == 0) return;
        string self = AppInfo.Instance?.BUNDLE_ID ?? "";
        // Without a package manager to ask (the desktop) no game counts as installed, and nothing is asked.
        bool canAsk = Utilities.InstalledAppProbe is not null;
        List<OwnAdCfg> kept = new(ownAdCfg.Count);
        foreach (OwnAdCfg cfg in ownAdCfg)
        {
            if (string.Compare(cfg.packageName, self, CultureInfo.CurrentCulture, CompareOptions.None) == 0) continue;
            if (canAsk && Utilities.IsInstallApp(cfg.packageName ?? "", "")) continue;
            kept.Add(cfg);
        }
        ownAdCfg = kept;
    }

    /// <summary>Deletes the GIF files directly in the data folder that no entry of the list names.</summary>
    public void DeleteOldGifFiles()
    {
        if (ownAdCfg is null || ownAdCfg.Count == 0) return;
        HashSet<string> names = new(StringComparer.Ordinal);
        foreach (OwnAdCfg cfg in ownAdCfg)
        {
            if (OwnAdLocaData.GifFileName(cfg.gifLink) is string name) names.Add(name);
        }
        if (names.Count == 0) return;
        if (!Directory.Exists(Folder)) return;
        string[] files;
        try
        {
            files = Directory.GetFiles(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"Could not list {Folder}: {e.Message}");
            return;
        }
        foreach (string file in files)
        {
            string name = System.IO.Path.GetFileName(file);
            if (!name.EndsWith(".gif", StringComparison.Ordinal) || names.Contains(name)) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _host.Log.Error($"Could not delete {name}: {e.Message}");
            }
        }
    }

    private void OnReply(string? text, Action? onFinish)
    {
        using PromoClock.Scope _ = PromoClock.Measure();
        LastFetchFailed = true;
        if (text is null)
        {
            _host.Log.Error("ownAdCfg ' text is null");
            LoadForLoc();
        }
        else
        {
            try
            {
                if (text.Length > MaxReplyChars) throw new JsonException($"the reply is {text.Length} characters, over the {MaxReplyChars} character limit");
                List<OwnAdCfg>? list = Clean(JsonFileManager.FromJson<List<OwnAdCfg?>>(text));
                if (list is { Count: > 0 })
                {
                    ownAdCfg = list;
                    LastFetchFailed = false;
                    // The file work and the filter follow in the next frames, so no one frame carries it all.
                    _host.Post(() => StoreReply(text, onFinish));
                    return;
                }
                _host.Log.Error("OwnAdCfg is FromJson (net) get null or error");
                LoadForLoc();
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                _host.Log.Error($"ownAdCfg reply does not parse: {e.GetType().Name}: {e.Message}");
            }
        }
        _host.Post(() => Finish(onFinish));
    }

    private void StoreReply(string text, Action? onFinish)
    {
        using (PromoClock.Measure())
        {
            JsonFileManager.SaveJson(Folder, StoredName, text);
            DeleteOldGifFiles();
            _host.Log.Info("ownAdCfg is update !!!");
        }
        _host.Post(() => Finish(onFinish));
    }

    /// <summary>The end of every fetch: the list is filtered, then the caller hears of it.</summary>
    private void Finish(Action? onFinish)
    {
        using (PromoClock.Measure()) RemoveSeflCfg();
        if (onFinish is null) return;
        _host.Post(() =>
        {
            using PromoClock.Scope _ = PromoClock.Measure();
            onFinish();
        });
    }

    private void OnFailed(Action? onFinish)
    {
        LastFetchFailed = true;
        using (PromoClock.Measure()) LoadForLoc();
        _host.Post(() => Finish(onFinish));
    }

    /// <summary>
    /// The entries of a list as read, without empty slots; links that are not http(s), and GIF links whose last
    /// segment is no plain file name, are dropped from their entry (with a log line) so nothing fetches them.
    /// </summary>
    private List<OwnAdCfg>? Clean(List<OwnAdCfg?>? read)
    {
        if (read is null) return null;
        List<OwnAdCfg> list = new(read.Count);
        foreach (OwnAdCfg? cfg in read)
        {
            if (cfg is null) continue;
            if (!string.IsNullOrEmpty(cfg.gifLink) && (!IsWebLink(cfg.gifLink) || OwnAdLocaData.GifFileName(cfg.gifLink) is null))
            {
                _host.Log.Warn($"Promotion of '{cfg.appName}': GIF link '{cfg.gifLink}' is not an http(s) link to a file; it is not loaded.");
                cfg.gifLink = null;
            }
            if (!string.IsNullOrEmpty(cfg.iconURL) && !IsWebLink(cfg.iconURL))
            {
                _host.Log.Warn($"Promotion of '{cfg.appName}': icon link '{cfg.iconURL}' is not an http(s) link; it is not loaded.");
                cfg.iconURL = null;
            }
            list.Add(cfg);
        }
        return list;
    }

    internal static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme is ("http" or "https") && uri.Host.Length > 0;
}
