using System.Globalization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// One model in the shop panel's grid: its icon, title and state (current, usable, locked by a rule, or a video
/// model with its video button and the countdown of its running period).
/// </summary>
public sealed class ItemForShopModel : Behaviour
{
    public const string ProgressColor = "5262D7";
    public const string CountdownFormat = "{0:00}:{1:00}:{2:00}";

    public Image ico = null!;
    public Image ico_gray = null!;
    public Button btnPlayAD = null!;
    public Button btnSelectSelf = null!;
    public GameObject AD = null!;
    public Text txtTitl = null!;
    public Text txtBtnAdRecord = null!;
    public Image bg = null!;
    public Image halfRect = null!;

    public Color colorCanUse = Color.White;
    public Color colorCanNotUse = Color.White;
    public Color colorCurUse = Color.White;
    public Color colorHalfRectCanNotUse = Color.White;
    public Color colorCanNotUseFont = Color.White;
    public Color colorWaitAdFont = Color.White;

    public ModelCfg? cfg;
    public bool isCurCanUse;
    public bool isNeedAdBtn;
    public bool isShowTime;
    public RecordTimeSpan? sp;

    private bool _subscribed;
    private long _shownSeconds = -1;

    protected override void Awake()
    {
        btnSelectSelf.AddListener(ClickSelctSelf);
        btnPlayAD.AddListener(ClickPlayAd);
        txtBtnAdRecord.Color = colorWaitAdFont;
    }

    protected override void OnEnable()
    {
        PlayerCfg.OnModelDataRefresh += Refresh;
        ModelShopPanel.AbBtnState += SetAdBtnState;
        _subscribed = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PlayerCfg.OnModelDataRefresh -= Refresh;
        ModelShopPanel.AbBtnState -= SetAdBtnState;
    }

    /// <summary>Shows a catalogue entry.</summary>
    public void Init(ModelCfg entry)
    {
        cfg = entry;
        Refresh();
    }

    /// <summary>Redraws from the catalogue entry, the ownership record and the video period.</summary>
    public void Refresh()
    {
        if (cfg is null) return;
        UserModelData record = PlayerCfg.Instance.UserModelHad;
        string title = Title(cfg);
        Texture2D? icon = ModelShopPanel.IconOf(cfg.PlayerId);
        ico.Texture = icon;
        ico_gray.Texture = icon;

        isCurCanUse = false;
        btnPlayAD.GameObject.SetActive(false);
        AD.SetActive(false);
        txtBtnAdRecord.Content = "";
        isNeedAdBtn = false;
        isShowTime = false;
        sp = null;

        if (cfg.IsFree)
        {
            isCurCanUse = true;
            bg.Color = colorCanUse;
        }
        else
        {
            isCurCanUse = record.Find(cfg.PlayerId)?.isGot ?? false;
            bg.Color = isCurCanUse ? colorCanUse : colorCanNotUse;
        }

        if (cfg.ContinueTimes != 0)
        {
            if (!TimeSpanManager.Instance.CheckTimeOverOrNull(cfg.PlayerId.ToString(), out RecordTimeSpan? running))
            {
                isCurCanUse = true;
                bg.Color = colorCanUse;
                AD.SetActive(true);
                isShowTime = true;
                sp = running;
            }
        }

        if (cfg.ContinueTimes == 0 && !isCurCanUse && cfg.LoginTimes != 0)
        {
            title += ProgressSuffix(ShopLinks.LoginDays(), cfg.LoginTimes);
        }
        else if (!isCurCanUse && cfg.Level != 0)
        {
            title += ProgressSuffix(ShopLinks.CurrentLevelIndex(), cfg.Level);
        }

        if (isCurCanUse && cfg.PlayerId == record.curUse) bg.Color = colorCurUse;

        txtTitl.Content = title;
        txtTitl.Color = isCurCanUse ? Color.White : colorCanNotUseFont;
        halfRect.Color = isCurCanUse ? Color.White : colorHalfRectCanNotUse;
        ico_gray.GameObject.SetActive(!isCurCanUse);

        if (!isCurCanUse && cfg.ContinueTimes != 0) SetPlayAdBtn();
        if (isShowTime) ShowCountdown();
    }

    /// <summary>
    /// The description with its {0} and {1} filled like the draw screen fills them (progress, target), so a
    /// description that serves both shops never shows its placeholders; a reached target shows as reached.
    /// </summary>
    public static string Title(ModelCfg entry)
    {
        if (!PlayerCfg.RuleProgress(entry, out int current, out int target)) return ShopLinks.FormatDes(entry.Des, 0, 0);
        return ShopLinks.FormatDes(entry.Des, Math.Min(current, target), target);
    }

    /// <summary>A line break and "(current -> target)" in the progress colour.</summary>
    public static string ProgressSuffix(int current, int target) =>
        "\n" + ("(" + Num(current) + " -> " + Num(target) + ")").GetColorRich(ProgressColor);

    /// <summary>Hours (all of them, not only those within a day), minutes and seconds.</summary>
    public static string CountdownText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, CountdownFormat, (long)left.TotalHours, left.Minutes, left.Seconds);
    }

    protected override void Update()
    {
        if (!isShowTime || sp is null) return;
        if (!ShowCountdown()) return;
        // The period has ended: drop it, redraw locked, and move the player off the model if it was current.
        ModelCfg? entry = cfg;
        if (entry is null) return;
        TimeSpanManager.Instance.CheckTimeOverOrNull(entry.PlayerId.ToString());
        Refresh();
        PlayerCfg pc = PlayerCfg.Instance;
        PlayerName before = pc.UserModelHad.curUse;
        if (pc.RefrehCurUseState() != before) pc.SaveModelDate();
    }

    /// <summary>Writes the countdown; true once the period has no time left.</summary>
    private bool ShowCountdown()
    {
        if (sp is null) return false;
        TimeSpan left = sp.TimeUntilOver;
        // A new text only when the shown second changes, not every frame.
        long seconds = left <= TimeSpan.Zero ? 0 : (long)left.TotalSeconds;
        if (seconds != _shownSeconds || txtBtnAdRecord.Content.Length == 0)
        {
            _shownSeconds = seconds;
            txtBtnAdRecord.Content = CountdownText(left);
        }
        return left <= TimeSpan.Zero;
    }

    /// <summary>The item's own button: a usable model that is not the current one becomes current.</summary>
    public void ClickSelctSelf()
    {
        if (cfg is null || !isCurCanUse) return;
        UserModelData record = PlayerCfg.Instance.UserModelHad;
        if (record.curUse == cfg.PlayerId) return;
        record.curUse = cfg.PlayerId;
        PlayerCfg.Instance.SaveModelDate();
    }

    /// <summary>The video button: a watched video unlocks the model for its hours.</summary>
    public void ClickPlayAd()
    {
        Log.Info("click Int ad");
        IShopAdDisplay? ads = ShopLinks.AdDisplay();
        if (ads is null) return;
        ads.CompleteRewardedAdToEarnReward += SucceccPlayAd;
        ads.SkipRewardedAd += OnSkipAd;
        ads.ShowWeightRewardAD(ShopLinks.SkinPlacement);
    }

    /// <summary>The video was watched to the end.</summary>
    public void SucceccPlayAd()
    {
        Log.Info("click Int ad  succcc");
        Unsubscribe();
        if (cfg is null) return;
        PlayerCfg.Instance.StartUseTime(cfg.PlayerId, cfg.ContinueTimes);
        Refresh();
        Analytics.Bonus(cfg.PlayerId.ToString(), 1, 0.0, Analytics.BonusSourceVideo);
    }

    private void OnSkipAd() => Unsubscribe();

    private void Unsubscribe()
    {
        IShopAdDisplay? ads = ShopLinks.AdDisplay();
        if (ads is null) return;
        ads.CompleteRewardedAdToEarnReward -= SucceccPlayAd;
        ads.SkipRewardedAd -= OnSkipAd;
    }

    /// <summary>A locked video model: shows its video button when a rewarded video can be shown.</summary>
    public void SetPlayAdBtn()
    {
        isNeedAdBtn = true;
        IShopAdDisplay? ads = ShopLinks.AdDisplay();
        if (ads is null) return;
        if (!ads.CanShowWeightRewardAD())
        {
            Log.Info("Skin ad null !! ");
            return;
        }
        Log.Info("is Had Skin ad");
        AD.SetActive(true);
        txtBtnAdRecord.Content = "";
        btnPlayAD.GameObject.SetActive(true);
    }

    /// <summary>Whether a rewarded video is available now: shows or hides the video button of a locked video model.</summary>
    public void SetAdBtnState(bool state)
    {
        if (state && isNeedAdBtn)
        {
            AD.SetActive(true);
            txtBtnAdRecord.Content = "";
            btnPlayAD.GameObject.SetActive(true);
            return;
        }
        btnPlayAD.GameObject.SetActive(false);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
