using System.Globalization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>Where one kind of ad of one client stands.</summary>
public enum AdSlotState
{
    /// <summary>Nothing loaded; a load may start when it is due.</summary>
    Empty,
    Loading,

    /// <summary>A creative and its image are in memory (a banner may be on screen at the same time).</summary>
    Ready,

    /// <summary>A full-screen creative is on screen.</summary>
    Showing,
}

/// <summary>One kind of ad of a client: its state, its creative, and when it may load again.</summary>
public sealed class AdSlot(AdKind kind)
{
    public AdKind Kind { get; } = kind;
    public AdSlotState State { get; internal set; }
    public Creative? Creative { get; internal set; }
    public Texture2D? Texture { get; internal set; }

    /// <summary>The ad unit id of the load in flight or of the creative held.</summary>
    public string UnitId { get; internal set; } = "";

    /// <summary>Failed loads in a row (for the platform's own back-off).</summary>
    public int Failures { get; internal set; }

    /// <summary>Real time (seconds since start) from which the next load may start.</summary>
    public double NextLoadAt { get; internal set; }

    /// <summary>Loads started (diagnostics and tests).</summary>
    public int Loads { get; internal set; }

    /// <summary>The client's after-load step asked for a load, whatever the loading mode says.</summary>
    public bool ReloadRequested { get; internal set; }

    // A load answered after the slot was cleared is dropped.
    internal int Generation;

    internal void Clear()
    {
        State = AdSlotState.Empty;
        Creative = null;
        Texture = null;
        Generation++;
    }
}

/// <summary>
/// The client of one ad network: loads banner, interstitial and rewarded creatives from the maker's server
/// with the ad unit id it currently uses, and hands what is ready to the platform. Clients of most networks
/// use the ids of their own settings; <see cref="RotatingAdClient"/> (AdMob, Vungle) takes them from the
/// configuration's lists and moves through them after failures.
/// </summary>
public class AdNetworkClient
{
    public const string CreativesPath = "/API/ads/{0}/{1}?unit={2}&app={3}";
    public static readonly TimeSpan ImageTimeout = WebTimeouts.Image;

    /// <summary>Back-off of the platform's own reloads after failures: 5 s, doubling, at most a minute.</summary>
    public const double RetryBaseSeconds = 5;
    public const double RetryMaxSeconds = 60;

    /// <summary>Wait before the platform reloads a kind after its ad was shown.</summary>
    public const double ReloadAfterShowSeconds = 1;

    private readonly AdSlot[] _slots = [new(AdKind.Banner), new(AdKind.Interstitial), new(AdKind.Rewarded)];

    public AdNetworkClient(DesktopAdsPlatform platform, AdNetwork network, BaseClentAdSetting settings)
    {
        Platform = platform;
        Network = network;
        Settings = settings;
    }

    public DesktopAdsPlatform Platform { get; }
    public AdNetwork Network { get; }

    /// <summary>The ad unit ids of this client; the rotation of the configuration's lists lives here.</summary>
    public BaseClentAdSetting? Settings { get; protected set; }

    protected Log Log => Platform.Host.Log;

    public AdSlot Slot(AdKind kind) => _slots[(int)kind];

    /// <summary>The id this client loads a kind with.</summary>
    public virtual string UnitId(AdKind kind)
    {
        BaseClentAdSetting? s = Settings;
        if (s is null) return "";
        return kind switch
        {
            AdKind.Banner => s.baseDefaultBannerAdId,
            AdKind.Interstitial => s.baseDefaultInterstitialAdId,
            _ => s.baseDefaultRewardedAdId,
        };
    }

    /// <summary>Starts loading a kind now, unless a load is in flight or its ad is on screen.</summary>
    public void Load(AdKind kind)
    {
        AdSlot slot = Slot(kind);
        if (slot.State is AdSlotState.Loading or AdSlotState.Showing) return;
        // A banner keeps drawing its old creative while the next one loads.
        AdSlotState before = slot.State;
        Creative? keptCreative = slot.Creative;
        Texture2D? keptTexture = slot.Texture;
        slot.Clear();
        if (kind == AdKind.Banner && before == AdSlotState.Ready)
        {
            slot.Creative = keptCreative;
            slot.Texture = keptTexture;
        }
        slot.State = AdSlotState.Loading;
        slot.Loads++;
        int generation = slot.Generation;
        string unit = UnitId(kind);
        slot.UnitId = unit;
        string? address = MakerServer.Url(string.Format(CultureInfo.InvariantCulture, CreativesPath,
            Uri.EscapeDataString(Network.ToString()), AdNames.KindPath(kind), Uri.EscapeDataString(unit), Uri.EscapeDataString(Platform.AppPackage)));
        if (address is null)
        {
            // An offline run asks nothing of the server.
            Failed(slot, generation, "the run is offline");
            return;
        }
        AdWeb.Get(address, request => OnCreativeReply(slot, generation, request), timeout: WebTimeouts.Creative);
    }

    private void OnCreativeReply(AdSlot slot, int generation, WebRequest request)
    {
        if (generation != slot.Generation) return;
        if (request.Result != WebRequestResult.Success)
        {
            Failed(slot, generation, request.Error ?? request.Result.ToString());
            return;
        }
        if (request.ResponseCode == 204 || request.Data.Length == 0)
        {
            Failed(slot, generation, "no fill");
            return;
        }
        Creative? creative = Creative.Parse(request.Text, Network, slot.Kind, out string? problem);
        if (creative is null)
        {
            Failed(slot, generation, "malformed creative: " + problem);
            return;
        }
        CreativeImageHandler image = new(creative.Id);
        AdWeb.Send(new WebRequest(creative.ImageUrl, WebRequest.MethodGet, image), ImageTimeout, r =>
        {
            if (generation != slot.Generation) return;
            if (r.Result != WebRequestResult.Success || image.Texture is null)
            {
                Failed(slot, generation, $"image {creative.ImageUrl}: {r.Error ?? "no image"}");
                return;
            }
            Loaded(slot, creative, image.Texture);
        });
    }

    private void Loaded(AdSlot slot, Creative creative, Texture2D texture)
    {
        slot.State = AdSlotState.Ready;
        slot.Creative = creative;
        slot.Texture = texture;
        slot.Failures = 0;
        slot.NextLoadAt = slot.Kind == AdKind.Banner ? Platform.Now + creative.Seconds : double.MaxValue;
        OnLoaded(slot);
        Platform.OnSlotLoaded(this, slot);
    }

    private void Failed(AdSlot slot, int generation, string why)
    {
        if (generation != slot.Generation) return;
        bool bannerOnScreen = slot.Kind == AdKind.Banner && slot.Texture is not null;
        slot.State = bannerOnScreen ? AdSlotState.Ready : AdSlotState.Empty;
        slot.Failures++;
        double wait = Math.Min(RetryMaxSeconds, RetryBaseSeconds * Math.Pow(2, Math.Min(10, slot.Failures - 1)));
        slot.NextLoadAt = Platform.Now + wait;
        Log.Warn($"[ads] {Network} {AdNames.KindPath(slot.Kind)} '{slot.UnitId}' failed to load: {why}");
        AfterLoad(slot.Kind, slot.UnitId, played: false);
    }

    /// <summary>A full-screen ad of this client was closed, or the player came back from a banner's link.</summary>
    public void Closed(AdKind kind)
    {
        AdSlot slot = Slot(kind);
        string unit = slot.UnitId;
        if (kind != AdKind.Banner) slot.Clear();
        slot.NextLoadAt = Platform.Now + ReloadAfterShowSeconds;
        AfterLoad(kind, unit, played: true);
    }

    /// <summary>Runs the client's after-load step: nothing here; the rotating clients move through their ids.</summary>
    protected virtual void AfterLoad(AdKind kind, string unitId, bool played)
    {
    }

    protected virtual void OnLoaded(AdSlot slot)
    {
    }

    /// <summary>Asks for a reload of a kind at once (the next platform tick).</summary>
    protected void ReloadNow(AdKind kind)
    {
        AdSlot slot = Slot(kind);
        slot.NextLoadAt = Platform.Now;
        slot.ReloadRequested = true;
    }

    /// <summary>Drops what the client holds of a kind (the rotation moved to another id).</summary>
    protected void Discard(AdKind kind)
    {
        AdSlot slot = Slot(kind);
        if (slot.State == AdSlotState.Showing) return;
        slot.Clear();
    }
}

/// <summary>
/// A client that loads with the configuration's ad unit ids and moves through them: the next id after a failed
/// load, back to the first after an ad of a later id was shown, and after a run of failures it only counts
/// (and lets the platform's own back-off reload) until the seventh event.
/// </summary>
public class RotatingAdClient : AdNetworkClient
{
    public const int allowToAllNoFillTimes = 4;
    public const int allowAllNoFillThanEnterOnceCount = 6;

    public int curAllBannerNoFillTimes;
    public int curAllInterNoFillTimes;
    public int curAllRewardNoFillTimes;

    public RotatingAdClient(DesktopAdsPlatform platform, AdNetwork network, BaseClentAdSetting settings) : base(platform, network, settings)
    {
    }

    /// <summary>Whether this client rotates its banner ids (AdMob does; Vungle plays its banner as loaded).</summary>
    public virtual bool RotatesBanner => true;

    protected virtual string Prefix(AdKind kind) => kind switch
    {
        AdKind.Banner => "[Banner]",
        AdKind.Interstitial => "[Inter]",
        _ => "[Reward]",
    };

    public override string UnitId(AdKind kind) => Settings?.CurrentId(kind) ?? "";

    public void SetNextLoadBanner(bool played) => Step(AdKind.Banner, played, ref curAllBannerNoFillTimes);

    public void SetNextLoadInter(bool played) => Step(AdKind.Interstitial, played, ref curAllInterNoFillTimes);

    public void SetNextLoadReward(bool played) => Step(AdKind.Rewarded, played, ref curAllRewardNoFillTimes);

    protected override void AfterLoad(AdKind kind, string unitId, bool played)
    {
        switch (kind)
        {
            case AdKind.Banner when RotatesBanner: SetNextLoadBanner(played); break;
            case AdKind.Interstitial: SetNextLoadInter(played); break;
            case AdKind.Rewarded: SetNextLoadReward(played); break;
        }
    }

    private void Step(AdKind kind, bool played, ref int c)
    {
        BaseClentAdSetting? s = Settings;
        if (s is null) return;
        string p = Prefix(kind);
        if (c >= allowAllNoFillThanEnterOnceCount)
        {
            Log.Info(p + " 连续失败触发次数：" + allowAllNoFillThanEnterOnceCount.ToString(CultureInfo.InvariantCulture));
            c = allowToAllNoFillTimes;
        }
        else if (c >= allowToAllNoFillTimes)
        {
            Log.Info(p + " 连续失败");
            c += 1;
            return;
        }
        if (played)
        {
            c = 0;
            bool moved = kind switch
            {
                AdKind.Banner => s.SetDefultBannerIdx(),
                AdKind.Interstitial => s.SetDefultInterIdx(),
                _ => s.SetDefultRewardIdx(),
            };
            if (moved)
            {
                Log.Info(p + " 当非第一个广告位播放成功后 设置为默认第一Id");
                DiscardOnMove(kind);
            }
        }
        else
        {
            c += 1;
            bool moved = kind switch
            {
                AdKind.Banner => s.SetNextBannerIdx(),
                AdKind.Interstitial => s.SetNextInterIdx(),
                _ => s.SetNextRewardIdx(),
            };
            if (moved)
            {
                Log.Info(p + " 当一个广告位加载失败后 设置为下一个Id");
                DiscardOnMove(kind);
            }
        }
        ReloadNow(kind);
    }

    /// <summary>Drops the held ad when the id moved (the AdMob client; the Vungle one keeps none).</summary>
    protected virtual void DiscardOnMove(AdKind kind) => Discard(kind);
}

/// <summary>
/// The Vungle client: its placements report whether they can be played; a failure or a finished ad runs the
/// step of the kind whose list holds the placement id; a banner placement plays as soon as it loads.
/// </summary>
public sealed class VungleAdClient : RotatingAdClient
{
    public VungleAdClient(DesktopAdsPlatform platform, BaseClentAdSetting settings) : base(platform, AdNetwork.Vungle, settings)
    {
    }

    public override bool RotatesBanner => false;

    protected override string Prefix(AdKind kind) => kind == AdKind.Interstitial ? "[vungle Inter]" : "[vungle Reward]";

    protected override void AfterLoad(AdKind kind, string unitId, bool played)
    {
        if (!played) Log.Info($"Vungle Ad {unitId} is Fail to load");
        else Log.Info($"Vungle ad {unitId} 播放完毕");
        switch (Settings?.CheckCotainsType(unitId))
        {
            case 1: SetNextLoadInter(played); break;
            case 2: SetNextLoadReward(played); break;
        }
    }

    protected override void OnLoaded(AdSlot slot)
    {
        Log.Info($"Vungle Ad {slot.UnitId} has been loaded successfully");
        if (Settings?.CheckCotainsType(slot.UnitId) == 0) Platform.PlayBannerNow(this);
    }

    protected override void DiscardOnMove(AdKind kind)
    {
    }
}
