using System.Numerics;
using Ringfall.Engine;
using static Ringfall.UiBuilder;

namespace Ringfall;

/// <summary>
/// The screens of the game scene: the in-play display, the start screen, the revive offer, the game-over, win and
/// pause screens, the level jump and the pad hints. They are the same for every attempt, so the first attempt
/// builds them and later attempts keep them: each new load of the game scene puts them back the way they were
/// built (texts, visibility, button handlers, routines) and points them at that attempt's ball and flow. Loading
/// another scene drops them.
/// </summary>
public sealed class GameScreens
{
    // The screens kept by each run: they live in the engine host, so a new host builds its own.
    private sealed class Slot
    {
        public GameScreens? screens;
    }

    private static readonly HostLocal<Slot> Kept = new(static () => new());

    private readonly Host _host;
    private Action<int>? _unloading;
    private Action<int>? _loaded;

    private GameScreens(Host host, Hud display) => (_host, Display) = (host, display);

    /// <summary>The in-play display: level badges, progress bar, score and combo gauge.</summary>
    public sealed record Hud(GameObject Canvas, GameObject Root, Text CurrentLevel, Text NextLevel, Image Progress, Text Score,
        GameObject ComboObject, Image ComboFill, GameObject ComboWarning);

    public Hud Display { get; }

    public UIController Ui { get; private set; } = null!;

    /// <summary>What Space on the start screen does: the same as a tap.</summary>
    public Action StartTap { get; private set; } = null!;

    private GameObject _padHints = null!;
    private Text _padHintsText = null!;
    private GameObject _padHintsStrip = null!;
    private PausePanel _pause = null!;
    private Button _reviveButton = null!;
    private Button _gameOverTap = null!;
    private Button _winTap = null!;
    private Pulse _handPulse = null!;
    private BestScoreLabel _best = null!;
    private InputField _levelField = null!;
    private InputFieldView _levelFieldView = null!;
    private GameObject _shopSlot = null!;
    private GameObject _rankingSlot = null!;

    /// <summary>The screens kept from an earlier attempt of this run, or null when the next load builds them.</summary>
    public static GameScreens? Of(Host host) => Kept.Of(host).screens is { } kept && !kept.Display.Canvas.IsDestroyed ? kept : null;

    /// <summary>The canvas and the in-play display, which the ball reports to before the rest is built.</summary>
    public static Hud BuildHud(Host host)
    {
        GameObject canvas = Canvas(host, "Canvas", 0);
        GameObject hud = Layer(canvas, "Hud");
        Vector2 top = new(0.5f, 0);

        // Level progress: current level badge, bar, next level badge.
        // A dark track with the white fill inset in it, clear of the badges: the fill reads on every tower colour.
        Image(hud, "ProgressTrack", new(top, new Vector2(280, 24), new Vector2(0, 74)), OutlineColor.WithAlpha(0.7f), ImageShape.Rounded, 12);
        Image fill = Image(hud, "ProgressFill", new(top, new Vector2(270, 14), new Vector2(0, 74)), Color.White, ImageShape.Rounded, 7);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Image(hud, "CurrentBadge", new(top, new Vector2(64, 64), new Vector2(-176, 74)), Accent, ImageShape.Circle);
        Text current = Label(hud, "CurrentLevel", "1", new(top, new Vector2(64, 64), new Vector2(-176, 74)), 30, bold: true, color: Ink);
        current.Shadow = Color.Clear;
        Image(hud, "NextBadge", new(top, new Vector2(64, 64), new Vector2(176, 74)), new Color(1, 1, 1, 0.92f), ImageShape.Circle);
        Text next = Label(hud, "NextLevel", "2", new(top, new Vector2(64, 64), new Vector2(176, 74)), 30, bold: true, color: Color.FromHex("#3A2E5C"));
        next.Shadow = Color.Clear;
        Text score = Label(hud, "Score", "0", new(top, new Vector2(300, 90), new Vector2(0, 150)), 72, bold: true);

        // Combo gauge at the right edge.
        GameObject combo = Placed(hud, "Combo", new(new Vector2(1, 0.5f), new Vector2(34, 300), new Vector2(-42, 40)));
        Image track = combo.AddComponent<Image>();
        track.Color = OutlineColor.WithAlpha(0.9f);
        track.Shape = ImageShape.Rounded;
        track.CornerRadius = 17;
        track.RaycastTarget = false;
        Image comboFill = Image(combo, "Fill", new(new Vector2(0.5f, 0.5f), new Vector2(26, 292), Vector2.Zero), Color.White, ImageShape.Rounded, 13);
        comboFill.Fill = FillMethod.Vertical;
        comboFill.FillAmount = 0;
        Icon(combo, "Flame", new(new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(0, 30)), UiIcon.Star, Accent).Outlined();
        GameObject warning = Label(combo, "Warning", "!", new(new Vector2(0.5f, 0), new Vector2(60, 60), new Vector2(0, -36)), 52, bold: true, color: Color.FromHex("#FF4D4D")).GameObject;
        warning.SetActive(false);
        combo.SetActive(false);

        return new Hud(canvas, hud, current, next, fill, score, combo, comboFill, warning);
    }

    /// <summary>Builds the rest of the screens on the display's canvas and keeps them for the attempts to come.</summary>
    public static GameScreens Build(Hud hud, PlayerController player, GameController gc)
    {
        GameObject canvas = hud.Canvas;
        Host host = canvas.Host;
        GameScreens s = new(host, hud);
        UIController ui = new() { playerController = player };
        s.Ui = ui;
        s.BuildStartScreen(canvas, ui);
        s.BuildGameOver(canvas, ui, gc);
        s.BuildWinPanel(canvas, ui, gc);
        s.BuildPause(canvas, hud);

        // Over the start screen and under the pause overlay; it opens its random-draw screen above itself. Both
        // panels are built at their first opening, in a place kept for them here: an attempt that opens neither
        // builds neither (their icons are still drawn ahead on a worker).
        GameObject shopSlot = Layer(canvas, "ModelShopSlot");
        GameObject rankingSlot = Layer(canvas, "RankingSlot");
        s._shopSlot = shopSlot;
        s._rankingSlot = rankingSlot;
        ModelIcons.Prewarm();
        ui.ModelShopPanelBuilder = () => ModelShopPanel.Build(shopSlot);
        ui.RankingPanelBuilder = () => Velmora.RankingUi.BuildPanel(rankingSlot).GameObject;

        PadHints hints = PadHints.Build(host);
        s._padHints = hints.GameObject;
        s._padHintsStrip = hints.Transform.Find("Strip")!.GameObject;
        s._padHintsText = s._padHintsStrip.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        s.BuildLevelJump(canvas);

        ui.currentLevelText = hud.CurrentLevel;
        ui.nextLevelText = hud.NextLevel;
        ui.levelProgressImage = hud.Progress;
        ui.scoreText = hud.Score;
        canvas.AddComponent(ui);
        s.StartTap = () =>
        {
            if (ui.tapToPlayObject.ActiveSelf) ui.ClickToStart();
        };
        s.Keep();
        return s;
    }

    private void Keep()
    {
        GameObject.DontDestroyOnLoad(Display.Canvas);
        GameObject.DontDestroyOnLoad(_padHints);
        Kept.Of(_host).screens?.Drop();
        Kept.Of(_host).screens = this;
        _unloading = OnUnloading;
        _loaded = OnLoaded;
        _host.Scenes.Unloading += _unloading;
        _host.Scenes.Loaded += _loaded;
    }

    /// <summary>The attempt being left takes with it what it built in the screens or started on them.</summary>
    private void OnUnloading(int scene)
    {
        if (scene != GameScenes.GameScene || Display.Canvas.IsDestroyed) return;
        Ui.EndAttempt();
        // The shop and leaderboard are built again at their next opening, as on a fresh screen.
        DestroyChildren(_shopSlot);
        DestroyChildren(_rankingSlot);
        // A field that goes with its scene keeps no keyboard.
        if (_host.Ui.FocusedField == _levelField) _host.Ui.Focus(null);
    }

    private void OnLoaded(int scene)
    {
        if (scene != GameScenes.GameScene) Drop();
    }

    /// <summary>Destroys the kept screens (another scene was loaded, or a new set replaces them).</summary>
    private void Drop()
    {
        if (_unloading is not null) _host.Scenes.Unloading -= _unloading;
        if (_loaded is not null) _host.Scenes.Loaded -= _loaded;
        _unloading = _loaded = null;
        GameObject.DestroyImmediate(Display.Canvas);
        GameObject.DestroyImmediate(_padHints);
        if (Kept.Of(_host).screens == this) Kept.Of(_host).screens = null;
    }

    private static void DestroyChildren(GameObject slot)
    {
        Transform t = slot.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(t.GetChild(i).GameObject);
    }

    /// <summary>
    /// Puts the kept screens back as <see cref="Build"/> left them, for the attempt of <paramref name="player"/> and
    /// <paramref name="gc"/>; runs while the new scene is built, before its objects come alive.
    /// </summary>
    public void BeginAttempt(PlayerController player, GameController gc)
    {
        Display.Root.SetActive(true);
        Display.CurrentLevel.Content = "1";
        Display.NextLevel.Content = "2";
        Display.Score.Content = "0";
        Display.Progress.FillAmount = 0;
        Display.ComboFill.FillAmount = 0;
        Display.ComboFill.Color = Color.White;
        Display.ComboWarning.SetActive(false);
        Display.ComboObject.SetActive(false);

        Ui.BeginAttempt(player);
        _handPulse.Restart();
        _best.Label!.Content = "";
        Rebind(_reviveButton, gc.ReviveAdsButton);
        Rebind(_gameOverTap, gc.ReplayLevelButton);
        Rebind(_winTap, gc.ReplayLevelButton);
        _pause.pausePanel.SetActive(false);
        _levelField.Value = "";
        _levelFieldView.Restart();
        _padHintsStrip.SetActive(false);
        _padHintsText.Content = "";
    }

    /// <summary>What the screens did when they were built, once the attempt's objects are awake.</summary>
    public void AttemptAwake()
    {
        _best.Refresh();
        Ui.AnnounceSwitches();
    }

    private static void Rebind(Button button, Action onClick)
    {
        button.RemoveAllListeners();
        button.AddListener(onClick);
    }

    /// <summary>The start screen: the tap area with its prompt, the button rows and the best score.</summary>
    private void BuildStartScreen(GameObject canvas, UIController ui)
    {
        // Start screen: tap area with its prompt, and the side buttons.
        GameObject tap = Layer(canvas, "TapToPlay");
        tap.AddComponent<BannerSafeArea>();
        TapArea(tap, "TapArea", ui.ClickToStart);
        Label(tap, "Title", "RINGFALL", new(new Vector2(0.5f, 0.3f), new Vector2(520, 110), Vector2.Zero), 88, bold: true);
        Label(tap, "Subtitle", "smash through the tower", new(new Vector2(0.5f, 0.3f), new Vector2(520, 40), new Vector2(0, 64)), 26);
        // How to smash on a desktop: the mouse button or Space, held.
        Vector2 mid = new(0.5f, 0.5f);
        // Narrow enough to keep clear of the promotion card at the left edge.
        GameObject how = Placed(tap, "HowTo", new(new Vector2(0.5f, 0.68f), new Vector2(220, 80), new Vector2(0, -20)));
        Icon(how, "Mouse", new(mid, new Vector2(56, 72), new Vector2(-76, 0)), UiIcon.Mouse, Color.White).Outlined();
        Label(how, "Or", "or", new(mid, new Vector2(44, 40), new Vector2(-24, 0)), 26, bold: true);
        Image key = Image(how, "SpaceKey", new(mid, new Vector2(112, 50), new Vector2(52, 0)), new Color(1, 1, 1, 0.94f), ImageShape.Rounded, 12);
        key.Outline = OutlineColor;
        key.OutlineWidth = 3;
        Text space = Label(key.GameObject, "Text", "SPACE", new(mid, new Vector2(104, 46), Vector2.Zero), 22, bold: true, color: Ink);
        space.Shadow = Color.Clear;
        Label(tap, "Prompt", "HOLD TO SMASH", new(new Vector2(0.5f, 0.68f), new Vector2(480, 50), new Vector2(0, 50)), 34, bold: true);
        _handPulse = tap.AddComponent<Pulse>();
        _handPulse.Target = how.Transform;

        GameObject other = Layer(canvas, "StartButtons");
        other.GetComponent<RectTransform>()!.Stretch();
        // The button row stays above the banner strip.
        other.AddComponent<BannerSafeArea>();
        // The start screen's buttons sit in centred rows along the bottom edge, as many rows as they need.
        GameObject row = ButtonRow.Build(other, "ButtonRow", 26);
        Vector2 cell = new(ButtonRow.Cell, ButtonRow.Cell);
        // The shop leads the row in the accent colour: it is the one button a new player should find.
        ShopUi.OpenButton(row, mid, cell, ui.ClickOpenModelShopPanel).GameObject.GetComponent<Image>()!.Color = Accent;
        ui.btnSoundNor = Button(row, "SoundOn", new(mid, cell, Vector2.Zero), Card, () => ui.SetSoundVol(true), UiIcon.SoundOn).GameObject;
        ui.btnSoundMute = Button(row, "SoundOff", new(mid, cell, Vector2.Zero), Card, () => ui.SetSoundVol(false), UiIcon.SoundOff).GameObject;
        ui.btnMucNor = Button(row, "MusicOn", new(mid, cell, Vector2.Zero), Card, () => ui.SetMucVol(true), UiIcon.MusicOn).GameObject;
        ui.btnMucMute = Button(row, "MusicOff", new(mid, cell, Vector2.Zero), Card, () => ui.SetMucVol(false), UiIcon.MusicOff).GameObject;
        ui.btnShake = Button(row, "VibrateOn", new(mid, cell, Vector2.Zero), Card, () => ui.SetRing(false), UiIcon.VibrateOn).GameObject;
        ui.btnNoShake = Button(row, "VibrateOff", new(mid, cell, Vector2.Zero), Card, () => ui.SetRing(true), UiIcon.VibrateOff).GameObject;
        Button(row, "Ranking", new(mid, cell, Vector2.Zero), Card, ui.ClickOpenRanking, UiIcon.Trophy);
        Button(row, "Achievements", new(mid, cell, Vector2.Zero), Card, ui.ClickOpenACHV, UiIcon.Medal);
        Button(row, "Rate", new(mid, cell, Vector2.Zero), Card, ui.RateApp, UiIcon.Star);
        Button(row, "Share", new(mid, cell, Vector2.Zero), Card, ui.ShareLink, UiIcon.Share);
        Velmora.RankingUi.OpenButton(other, ui.ClickOpenRankingPanel);
        // Under the title and its subtitle, placed from the same anchor: it moves with them when the banner strip
        // comes or goes and never reaches up into the title.
        Text best = Label(other, "Best", "", new(new Vector2(0.5f, 0.3f), new Vector2(400, 40), new Vector2(0, 106)), 26, bold: true);
        _best = other.AddComponent<BestScoreLabel>();
        _best.Label = best;

        ui.tapToPlayObject = tap;
        ui.OtherObj = other;
    }

    /// <summary>Game over: the revive offer with its countdown, and the plain panel with the score.</summary>
    private void BuildGameOver(GameObject canvas, UIController ui, GameController gc)
    {
        Vector2 center = new(0.5f, 0.5f);
        // Game over: the revive offer and the plain panel.
        GameObject gameOver = Layer(canvas, "GameOverPanel");
        GameObject revive = Layer(gameOver, "RevivePanel", Dim);
        revive.AddComponent<ReviveWindow>().ui = ui;
        Label(revive, "Title", "CONTINUE?", new(center, new Vector2(500, 80), new Vector2(0, -250)), 58, bold: true);
        Image ring = Image(revive, "TimerRing", new(center, new Vector2(190, 190), new Vector2(0, -70)), new Color(0.1f, 0.06f, 0.22f, 0.7f), ImageShape.Circle);
        ring.Outline = Accent;
        ring.OutlineWidth = 8;
        Text timer = Label(revive, "Timer", "5", new(center, new Vector2(190, 190), new Vector2(0, -70)), 100, bold: true);
        Button reviveBtn = Button(revive, "ReviveButton", new(center, new Vector2(320, 92), new Vector2(0, 110)), AccentGreen, gc.ReviveAdsButton, UiIcon.Video, "REVIVE", 36);
        Image adsIcon = reviveBtn.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        Text reviveTimes = Label(revive, "ReviveTimes", "", new(center, new Vector2(400, 36), new Vector2(0, 176)), 22);
        Button skip = Button(revive, "SkipButton", new(center, new Vector2(240, 64), new Vector2(0, 250)), new Color(1, 1, 1, 0.18f), ui.SkipRevive, UiIcon.None, "No thanks", 28);
        skip.GameObject.SetActive(false);

        GameObject plain = Layer(gameOver, "DefaultPanel", Dim);
        Label(plain, "Title", "GAME OVER", new(center, new Vector2(500, 80), new Vector2(0, -240)), 60, bold: true);
        Label(plain, "ScoreCaption", "SCORE", new(center, new Vector2(300, 40), new Vector2(0, -140)), 28);
        Text result = Label(plain, "ResultScore", "0", new(center, new Vector2(420, 124), new Vector2(0, -70)), 104, bold: true);
        Icon(plain, "Crown", new(center, new Vector2(44, 44), new Vector2(-70, 30)), UiIcon.Crown, Accent).Outlined(2);
        Text bestText = Label(plain, "BestScore", "0", new(center, new Vector2(200, 44), new Vector2(20, 30)), 34, bold: true, color: Accent);
        Label(plain, "Continue", "Click or press Space to continue", new(center, new Vector2(480, 40), new Vector2(0, 250)), 26);
        Button plainTap = TapArea(plain, "TapArea", gc.ReplayLevelButton);
        plainTap.GameObject.AddComponent<KeyPress>();
        gameOver.SetActive(false);

        _reviveButton = reviveBtn;
        _gameOverTap = plainTap;
        ui.gameOverPanel = gameOver;
        ui.defaultGameOverPanel = plain;
        ui.defaultGameOverPanelEventTrigger = plainTap.GameObject;
        ui.reviveGameOverPanel = revive;
        ui.revive_Ads_Ico = adsIcon;
        ui.resultScoreText = result;
        ui.bestScoreText = bestText;
        ui.reviveTimer = timer;
        ui.skipReviveButton = skip.GameObject;
        ui.txtReviveTimes = reviveTimes;
    }

    private void BuildWinPanel(GameObject canvas, UIController ui, GameController gc)
    {
        Vector2 center = new(0.5f, 0.5f);
        GameObject winPanel = Layer(canvas, "WinPanel", new Color(0.04f, 0.03f, 0.1f, 0.4f));
        Icon(winPanel, "Crown", new(center, new Vector2(130, 130), new Vector2(0, -250)), UiIcon.Crown, Accent).Outlined(4);
        Text levelText = Label(winPanel, "LevelText", "", new(center, new Vector2(500, 70), new Vector2(0, -150)), 56, bold: true);
        Label(winPanel, "Completed", "COMPLETED!", new(center, new Vector2(500, 70), new Vector2(0, -86)), 44, bold: true, color: Accent);
        Label(winPanel, "Continue", "Click or press Space to continue", new(center, new Vector2(480, 40), new Vector2(0, 250)), 26);
        _winTap = TapArea(winPanel, "TapArea", gc.ReplayLevelButton);
        _winTap.GameObject.AddComponent<KeyPress>();
        winPanel.SetActive(false);

        ui.winPanel = winPanel;
        ui.levelText = levelText;
    }

    /// <summary>The pause overlay, and its button on the in-play display.</summary>
    private void BuildPause(GameObject canvas, Hud hud)
    {
        Vector2 center = new(0.5f, 0.5f);
        GameObject pauseRoot = Layer(canvas, "Pause");
        PausePanel pause = pauseRoot.AddComponent<PausePanel>();
        Button(hud.Root, "PauseButton", new(new Vector2(0, 0), new Vector2(60, 60), new Vector2(46, 150)), Card, pause.PauseButton, UiIcon.Pause);
        GameObject overlay = Layer(pauseRoot, "PauseOverlay", Dim);
        overlay.AddComponent<PauseWindow>();
        Label(overlay, "Title", "PAUSED", new(center, new Vector2(500, 80), new Vector2(0, -120)), 64, bold: true);
        Button(overlay, "Resume", new(center, new Vector2(150, 150), new Vector2(0, 40)), AccentGreen, pause.ResumeButton, UiIcon.Play);
        overlay.SetActive(false);
        pause.pausePanel = overlay;
        _pause = pause;
    }

    private void BuildLevelJump(GameObject canvas)
    {
        GameObject root = Placed(canvas, "LevelJump", new(new Vector2(0, 1), new Vector2(260, 56), new Vector2(150, -50)));
        GameObject fieldObj = Placed(root, "Field", new(new Vector2(0, 0.5f), new Vector2(150, 50), new Vector2(75, 0)));
        Image fieldBg = fieldObj.AddComponent<Image>();
        fieldBg.Color = new Color(1, 1, 1, 0.85f);
        fieldBg.Shape = ImageShape.Rounded;
        fieldBg.CornerRadius = 10;
        InputField field = fieldObj.AddComponent<InputField>();
        field.Placeholder = "level index";
        field.CharacterLimit = 6;
        Text fieldText = Label(fieldObj, "Text", "", new(new Vector2(0.5f, 0.5f), new Vector2(140, 50), Vector2.Zero), 24, color: Color.FromHex("#222222"));
        fieldText.Shadow = Color.Clear;
        _levelFieldView = fieldObj.AddComponent<InputFieldView>();
        _levelFieldView.Text = fieldText;
        _levelField = field;
        ForSelfTest jump = new() { inputField = field };
        Button submit = Button(root, "Submit", new(new Vector2(1, 0.5f), new Vector2(96, 50), new Vector2(-48, 0)), Accent, jump.SetLevelToTest, UiIcon.None, "Go", 24);
        jump.submitButton = submit.GameObject;
        root.AddComponent(jump);
    }
}
