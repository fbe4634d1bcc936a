using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// One model's cell on the random-draw screen: a progress fill toward the model's first applicable rule, a
/// background that marks the current model or the draw's sweep, and a button that selects it.
/// </summary>
public sealed class ShopModelCtrl : Behaviour
{
    public const string FillChild = "Fill";
    public const string BgChild = "bg";
    public const float FillSeconds = 0.5f;

    /// <summary>The cell's model.</summary>
    public PlayerName PlayerName;

    public Image fillSp = null!;
    public Image bg = null!;
    /// <summary>The model's picture; given the shared icon when the cell first shows, if the scene set none.</summary>
    public Image? icon;

    public ModelCfg? cfg;
    public bool isCurCanUse;
    public Color ColorRandombg;
    public Color ColorLastbg;
    public Color ColorcurUsebg = new(0, 1, 0, 1);
    public Color ColorNullbg = new(0, 0, 0, 0);
    public bool isHadStart;

    /// <summary>The cell's description: the progress text of a locked model, empty for a usable one.</summary>
    public string Des = "";

    private bool _enabledOnce;
    private bool _subscribed;

    protected override void Awake() => GameObject.GetComponent<Button>()?.AddListener(ClickSelctSelf);

    protected override void OnEnable()
    {
        if (!_enabledOnce)
        {
            _enabledOnce = true;
            cfg = PlayerCfg.Instance.Find(PlayerName);
            fillSp = Transform.Find(FillChild)?.GameObject.GetComponent<Image>() ?? fillSp;
            bg = Transform.Find(BgChild)?.GameObject.GetComponent<Image>() ?? bg;
            ColorRandombg = bg.Color;
            if (icon is not null && icon.Texture is null) icon.Texture = ModelIcons.Get(PlayerName);
            // A model the catalogue does not list is never redrawn: keep its cell unlit rather than highlighted.
            if (cfg is null) bg.Color = ColorLastbg = ColorNullbg;
        }
        PlayerCfg.OnModelDataRefresh += Refresh;
        ShopManager.OnSelectCurUseChange += SelectBgState;
        _subscribed = true;
        if (isHadStart) Refresh();
    }

    protected override void Start()
    {
        isHadStart = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PlayerCfg.OnModelDataRefresh -= Refresh;
        ShopManager.OnSelectCurUseChange -= SelectBgState;
    }

    /// <summary>Redraws the fill, the description and the background from the record.</summary>
    public void Refresh()
    {
        if (cfg is null) return;
        UserModelData record = PlayerCfg.Instance.UserModelHad;
        isCurCanUse = cfg.IsFree || (record.Find(cfg.PlayerId)?.isGot ?? false);
        bg.Color = ColorNullbg;
        ShopManager? screen = ShopManager.Instance;
        if (isCurCanUse)
        {
            Des = "";
            if (screen is not null) fillSp.Color = screen.UnLockColor;
            fillSp.FillAmount = 1;
            if (cfg.PlayerId == record.curUse) bg.Color = ColorcurUsebg;
        }
        else
        {
            if (screen is not null) fillSp.Color = screen.DoingColor;
            if (PlayerCfg.RuleProgress(cfg, out int current, out int target))
            {
                fillSp.FillAmount = current / (float)target;
                Des = ShopLinks.FormatDes(cfg.Des, current, target);
            }
            else
            {
                fillSp.FillAmount = 0;
                Des = "";
            }
        }
        ColorLastbg = bg.Color;
    }

    /// <summary>The draw's sweep passes over this cell.</summary>
    public void SetBgColorRandom() => bg.Color = ColorRandombg;

    /// <summary>Back to the colour of the last redraw.</summary>
    public void ResetBgColor() => bg.Color = ColorLastbg;

    /// <summary>Marks the cell of the screen's selected model.</summary>
    public void SelectBgState(PlayerName curUse) => bg.Color = PlayerName == curUse ? ColorcurUsebg : ColorNullbg;

    /// <summary>Shows the cell's text; a usable model becomes the screen's selection.</summary>
    public void ClickSelctSelf()
    {
        ShopManager? screen = ShopManager.Instance;
        if (screen is null) return;
        screen.TxtCurDes.Content = Des;
        if (isCurCanUse) screen.SetCurUse(PlayerName);
    }

    /// <summary>Half a second on this cell, then <paramref name="onFinish"/>, then the highlight.</summary>
    public void FillAni(Action onFinish)
    {
        Host.Tweens.Float(fillSp.FillAmount, 1, FillSeconds, static _ => { }, Transform).OnComplete(() =>
        {
            onFinish();
            SetBgColorRandom();
        });
    }
}
