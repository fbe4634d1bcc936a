using System.Text.Json;

using Ringfall;
using Ringfall.Engine;

namespace Velmora.OwnAd;

/// <summary>
/// Loads the ad-platform configuration: from the maker's ad server (again once its refresh span is over),
/// else once per run from the last good reply stored on the device, else from the copy shipped with the game.
/// It trims the networks to one when the ads platform loads only its default ads, stores the two start-up
/// values of the ads platform, and holds the record for the ad display.
/// </summary>
public sealed class OwnAdPolyCfg : Singleton<OwnAdPolyCfg>
{
    public const string ownPolyCfgFileName = "ownPolyCfg";
    public const string url = "/API/adConfig?appPackage={0}&versionCode={1}";
    public const string BuiltInResource = "Cfg/VxPolymerCfg";

    private static readonly HostLocal<LoadState> Loads = new(static () => new());

    private VxPolymer? _current;
    private int _inFlight;

    public OwnAdPolyCfg() => MakerServerReachability.ServerBack += FetchAgainIfFailed;

    /// <summary>Whether the last fetch got no usable configuration from the server (the fall-back serves).</summary>
    public bool LastFetchFailed { get; private set; }

    private sealed class LoadState
    {
        public bool isHadLoad;
    }

    /// <summary>Whether the local fall-back has been tried in this run.</summary>
    public static bool isHadLoad
    {
        get => Loads.Value.isHadLoad;
        private set => Loads.Value.isHadLoad = value;
    }

    /// <summary>The current configuration; while there is none, reading it starts a load and gives none.</summary>
    public VxPolymer? VxPolymer
    {
        get
        {
            if (_current is not null) return _current;
            Host.CurrentLog.Error("ad poly cfg is wait to load");
            // One load at a time from here: a caller that polls must not send a request per read.
            if (_inFlight == 0) LoadVxPoly(null);
            return null;
        }
    }

    /// <summary>The configuration without starting a load (none while absent).</summary>
    public VxPolymer? Current => _current;

    /// <summary>Holds a configuration as if it had been loaded (tools and tests).</summary>
    internal void Use(VxPolymer? config) => _current = config;

    /// <summary>
    /// Fetches the configuration when none is held or its refresh span is over; <paramref name="onFinish"/> runs
    /// once when that fetch has finished, whatever came of it. When no fetch is needed it is not called.
    /// </summary>
    public void LoadVxPoly(Action? onFinish)
    {
        if (_current is not null)
        {
            if (!TimeSpanManager.Instance.CheckTimeOverOrNull(Const.PrefKeys.TimeSpanRecordKey.OwnAdPolyCfgFrequencyTime)) return;
            Host.CurrentLog.Info("到达更新时间，更新poly配置");
        }
        string? address = RequestUrl();
        if (address is null)
        {
            // An offline run sends nothing: the fall-back answers at once.
            LoadForLoc();
            Finish(onFinish);
            return;
        }
        _inFlight++;
        AdWeb.Get(address, request =>
        {
            _inFlight--;
            OnReply(request);
            Finish(onFinish);
        });
    }

    /// <summary>
    /// The server answers again after a fetch that fell back: the configuration is fetched again now, whatever
    /// its refresh span says, so the stored copy is the server's again. What the ad display applied stays.
    /// </summary>
    private void FetchAgainIfFailed()
    {
        if (!LastFetchFailed || _inFlight > 0) return;
        string? address = RequestUrl();
        if (address is null) return;
        _inFlight++;
        AdWeb.Get(address, request =>
        {
            _inFlight--;
            OnReply(request);
        });
    }

    /// <summary>The request address for this game and build; none when the run talks to no server.</summary>
    public static string? RequestUrl()
    {
        AppInfo? info = AppInfo.Instance;
        string package = Uri.EscapeDataString(info?.BUNDLE_ID ?? "");
        string version = Uri.EscapeDataString(info?.BundelVersionCode ?? "");
        return MakerServer.Url(string.Format(System.Globalization.CultureInfo.InvariantCulture, url, package, version));
    }

    private void OnReply(WebRequest request)
    {
        Log log = Host.CurrentLog;
        LastFetchFailed = true;
        if (request.Result != WebRequestResult.Success || !request.IsBodyComplete)
        {
            if (request.Result is WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError) log.Error($"ownPolyCfg request failed: {request.Error}");
            LoadForLoc();
            return;
        }
        string text = request.Text;
        if (string.IsNullOrEmpty(text))
        {
            log.Error("ownPolyCfg ' text is null");
            LoadForLoc();
            return;
        }
        try
        {
            VxPolymer? parsed = JsonFileManager.FromJson<VxPolymer>(text, isRemoveSymbol: true);
            if (parsed is null)
            {
                log.Error("ownPolyCfg is FromJson (net) get null or error");
                LoadForLoc();
                return;
            }
            Sanitise(parsed);
            _current = RemoveOtherAdPlatform(parsed);
            JsonFileManager.SaveJson(ownPolyCfgFileName, text);
            AdNetwork network = parsed.DefultInitAdPlatform_enum;
            AutoAdLoadingMode mode = parsed.AutoAdLoadingMode_enum;
            log.Info(network + " ---- " + mode);
            LocalData.SaveData(Const.PrefKeys.AdPlatformDefultSet, (int)network);
            LocalData.SaveData(Const.PrefKeys.AutoAdLoadingMode, (int)mode);
            if (parsed.refreshFrequencySecond != 0)
            {
                TimeSpanManager.Instance.AddRecordTime(Const.PrefKeys.TimeSpanRecordKey.OwnAdPolyCfgFrequencyTime, 0, 0, parsed.refreshFrequencySecond);
            }
            LastFetchFailed = false;
            log.Info("ownPolyCfg is update !!!");
        }
        catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or InvalidOperationException)
        {
            log.Error($"ownPolyCfg from the server is not usable: {e.Message}");
            LoadForLoc();
        }
    }

    /// <summary>
    /// Loads the local fall-back once per run: the stored copy of the last good reply, else (when that is
    /// missing, damaged or unusable) the copy shipped with the game. Without either there stays no configuration.
    /// </summary>
    public void LoadForLoc()
    {
        if (isHadLoad) return;
        isHadLoad = true;
        Log log = Host.CurrentLog;
        VxPolymer? stored = JsonFileManager.GetObjectListForJsonName<VxPolymer>(ownPolyCfgFileName, false, true);
        if (stored is not null && TryTake(stored, "the stored copy", log)) return;

        TextAsset? asset = Host.Current.Resources.Load<TextAsset>(BuiltInResource);
        if (asset is null) return;
        try
        {
            VxPolymer? builtIn = JsonFileManager.FromJson<VxPolymer>(asset.Text);
            if (builtIn is null) return;
            TryTake(builtIn, "the built-in copy", log);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Error($"The built-in ad configuration {BuiltInResource} is not valid: {e.Message}");
        }
    }

    private bool TryTake(VxPolymer config, string what, Log log)
    {
        try
        {
            Sanitise(config);
            _current = RemoveOtherAdPlatform(config);
            return true;
        }
        catch (FormatException e)
        {
            log.Error($"The ad configuration from {what} is not usable: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Keeps a single network when the ads platform loads only its default ads: the network of the first
    /// interstitial entry (else of the first rewarded entry), in every non-empty banner, interstitial and
    /// rewarded list. Other loading modes leave the record as it is. An unknown name throws <see cref="FormatException"/>.
    /// </summary>
    public static VxPolymer RemoveOtherAdPlatform(VxPolymer config)
    {
        if (config.AutoAdLoadingMode_enum != AutoAdLoadingMode.LoadDefaultAds) return config;
        AdNetwork kept;
        if (config.interConfig?.flow is { Count: > 0 } inter) kept = inter[0].adNet;
        else if (config.rebornConfig?.flow is { Count: > 0 } reborn) kept = reborn[0].adNet;
        else return config;
        if (kept == AdNetwork.None) return config;
        foreach (AdConfig? section in new AdConfig?[] { config.bannerConfig, config.interConfig, config.rebornConfig })
        {
            if (section?.flow is not { Count: > 0 } flows) continue;
            section.flow = flows.Where(f => f.adNet == kept).ToList();
        }
        return config;
    }

    // JSON may hold null in place of an entry; such holes are dropped rather than met later in the frame loop.
    private static void Sanitise(VxPolymer config)
    {
        foreach (AdConfig? section in new AdConfig?[] { config.bannerConfig, config.interConfig, config.rebornConfig, config.skinConfig })
        {
            section?.flow?.RemoveAll(static f => f is null);
            if (section is AdInterConfig withTable) withTable.frequency?.RemoveAll(static f => f is null);
        }
    }

    private static void Finish(Action? onFinish)
    {
        try
        {
            onFinish?.Invoke();
        }
        catch (Exception e)
        {
            Host.CurrentLog.Error($"Applying the ad configuration failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
