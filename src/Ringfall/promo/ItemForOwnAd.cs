using Ringfall.Engine;

using Velmora.Net;

namespace Velmora.OwnAd;

/// <summary>One game of the promotion list: icon, name and title; a tap opens its store page. Shown once its icon has arrived.</summary>
public sealed class ItemForOwnAd : Behaviour
{
    public Text txtName = null!;
    public Text txtContent = null!;
    public Image imgIco = null!;
    public Button? btnClick;
    public OwnAdCfg? m_cfg;

    private bool _listening;

    protected override void Awake()
    {
        btnClick = GetComponent<Button>();
        GameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (_listening || btnClick is null) return;
        _listening = true;
        btnClick.AddListener(() => OwnAdShow.Instance?.OpenMoreGameLink(m_cfg));
    }

    /// <summary>Sets the entry's game and shows it.</summary>
    public void Init(OwnAdCfg? cfg)
    {
        m_cfg = cfg;
        ShowAd();
    }

    /// <summary>Hides the entry, asks for its icon (the entry appears when it arrives) and sets its texts.</summary>
    public void ShowAd()
    {
        GameObject.SetActive(false);
        OwnAdCfg? cfg = m_cfg;
        if (cfg is null) return;
        if (!string.IsNullOrEmpty(cfg.iconURL))
        {
            C_WebRequest.Instance.GetTexture(cfg.iconURL, texture =>
            {
                using PromoClock.Scope _ = PromoClock.Measure();
                // A later fill may have given this entry another game in the meantime.
                if (texture is null || !Alive || !ReferenceEquals(m_cfg, cfg)) return;
                imgIco.Texture = texture;
                GameObject.SetActive(true);
                OwnAdShow.Instance?.SetTitleState(true);
            });
        }
        txtContent.Content = cfg.title ?? "";
        txtName.Content = "[" + cfg.appName + "]";
    }
}
