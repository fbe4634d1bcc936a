using System.Globalization;
using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// Runs one attempt at one level inside the game scene: picks the level from the stored index, builds the tower,
/// places the ball, holds the score, and records the best score or the next level when the run ends.
/// </summary>
public sealed class GameController : Behaviour
{
    public const int PLATFORMS_ON_START = 30;
    public const string CURRENT_SCORE_PREFS_NAME = "playerScore";
    public const string BEST_SCORE_PREFS_NAME = "playerBestScore";
    public const string LAST_LEVEL_PREFS_NAME = "lastLevel";
    public const string RebornTimesRecord = "RebornTimesRecord";

    /// <summary>Level index from which clips are written into the level.</summary>
    public const int ClipInsertFromIndex = 50;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public GameController? instance;
        public int rebornTimes = 1;
        public Action<bool, int>? RunEnded;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    public PlayerController playerController = null!;
    public LevelController levelController = null!;
    public CameraFollow cameraFollow = null!;
    public GradientBackground? gradientBackground;
    public UIController uiController = null!;
    public ProjectData projectData = new();
    public LevelDatabase levelDatabase = null!;
    public LevelDatabase randomCliplevelDatabase = null!;
    public bool isTestClip;
    public Material defaultPlatformMaterial = null!;
    public Material obstaclePlatformMaterial = null!;
    public ParticleSystem? winParticle;
    public int score;
    public int bestScore;
    public int currentLevelIndex;

    /// <summary>Raised when a run ends: won (true) or lost (false), with the run's score.</summary>
    public static event Action<bool, int>? RunEnded
    {
        add => Run.Value.RunEnded += value;
        remove => Run.Value.RunEnded -= value;
    }

    public static GameController? instance => Run.Value.instance;

    /// <summary>Number the next revive would have (1 for the first).</summary>
    public static int rebornTimes
    {
        get => Run.Value.rebornTimes;
        set => Run.Value.rebornTimes = value;
    }

    public static GameController? Instacne => Run.Value.instance;

    public static int Score
    {
        get => Run.Value.instance?.score ?? 0;
        set { if (Run.Value.instance is not null) Run.Value.instance.score = value; }
    }

    public static int BestScore => Run.Value.instance?.bestScore ?? 0;
    public static int CurrentLevelIndex => Run.Value.instance?.currentLevelIndex ?? 0;
    public static Material DefaultPlatformMaterial => Run.Value.instance!.defaultPlatformMaterial;
    public static Material ObstaclePlatformMaterial => Run.Value.instance!.obstaclePlatformMaterial;

    /// <summary>The pool of platform objects of this load.</summary>
    public Pool? PlatformPool { get; private set; }

    /// <summary>The level being played (after clip insertion).</summary>
    public Level? CurrentLevel { get; private set; }

    protected override void Awake()
    {
        Run.Value.instance = this;
        rebornTimes = 1;
        score = StoredNumbers.Score(Host.Prefs, Host.Log, CURRENT_SCORE_PREFS_NAME);
        bestScore = StoredNumbers.Score(Host.Prefs, Host.Log, BEST_SCORE_PREFS_NAME);
    }

    protected override void OnDestroy()
    {
        if (Run.Value.instance == this) Run.Value.instance = null;
    }

    protected override void Start() => SetUpLevel();

    /// <summary>The level set-up; runs once after every component of the scene exists.</summary>
    public void SetUpLevel()
    {
        LevelDatabase database = isTestClip ? randomCliplevelDatabase : levelDatabase;
        LevelDatabase.TestClipMode = isTestClip;

        int index = StoredNumbers.LevelIndex(Host.Prefs, Host.Log);
        currentLevelIndex = index;
        Level? picked = database.GetLevel(index);
        if (picked is null)
        {
            currentLevelIndex = 0;
            picked = database.GetLevel(0) ?? throw new InvalidOperationException("The level database holds no level.");
            Prefs.SetInt(LAST_LEVEL_PREFS_NAME, 0);
        }
        Level level = picked;

        LevelPlatformType? type = level.levelPlatformType;
        LevelPlatformType? variant = type is null ? null : randomCliplevelDatabase.GetRandomType(type.elementsAmount);
        variant ??= type;

        PlatformPool = new Pool("Platform", variant?.templateObject, PLATFORMS_ON_START, true, null);

        if (!isTestClip && currentLevelIndex >= ClipInsertFromIndex) level = RandomInsertLevel(level);
        CurrentLevel = level;

        levelController.Init(PlatformPool, level);
        levelController.SpawnPlatforms(PLATFORMS_ON_START);
        playerController.Init();
        uiController.Init(currentLevelIndex + 1, level.levelPlatformsData.Length, score);

        Camera? cam = Camera.Main;
        if (projectData.isOrthographicCamera && cam is not null) cam.Orthographic = true;
        if (level.levelColorPreset is LevelColorPreset preset)
        {
            Log.Info($"Level {currentLevelIndex + 1} is played in the colours '{preset.name}'.");
            gradientBackground?.SetColors(preset.cameraStartColor, preset.cameraEndColor);
            if (cam is not null) cam.BackgroundColor = preset.cameraStartColor;
        }
        cameraFollow.Init();

        Velmora.OwnAd.OwnAdShow.Instance?.SetOwnAdState(true);

        PlayerCfg.Instance.FirstInit();

        string idx = IndexText();
        Analytics.StartLevel(idx);
        // The profile level is the level shown to the player; both leaderboards rank it.
        UserData.Instance.SetUserLv(currentLevelIndex + 1);
        GooglePlayManager.PostScore(UserData.Instance.SelfData.Level, GPGSIds.leaderboard_most_value_player);
        UnlockLevelAchievement(currentLevelIndex + 1);
    }

    private string IndexText() => currentLevelIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first matching row is unlocked and no other.</summary>
    private static void UnlockLevelAchievement(int levelNumber)
    {
        if (levelNumber >= 500) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_goat);
        else if (levelNumber >= 100) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_courageous_explorer);
        else if (levelNumber >= 25) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_first_try);
    }

    private static void UnlockBestScoreAchievement(int best)
    {
        if (best >= 2000) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_extreme_play);
        else if (best >= 1000) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_stable_play);
        else if (best >= 500) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_prencision_strike);
    }

    /// <summary>Writes random clips into long levels (from index 50).</summary>
    public Level RandomInsertLevel(Level level)
    {
        List<int> lengths = RandomClipManager.Instance.GetRandomInsertCount(level.levelPlatformsData.Length, out int count);
        int elements = level.levelPlatformType?.elementsAmount ?? 0;
        List<LevelBytes[]> clips = randomCliplevelDatabase.GetSameElementsClip(elements, lengths, count);
        LevelClips.ReplaceRows(level.levelPlatformsData, clips);
        return level;
    }

    /// <summary>The ball has died, or a revive video was skipped.</summary>
    public static void GameOver() => Run.Value.instance?.OnGameOver();

    private void OnGameOver()
    {
        if (score > bestScore)
        {
            bestScore = score;
            Prefs.SetInt(BEST_SCORE_PREFS_NAME, bestScore);
            PlayerCfg.Instance.CheckComboComplete();
            Analytics.SetUserLevel(bestScore);
            Analytics.Event("BestScore", bestScore.ToString(CultureInfo.InvariantCulture));
            UnlockBestScoreAchievement(bestScore);
        }
        if (currentLevelIndex <= 496) Analytics.FailLevel(IndexText());
        else Analytics.Event("MoreLevelFail", IndexText());
        Prefs.SetInt(CURRENT_SCORE_PREFS_NAME, 0);
        // With an ad display the revive needs a video ready; without one the allowance alone decides.
        AdDisplayer? ads = AdDisplayer.Instance;
        bool offer = ads is not null
            ? rebornTimes <= AdDisplayer.RebornCount && ads.CanShowWeightRewardAD()
            : rebornTimes <= AdDisplayer.RebornCount;
        Run.Value.RunEnded?.Invoke(false, score);
        uiController.ShowGameOverPanel(offer);
    }

    /// <summary>The last platform of the tower has been destroyed.</summary>
    public static void WinGame() => Run.Value.instance?.OnWin();

    private void OnWin()
    {
        AudioClip[] wins = projectData.winSound;
        if (wins.Length > 0) Host.Audio.PlaySound(wins[Rng.Range(0, wins.Length)], 1, 1);
        Prefs.SetInt(CURRENT_SCORE_PREFS_NAME, score);
        Prefs.SetInt(LAST_LEVEL_PREFS_NAME, Math.Min(currentLevelIndex + 1, StoredNumbers.MaxLevelIndex));
        if (currentLevelIndex > 496) Analytics.Event("MoreLevelFinish", IndexText());
        else Analytics.FinishLevel(IndexText());
        PlayerCfg.Instance.CheckLevelComplete(currentLevelIndex);
        winParticle?.Play();
        Run.Value.RunEnded?.Invoke(true, score);
        uiController.ShowWinPanel();
    }

    /// <summary>The ball has been revived.</summary>
    public static void Revive()
    {
        if (Run.Value.instance is null) return;
        Run.Value.instance.uiController.DisableGameOverPanel();
        rebornTimes += 1;
    }

    /// <summary>Starts the next attempt as a fresh load of the game scene.</summary>
    public void ReplayLevelButton()
    {
        if (SceneLoader.Instance is SceneLoader loader) loader.LoadScene(GameScenes.GameScene);
        else Host.Scenes.Load(GameScenes.GameScene);
    }

    /// <summary>Starts the revive video; does nothing while no ad display exists.</summary>
    public void ReviveAdsButton()
    {
        AdDisplayer? ads = AdDisplayer.Instance;
        if (ads is null) return;
        Log.Info("播放激励视频");
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += OnSuccess;
        AdDisplayer.SkipRewardedAd += Onskip;
        ads.ShowWeightRewardAD(AdPlacement.Reborn);
    }

    /// <summary>The revive video was watched to the end.</summary>
    public void OnSuccess()
    {
        AdDisplayer.CompleteRewardedAdToRecoverLostGame -= OnSuccess;
        if (!Alive) return;
        Log.Info("播放激励视频 成功奖励回调");
        playerController.Revive();
        uiController.DisableReviveCountdown();
        Analytics.Event("AdReLive");
        Prefs.SetInt(RebornTimesRecord, Prefs.GetInt(RebornTimesRecord, 0) + 1);
    }

    /// <summary>The revive video was closed early: the game-over step runs again next frame.</summary>
    public void Onskip()
    {
        AdDisplayer.SkipRewardedAd -= Onskip;
        if (!Alive) return;
        Log.Info("播放激励视频 skip");
        Defer.Frames(1, GameOver);
    }

    /// <summary>Revives without a video.</summary>
    public void AdReLive()
    {
        playerController.Revive();
        uiController.DisableReviveCountdown();
        Analytics.Event("AdReLive");
    }
}
