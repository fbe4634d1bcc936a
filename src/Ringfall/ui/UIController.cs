using System.Collections;
using System.Globalization;
using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// The screens over the game scene: the start screen, the in-play display, the revive countdown, the game-over
/// panel with its count-up, and the win panel.
/// </summary>
public sealed class UIController : Behaviour
{
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds CountUpPause = new(0.2f);

    public PlayerController playerController = null!;
    public Text currentLevelText = null!;
    public Text nextLevelText = null!;
    public Image levelProgressImage = null!;
    public Text scoreText = null!;
    public GameObject tapToPlayObject = null!;
    public GameObject OtherObj = null!;
    public GameObject? ModelShopPanel;
    public GameObject gameOverPanel = null!;
    public GameObject defaultGameOverPanel = null!;
    public GameObject? defaultGameOverPanelEventTrigger;
    public GameObject reviveGameOverPanel = null!;
    public Image revive_Ads_Ico = null!;
    public Text? resultScoreText;
    public Text? bestScoreText;
    public GameObject winPanel = null!;
    public Text levelText = null!;
    public Text reviveTimer = null!;
    public GameObject skipReviveButton = null!;
    public Text? txtReviveTimes;
    public GameObject? btnSoundNor, btnSoundMute;
    public GameObject? btnMucNor, btnMucMute;
    public GameObject? btnShake, btnNoShake;

    public int totalPlatformsCount;
    private Routine? _reviveRoutine;
    private bool _subscribed;

    private Action<Platform>? _onDestruct;

    protected override void OnEnable()
    {
        playerController.onPlayerDestructPlatform += _onDestruct ??= OnPlayerDestructPlatform;
        Host.Audio.MusicMuteChanged += UpdateMucBtnsState;
        Host.Audio.SoundMuteChanged += UpdateSoundBtnsState;
        VibrationController.ShakeMute += UpdateRingBtnsState;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        playerController.onPlayerDestructPlatform -= _onDestruct;
        Host.Audio.MusicMuteChanged -= UpdateMucBtnsState;
        Host.Audio.SoundMuteChanged -= UpdateSoundBtnsState;
        VibrationController.ShakeMute -= UpdateRingBtnsState;
    }

    protected override void Start() => AnnounceSwitches();

    /// <summary>Shows the sound, music and vibration switches as they are stored.</summary>
    public void AnnounceSwitches()
    {
        Host.Audio.RequestMusicVolume();
        Host.Audio.RequestSoundVolume();
        VibrationController.GetShakeState();
    }

    /// <summary>The attempt is left: what it started on these screens stops with it.</summary>
    public void EndAttempt()
    {
        StopAllRoutines();
        _reviveRoutine = null;
        if (_subscribed) playerController.onPlayerDestructPlatform -= _onDestruct;
    }

    /// <summary>
    /// Puts the screens back as they were built, for a new attempt with <paramref name="player"/>: the start
    /// screen up, every panel down, their texts as built.
    /// </summary>
    public void BeginAttempt(PlayerController player)
    {
        playerController = player;
        if (_subscribed) player.onPlayerDestructPlatform += _onDestruct;
        totalPlatformsCount = 0;
        scoreText.GameObject.SetActive(true);
        tapToPlayObject.SetActive(true);
        OtherObj.SetActive(true);
        btnSoundNor?.SetActive(true);
        btnSoundMute?.SetActive(true);
        btnMucNor?.SetActive(true);
        btnMucMute?.SetActive(true);
        btnShake?.SetActive(true);
        btnNoShake?.SetActive(true);
        ModelShopPanel = null;
        RankingPanel = null;

        gameOverPanel.SetActive(false);
        reviveGameOverPanel.SetActive(true);
        reviveTimer.Content = "5";
        revive_Ads_Ico.GameObject.SetActive(true);
        if (txtReviveTimes is not null) txtReviveTimes.Content = "";
        skipReviveButton.SetActive(false);
        defaultGameOverPanel.SetActive(true);
        defaultGameOverPanelEventTrigger?.SetActive(true);
        if (resultScoreText is not null) resultScoreText.Content = "0";
        if (bestScoreText is not null) bestScoreText.Content = "0";

        winPanel.SetActive(false);
        levelText.Content = "";
    }

    private static string Num(int v) => NumberText.Of(v);

    public void Init(int levelID, int totalPlatforms, int score)
    {
        totalPlatformsCount = totalPlatforms;
        // Every score this attempt can show is made now, not at a smash.
        NumberText.Prewarm(score, score + totalPlatforms);
        currentLevelText.Content = Num(levelID);
        nextLevelText.Content = Num(levelID + 1);
        scoreText.Content = Num(score);
        if (resultScoreText is not null) resultScoreText.Content = "0";
        if (bestScoreText is not null) bestScoreText.Content = Num(GameController.BestScore);
        levelProgressImage.FillAmount = 0;
    }

    public void OnPlayerDestructPlatform(Platform platform)
    {
        levelProgressImage.FillAmount = totalPlatformsCount <= 0 ? 1 : 1 - (platform.platformIndex / (float)totalPlatformsCount);
        scoreText.Content = Num(GameController.Score);
    }

    /// <summary>The tap on the start screen: the prompt and buttons go and the ball comes alive.</summary>
    public void ClickToStart()
    {
        tapToPlayObject.SetActive(false);
        OtherObj.SetActive(false);
        Velmora.OwnAd.OwnAdShow.Instance?.SetOwnAdState(false);
        playerController.isEnabled = true;
        playerController.isGameStarted = true;
    }

    public void ShowGameOverPanel(bool showRevive)
    {
        gameOverPanel.SetActive(true);
        reviveGameOverPanel.SetActive(false);
        defaultGameOverPanel.SetActive(false);
        // The plain panel counts the score up itself: the play display's copy above it would show it twice.
        scoreText.GameObject.SetActive(showRevive);
        if (showRevive)
        {
            reviveGameOverPanel.SetActive(true);
            revive_Ads_Ico.GameObject.SetActive(true);
            if (txtReviveTimes is not null) txtReviveTimes.Content = "";
            // A second offer (after a skipped video) restarts the countdown instead of running two.
            if (_reviveRoutine is not null) StopRoutine(_reviveRoutine);
            _reviveRoutine = StartRoutine(ShowRevivePanel());
            return;
        }

        // The reveal waits 1 s when an interstitial shows; without an ad display there is none.
        float delay = AdDisplayer.Instance is AdDisplayer ads && ads.ShowWeightInterstitialAd(true) ? 1f : 0f;
        defaultGameOverPanel.SetActive(true);
        if (resultScoreText is not null) resultScoreText.Content = "";
        defaultGameOverPanelEventTrigger?.SetActive(GameController.Score < 1000);
        // On this screen's own routines, so a reveal still waiting when the attempt is left goes with it.
        StartRoutine(RevealGameOverScoreAfter(delay));
    }

    private IEnumerator RevealGameOverScoreAfter(float seconds)
    {
        // Always waits until a later point of the frame loop, even for 0.
        yield return new WaitForSeconds(seconds);
        RevealGameOverScore();
    }

    private void RevealGameOverScore()
    {
        if (!Alive) return;
        if (resultScoreText is not null) resultScoreText.Content = "0";
        if (bestScoreText is not null) bestScoreText.Content = Num(GameController.BestScore);
        StartRoutine(FillTextSmooth(GameController.Score, 1));
    }

    /// <summary>Counts the score up over <paramref name="time"/> seconds, then lets the panel be tapped away.</summary>
    public IEnumerator FillTextSmooth(int value, float time)
    {
        float t = 0;
        Show(MathX.RoundToInt(value * t));
        while (true)
        {
            yield return null;
            t += Time.DeltaTime / time;
            if (t >= 1) break;
            Show(MathX.RoundToInt(value * t));
        }
        Show(value);
        yield return CountUpPause;
        defaultGameOverPanelEventTrigger?.SetActive(true);
        RatePanel.ShowRateByScore(value);

        void Show(int v)
        {
            if (resultScoreText is not null) resultScoreText.Content = Num(v);
        }
    }

    /// <summary>The revive offer: 5 … 0, one a second, the skip button from 3, then the plain panel.</summary>
    public IEnumerator ShowRevivePanel()
    {
        int counter = 5;
        skipReviveButton.SetActive(false);
        reviveTimer.Content = Num(counter);
        while (true)
        {
            yield return OneSecond;
            counter -= 1;
            if (counter < 0)
            {
                reviveGameOverPanel.SetActive(false);
                ShowGameOverPanel(false);
                yield break;
            }
            if (counter == 3) skipReviveButton.SetActive(true);
            reviveTimer.Content = Num(counter);
        }
    }

    public void DisableReviveCountdown()
    {
        if (_reviveRoutine is not null) StopRoutine(_reviveRoutine);
    }

    public void SkipRevive()
    {
        if (_reviveRoutine is not null) StopRoutine(_reviveRoutine);
        reviveGameOverPanel.SetActive(false);
        ShowGameOverPanel(false);
    }

    public void DisableGameOverPanel() => gameOverPanel.SetActive(false);

    public void ShowWinPanel()
    {
        float delay = AdDisplayer.Instance is AdDisplayer ads && ads.ShowWeightInterstitialAd(true) ? 0.6f : 0f;
        winPanel.SetActive(true);
        if (resultScoreText is not null) resultScoreText.Content = "";
        StartRoutine(RevealWinAfter(delay));
    }

    private IEnumerator RevealWinAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RevealWin();
    }

    private void RevealWin()
    {
        if (!Alive || !GameObject.ActiveInHierarchy) return;
        levelText.Content = "Level " + Num(GameController.CurrentLevelIndex + 1);
        if (resultScoreText is not null) resultScoreText.Content = "0";
        if (bestScoreText is not null) bestScoreText.Content = Num(GameController.BestScore);
    }

    public void SetSoundVol(bool isMute) => Host.Audio.SoundVolume = isMute ? 0 : 1;

    public void SetMucVol(bool isMute) => Host.Audio.MusicVolume = isMute ? 0 : 1;

    public void SetRing(bool isShake) => VibrationController.vibrate = isShake;

    public void UpdateSoundBtnsState(bool isMute)
    {
        btnSoundNor?.SetActive(!isMute);
        btnSoundMute?.SetActive(isMute);
    }

    /// <summary>The music switch shows its state like the sound switch does.</summary>
    public void UpdateMucBtnsState(bool isMute)
    {
        btnMucNor?.SetActive(!isMute);
        btnMucMute?.SetActive(isMute);
    }

    public void UpdateRingBtnsState(bool isShake)
    {
        btnShake?.SetActive(isShake);
        btnNoShake?.SetActive(!isShake);
    }

    /// <summary>Builds <see cref="ModelShopPanel"/> at its first opening (the scene builder sets it).</summary>
    public Func<GameObject>? ModelShopPanelBuilder;

    public void ClickOpenModelShopPanel()
    {
        if (ModelShopPanel is null && ModelShopPanelBuilder is not null) ModelShopPanel = ModelShopPanelBuilder();
        ModelShopPanel?.SetActive(true);
    }

    /// <summary>The game's own leaderboard (the trophy button opens the game services' one).</summary>
    public GameObject? RankingPanel;

    /// <summary>Builds <see cref="RankingPanel"/> at its first opening (the scene builder sets it).</summary>
    public Func<GameObject>? RankingPanelBuilder;

    public void ClickOpenRankingPanel()
    {
        if (RankingPanel is null && RankingPanelBuilder is not null) RankingPanel = RankingPanelBuilder();
        RankingPanel?.SetActive(true);
    }

    public const string FirstRankingPostKey = "IsFirstSetRankingToGP";
    public const string LoginFailedTip = WholeGameCtrl.SignInFailedTip;

    public void RateApp() => RatePanel.Instance.Show();

    public void ShareLink() => ScreenshotSharer.OneStepSharingLink();

    private static void ShowTip(string text) => DialogTips.Instance.ShowTips(text);

    /// <summary>The leaderboard, signing in first when needed (the level is posted once, at the first sign-in).</summary>
    public void ClickOpenRanking()
    {
        if (GooglePlayManager.Authenticated())
        {
            GooglePlayManager.ShowLeaderboard("");
            Log.Info("login google success");
            return;
        }
        GooglePlayManager.Authenticating((success, _) =>
        {
            if (success)
            {
                if (Prefs.GetInt(FirstRankingPostKey, 0) == 0)
                {
                    GooglePlayManager.PostScore(UserData.Instance.SelfData.Level, GPGSIds.leaderboard_most_value_player);
                    Prefs.SetInt(FirstRankingPostKey, 1);
                }
                GooglePlayManager.ShowLeaderboard("");
            }
            else
            {
                ShowTip(LoginFailedTip);
            }
            Log.Info(success ? "login success" : "login fail");
        });
    }

    /// <summary>The achievements screen, signing in first when needed.</summary>
    public void ClickOpenACHV()
    {
        if (GooglePlayManager.Authenticated())
        {
            GooglePlayManager.ShowAchievementsUI();
            Log.Info("login google success");
            return;
        }
        GooglePlayManager.Authenticating((success, _) =>
        {
            if (success) GooglePlayManager.ShowAchievementsUI();
            else ShowTip(LoginFailedTip);
            Log.Info(success ? "login success" : "login fail");
        });
    }
}
