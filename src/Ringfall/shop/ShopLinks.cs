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

/// <summary>The parts of the game around the shops that they read and call, apart from the ad display.</summary>
public interface IShopSurroundings
{
    /// <summary>Total login days: days since the first launch plus one.</summary>
    int LoginDays { get; }

    /// <summary>The best score of the game flow (the stored one before the flow exists).</summary>
    int BestScore { get; }

    /// <summary>The current zero-based level index of the game flow (the stored one before the flow exists).</summary>
    int CurrentLevelIndex { get; }

    /// <summary>Shows a one-button tip (the game's tip dialog).</summary>
    void ShowTips(string text);
}

/// <summary>
/// Where the shops reach the parts of the game around them: the ad display, the tip dialog, the login days, the
/// best score and the level. Each is a service of the current host: the live parts of this run unless a test
/// registered fakes (an <see cref="IShopAdDisplay"/>, an <see cref="IShopSurroundings"/>).
/// </summary>
public static class ShopLinks
{
    /// <summary>Rewarded placement of the shops' videos.</summary>
    public const string SkinPlacement = "Skin";

    public const string TotalLoginDayKey = Const.PrefKeys.TotalLoginDay;

    /// <summary>The ad display: a registered one, else this run's (null while there is none: no network at start).</summary>
    public static IShopAdDisplay? AdDisplay() => Host.Current.Services.Find<IShopAdDisplay>() ?? AdDisplayer.Instance;

    /// <summary>Shows a one-button tip (the game's tip dialog).</summary>
    public static void ShowTips(string text) => Surroundings.ShowTips(text);

    /// <summary>Total login days: days since the first launch plus one.</summary>
    public static int LoginDays() => Surroundings.LoginDays;

    /// <summary>The best score of the game flow (the stored one before the flow exists).</summary>
    public static int BestScore() => Surroundings.BestScore;

    /// <summary>The current zero-based level index of the game flow (the stored one before the flow exists).</summary>
    public static int CurrentLevelIndex() => Surroundings.CurrentLevelIndex;

    /// <summary>Revives ever made (the game flow counts them after every revive).</summary>
    public static int RebornTimes => Host.Current.Prefs.GetInt(GameController.RebornTimesRecord, 0);

    private static IShopSurroundings Surroundings => Host.Current.Services.Get<IShopSurroundings>(static h => new GameShopSurroundings(h));

    /// <summary>The live parts of this run.</summary>
    private sealed class GameShopSurroundings(Host host) : IShopSurroundings
    {
        // The application controller counts the login days once per process; before it has (a shop opened by a
        // test or a tool without the start-up scene) they are read from the stored first launch.
        public int LoginDays => WholeGameCtrl.totalLoginDay != 0 || WholeGameCtrl.Instance is not null ? WholeGameCtrl.totalLoginDay : StoredLoginDays();

        public int BestScore =>
            GameController.instance is not null ? GameController.BestScore : host.Prefs.GetInt(GameController.BEST_SCORE_PREFS_NAME, 0);

        public int CurrentLevelIndex =>
            GameController.instance is not null ? GameController.CurrentLevelIndex : host.Prefs.GetInt(GameController.LAST_LEVEL_PREFS_NAME, 0);

        public void ShowTips(string text) => DialogTips.Instance.ShowTips(text);
    }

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
