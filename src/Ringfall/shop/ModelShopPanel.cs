using System.Collections;
using System.Globalization;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The skin shop: every catalogue model in a grid, the player's pick among the usable ones, and a rewarded
/// video for the models unlocked for some hours per video. Opened by activating its object; the back button
/// deactivates it, which hands the chosen model to the ball.
/// </summary>
public sealed class ModelShopPanel : Behaviour, IUiWindow
{
    public const float AdPollSeconds = 1f;

    private static readonly WaitForSeconds AdPoll = new(AdPollSeconds);

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public ModelShopPanel? instance;
        public Action<bool>? AbBtnState = static _ => { };
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>The panel, once it has been opened.</summary>
    public static ModelShopPanel? Instance => Run.Value.instance;

    /// <summary>Tells the items whether a rewarded video is available now.</summary>
    public static event Action<bool> AbBtnState
    {
        add => Run.Value.AbBtnState += value;
        remove => Run.Value.AbBtnState -= value;
    }

    public GameObject content = null!;
    public Prefab listItem = null!;
    public GameObject waitItem = null!;
    public GridLayoutGroup glg = null!;
    public Text txtBest = null!;
    public Text txtLevel = null!;

    /// <summary>Icons by the model's enumeration value (the shared table when the scene sets none).</summary>
    public Texture2D?[] allIco = [];

    public List<ItemForShopModel> allItems = new();
    public bool isADoK;

    /// <summary>The random-draw screen the panel's draw button opens (null when the scene has none).</summary>
    public GameObject? randomDrawScreen;

    private Routine? _adPoll;
    private bool _built;

    /// <summary>Whether the panel is on screen.</summary>
    public static bool IsOpen => Host.HasCurrent && Host.Current.Ui.Windows.IsOpen<ModelShopPanel>();

    /// <summary>
    /// Builds the shop panel and the random-draw screen it opens on the canvas, both closed. Returns the panel's
    /// object (activate it to open the shop).
    /// </summary>
    public static GameObject Build(GameObject canvas) => ShopUi.BuildPanel(canvas);

    /// <summary>The icon of a model: the open panel's table, else the shared one.</summary>
    public static Texture2D? IconOf(PlayerName id)
    {
        Texture2D?[] table = Run.Value.instance is { Alive: true } p && p.allIco.Length > 0 ? p.allIco : ModelIcons.Table;
        int i = (int)id;
        return i >= 0 && i < table.Length ? table[i] : null;
    }

    protected override void Awake() => Run.Value.instance = this;

    protected override void OnDestroy()
    {
        if (Run.Value.instance == this) Run.Value.instance = null;
    }

    protected override void Start() => Init();

    /// <summary>Fills the grid with one item per catalogue entry (once).</summary>
    public void Init()
    {
        if (_built) return;
        _built = true;
        if (allIco.Length == 0) allIco = ModelIcons.Table;
        List<ModelCfg> catalogue = PlayerCfg.Instance.ModelCfg;
        ItemForShopModel[] items = content.Transform.AddChild<ItemForShopModel>(listItem, catalogue.Count, true);
        allItems.Clear();
        for (int i = 0; i < catalogue.Count; i++)
        {
            allItems.Add(items[i]);
            items[i].Init(catalogue[i]);
        }
        waitItem.Transform.SetAsLastSibling();
        Host.Ui.Layout();
    }

    protected override void OnEnable()
    {
        // Built at the first opening already, so the first frame on screen never shows an empty grid.
        Init();
        txtBest.Content = "Best: " + ShopLinks.BestScore().ToString(CultureInfo.InvariantCulture);
        txtLevel.Content = "Lv: " + ShopLinks.CurrentLevelIndex().ToString(CultureInfo.InvariantCulture);
        _adPoll = StartRoutine(PollAdState());
        ShopLinks.AdDisplay()?.CloseBanner();
    }

    protected override void OnDisable()
    {
        StopRoutine(_adPoll);
        _adPoll = null;
        if (PlayerController.instance is { Alive: true } ball) ball.CurPlayer = PlayerCfg.Instance.UserModelHad.curUse;
        ShopLinks.AdDisplay()?.ShowBanner();
    }

    private IEnumerator PollAdState()
    {
        while (true)
        {
            yield return AdPoll;
            CheckAdState();
        }
    }

    /// <summary>Publishes a change of the rewarded-video availability to the items.</summary>
    public void CheckAdState()
    {
        IShopAdDisplay? ads = ShopLinks.AdDisplay();
        bool ok = ads is not null && ads.CanShowWeightRewardAD();
        if (ok == isADoK) return;
        isADoK = ok;
        Run.Value.AbBtnState?.Invoke(ok);
    }

    /// <summary>The back button.</summary>
    public void ClickBack() => GameObject.SetActive(false);

    /// <summary>The back key leaves the shop like its back button.</summary>
    public void OnBack() => ClickBack();

    /// <summary>The draw button: opens the random-draw screen over the panel.</summary>
    public void ClickOpenRandomDraw() => randomDrawScreen?.SetActive(true);
}
