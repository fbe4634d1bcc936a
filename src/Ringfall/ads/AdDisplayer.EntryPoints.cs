using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The display's other entry points: the platform's default clients in the order of <see cref="checkList"/>
/// (the "poly" forms) and the default client alone, each counting runs the way the weighted interstitial does.
/// The game itself goes through the weighted forms.
/// </summary>
public sealed partial class AdDisplayer
{
    /// <summary>Counts a run like the weighted form; the first network of <see cref="checkList"/> with an interstitial ready shows it.</summary>
    public bool ShowPolyInterstitialAd(bool isTotalCount)
    {
        if (!adState || !interAdEnable || !showInterstitialAd) return false;
        if (isTotalCount)
        {
            gameCount += 1;
            if (gameCount < gamesPerInterstitial) return false;
        }
        foreach (AdNetwork net in checkList)
        {
            if (!Platform.IsInterstitialReady(net, AdPlacement.Default)) continue;
            Platform.DefaultInterstitialNetwork = net;
            ShowDefaultInterstitialLater();
            gameCount = 0;
            return true;
        }
        return false;
    }

    /// <summary>Whether a network of <see cref="checkList"/> has a rewarded video ready; the first one becomes the default.</summary>
    public bool CanShowPolyRewardedAd()
    {
        if (!adState || !rewardAdEnable) return false;
        foreach (AdNetwork net in checkList)
        {
            if (!Platform.IsRewardedReady(net, AdPlacement.Default)) continue;
            Platform.DefaultRewardedNetwork = net;
            return true;
        }
        return false;
    }

    public void ShowPolyRewardedAdToRecoverLostGame() => ShowDefaultRewarded(CanShowPolyRewardedAd(), revive: true);

    public void ShowPolyAdGetRewardedOnAd() => ShowDefaultRewarded(CanShowPolyRewardedAd(), revive: false);

    /// <summary>Counts a run; when the count is reached and the default client has an interstitial ready, shows it.</summary>
    public bool ShowInterstitialAd()
    {
        if (!adState || !showInterstitialAd) return false;
        gameCount += 1;
        if (gameCount < gamesPerInterstitial) return false;
        if (!Platform.IsInterstitialReady(Platform.DefaultInterstitialNetwork, AdPlacement.Default)) return false;
        ShowDefaultInterstitialLater();
        gameCount = 0;
        return true;
    }

    /// <summary>Whether the default client has a rewarded video ready.</summary>
    public bool CanShowRewardedAd() => adState && rewardAdEnable && Platform.IsRewardedReady(Platform.DefaultRewardedNetwork, AdPlacement.Default);

    public void ShowRewardedAdToRecoverLostGame()
    {
        Log.Info("enter 03");
        bool can = CanShowRewardedAd();
        Log.Info("enter 04");
        ShowDefaultRewarded(can, revive: true);
    }

    public void ShowAdGetRewardedOnAd() => ShowDefaultRewarded(CanShowRewardedAd(), revive: false);
}
