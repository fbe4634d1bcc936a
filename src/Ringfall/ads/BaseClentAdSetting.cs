namespace Ringfall;

/// <summary>
/// The ad unit ids one network client loads with: per kind, the custom id list the ad display built from the
/// configuration (taken on first need and kept, so ids appended later are seen) and the current position in
/// it, or the client's own configured id when the configuration names none for that network.
/// </summary>
public class BaseClentAdSetting
{
    public AdNetwork AdNetwork = AdNetwork.AdMob;

    public List<string>? bannerIdList;
    public int CurBannerIdx;
    public bool isFristGetBannerListId = true;
    public string baseDefaultBannerAdId = "";

    public List<string>? interIdList;
    public int CurInterIdx;
    public bool isFristGetInterListId = true;
    public string baseDefaultInterstitialAdId = "";

    public List<string>? rewardIdList;
    public int CurRewardIdx;
    public bool isFristGetRewListId = true;
    public string baseDefaultRewardedAdId = "";

    // ---- banners ----

    public List<string>? BannerIdList
    {
        get
        {
            // Taken once; the position starts at the first id. (Resetting on every read would undo the rotation.)
            if (bannerIdList is null && AdDisplayer.GetBannerCoutom(AdNetwork) is { Count: > 0 } list)
            {
                bannerIdList = list;
                First(list, ref CurBannerIdx);
            }
            return bannerIdList;
        }
    }

    /// <summary>The banner id to load and show: the current one of the list, else the configured one.</summary>
    public string DefaultBannerAdId
    {
        get
        {
            List<string>? list = BannerIdList;
            if (list is not { Count: > 0 }) return baseDefaultBannerAdId;
            if (isFristGetBannerListId)
            {
                SetDefultBannerIdx();
                isFristGetBannerListId = false;
            }
            return list[Math.Clamp(CurBannerIdx, 0, list.Count - 1)];
        }
    }

    public bool SetNextBannerIdx() => Next(BannerIdList, ref CurBannerIdx);

    public bool SetDefultBannerIdx() => First(BannerIdList, ref CurBannerIdx);

    // ---- interstitials ----

    public List<string>? InterIdList
    {
        get
        {
            // Taken once; the position starts at the first id. (Resetting on every read would undo the rotation.)
            if (interIdList is null && AdDisplayer.GetIntCoutom(AdNetwork) is { Count: > 0 } list)
            {
                interIdList = list;
                First(list, ref CurInterIdx);
            }
            return interIdList;
        }
    }

    /// <summary>The interstitial id to load: the current one of the list, else the configured one.</summary>
    public string DefaultInterstitialAdId
    {
        get
        {
            List<string>? list = InterIdList;
            if (list is not { Count: > 0 }) return baseDefaultInterstitialAdId;
            if (isFristGetInterListId)
            {
                SetDefultInterIdx();
                isFristGetInterListId = false;
            }
            return list[Math.Clamp(CurInterIdx, 0, list.Count - 1)];
        }
    }

    public bool SetNextInterIdx() => Next(InterIdList, ref CurInterIdx);

    public bool SetDefultInterIdx() => First(InterIdList, ref CurInterIdx);

    // ---- rewarded videos ----

    public List<string>? RewardIdList
    {
        get
        {
            // Taken once; the position starts at the first id. (Resetting on every read would undo the rotation.)
            if (rewardIdList is null && AdDisplayer.GetReWardCoutom(AdNetwork) is { Count: > 0 } list)
            {
                rewardIdList = list;
                First(list, ref CurRewardIdx);
            }
            return rewardIdList;
        }
    }

    /// <summary>The rewarded id to load: the current one of the list, else the configured one.</summary>
    public string DefaultRewardedAdId
    {
        get
        {
            List<string>? list = RewardIdList;
            if (list is not { Count: > 0 }) return baseDefaultRewardedAdId;
            if (isFristGetRewListId)
            {
                SetDefultRewardIdx();
                isFristGetRewListId = false;
            }
            return list[Math.Clamp(CurRewardIdx, 0, list.Count - 1)];
        }
    }

    public bool SetNextRewardIdx() => Next(RewardIdList, ref CurRewardIdx);

    public bool SetDefultRewardIdx() => First(RewardIdList, ref CurRewardIdx);

    /// <summary>0 when the banner list holds the id, else 1 for the interstitial list, 2 for the rewarded list, −1 for none.</summary>
    public int CheckCotainsType(string id)
    {
        if (BannerIdList?.Contains(id) == true) return 0;
        if (InterIdList?.Contains(id) == true) return 1;
        if (RewardIdList?.Contains(id) == true) return 2;
        return -1;
    }

    /// <summary>Forgets the kept lists; the next read asks the ad display again.</summary>
    public void ResetValue()
    {
        bannerIdList = null;
        interIdList = null;
        rewardIdList = null;
    }

    /// <summary>The id this client loads for a kind.</summary>
    public string CurrentId(AdKind kind) => kind switch
    {
        AdKind.Banner => DefaultBannerAdId,
        AdKind.Interstitial => DefaultInterstitialAdId,
        _ => DefaultRewardedAdId,
    };

    private static bool Next(List<string>? list, ref int idx)
    {
        if (list is not { Count: >= 2 }) return false;
        idx = (idx + 1) % list.Count;
        return true;
    }

    private static bool First(List<string>? list, ref int idx)
    {
        if (idx == 0 || list is not { Count: >= 2 }) return false;
        idx = 0;
        return true;
    }
}
