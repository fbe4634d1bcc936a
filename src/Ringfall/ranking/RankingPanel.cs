using System.Globalization;

using Ringfall;
using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// The game's own leaderboard screen: when it opens it refreshes the leaderboard (at most every 10 seconds),
/// lists its rows with medals for the first three, and shows the player's level, rank, beyond number and name; a
/// player who has never chosen a name can set one, once, in the name dialog. The promotion overlay is off while
/// it is open. Opened by activating its object; the back and play buttons (and the back key) deactivate it.
/// </summary>
public sealed class RankingPanel : Behaviour, IUiWindow
{
    public const string NoInternetTip = "Without Internet connection, the latest values will not be updated!";
    public const string IllegalNameTip = "Illegal name!\n\t Just special symbol (_,#,$,-), at least 3 characters.";
    public const string InvalidNameTip = "Invalid name!";
    public const string OpenEvent = "RankingPanelOpenCount";
    public const float BannerInset = 150;
    public const float PlainInset = 6;
    public const string LoadingText = "Loading the leaderboard…";
    public const string EmptyText = "The leaderboard is not available right now.\nPlay on and check back soon!";

    public InputField iptName = null!;
    public Text txtName = null!;
    public Text txtLv = null!;
    public Text txtCurRank = null!;
    public Text txtLastBeyond = null!;
    public Button btnFight = null!;
    public VerticalLayoutGroup transContent = null!;
    public Prefab itemObj = null!;
    public GameObject iptNamePanel = null!;
    public GameObject IptNameIco = null!;
    public Ranking? ranking;
    public string iptNameStr = "";
    public bool isNameCorect;

    /// <summary>Shown over the list while it has no rows.</summary>
    public Text? txtEmpty;

    /// <summary>The first letter of the player's name, on the avatar.</summary>
    public Text? txtInitial;

    /// <summary>The list's scroll view, brought back to the top at every opening.</summary>
    public ScrollRect? scroll;

    protected override void Awake()
    {
        btnFight.AddListener(StartGame);
        iptName.EndEdit += OnInputNameFinish;
        iptName.Submitted += OnNameSubmitted;
        iptName.EditCanceled += OnClickIptNameCancel;
        iptNamePanel.SetActive(false);
    }

    protected override void OnEnable()
    {
        RankingLinks.SetOwnADState(false);
        IptNameIco.SetActive(false);
        if (scroll is not null) scroll.ScrollOffset = 0;
        if (txtEmpty is not null) txtEmpty.Content = LoadingText;
        UpdateInfo();
        if (RankingLinks.BannerAtBottom() is bool bottom) transContent.PaddingBottom = bottom ? BannerInset : PlainInset;
        Analytics.Event(OpenEvent);
        MakerServerReachability.ServerBack += OnServerBack;
    }

    protected override void OnDisable()
    {
        MakerServerReachability.ServerBack -= OnServerBack;
        iptNamePanel.SetActive(false);
        RankingLinks.SetOwnADState(true);
        UserData.Instance.RefreshLastValue();
    }

    /// <summary>The back key leaves the panel like its back button.</summary>
    public void OnBack() => OnClickBack();

    public void OnClickBack() => GameObject.SetActive(false);

    /// <summary>The play button: closes the panel.</summary>
    public void StartGame() => GameObject.SetActive(false);

    /// <summary>Asks for a fresh leaderboard when the network is there; fills now when nothing was sent.</summary>
    public void UpdateInfo()
    {
        if (Host.App.InternetReachable)
        {
            if (RankingData.Instance.Load(SetInfo))
            {
                // The answer is on its way: what is held (the stored copy at least) shows meanwhile.
                if (RankingData.Instance.rankData?.list is { Count: > 0 }) SetInfo();
                return;
            }
            SetInfo();
            return;
        }
        DialogTips.Instance.ShowTips(NoInternetTip);
        SetInfo();
    }

    /// <summary>The server answers again while the panel is open: the leaderboard it could not get is asked for now.</summary>
    private void OnServerBack()
    {
        if (!Alive || !GameObject.ActiveInHierarchy) return;
        if (RankingData.Instance.Load(SetInfo) && RankingData.Instance.rankData?.list is { Count: > 0 }) SetInfo();
    }

    /// <summary>Shows the leaderboard and the player's summary; nothing when the panel has closed meanwhile.</summary>
    public void SetInfo()
    {
        if (!Alive || !GameObject.ActiveInHierarchy) return;
        ranking = RankingData.Instance.Ranking;
        List<Item>? rows = ranking?.list;
        if (rows is not null)
        {
            Transform content = transContent.Transform;
            ItemforRank[] items = content.AddChild<ItemforRank>(itemObj, rows.Count, true);
            string me = UserData.Instance.SelfData.UserId;
            for (int i = 0; i < rows.Count; i++)
            {
                items[i].Show(rows[i]);
                items[i].SetMine(string.Equals(rows[i].userId, me, StringComparison.Ordinal));
            }
            Host.Ui.Layout();
        }
        if (txtEmpty is not null)
        {
            bool empty = rows is not { Count: > 0 };
            txtEmpty.GameObject.SetActive(empty);
            txtEmpty.Content = EmptyText;
        }
        ShowMin();
    }

    /// <summary>The player's level, rank, beyond number and name; the name entry while no name is chosen.</summary>
    public void ShowMin()
    {
        UserInfo? me = UserData.Instance.SelfData;
        if (me is null) return;
        txtLv.Content = "Lv:" + me.Level.ToString(CultureInfo.InvariantCulture);
        txtCurRank.Content = "Your current ranking: " + me.Rank.ToString(CultureInfo.InvariantCulture);
        txtLastBeyond.Content = string.Format(CultureInfo.InvariantCulture, "You are beyond the last time: About {0} users", me.LastBeyond);
        string shown = RankingNames.ForDisplay(me.Name).Trim();
        txtName.Content = string.IsNullOrEmpty(me.Name) ? "" : "NAME:" + RankingNames.ForDisplay(me.Name);
        if (txtInitial is not null) txtInitial.Content = shown.Length == 0 ? "?" : StringInfo.GetNextTextElement(shown, 0).ToUpperInvariant();
        IptNameIco.SetActive(!me.isHadSetName);
    }

    /// <summary>The entry icon: opens the name dialog while no name has been chosen.</summary>
    public void OnClickIptName()
    {
        if (!IptNameIco.ActiveSelf) return;
        iptNamePanel.SetActive(true);
        iptName.Value = iptNameStr;
        iptName.Focus();
    }

    /// <summary>The end of an edit of the name: judges it and keeps a valid name ready for OK.</summary>
    public void OnInputNameFinish(string text)
    {
        RankingNames.Verdict verdict = RankingNames.Check(text, out string name);
        if (verdict == RankingNames.Verdict.Ignored) return;
        isNameCorect = false;
        if (verdict == RankingNames.Verdict.Illegal)
        {
            DialogTips.Instance.ShowTips(IllegalNameTip);
            return;
        }
        isNameCorect = true;
        iptNameStr = name;
    }

    /// <summary>OK: sets the name (once) and refreshes, or says the entry is not valid.</summary>
    public void OnClickIptNameOk()
    {
        if (!isNameCorect || string.IsNullOrEmpty(iptNameStr))
        {
            DialogTips.Instance.ShowTips(InvalidNameTip);
            return;
        }
        UserData.Instance.SetUserName(iptNameStr);
        UpdateInfo();
        iptNamePanel.SetActive(false);
    }

    public void OnClickIptNameCancel() => iptNamePanel.SetActive(false);

    // Enter in the field confirms, as OK does, once the entry has been judged; an illegal entry keeps its tip.
    private void OnNameSubmitted(string text)
    {
        if (RankingNames.Check(text, out _) == RankingNames.Verdict.Illegal) return;
        OnClickIptNameOk();
    }
}

/// <summary>The name dialog of the ranking panel: a window of its own, so the back key cancels it first.</summary>
public sealed class RankingNameDialog : Behaviour, IUiWindow
{
    public RankingPanel panel = null!;
    public Transform? card;

    protected override void OnEnable()
    {
        if (card is not null) PopIn.Play(card);
    }

    public void OnBack() => panel.OnClickIptNameCancel();
}
