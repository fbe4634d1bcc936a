using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The desktop's ads platform: one client per network loading creatives from the maker's server, and the
/// overlays that show them (a banner strip; interstitials and rewarded videos over the whole window, which
/// pause the game and mute its sound while up). Its objects are made on first use and kept across scene loads.
/// </summary>
public sealed class DesktopAdsPlatform : IAdsPlatform
{
    /// <summary>The network the platform uses by default until a configuration named one at an earlier start.</summary>
    public const AdNetwork OwnDefaultNetwork = AdNetwork.AdMob;

    private readonly Dictionary<AdNetwork, AdNetworkClient> _clients = new();
    private AdsPlatformRunner? _runner;
    private AdNetwork _bannerNetwork = AdNetwork.None;
    private BannerAdPosition _bannerPosition = BannerAdPosition.Bottom;
    private Creative? _previewBanner;
    private Texture2D? _previewTexture;

    public DesktopAdsPlatform(Host host)
    {
        Host = host;
        // The default network named by the configuration of an earlier start holds for the whole run.
        int stored = LocalData.GetData<int>(host.Prefs, Const.PrefKeys.AdPlatformDefultSet, false, 0);
        AdNetwork start = Enum.IsDefined((AdNetwork)stored) && stored != 0 ? (AdNetwork)stored : OwnDefaultNetwork;
        DefaultBannerNetwork = DefaultInterstitialNetwork = DefaultRewardedNetwork = start;
        MakerServerReachability.ServerBack += LoadFailedAgain;
    }

    public Host Host { get; }

    /// <summary>Real seconds since start-up, the clock of loads and retries.</summary>
    public double Now => Host.Time.RealtimeSinceStartup;

    /// <summary>The game's package, sent with every creative request.</summary>
    public string AppPackage => AppInfo.Instance?.BUNDLE_ID ?? "";

    /// <summary>The loading mode handed over by the ad display; none until then (nothing loads ahead).</summary>
    public AutoAdLoadingMode? LoadingMode { get; private set; }

    public AdNetwork DefaultBannerNetwork { get; set; }
    public AdNetwork DefaultInterstitialNetwork { get; set; }
    public AdNetwork DefaultRewardedNetwork { get; set; }

    public event Action<AdNetwork, string>? RewardedCompleted;
    public event Action<AdNetwork, string>? RewardedSkipped;

    /// <summary>Whether the clients are initialised (the platform's object has started).</summary>
    public bool Initialised => _runner is { Alive: true, Started: true };

    /// <summary>The network whose banner is asked for, or None.</summary>
    public AdNetwork BannerNetwork => _bannerNetwork;

    public BannerAdPosition BannerPosition => _bannerPosition;

    /// <summary>The full-screen ad on screen, or none.</summary>
    public FullScreenAdWindow? FullScreen { get; internal set; }

    internal AdsPlatformRunner Runner
    {
        get
        {
            if (_runner is { Alive: true } r) return r;
            GameObject go = new("AdsPlatform", Host);
            GameObject.DontDestroyOnLoad(go);
            _runner = go.AddComponent<AdsPlatformRunner>();
            _runner.Bind(this);
            return _runner;
        }
    }

    /// <summary>The client of a network, made on first use; none for <see cref="AdNetwork.None"/> or a value that is no network.</summary>
    public AdNetworkClient? Client(AdNetwork network)
    {
        if (network == AdNetwork.None || !Enum.IsDefined(network)) return null;
        if (_clients.TryGetValue(network, out AdNetworkClient? c)) return c;
        _ = Runner;
        BaseClentAdSetting settings = AdsPlatformSettings.For(network);
        c = network switch
        {
            AdNetwork.AdMob => new RotatingAdClient(this, network, settings),
            AdNetwork.Vungle => new VungleAdClient(this, settings),
            _ => new AdNetworkClient(this, network, settings),
        };
        _clients[network] = c;
        return c;
    }

    public IReadOnlyCollection<AdNetworkClient> Clients => _clients.Values;

    public BaseClentAdSetting? GetClientSettings(AdNetwork network) => Client(network)?.Settings;

    public void SetLoadingMode(AutoAdLoadingMode mode)
    {
        LoadingMode = mode;
        _ = Runner;
        // The clients the mode loads are made now, so their loads start at the next tick.
        foreach (AdNetwork n in Enum.GetValues<AdNetwork>())
        {
            if (n != AdNetwork.None && (Preloads(n, AdKind.Interstitial) || Preloads(n, AdKind.Rewarded))) Client(n);
        }
    }

    /// <summary>Whether the loading mode makes a network load a kind by itself (banners load when asked for).</summary>
    public bool Preloads(AdNetwork network, AdKind kind)
    {
        if (kind == AdKind.Banner) return false;
        return LoadingMode switch
        {
            AutoAdLoadingMode.LoadDefaultAds => network == (kind == AdKind.Interstitial ? DefaultInterstitialNetwork : DefaultRewardedNetwork),
            AutoAdLoadingMode.LoadAllDefinedPlacements => (kind == AdKind.Interstitial ? AdDisplayer.GetIntCoutom(network) : AdDisplayer.GetReWardCoutom(network)) is { Count: > 0 },
            _ => false,
        };
    }

    // ---- banners ----

    public bool ShowBanner(AdNetwork network, BannerAdPosition position, BannerAdSize size)
    {
        _ = size;
        AdNetworkClient? client = Client(network);
        if (client is null || !Initialised) return false;
        _bannerNetwork = network;
        _bannerPosition = position;
        AdSlot slot = client.Slot(AdKind.Banner);
        if (slot.State == AdSlotState.Empty && slot.NextLoadAt <= Now) client.Load(AdKind.Banner);
        Runner.Banner.Refresh();
        return true;
    }

    public void HideBanner(AdNetwork network, string placement)
    {
        _ = placement;
        if (_bannerNetwork == network) _bannerNetwork = AdNetwork.None;
        _previewBanner = null;
        _runner?.Banner.Refresh();
    }

    public void HideBanner() => HideBanner(_bannerNetwork != AdNetwork.None ? _bannerNetwork : DefaultBannerNetwork, AdPlacement.Default);

    /// <summary>The banner creative to draw now, if any.</summary>
    public (Creative Creative, Texture2D Texture, AdNetworkClient? Client)? VisibleBanner
    {
        get
        {
            if (_previewBanner is not null && _previewTexture is not null) return (_previewBanner, _previewTexture, null);
            if (_bannerNetwork == AdNetwork.None || !_clients.TryGetValue(_bannerNetwork, out AdNetworkClient? c)) return null;
            AdSlot slot = c.Slot(AdKind.Banner);
            return slot.Creative is Creative cr && slot.Texture is Texture2D t ? (cr, t, c) : null;
        }
    }

    internal void OnSlotLoaded(AdNetworkClient client, AdSlot slot)
    {
        if (slot.Kind == AdKind.Banner && client.Network == _bannerNetwork) _runner?.Banner.Refresh();
    }

    /// <summary>A banner placement that can be played is played at once (the Vungle client).</summary>
    internal void PlayBannerNow(AdNetworkClient client)
    {
        if (client.Network == _bannerNetwork) _runner?.Banner.Refresh();
    }

    // ---- full-screen ads ----

    public bool IsInterstitialReady(AdNetwork network, string placement) => IsReady(network, AdKind.Interstitial);

    public bool IsRewardedReady(AdNetwork network, string placement) => IsReady(network, AdKind.Rewarded);

    private bool IsReady(AdNetwork network, AdKind kind) =>
        FullScreen is null && network != AdNetwork.None && _clients.TryGetValue(network, out AdNetworkClient? c) && c.Slot(kind).State == AdSlotState.Ready;

    public void ShowInterstitial(AdNetwork network, string placement)
    {
        if (!IsReady(network, AdKind.Interstitial))
        {
            Host.Log.Warn($"[ads] No {network} interstitial is ready to show.");
            return;
        }
        AdNetworkClient client = _clients[network];
        AdSlot slot = client.Slot(AdKind.Interstitial);
        slot.State = AdSlotState.Showing;
        AdOverlays.OpenInterstitial(this, slot.Creative!, slot.Texture!, () => client.Closed(AdKind.Interstitial));
    }

    public void ShowRewarded(AdNetwork network, string placement)
    {
        if (!IsReady(network, AdKind.Rewarded))
        {
            // The caller waits for one of the two events; it gets the skip, on a later frame as it would after a video.
            Host.Log.Warn($"[ads] No {network} rewarded video is ready to show.");
            Host.Post(() => Raise(RewardedSkipped, network, placement));
            return;
        }
        AdNetworkClient client = _clients[network];
        AdSlot slot = client.Slot(AdKind.Rewarded);
        slot.State = AdSlotState.Showing;
        AdOverlays.OpenRewarded(this, slot.Creative!, slot.Texture!, completed =>
        {
            client.Closed(AdKind.Rewarded);
            Raise(completed ? RewardedCompleted : RewardedSkipped, network, placement);
        });
    }

    private void Raise(Action<AdNetwork, string>? handler, AdNetwork network, string placement)
    {
        try
        {
            handler?.Invoke(network, placement);
        }
        catch (Exception e)
        {
            Host.Log.Error($"[ads] A rewarded-video handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Opens a creative's link (http(s) only) and lets the client know, as a player coming back from it.</summary>
    internal void Click(Creative creative, AdNetworkClient? client)
    {
        if (creative.ClickUrl.Length == 0) return;
        Host.App.OpenUrl(creative.ClickUrl);
        if (client is not null && creative.Kind == AdKind.Banner) client.Closed(AdKind.Banner);
    }

    // ---- the frame ----

    /// <summary>
    /// The server answers again: loads that failed while it did not are due at the next tick, not after their
    /// back-off (which may have grown to a minute).
    /// </summary>
    internal void LoadFailedAgain()
    {
        double now = Now;
        foreach (AdNetworkClient c in _clients.Values)
        {
            for (int k = 0; k < 3; k++)
            {
                AdSlot slot = c.Slot((AdKind)k);
                if (slot.Failures == 0 || slot.State is AdSlotState.Loading or AdSlotState.Showing) continue;
                slot.NextLoadAt = Math.Min(slot.NextLoadAt, now);
            }
        }
    }

    /// <summary>Starts the loads that are due: what the loading mode preloads, the banner asked for, and requested reloads.</summary>
    internal void Tick()
    {
        double now = Now;
        foreach (AdNetworkClient c in _clients.Values)
        {
            for (int k = 0; k < 3; k++)
            {
                AdKind kind = (AdKind)k;
                AdSlot slot = c.Slot(kind);
                if (slot.NextLoadAt > now) continue;
                bool wanted = kind == AdKind.Banner ? c.Network == _bannerNetwork : Preloads(c.Network, kind);
                if (!wanted && !slot.ReloadRequested) continue;
                bool due = slot.State == AdSlotState.Empty || (kind == AdKind.Banner && slot.State == AdSlotState.Ready && wanted);
                if (!due) continue;
                slot.ReloadRequested = false;
                c.Load(kind);
            }
        }
    }

    // ---- previews (the --show screens) ----

    /// <summary>Shows a creative without a client, to check the overlays' look.</summary>
    public void Preview(Creative creative, Texture2D texture)
    {
        switch (creative.Kind)
        {
            case AdKind.Banner:
                _ = Runner;
                _previewBanner = creative;
                _previewTexture = texture;
                _bannerPosition = BannerAdPosition.Bottom;
                Runner.Banner.Refresh();
                break;
            case AdKind.Interstitial:
                AdOverlays.OpenInterstitial(this, creative, texture, static () => { });
                break;
            default:
                AdOverlays.OpenRewarded(this, creative, texture, static _ => { });
                break;
        }
    }
}

/// <summary>The ad unit ids the platform's clients are configured with, per network (used where no list applies).</summary>
public static class AdsPlatformSettings
{
    public static BaseClentAdSetting For(AdNetwork network)
    {
        string n = network.ToString().ToLowerInvariant();
        return new BaseClentAdSetting
        {
            AdNetwork = network,
            baseDefaultBannerAdId = $"rf-{n}-banner",
            baseDefaultInterstitialAdId = $"rf-{n}-interstitial",
            baseDefaultRewardedAdId = $"rf-{n}-rewarded",
        };
    }
}

/// <summary>The platform's object: it ticks the clients, holds the overlay canvases and keeps the game paused under a full-screen ad.</summary>
public sealed class AdsPlatformRunner : Behaviour
{
    public const int BannerSortOrder = 3000;
    public const int FullScreenSortOrder = 3100;

    public DesktopAdsPlatform Platform { get; internal set; } = null!;
    public bool Started { get; private set; }
    public BannerStrip Banner { get; private set; } = null!;
    public GameObject FullScreenCanvas { get; private set; } = null!;

    protected override void Awake()
    {
        GameObject banner = UiBuilder.Canvas(Host, "AdBannerCanvas", BannerSortOrder);
        banner.Transform.SetParent(Transform);
        Banner = banner.AddComponent<BannerStrip>();
        FullScreenCanvas = UiBuilder.Canvas(Host, "AdFullScreenCanvas", FullScreenSortOrder);
        FullScreenCanvas.Transform.SetParent(Transform);
    }

    internal void Bind(DesktopAdsPlatform platform)
    {
        Platform = platform;
        Banner.Platform = platform;
    }

    protected override void Start()
    {
        Started = true;
        Banner.Refresh();
    }

    protected override void Update() => Platform.Tick();
}
