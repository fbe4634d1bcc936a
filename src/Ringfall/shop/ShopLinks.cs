using System.Globalization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The rewarded-video and banner calls the two shops make on the ad display. Subscribing to either event
/// replaces its earlier subscriber and removing any handler empties the slot (single slots, not lists).
/// </summary>
public interface IShopAdDisplay
{
    /// <summary>Whether a rewarded video could be shown now.</summary>
    bool CanShowWeightRewardAD();

    /// <summary>Shows a rewarded video for the placement; whether one was started.</summary>
    bool ShowWeightRewardAD(string placement);

    /// <summary>A video asked for with a placement other than the revive's was watched to the end.</summary>
    event Action CompleteRewardedAdToEarnReward;

    /// <summary>A video was closed before its end.</summary>
    event Action SkipRewardedAd;

    void CloseBanner();

    void ShowBanner();
}

/// <summary>
/// Where the shops reach the parts of the game around them: the ad display, the tip dialog, the login days, the
/// best score and the level. Each has a working default, and the app replaces it with the real part when that
/// part exists (tests replace them with fakes).
/// </summary>
public static class ShopLinks
{
    /// <summary>Rewarded placement of the shops' videos.</summary>
    public const string SkinPlacement = "Skin";

    public const string TotalLoginDayKey = Const.PrefKeys.TotalLoginDay;

    // The links of one game run: each host starts from the working defaults.
    private sealed class LinkState
    {
        public Func<IShopAdDisplay?> AdDisplay = NoAdDisplay;
        public Action<string> ShowTips = DialogTip;
        public Func<int> LoginDays = ControllerLoginDays;
        public Func<int> BestScore = FlowBestScore;
        public Func<int> CurrentLevelIndex = FlowLevelIndex;
    }

    private static readonly HostLocal<LinkState> Links = new(static () => new());

    /// <summary>The ad display, or null while there is none (no network at start, or not built).</summary>
    public static Func<IShopAdDisplay?> AdDisplay
    {
        get => Links.Value.AdDisplay;
        set => Links.Value.AdDisplay = value;
    }

    /// <summary>Shows a one-button tip (the game's tip dialog).</summary>
    public static Action<string> ShowTips
    {
        get => Links.Value.ShowTips;
        set => Links.Value.ShowTips = value;
    }

    /// <summary>Total login days: days since the first launch plus one.</summary>
    public static Func<int> LoginDays
    {
        get => Links.Value.LoginDays;
        set => Links.Value.LoginDays = value;
    }

    /// <summary>The best score of the game flow (the stored one before the flow exists).</summary>
    public static Func<int> BestScore
    {
        get => Links.Value.BestScore;
        set => Links.Value.BestScore = value;
    }

    /// <summary>The current zero-based level index of the game flow (the stored one before the flow exists).</summary>
    public static Func<int> CurrentLevelIndex
    {
        get => Links.Value.CurrentLevelIndex;
        set => Links.Value.CurrentLevelIndex = value;
    }

    /// <summary>Revives ever made (the game flow counts them after every revive).</summary>
    public static int RebornTimes => Host.Current.Prefs.GetInt(GameController.RebornTimesRecord, 0);

    public static void Reset() => Links.Value = new LinkState();

    // The ad display of this run; none while it does not exist (no network at start).
    private static IShopAdDisplay? NoAdDisplay() => AdDisplayer.Instance;

    private static void DialogTip(string text) => DialogTips.Instance.ShowTips(text);

    // The application controller counts the login days once per process; before it has (a shop opened by a
    // test or a tool without the start-up scene) they are read from the stored first launch.
    private static int ControllerLoginDays() => WholeGameCtrl.totalLoginDay != 0 || WholeGameCtrl.Instance is not null ? WholeGameCtrl.totalLoginDay : StoredLoginDays();

    private static int FlowBestScore() =>
        GameController.instance is not null ? GameController.BestScore : Host.Current.Prefs.GetInt(GameController.BEST_SCORE_PREFS_NAME, 0);

    private static int FlowLevelIndex() =>
        GameController.instance is not null ? GameController.CurrentLevelIndex : Host.Current.Prefs.GetInt(GameController.LAST_LEVEL_PREFS_NAME, 0);

    /// <summary>
    /// The login days as the application controller counts them from the stored first-launch moment: whole days
    /// since then plus one; 0 when the clock is before it. Nothing stored yet is the first day; this reader never
    /// writes the moment itself (the application controller does).
    /// </summary>
    public static int StoredLoginDays()
    {
        string? text = LocalData.GetData<string>(TotalLoginDayKey);
        if (string.IsNullOrEmpty(text)) return 1;
        if (!LocalDateText.TryParseUtc(text, out DateTime first))
        {
            Host.CurrentLog.Error($"Stored first launch '{text}' is not a packed date; counting the first day.");
            return 1;
        }
        return WholeGameCtrl.LoginDaysBetween(first, Host.Current.Time.UtcNow);
    }

    /// <summary>Fills the {0} and {1} of a description; a broken format text is shown as written.</summary>
    public static string FormatDes(string? des, int current, int target)
    {
        if (string.IsNullOrEmpty(des)) return "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, des, current, target);
        }
        catch (FormatException)
        {
            return des;
        }
    }
}
