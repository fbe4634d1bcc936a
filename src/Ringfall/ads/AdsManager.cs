using Ringfall.Engine;

namespace Ringfall;

public enum BannerType
{
    Banner_ADMOB = 0,
    Banner_ENGINEADS = 1,
    Banner_Random = 2,
}

public enum InterstitialType
{
    Interstitial_ADMOB = 0,
    Interstitial_ENGINEADS = 1,
    Interstitial_Random = 2,
}

public enum RewardedVideoType
{
    RewardedVideo_ADMOB = 0,
    RewardedVideo_ENGINEADS = 1,
    RewardedVideo_Random = 2,
}

/// <summary>Settings of the direct two-network ads facade; the values are the game authors' configuration.</summary>
public sealed class AdsData
{
    public BannerType bannerType = BannerType.Banner_ADMOB;
    public InterstitialType interstitialType = InterstitialType.Interstitial_ADMOB;
    public RewardedVideoType rewardedVideoType = RewardedVideoType.RewardedVideo_ADMOB;
    public string androidEngineAdsAppID = "1234567";
    public string IOSEngineAdsAppID = "1234567";
    public string androidEngineAdsBannerID = "banner";
    public string IOSEngineAdsBannerID = "banner";
    public string androidEngineAdsInterstitialID = "video";
    public string IOSEngineAdsInterstitialID = "video";
    public string androidEngineAdsRewardedVideoID = "rewardedVideo";
    public string IOSEngineAdsRewardedVideoID = "rewardedVideo";

    // The network's published test ids, so a build with untouched settings never requests live ads.
    public string androidAppID = "ca-app-pub-3940256099942544~3347511713";
    public string IOSAppID = "ca-app-pub-3940256099942544~1458002511";
    public string androidBannerID = "ca-app-pub-3940256099942544/6300978111";
    public string IOSBannerID = "ca-app-pub-3940256099942544/2934735716";
    public string androidInterstitialID = "ca-app-pub-3940256099942544/1033173712";
    public string IOSInterstitialID = "ca-app-pub-3940256099942544/4411468910";
    public string androidRewardedVideoID = "ca-app-pub-3940256099942544/5224354917";
    public string IOSRewardedVideoID = "ca-app-pub-3940256099942544/1712485313";
    public bool testMode;

    public string GetEngineAdsAppID() => androidEngineAdsAppID;

    public string GetEngineAdsBannerID() => androidEngineAdsBannerID;

    public string GetEngineAdsInterstitialID() => androidEngineAdsInterstitialID;

    public string GetEngineAdsRewardedVideoID() => androidEngineAdsRewardedVideoID;
}

/// <summary>
/// A direct two-network ads facade kept as a programming interface: its request and show operations do
/// nothing and its readiness checks answer false. The game's ads go through <see cref="AdDisplayer"/>.
/// </summary>
public sealed class AdsManager : Behaviour
{
    private static readonly HostLocal<RunState> Run = new(static () => new());

    private sealed class RunState
    {
        public AdsManager? instance;
    }

    public AdsData? settings;

    /// <summary>Callback of the last rewarded request; never called, as nothing is shown.</summary>
    public Action? RewardedVideoCallback;

    public static AdsManager? instance => Run.Value.instance;

    public static AdsData? Settings => Run.Value.instance?.settings;

    protected override void Awake() => Run.Value.instance = this;

    protected override void Start()
    {
        if (settings is not null) return;
        Log.Error("[AdMob]: Settings don't exist!");
        Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (Run.Value.instance == this) Run.Value.instance = null;
    }

    public static void RequestInterstitial(InterstitialType type) => _ = type;

    public static bool IsInterstitialLoaded(InterstitialType type) => false;

    public static void RequestRewardBasedVideo(RewardedVideoType type) => _ = type;

    public static bool IsRewardBasedVideoLoaded(RewardedVideoType type) => false;

    public static bool IsBannerLoaded(BannerType type) => false;

    public static void ShowBanner(BannerType type) => _ = type;

    public static void ShowInterstitial(InterstitialType type) => _ = type;

    public static void ShowRewardBasedVideo(RewardedVideoType type, Action? callback)
    {
        _ = type;
        if (Run.Value.instance is AdsManager m) m.RewardedVideoCallback = callback;
    }

    public static void DestroyBanner(BannerType type) => _ = type;

    public static BannerType GetBannerType() => (BannerType)Resolve((int)(Settings?.bannerType ?? BannerType.Banner_ADMOB));

    public static InterstitialType GetInterstitialType() => (InterstitialType)Resolve((int)(Settings?.interstitialType ?? InterstitialType.Interstitial_ADMOB));

    public static RewardedVideoType GetRewardedVideoType() => (RewardedVideoType)Resolve((int)(Settings?.rewardedVideoType ?? RewardedVideoType.RewardedVideo_ADMOB));

    /// <summary>A Random type (2) becomes the engine's ad service (1) for a draw of at most 0.5, else the first network (0).</summary>
    public static int Resolve(int type, float draw) => type == 2 ? (draw <= 0.5f ? 1 : 0) : type;

    // The engine's generator is drawn only for a Random type, so other settings leave the game's stream alone.
    private static int Resolve(int type) => type == 2 ? Resolve(type, Host.Current.Rng.Value) : type;
}
