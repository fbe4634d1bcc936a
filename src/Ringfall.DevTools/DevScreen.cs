using System.Net.Sockets;

using Ringfall.Engine;

using Velmora.OwnAd;

namespace Ringfall.DevTools;

/// <summary>Opens one screen shortly after the game scene is up, so its look can be checked in a screenshot.</summary>
public sealed class DevScreen : Behaviour
{
    public static readonly List<string> Names = ["tip", "dialog", "exit", "rate", "achievements", "leaderboard", "shop", "draw", "sweep", "ranking", "ranking-name", "banner", "interstitial", "rewarded", "promo-list", "promo-gif", "pause", "revive", "gameover", "win"];

    /// <summary>Screens reached by playing: the game's own input drives the run, so the window's is left out.</summary>
    public static bool Plays(string? screen) => screen is "pause" or "revive" or "gameover" or "win";

    /// <summary>Adds the screen's opener to the start-up scene; it stays across scene loads.</summary>
    public static DevScreen Add(Host host, string screen)
    {
        GameObject dev = new("DevScreen", host);
        GameObject.DontDestroyOnLoad(dev);
        return dev.AddComponent(new DevScreen { Screen = screen });
    }

    /// <summary>Frames after the game scene appears before the screen opens (the fade and sign-in are done by then).</summary>
    public const int OpenAfterFrames = 40;

    private int _frames;
    private bool _opened;
    private bool _escapeDown;
    private string? _run;
    private bool _holding;

    public string Screen { get; set; } = "";

    private Action? _next;

    /// <summary>Sample promotion content served while a promotion screen is checked without a maker's server.</summary>
    private PromoSampleServer? _samples;

    protected override void Awake()
    {
        if (!Screen.StartsWith("promo-", StringComparison.Ordinal) || MakerServer.Offline || ServerAnswers(MakerServer.BaseUrl)) return;
        // No maker's server: the promotion comes from sample games made here, through the same requests.
        _samples = PromoSampleServer.Start();
        MakerServer.Configure(_samples.BaseUrl);
        Log.Info($"No maker's server answers; sample promotion served at {_samples.BaseUrl}");
    }

    protected override void Start()
    {
        if (Screen == "promo-list" && OwnAdShow.Instance is OwnAdShow overlay) overlay.moreGameAdType = MoreGameAdType.GameList;
    }

    protected override void OnDestroy() => _samples?.Dispose();

    private static bool ServerAnswers(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? uri)) return false;
        try
        {
            using TcpClient probe = new();
            return probe.ConnectAsync(uri.Host, uri.Port).Wait(TimeSpan.FromMilliseconds(300)) && probe.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Then(Action step) => _next = step;

    /// <summary>Runs the step on the first frame the condition holds, or after ten seconds of frames at the latest.</summary>
    private void ThenWhen(Func<bool> ready, Action step, int frames = 600) =>
        Then(() =>
        {
            if (ready() || frames <= 0) step();
            else ThenWhen(ready, step, frames - 1);
        });

    private static Velmora.RankingPanel? RankingPanel() =>
        GameController.Instacne?.uiController.RankingPanel?.GetComponent<Velmora.RankingPanel>();

    /// <summary>What the name dialog's screen types: letters beyond the start-up font set, in two scripts.</summary>
    public const string SampleName = "Łukasz_ქ";

    private void TypeSlowly(string text, int at)
    {
        if (at >= text.Length) return;
        Host.Input.TypeChar(text[at]);
        Then(() => TypeSlowly(text, at + 1));
    }

    protected override void Update()
    {
        if (_run is not null)
        {
            Play();
            return;
        }
        if (_next is Action next)
        {
            _next = null;
            next();
            return;
        }
        if (_escapeDown)
        {
            Host.Input.SetKey(Key.Escape, false);
            _escapeDown = false;
            return;
        }
        if (_opened || GameController.Instacne is null) return;
        if (++_frames < OpenAfterFrames) return;
        // Once: a second opening would make a second real draw for "sweep", in the player's own save.
        _opened = true;
        switch (Screen)
        {
            case "tip":
                DialogTips.Instance.ShowTips(UIController.LoginFailedTip);
                break;
            case "dialog":
                Dialog.Instance.Alert()
                    .SetTitle("Restore progress")
                    .SetContent("A newer copy of your progress was found. Use it and continue from level 12?")
                    .SetSubmit("Use it", null)
                    .SetCancel("Keep mine", null);
                break;
            case "exit":
                // The real path: the back key is pressed and released.
                Host.Input.SetKey(Key.Escape, true);
                _escapeDown = true;
                break;
            case "rate":
                RatePanel.Instance.Show();
                break;
            case "achievements":
                GooglePlayManager.ShowAchievementsUI();
                break;
            case "leaderboard":
                GooglePlayManager.ShowLeaderboard("");
                break;
            case "shop":
                GameController.Instacne.uiController.ClickOpenModelShopPanel();
                break;
            case "pause":
            case "revive":
            case "gameover":
            case "win":
                // A real run: started as a player starts it, then played to the screen asked for.
                GameController.Instacne.uiController.ClickToStart();
                _run = Screen;
                break;
            case "ranking":
                GameController.Instacne.uiController.ClickOpenRankingPanel();
                break;
            case "ranking-name":
                // The name dialog with a name being typed, one character a frame, as a player would.
                // The entry opens once the panel knows the player has no name yet, which with a server waits
                // for its answer.
                GameController.Instacne.uiController.ClickOpenRankingPanel();
                ThenWhen(static () => RankingPanel()?.IptNameIco.ActiveSelf == true, () =>
                {
                    RankingPanel()?.OnClickIptName();
                    TypeSlowly(SampleName, 0);
                });
                break;
            case "banner":
                ShowAd(AdKind.Banner);
                break;
            case "interstitial":
                ShowAd(AdKind.Interstitial);
                break;
            case "rewarded":
                ShowAd(AdKind.Rewarded);
                break;
            case "draw":
            case "sweep":
                // Each screen comes up in its own frame, as when a player taps through them.
                GameController.Instacne.uiController.ClickOpenModelShopPanel();
                Then(() =>
                {
                    ModelShopPanel.Instance?.ClickOpenRandomDraw();
                    // What a watched draw video sets off: a real draw, granted when the sweep ends.
                    if (Screen == "sweep") Then(() => ShopManager.Instance?.RandomGet());
                });
                break;
        }
    }

    /// <summary>An ad of the kind over the start screen, with a house creative (no server needed).</summary>
    private static void ShowAd(AdKind kind)
    {
        if (AdsPlatform.Current is not DesktopAdsPlatform platform) return;
        (Creative creative, Texture2D texture) = SampleCreative.Make(kind);
        platform.Preview(creative, texture);
    }

    /// <summary>
    /// Plays the started run to its screen: a pause a moment in; the revive offer and the game-over panel by
    /// pressing onto an obstacle (the game-over panel skips the offer); the win by smashing through everything
    /// in fire mode down to the base.
    /// </summary>
    private void Play()
    {
        GameController? gc = GameController.Instacne;
        if (gc is null) return;
        PlayerController ball = gc.playerController;
        UIController ui = gc.uiController;
        switch (_run)
        {
            case "pause":
                ui.GetComponentInChildren<PausePanel>()?.PauseButton();
                _run = null;
                return;
            case "win":
                if (ball.isEnabled) ball.isComboReached = true;
                Hold(ball.isEnabled);
                if (ui.winPanel.ActiveSelf) Done();
                return;
            default:
                // Smashes down to the first platform with an obstacle, waits for the obstacle to turn under the
                // ball and presses onto it: the run ends at the first step.
                if (ball.isEnabled && gc.levelController.NextPlatform is Platform next)
                {
                    bool obstacles = next.platformColliders.Any(static c => c?.GameObject.Tag == Platform.ObstacleTag);
                    Hold(!obstacles || ball.CheckPlatformGround(next));
                }
                if (!ui.gameOverPanel.ActiveSelf) return;
                if (_run == "gameover" && ui.reviveGameOverPanel.ActiveSelf) ui.SkipRevive();
                Done();
                return;
        }
    }

    private void Hold(bool hold)
    {
        if (hold == _holding) return;
        _holding = hold;
        Host.Input.SetKey(Key.Space, hold);
    }

    private void Done()
    {
        Hold(false);
        _run = null;
    }
}
