using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The ads platform as the mediation calls it, by role: per-network banners, interstitial and rewarded
/// readiness and show, the rewarded events, the clients' ad unit settings and the loading mode. On the desktop
/// it is <see cref="DesktopAdsPlatform"/>; tests put their own in <see cref="AdsPlatform.Current"/>.
/// Events are raised on the main thread.
/// </summary>
public interface IAdsPlatform
{
    /// <summary>True when that network's client is initialised and the banner was requested.</summary>
    bool ShowBanner(AdNetwork network, BannerAdPosition position, BannerAdSize size);

    /// <summary>Hides the banner of that network.</summary>
    void HideBanner(AdNetwork network, string placement);

    /// <summary>Hides the banner of the default network.</summary>
    void HideBanner();

    /// <summary>True only when an interstitial of that network can be shown at once.</summary>
    bool IsInterstitialReady(AdNetwork network, string placement);

    void ShowInterstitial(AdNetwork network, string placement);

    /// <summary>True only when a rewarded video of that network can be shown at once.</summary>
    bool IsRewardedReady(AdNetwork network, string placement);

    /// <summary>Shows it; exactly one of the two rewarded events follows.</summary>
    void ShowRewarded(AdNetwork network, string placement);

    /// <summary>A rewarded video was watched to the end.</summary>
    event Action<AdNetwork, string>? RewardedCompleted;

    /// <summary>A rewarded video was closed early.</summary>
    event Action<AdNetwork, string>? RewardedSkipped;

    /// <summary>The settings of a network's client (its current ad unit ids), or none without a client.</summary>
    BaseClentAdSetting? GetClientSettings(AdNetwork network);

    void SetLoadingMode(AutoAdLoadingMode mode);

    /// <summary>The networks the platform uses by default, per kind.</summary>
    AdNetwork DefaultBannerNetwork { get; set; }

    AdNetwork DefaultInterstitialNetwork { get; set; }

    AdNetwork DefaultRewardedNetwork { get; set; }
}

/// <summary>The ads platform of this run: the desktop one, made on first use, unless a test registered its own.</summary>
public static class AdsPlatform
{
    public static IAdsPlatform Current
    {
        get => Host.Current.Services.Get<IAdsPlatform>(static h => new DesktopAdsPlatform(h));
        set => Host.Current.Services.Register(value);
    }

    /// <summary>The platform if one was made or set in this run; none otherwise (no host too).</summary>
    public static IAdsPlatform? Peek() => Host.TryGetCurrent(out Host? host) ? host.Services.Find<IAdsPlatform>() : null;
}
