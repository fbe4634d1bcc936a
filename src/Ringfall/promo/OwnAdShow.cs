using Ringfall;
using Ringfall.Engine;

namespace Velmora.OwnAd;

/// <summary>
/// The on-screen promotion of the maker's other games, one overlay for the whole run with its own canvas: a GIF
/// banner (the game's animation, name and title) or a list of games with icons; a tap opens the game's store
/// page. It fetches the promotion list when created and fills its presentation when the list is in. The game
/// switches its canvas on when a level is set up and off when play starts; it also stays hidden while a window
/// (a dialog, the shop) is open over the game.
/// </summary>
public sealed class OwnAdShow : Behaviour
{
    /// <summary>Above the game's screens, below every window and pop-up.</summary>
    public const int CanvasSortOrder = 100;

    /// <summary>Where a promoted game's page is on the maker's server (the desktop's store), before its package name.</summary>
    public const string GamePagePath = "/games/";

    /// <summary>Said when a tap could not open the game's page and its link went to the clipboard instead.</summary>
    public const string LinkCopiedTip = "No browser could be opened. The game's link is copied to the clipboard: paste it into a browser to see it!";

    /// <summary>Said, with the link, when a tap could not open the game's page and there is no clipboard either.</summary>
    public const string LinkShownTip = "No browser could be opened. See the game at:\n{0}";

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public OwnAdShow? _instance;
        public bool isHadAwake;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public MoreGameAdType moreGameAdType = MoreGameAdType.Gif;
    public Prefab? itemAdObj;
    public VerticalLayoutGroup? contentParent;
    public GameObject? title;
    public GIFPlay? bestGifObj;
    public GameObject? gifModule;
    public GameObject? listModule;
    public Text? txtTitle;
    public Text? txtGameName;
    public ItemForOwnAd[] allAd = [];
    public List<OwnAdCfg>? m_cfg;
    public OwnAdCfg? curGifCfg;

    /// <summary>The overlay's own canvas (on its object).</summary>
    public Canvas? canvas;

    /// <summary>The banner's group: its opacity and whether it takes taps.</summary>
    public CanvasGroup? gifGroup;

    private bool _canvasOn;

    /// <summary>The live overlay, or none.</summary>
    public static OwnAdShow? Instance => Run.Peek()?._instance is { Alive: true } live ? live : null;

    /// <summary>An overlay has been initialised before in this run.</summary>
    public static bool isHadAwake
    {
        get => Run.Value.isHadAwake;
        set => Run.Value.isHadAwake = value;
    }

    /// <summary>Whether the canvas is switched on (a window over the game may still hide it).</summary>
    public bool IsShown => _canvasOn;

    /// <summary>Switches the live overlay's canvas on or off, if there is one (the ranking panel's switch).</summary>
    public static void SetOwnADState(bool state) => Instance?.SetOwnAdState(state);

    protected override void Awake()
    {
        canvas ??= GetComponent<Canvas>();
        if (!Host.App.InternetReachable)
        {
            // No network at all: this overlay shows nothing for the rest of its life.
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        RunState run = Run.Value;
        if (run._instance is { Alive: true } old && old != this) GameObject.Destroy(old.GameObject);
        run._instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        MakerServerReachability.ServerBack += OnServerBack;

        // The code that turns a reply and GIFs into frames is compiled on a worker now, not in a frame later.
        if (!isHadAwake)
        {
            Loom.RunAsync(PromoWarmUp.Run);
            // The host of the GIF loader's waits is made now, while the scene loads, not in the frame the list comes in.
            _ = Defer.Instance;
        }
        OwnAdNetCfg.Instance.LoadAdCfg(OnCfgLoaded);

        SetOwnAdState(false);
        SetTitleState(false);
        SetGifModuleState(false);
        listModule?.SetActive(false);

        if (!isHadAwake)
        {
            isHadAwake = true;
            return;
        }
        m_cfg = OwnAdNetCfg.Instance.GetOwnAdCfg(null);
        ShowByType();
        bestGifObj?.RepeatBestPlayGif();
    }

    protected override void OnDestroy()
    {
        MakerServerReachability.ServerBack -= OnServerBack;
        RunState? run = Run.Peek();
        if (run is not null && run._instance == this) run._instance = null;
    }

    protected override void Update() => ApplyCanvas();

    /// <summary>Switches this overlay's canvas on or off while its object is active; it keeps playing and loading either way.</summary>
    public void SetOwnAdState(bool state)
    {
        if (!Alive || !GameObject.ActiveInHierarchy) return;
        _canvasOn = state;
        ApplyCanvas();
    }

    public void SetTitleState(bool state) => title?.SetActive(state);

    /// <summary>Shows the texts of the game whose GIF is url, and makes the banner visible.</summary>
    public void RefreshGifTitl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        curGifCfg = m_cfg?.Find(c => c.gifLink == url);
        if (curGifCfg is null)
        {
            Log.Error("OwnAdCfg can not find at m_cfg");
            return;
        }
        if (txtGameName is not null) txtGameName.Content = curGifCfg.appName ?? "";
        if (txtTitle is not null) txtTitle.Content = curGifCfg.title ?? "";
        SetGifModuleState(true);
    }

    /// <summary>The banner's tap: opens the store page of the game it shows.</summary>
    public void ClickToShowGifLink()
    {
        if (curGifCfg is not null) OpenMoreGameLink(curGifCfg);
    }

    /// <summary>Opens the store page of cfg's game.</summary>
    public void OpenMoreGameLink(OwnAdCfg? cfg)
    {
        if (m_cfg is null || cfg is null || string.IsNullOrEmpty(cfg.packageName)) return;
        string link = StoreLinkPrefix() + Uri.EscapeDataString(cfg.packageName);
        if (Host.App.OpenUrl(link) || !OwnAdNetCfg.IsWebLink(link)) return;
        // Nothing opens links on this desktop: the link is offered the way a share is, so the tap is not lost.
        if (Host.App.Clipboard is IClipboard clipboard)
        {
            clipboard.SetText(link);
            DialogTips.Instance.ShowTips(LinkCopiedTip);
        }
        else
        {
            DialogTips.Instance.ShowTips(string.Format(System.Globalization.CultureInfo.InvariantCulture, LinkShownTip, link));
        }
    }

    /// <summary>
    /// The store-link prefix a package name completes: the phone store's details page on a phone, the maker's
    /// game page on the desktop.
    /// </summary>
    public string StoreLinkPrefix()
    {
        string? phone = AppInfo.Instance?.PLAYSTORE_MORE_GAME_LINK;
        if (Host.App.Platform == Utilities.AndroidPlatform && !string.IsNullOrEmpty(phone)) return phone;
        return MakerServer.Url(GamePagePath) ?? MakerServer.BaseUrl + GamePagePath;
    }

    /// <summary>The server answers again: a list that fell back to its stored copy, or GIFs that gave up, are fetched again.</summary>
    private void OnServerBack()
    {
        if (!Alive || Run.Value._instance != this || !OwnAdNetCfg.Instance.NeedsAnotherTry) return;
        Log.Info("Promotion: the server is back; the list and its GIFs are fetched again.");
        OwnAdNetCfg.Instance.LoadAgain(OnCfgLoaded);
    }

    private void OnCfgLoaded()
    {
        using PromoClock.Scope _ = PromoClock.Measure();
        if (!Alive) return;
        if (moreGameAdType == MoreGameAdType.Gif && !GIFPlay.IsHadLoadComplete)
        {
            m_cfg = OwnAdNetCfg.Instance.GetOwnAdCfg(null);
            if (m_cfg is null) return;
            List<string> links = new(m_cfg.Count);
            foreach (OwnAdCfg c in m_cfg)
            {
                if (!string.IsNullOrEmpty(c.gifLink)) links.Add(c.gifLink);
            }
            Log.Info(string.Format("{0} cfg, {1} gif wait to load !!", m_cfg.Count, links.Count).GetRichStr(StrOperatType.Orange));
            gifModule?.SetActive(true);
            bestGifObj?.BestPlayGifFirstLoadAll(links);
        }
        else if (moreGameAdType == MoreGameAdType.GameList)
        {
            // The list is shown on the first overlay of a run too, not only on later ones.
            m_cfg = OwnAdNetCfg.Instance.ownAdCfg;
        }
        ShowByType();
    }

    /// <summary>Fills the chosen presentation from <see cref="m_cfg"/>.</summary>
    internal void ShowByType()
    {
        switch (moreGameAdType)
        {
            case MoreGameAdType.Gif:
                gifModule?.SetActive(m_cfg is not null);
                break;
            case MoreGameAdType.GameList:
                gifModule?.SetActive(false);
                if (m_cfg is null || itemAdObj is null || contentParent is null)
                {
                    listModule?.SetActive(false);
                    break;
                }
                listModule?.SetActive(true);
                allAd = contentParent.Transform.AddChild<ItemForOwnAd>(itemAdObj, m_cfg.Count, true);
                if (m_cfg.Count == 0) break;
                for (int i = 0; i < m_cfg.Count && i < allAd.Length; i++)
                {
                    allAd[i].m_cfg = m_cfg[i];
                    allAd[i].ShowAd();
                }
                break;
            default:
                gifModule?.SetActive(false);
                break;
        }
    }

    /// <summary>The banner's visibility: opacity and taps; its object stays active so the GIF keeps running.</summary>
    private void SetGifModuleState(bool show)
    {
        if (gifGroup is null) return;
        gifGroup.Alpha = show ? 1 : 0;
        gifGroup.Interactable = show;
        gifGroup.BlocksRaycasts = show;
    }

    private void ApplyCanvas()
    {
        if (canvas is not null) canvas.Enabled = _canvasOn && !Host.Ui.Windows.AnyOpen;
    }
}
