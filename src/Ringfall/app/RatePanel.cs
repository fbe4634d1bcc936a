using System.Globalization;

using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>Why the rating prompt is open.</summary>
public enum RateType
{
    /// <summary>The player pressed the rating button.</summary>
    Defult = 0,

    /// <summary>The first automatic prompt, after a good score.</summary>
    FirstHint = 1,

    /// <summary>The second automatic prompt, after a very good score, for players who never gave five stars.</summary>
    NoFiveHint = 2,
}

/// <summary>
/// The rating prompt: one to five stars and a confirm button. Five stars send the player to the game's store
/// page; fewer are only counted. It opens by itself after good scores, at most twice in the life of an
/// installation, and whenever the player presses the rating button. Made once from the application
/// controller's template and kept across scene loads.
/// </summary>
public sealed class RatePanel : TemplateWindow<RatePanel>
{
    public const string FiveStarRateKey = "FiveStarRate";
    public const string HadStarRateKey = "HadStarRate";
    public const string StarRateEvent = "StarRate";
    public const int FirstHintScore = 1000;
    public const int NoFiveHintScore = 3000;

    private static readonly Color DisabledButton = new(1, 1, 1, 0.14f);

    public Transform panelTrans = null!;
    public Button btnRate = null!;
    public Button? btnClose;
    public StarCtrl[] stars = [];

    public bool isShowLink;
    public bool isHadFive;

    /// <summary>0 never prompted; 1 the first-hint prompt was confirmed; 2 the no-five-stars prompt was confirmed.</summary>
    public int RecordRateCount;

    public RateType rateType = RateType.Defult;
    public int starCount;

    private Color _rateColor;
    private Image? _rateImage;
    private Text? _rateLabel;

    /// <summary>The prompt; made from the template (activated and kept) when none exists.</summary>
    public static RatePanel Instance
    {
        get
        {
            Prefab template = WholeGameCtrl.Instance?.ratePanelTemplate ?? ShellTemplates.RatePanel;
            return Obtain(template, keepAcrossLoads: true);
        }
    }

    /// <summary>Whether the prompt exists and is on screen.</summary>
    public static bool IsShowing => Current is { IsOpen: true };

    public bool IsOpen => Alive && GameObject.ActiveInHierarchy;

    /// <summary>The automatic rule, run when the game-over score has finished counting up.</summary>
    public static void ShowRateByScore(int score)
    {
        if (score >= NoFiveHintScore) Instance.Show_WhenNoFive();
        else if (score >= FirstHintScore) Instance.HintOnceShow();
    }

    protected override void Awake()
    {
        isHadFive = LocalData.GetData<bool>(FiveStarRateKey);
        RecordRateCount = LocalData.GetData<int>(HadStarRateKey);
        btnRate.AddListener(SetRate);
        btnClose?.AddListener(Close);
        _rateImage = btnRate.GetComponent<Image>();
        _rateColor = _rateImage?.Color ?? Color.White;
        _rateLabel = btnRate.GameObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected override void OnEnable() => ResetView();

    protected override void OnDisable() => rateType = RateType.Defult;

    /// <summary>The back key closes the prompt without a rating.</summary>
    public override void OnBack() => Close();

    /// <summary>Opens the prompt as asked for by the player.</summary>
    public void Show()
    {
        rateType = RateType.Defult;
        Open();
    }

    /// <summary>The first automatic prompt: only while the player has confirmed no prompt.</summary>
    public bool HintOnceShow()
    {
        if (RecordRateCount == 0)
        {
            rateType = RateType.FirstHint;
            Open();
        }
        else
        {
            Close();
        }
        return IsOpen;
    }

    /// <summary>The second automatic prompt: only while five stars were never given and the first hint is behind.</summary>
    public bool Show_WhenNoFive()
    {
        // A first good score that is already very good skips the first hint (for this run; nothing is stored).
        if (RecordRateCount == 0) RecordRateCount = 1;
        if (!isHadFive && RecordRateCount == 1)
        {
            rateType = RateType.NoFiveHint;
            Open();
        }
        else
        {
            Close();
        }
        return IsOpen;
    }

    /// <summary>Star idx (0 to 4) was pressed: it and the stars before it light up.</summary>
    public void ClickStar(int idx)
    {
        if (idx < 0 || idx >= stars.Length) return;
        for (int i = 0; i < stars.Length; i++) stars[i].SetLit(i <= idx);
        isShowLink = idx > 3;
        SetConfirmEnabled(true);
        starCount = idx + 1;
    }

    /// <summary>The confirm button: five stars open the store page; the prompt's history moves on; the choice is reported.</summary>
    public void SetRate()
    {
        // Only a chosen rating is confirmed, and only once per opening.
        if (!IsOpen || starCount <= 0) return;
        if (isShowLink)
        {
            OpenStorePage();
            isHadFive = true;
            LocalData.SaveData(FiveStarRateKey, true);
        }
        if (rateType == RateType.NoFiveHint)
        {
            RecordRateCount = 2;
            LocalData.SaveData(HadStarRateKey, 2);
        }
        else if (rateType == RateType.FirstHint)
        {
            RecordRateCount = 1;
            LocalData.SaveData(HadStarRateKey, 1);
        }
        Analytics.Event(StarRateEvent, starCount.ToString(CultureInfo.InvariantCulture));
        Close();
    }

    /// <summary>Closes the prompt; nothing is stored.</summary>
    public void Close()
    {
        if (Alive) GameObject.SetActive(false);
    }

    private void Open()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        else ResetView();
    }

    private void ResetView()
    {
        PopIn.Play(panelTrans);
        SetConfirmEnabled(false);
        starCount = 0;
        isShowLink = false;
        foreach (StarCtrl star in stars) star.SetLit(false);
    }

    private void SetConfirmEnabled(bool enabled)
    {
        btnRate.Interactable = enabled;
        if (_rateImage is not null) _rateImage.Color = enabled ? _rateColor : DisabledButton;
        if (_rateLabel is not null) _rateLabel.Color = enabled ? Color.White : new Color(1, 1, 1, 0.45f);
    }

    /// <summary>
    /// The game's store page: through the store app on a phone; the desktop has none, so the store's web page
    /// opens in the browser instead.
    /// </summary>
    private void OpenStorePage()
    {
        string platform = Host.App.Platform;
        if (platform is Utilities.AndroidPlatform or Utilities.IPhonePlatform)
        {
            Utilities.RateApp();
            return;
        }
        if (AppInfo.Instance is not AppInfo info)
        {
            Log.Error("The app identity record is not loaded; the store page cannot be opened.");
            return;
        }
        Host.App.OpenUrl(info.PLAYSTORE_SHARE_LINK);
    }
}
