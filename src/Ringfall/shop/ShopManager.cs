using System.Collections;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The random-draw screen: one cell per model with its progress, a pick among the usable ones, and a draw
/// button that, after a watched rewarded video, sweeps a highlight over every cell and grants one model drawn
/// from the pool.
/// </summary>
public sealed class ShopManager : Behaviour, IUiWindow
{
    /// <summary>Stored-settings key of the number of draws ever made.</summary>
    public const string randomTimesRecoder = "RandomTimes";

    public const string VideoLoadingTip = "Wait, the video is loading";
    public const string NoNetworkTip = "Sorry, unable to connect to the network";
    public const float SweepStepSeconds = 0.1f;

    private static readonly WaitForSeconds SweepStep = new(SweepStepSeconds);

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public ShopManager? instance;
        public Action<PlayerName>? OnSelectCurUseChange = static _ => { };
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>The screen, once it has been opened.</summary>
    public static ShopManager? Instance => Run.Value.instance;

    /// <summary>The selection inside the screen changed.</summary>
    public static event Action<PlayerName> OnSelectCurUseChange
    {
        add => Run.Value.OnSelectCurUseChange += value;
        remove => Run.Value.OnSelectCurUseChange -= value;
    }

    public Color UnLockColor = Color.White;
    public Color DoingColor = Color.White;
    public Text TxtCurDes = null!;

    /// <summary>The card that says what a draw won, or none.</summary>
    public DrawResult? result;

    /// <summary>The model selected inside the screen.</summary>
    public PlayerName curUse;

    /// <summary>The cells, in the order of the hierarchy.</summary>
    public List<ShopModelCtrl> childs = new();

    /// <summary>The model of the latest draw.</summary>
    public PlayerName get = PlayerName.Null;

    // Drawn models whose sweep has not reached the grant yet; closing the screen grants them at once.
    private readonly List<PlayerName> _pendingDraws = new();

    /// <summary>Builds the random-draw screen on the canvas, closed. Returns its object.</summary>
    public static GameObject Build(GameObject canvas) => ShopUi.BuildRandomDraw(canvas);

    protected override void Awake()
    {
        Run.Value.instance = this;
        childs = GameObject.GetComponentsInChildren<ShopModelCtrl>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (Run.Value.instance == this) Run.Value.instance = null;
    }

    protected override void OnEnable()
    {
        curUse = PlayerCfg.Instance.UserModelHad.curUse;
    }

    protected override void OnDisable()
    {
        GrantPendingDraws();
        UserModelData record = PlayerCfg.Instance.UserModelHad;
        if (curUse == record.curUse) return;
        record.curUse = curUse;
        PlayerCfg.Instance.SaveModelDate();
        if (PlayerController.instance is { Alive: true } ball) ball.CurPlayer = curUse;
    }

    /// <summary>The back button.</summary>
    public void ClickBack() => GameObject.SetActive(false);

    /// <summary>The back key leaves the draw screen like its back button (a draw under way is granted at once).</summary>
    public void OnBack() => ClickBack();

    /// <summary>The draw button: a rewarded video first, the draw after it.</summary>
    public void OnClickRandom()
    {
        IShopAdDisplay? ads = ShopLinks.AdDisplay();
        if (ads is null || !ads.CanShowWeightRewardAD())
        {
            ShowTip(Host.App.InternetReachable ? VideoLoadingTip : NoNetworkTip);
            return;
        }
        ads.CompleteRewardedAdToEarnReward += SucceccPlayAd;
        ads.SkipRewardedAd += FailPlayAd;
        ads.ShowWeightRewardAD(ShopLinks.SkinPlacement);
    }

    /// <summary>The draw's video was watched to the end.</summary>
    public void SucceccPlayAd()
    {
        Unsubscribe();
        RandomGet();
    }

    /// <summary>The draw's video was closed early: no draw.</summary>
    public void FailPlayAd() => Unsubscribe();

    private void Unsubscribe()
    {
        IShopAdDisplay? ads = ShopLinks.AdDisplay();
        if (ads is null) return;
        ads.CompleteRewardedAdToEarnReward -= SucceccPlayAd;
        ads.SkipRewardedAd -= FailPlayAd;
    }

    /// <summary>Counts a draw, draws a model from the pool and starts the sweep that grants it.</summary>
    public void RandomGet()
    {
        int n = Prefs.GetInt(randomTimesRecoder, 0) + 1;
        Prefs.SetInt(randomTimesRecoder, n);
        List<PlayerName> pool = BuildPool(n);
        if (pool.Count == 0)
        {
            Log.Warn($"Draw {n}: the pool is empty (nothing owned, no model open to the draw yet).");
            return;
        }
        PlayerName drawn = pool[Rng.Range(0, pool.Count)];
        get = drawn;
        _pendingDraws.Add(drawn);
        // A video that ends while the screen is closed still pays: grant at once, without the sweep.
        if (!IsActiveAndEnabled)
        {
            GrantPendingDraws();
            return;
        }
        StartRoutine(RadomAni(drawn));
    }

    /// <summary>
    /// The models a draw may land on: every owned entry's model in record order, then every catalogue model
    /// whose draw weight is at most <paramref name="drawCount"/> (0: always). A model may stand in it more than once.
    /// </summary>
    public static List<PlayerName> BuildPool(int drawCount)
    {
        PlayerCfg pc = PlayerCfg.Instance;
        List<PlayerName> pool = new();
        foreach (ModelData owned in pc.UserModelHad.GetAllUse(true)) pool.Add(owned.PlayerId);
        foreach (ModelCfg cfg in pc.ModelCfg)
        {
            if (cfg.RandomGetWeight <= drawCount) pool.Add(cfg.PlayerId);
        }
        return pool;
    }

    /// <summary>The sweep: every cell lit for a tenth of a second in turn, then the grant of the drawn model.</summary>
    public IEnumerator RadomAni() => RadomAni(get);

    private IEnumerator RadomAni(PlayerName drawn)
    {
        foreach (ShopModelCtrl cell in childs)
        {
            cell.SetBgColorRandom();
            yield return SweepStep;
            cell.ResetBgColor();
            yield return null;
        }
        yield return SweepStep;
        if (_pendingDraws.Remove(drawn)) AddResult(drawn);
    }

    /// <summary>Grants the latest draw on its cell.</summary>
    public void AddResult() => AddResult(get);

    private void AddResult(PlayerName drawn)
    {
        ShopModelCtrl? cell = childs.Find(c => c.PlayerName == drawn);
        if (cell is null)
        {
            Log.Warn($"Drawn model {drawn} has no cell on the draw screen; nothing granted.");
            return;
        }
        bool hadIt = PlayerCfg.Instance.UserModelHad.Owns(drawn);
        cell.FillAni(() =>
        {
            PlayerCfg.Instance.BuyModelOpen(drawn);
            // The highlight alone does not say what was won: the card names it and shows its picture.
            if (Alive && GameObject.ActiveInHierarchy) result?.Show(drawn, cell.icon?.Texture, hadIt);
        });
    }

    private void GrantPendingDraws()
    {
        result?.Close();
        if (_pendingDraws.Count == 0) return;
        PlayerName[] drawn = [.. _pendingDraws];
        _pendingDraws.Clear();
        foreach (PlayerName id in drawn)
        {
            if (childs.Exists(c => c.PlayerName == id)) PlayerCfg.Instance.BuyModelOpen(id);
        }
    }

    /// <summary>Changes the selection inside the screen.</summary>
    public void SetCurUse(PlayerName name)
    {
        if (name == curUse) return;
        curUse = name;
        Run.Value.OnSelectCurUseChange?.Invoke(name);
    }

    /// <summary>A short notice in the game's tip dialog.</summary>
    public static void ShowTip(string text) => ShopLinks.ShowTips(text);
}
