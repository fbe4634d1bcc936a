using System.Collections;
using System.Globalization;

using Ringfall.Engine;

using Velmora.OwnAd;

namespace Ringfall;

/// <summary>
/// The one place where the game asks for ads. It turns the ad-platform configuration into switches and
/// counters and, for every request, picks a network by the configuration's weights, falling through to the
/// others (again by weight) when the chosen one has no ad ready: a banner chosen when the configuration
/// arrives, an interstitial every N counted runs (N by login day), and rewarded videos for the revive and the
/// shop with single-slot completion and skip events. It also builds, per network, the ad unit id lists the ads
/// platform's clients load with, and reports every choice to analytics. Kept across scene loads; one per run.
/// </summary>
public sealed partial class AdDisplayer : Behaviour, IShopAdDisplay
{
    public const string BannerResultEvent = "Weight_Banner_Result";
    public const string InterResultEvent = "Weight_Inter_Result";
    public const string RewardResultEvent = "Weight_Reward_Result";
    public const string InterUnitEvent = "AD_Inter";
    public const string BannerFailedLabel = "播放失败";
    public const string InterFailedLabel = "~播放失败~";
    public const string RewardFailedLabel = "defult - ~播放失败~";
    public const string RewardNoNetworkLabel = "defult - 没有网络";

    /// <summary>Seconds before the first banner attempt, and between the attempts until the client is ready.</summary>
    public const float BannerFirstTry = 3f;
    public const float BannerRetry = 2f;

    private static readonly Action Nothing = static () => { };

    // The switches, counters, id lists and event slots of one game run (process-wide in the game's terms).
    private sealed class RunState
    {
        public AdDisplayer? Instance;
        public bool adState = true;
        public bool interAdEnable = true;
        public bool showInterstitialAd = true;
        public bool rewardAdEnable = true;
        public int gamesPerInterstitial = 3;
        public int RebornCount = 1;
        public int gameCount;
        public AdNetwork bannerNet = AdNetwork.None;
        public readonly Dictionary<AdNetwork, List<string>> bann_Coustom = new();
        public readonly Dictionary<AdNetwork, List<string>> int_Coustom = new();
        public readonly Dictionary<AdNetwork, List<string>> reward_Coustom = new();
        public Action? reviveSlot;
        public Action? rewardSlot;
        public Action? skipSlot;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public BannerAdPosition bannerAdPosition = BannerAdPosition.Bottom;
    public float showInterstitialDelay = 2f;
    public bool isPlaying;
    public bool isNetWorkAvailabe;
    public int checkCount_int;
    public int checkCount_rew;
    public List<AdNetwork> checkList = [AdNetwork.AdMob];

    private Routine? _bannerRoutine;

    /// <summary>The surviving instance, or none (no network at start, or not made yet).</summary>
    public static AdDisplayer? Instance => Run.Value.Instance is { Alive: true } d ? d : null;

    public static bool adState { get => Run.Value.adState; set => Run.Value.adState = value; }
    public static bool interAdEnable { get => Run.Value.interAdEnable; set => Run.Value.interAdEnable = value; }
    public static bool showInterstitialAd { get => Run.Value.showInterstitialAd; set => Run.Value.showInterstitialAd = value; }
    public static bool rewardAdEnable { get => Run.Value.rewardAdEnable; set => Run.Value.rewardAdEnable = value; }
    public static int gamesPerInterstitial { get => Run.Value.gamesPerInterstitial; set => Run.Value.gamesPerInterstitial = value; }

    /// <summary>How many revives one run may have.</summary>
    public static int RebornCount { get => Run.Value.RebornCount; set => Run.Value.RebornCount = value; }

    /// <summary>Counted runs since the last interstitial.</summary>
    public static int gameCount { get => Run.Value.gameCount; set => Run.Value.gameCount = value; }

    public static AdNetwork bannerNet { get => Run.Value.bannerNet; set => Run.Value.bannerNet = value; }

    public static IReadOnlyDictionary<AdNetwork, List<string>> bann_Coustom => Run.Value.bann_Coustom;
    public static IReadOnlyDictionary<AdNetwork, List<string>> int_Coustom => Run.Value.int_Coustom;
    public static IReadOnlyDictionary<AdNetwork, List<string>> reward_Coustom => Run.Value.reward_Coustom;

    // Single slots: subscribing replaces the subscriber; unsubscribing (with any handler) leaves one that does nothing.

    /// <summary>A rewarded video asked for with the <see cref="AdPlacement.Reborn"/> placement was watched to the end.</summary>
    public static event Action CompleteRewardedAdToRecoverLostGame
    {
        add => Run.Value.reviveSlot = value;
        remove => Run.Value.reviveSlot = Nothing;
    }

    /// <summary>A rewarded video asked for with any other placement was watched to the end.</summary>
    public static event Action CompleteRewardedAdToEarnReward
    {
        add => Run.Value.rewardSlot = value;
        remove => Run.Value.rewardSlot = Nothing;
    }

    /// <summary>A rewarded video was closed before its end.</summary>
    public static event Action SkipRewardedAd
    {
        add => Run.Value.skipSlot = value;
        remove => Run.Value.skipSlot = Nothing;
    }

    event Action IShopAdDisplay.CompleteRewardedAdToEarnReward
    {
        add => CompleteRewardedAdToEarnReward += value;
        remove => CompleteRewardedAdToEarnReward -= value;
    }

    event Action IShopAdDisplay.SkipRewardedAd
    {
        add => SkipRewardedAd += value;
        remove => SkipRewardedAd -= value;
    }

    /// <summary>Whether a slot holds a subscriber (the do-nothing one counts).</summary>
    internal static bool HasReviveSubscriber => Run.Value.reviveSlot is not null;
    internal static bool HasRewardSubscriber => Run.Value.rewardSlot is not null;
    internal static bool HasSkipSubscriber => Run.Value.skipSlot is not null;

    private static IAdsPlatform Platform => AdsPlatform.Current;

    // ---- life ----

    protected override void Awake()
    {
        if (!Host.App.InternetReachable)
        {
            // No network at all: no ad display this run; the callers skip their ad steps.
            GameObject.SetActive(false);
            return;
        }
        if (Instance is AdDisplayer live && live != this)
        {
            GameObject.Destroy(GameObject);
            Defer.Seconds(2, live.Init);
            return;
        }
        Run.Value.Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (Run.Value.Instance != this) return;
        Init();
        isNetWorkAvailabe = Host.App.InternetReachable;
    }

    protected override void OnDestroy()
    {
        if (Run.Value.Instance == this) Run.Value.Instance = null;
    }

    /// <summary>Fetches or refreshes the configuration; a fetched one is applied when it arrives.</summary>
    public void Init() => OwnAdPolyCfg.Instance.LoadVxPoly(ApplyConfig);

    /// <summary>Turns the current configuration into the switches, counters and id lists, then starts the banner.</summary>
    public void ApplyConfig()
    {
        if (!Alive) return;
        VxPolymer? cfg = OwnAdPolyCfg.Instance.VxPolymer;
        if (cfg is null) return;
        adState = cfg.enable;
        if (!adState) return;
        int day = WholeGameCtrl.totalLoginDay;
        if (cfg.interConfig is AdInterConfig inter)
        {
            interAdEnable = inter.enable;
            gamesPerInterstitial = inter.FrequencyFor(day);
            showInterstitialAd = inter.enable;
        }
        if (cfg.rebornConfig is AdInterConfig reborn)
        {
            rewardAdEnable = reborn.enable;
            RebornCount = reborn.FrequencyFor(day);
        }
        SetCoustomAdPanceId(cfg);
        try
        {
            Platform.SetLoadingMode(cfg.AutoAdLoadingMode_enum);
        }
        catch (FormatException e)
        {
            Log.Error($"The ad configuration's loading mode is not usable: {e.Message}");
        }
        ShowWeightBanner();
    }

    /// <summary>
    /// Appends the configuration's ad unit ids, per network, to the banner, interstitial and rewarded id lists
    /// (enabled sections with flows only). The lists are never cleared in a run.
    /// </summary>
    public void SetCoustomAdPanceId(VxPolymer cfg)
    {
        RunState s = Run.Value;
        if (cfg.bannerConfig is { enable: true, flow: not null } b) Append(b.flow, s.bann_Coustom);
        if (cfg.interConfig is { enable: true, flow.Count: > 0 } i) Append(i.flow, s.int_Coustom);
        if (cfg.rebornConfig is { enable: true, flow: not null } r) Append(r.flow, s.reward_Coustom);
    }

    private void Append(List<Flow> flows, Dictionary<AdNetwork, List<string>> map)
    {
        foreach (Flow f in flows)
        {
            if (!f.TryGetNet(out AdNetwork net))
            {
                Log.Error($"Ad flow entry '{f.key}' names the unknown network '{f.platform}'; it is left out.");
                continue;
            }
            if (!map.TryGetValue(net, out List<string>? list)) map[net] = list = new List<string>();
            list.Add(f.key ?? "");
        }
    }

    public static List<string>? GetBannerCoutom(AdNetwork network) => Run.Value.bann_Coustom.GetValueOrDefault(network);

    public static List<string>? GetIntCoutom(AdNetwork network) => Run.Value.int_Coustom.GetValueOrDefault(network);

    public static List<string>? GetReWardCoutom(AdNetwork network) => Run.Value.reward_Coustom.GetValueOrDefault(network);

    // ---- banner ----

    /// <summary>Chooses the banner network by weight and starts showing it once its client is ready.</summary>
    public void ShowWeightBanner()
    {
        if (!adState)
        {
            CloseBanner();
            return;
        }
        VxPolymer? cfg = OwnAdPolyCfg.Instance.VxPolymer;
        if (cfg?.bannerConfig is AdConfig section)
        {
            if (!section.enable)
            {
                CloseBanner();
                return;
            }
            if (section.flow is { Count: > 0 } flows)
            {
                Flow entry = flows[AdUtilites.GetIdxByWeigthForList(flows)];
                if (entry.TryGetNet(out AdNetwork net))
                {
                    CloseBanner();
                    bannerNet = net;
                    Analytics.Event(BannerResultEvent, net + " - 0");
                    StopRoutine(_bannerRoutine);
                    _bannerRoutine = StartRoutine(BannerAttempts());
                    return;
                }
                Log.Error($"The chosen banner entry names the unknown network '{entry.platform}'.");
            }
        }
        bannerNet = AdNetwork.None;
        Analytics.Event(BannerResultEvent, BannerFailedLabel);
    }

    private IEnumerator BannerAttempts()
    {
        yield return new WaitForSeconds(BannerFirstTry);
        WaitForSeconds retry = new(BannerRetry);
        while (!ShowBannerWaitInitialized()) yield return retry;
        _bannerRoutine = null;
    }

    /// <summary>One banner attempt: true once the client took the request. The banner stays hidden while the shop is open.</summary>
    public bool ShowBannerWaitInitialized()
    {
        bool shown = Platform.ShowBanner(bannerNet, bannerAdPosition, BannerAdSize.SmartBanner);
        if (ModelShopPanel.IsOpen) CloseBanner();
        return shown;
    }

    /// <summary>Hides the banner of the chosen network, or the default banner when none was chosen.</summary>
    public void CloseBanner()
    {
        if (bannerNet != AdNetwork.None) Platform.HideBanner(bannerNet, AdPlacement.Default);
        else Platform.HideBanner();
    }

    /// <summary>Shows the chosen network's banner again (the shop calls it when it closes).</summary>
    public void ShowBanner()
    {
        if (bannerNet == AdNetwork.None) return;
        Platform.ShowBanner(bannerNet, bannerAdPosition, BannerAdSize.SmartBanner);
    }

    // ---- interstitials ----

    /// <summary>
    /// Shows an interstitial now (isTotalCount false), or counts a finished run and shows one when the count is
    /// reached (true). Whether one was shown; a count reached with nothing ready tries again at the next run.
    /// </summary>
    public bool ShowWeightInterstitialAd(bool isTotalCount)
    {
        if (!adState || !interAdEnable || !showInterstitialAd) return false;
        if (!isTotalCount) return WeightedInterstitial();
        gameCount += 1;
        if (gameCount < gamesPerInterstitial) return false;
        if (!WeightedInterstitial()) return false;
        gameCount = 0;
        return true;
    }

    private bool WeightedInterstitial()
    {
        if (!adState) return false;
        VxPolymer? cfg = OwnAdPolyCfg.Instance.VxPolymer;
        if (cfg?.interConfig is AdInterConfig section)
        {
            if (!section.enable) return false;
            if (section.PlatformFirstPlc is { Count: > 0 } first && PlayInterstitialAD_WeightInWeightArr([.. first])) return true;
        }
        Analytics.Event(InterResultEvent, InterFailedLabel);
        return false;
    }

    /// <summary>Picks by weight among the remaining entries until one network has an interstitial ready.</summary>
    public bool PlayInterstitialAD_WeightInWeightArr(List<Flow> flows)
    {
        while (flows.Count > 0)
        {
            int idx = AdUtilites.GetIdxByWeigthForList(flows);
            Flow entry = flows[idx];
            string label = entry.key ?? "";
            bool known = entry.TryGetNet(out AdNetwork net);
            if (known && net is AdNetwork.Vungle or AdNetwork.AdMob && Platform.GetClientSettings(net) is BaseClentAdSetting settings)
            {
                label = settings.DefaultInterstitialAdId;
            }
            if (known && Platform.IsInterstitialReady(net, AdPlacement.Default))
            {
                Platform.ShowInterstitial(net, AdPlacement.Default);
                Analytics.Event(InterResultEvent, net + " - " + checkCount_int.ToString(CultureInfo.InvariantCulture));
                Analytics.Event(InterUnitEvent, label);
                checkCount_int = 0;
                return true;
            }
            checkCount_int += 1;
            flows.RemoveAt(idx);
        }
        return false;
    }

    // ---- rewarded videos ----

    /// <summary>Whether a rewarded video could be shown now: some network of the rewarded section has one ready.</summary>
    public bool CanShowWeightRewardAD()
    {
        if (!adState || !rewardAdEnable) return false;
        VxPolymer? cfg = OwnAdPolyCfg.Instance.VxPolymer;
        if (cfg?.rebornConfig is not { enable: true } section || section.PlatformFirstPlc is not { Count: > 0 } first) return false;
        foreach (Flow f in first)
        {
            if (f.TryGetNet(out AdNetwork net) && Platform.IsRewardedReady(net, AdPlacement.Default)) return true;
        }
        return false;
    }

    /// <summary>Shows a rewarded video for the placement; whether one was started.</summary>
    public bool ShowWeightRewardAD(string adPlacement)
    {
        if (!adState || !rewardAdEnable) return false;
        if (isPlaying)
        {
            Log.Info("isAd reward playing");
            return false;
        }
        VxPolymer? cfg = OwnAdPolyCfg.Instance.VxPolymer;
        if (cfg?.rebornConfig is AdInterConfig section)
        {
            if (!section.enable) return false;
            if (section.PlatformFirstPlc is { Count: > 0 } first && PlayRewardAD_WeightInWeightArrLoad([.. first], adPlacement)) return true;
        }
        Analytics.Event(RewardResultEvent, isNetWorkAvailabe ? RewardFailedLabel : RewardNoNetworkLabel);
        return false;
    }

    /// <summary>Picks by weight among the remaining entries until one network has a rewarded video ready, and starts it.</summary>
    public bool PlayRewardAD_WeightInWeightArrLoad(List<Flow> flows, string adPlacement)
    {
        while (flows.Count > 0 && !isPlaying)
        {
            int idx = AdUtilites.GetIdxByWeigthForList(flows);
            Flow entry = flows[idx];
            if (!entry.TryGetNet(out AdNetwork net) || !Platform.IsRewardedReady(net, AdPlacement.Default))
            {
                checkCount_rew += 1;
                flows.RemoveAt(idx);
                continue;
            }
            isPlaying = true;
            Subscribe(adPlacement == AdPlacement.Reborn);
            Platform.ShowRewarded(net, AdPlacement.Default);
            Analytics.Event(RewardResultEvent, net + " - " + checkCount_rew.ToString(CultureInfo.InvariantCulture));
            checkCount_rew = 0;
            return true;
        }
        return false;
    }

    private void Subscribe(bool revive)
    {
        IAdsPlatform p = Platform;
        p.RewardedCompleted -= OnReviveCompleted;
        p.RewardedCompleted -= OnRewardCompleted;
        p.RewardedSkipped -= OnSkipped;
        if (revive) p.RewardedCompleted += OnReviveCompleted;
        else p.RewardedCompleted += OnRewardCompleted;
        p.RewardedSkipped += OnSkipped;
    }

    private void OnReviveCompleted(AdNetwork network, string placement)
    {
        isPlaying = false;
        Platform.RewardedCompleted -= OnReviveCompleted;
        Platform.RewardedSkipped -= OnSkipped;
        Fire(ref Run.Value.reviveSlot);
    }

    private void OnRewardCompleted(AdNetwork network, string placement)
    {
        isPlaying = false;
        Platform.RewardedCompleted -= OnRewardCompleted;
        Platform.RewardedSkipped -= OnSkipped;
        Fire(ref Run.Value.rewardSlot);
    }

    private void OnSkipped(AdNetwork network, string placement)
    {
        isPlaying = false;
        Platform.RewardedCompleted -= OnReviveCompleted;
        Platform.RewardedCompleted -= OnRewardCompleted;
        Platform.RewardedSkipped -= OnSkipped;
        Fire(ref Run.Value.skipSlot);
    }

    // The subscriber runs before its slot is emptied, so one that unsubscribes itself leaves nothing behind.
    private void Fire(ref Action? slot)
    {
        Action? subscriber = slot;
        if (subscriber is null) return;
        try
        {
            subscriber();
        }
        catch (Exception e)
        {
            Log.Error($"A rewarded-video subscriber failed: {e.GetType().Name}: {e.Message}");
        }
        slot = null;
    }

    private void ShowDefaultRewarded(bool can, bool revive)
    {
        if (!adState || !can) return;
        Subscribe(revive);
        Platform.ShowRewarded(Platform.DefaultRewardedNetwork, AdPlacement.Default);
    }

    private void ShowDefaultInterstitialLater()
    {
        if (showInterstitialDelay <= 0)
        {
            Platform.ShowInterstitial(Platform.DefaultInterstitialNetwork, AdPlacement.Default);
            return;
        }
        Defer.Seconds(showInterstitialDelay, static () =>
        {
            IAdsPlatform p = AdsPlatform.Current;
            p.ShowInterstitial(p.DefaultInterstitialNetwork, AdPlacement.Default);
        });
    }
}
