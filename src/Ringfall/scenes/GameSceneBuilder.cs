using System.Numerics;
using Ringfall.Engine;
using static Ringfall.UiBuilder;

namespace Ringfall;

/// <summary>Scene 1: the tower, the ball, the camera and the screens of one attempt.</summary>
public static class GameSceneBuilder
{
    /// <summary>Where the ball sits: in front of the pillar, over the middle of the rings.</summary>
    public static readonly Vector3 BallPosition = new(0, 0, -1.12f);

    public static void Build(Host host)
    {
        GameAssets? loaded = GameAssets.Of(host);
        if (loaded is null)
        {
            // Built without the start-up scene (tests): set the data up here, once.
            loaded = GameAssets.Create(host);
            loaded.MainLevels.Init();
            loaded.ClipLevels.Init();
        }
        GameAssets assets = loaded;

        // First in the update order, so the ball sees the same Space press that starts the run.
        StartKey startKey = new GameObject("StartKey", host).AddComponent<StartKey>();

        // Camera, light and background.
        GameObject camObj = new("Main Camera", host) { Tag = "MainCamera" };
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 58;
        cam.FarClip = 120;
        camObj.Transform.Position = new Vector3(0, 4.6f, -8.6f);
        camObj.Transform.EulerAngles = new Vector3(31, 0, 0);
        CameraFollow follow = camObj.AddComponent<CameraFollow>();
        follow.offsetY = 4.6f;
        follow.minYPosition = 4.8f;
        camObj.AddComponent<CameraShake>();
        // The bottom strip where the banner sits shows no game (a run without ads has no banner to make room for).
        if (AdDisplayer.Instance is not null) camObj.AddComponent<CameraSize2D>();

        GameObject lightObj = new("Sun", host);
        lightObj.Transform.EulerAngles = new Vector3(48, 28, 0);
        Light light = lightObj.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Ambient = new Color(0.52f, 0.52f, 0.58f);

        GameObject bgObj = new("Background", host);
        GradientBackground background = bgObj.AddComponent<GradientBackground>();

        // Win burst in front of the camera.
        GameObject win = new("WinParticle", host);
        win.Transform.SetParent(camObj.Transform);
        win.Transform.LocalPosition = new Vector3(0, 1.4f, 5);
        ParticleSystem winPs = Confetti(win, new Color(1f, 0.84f, 0.2f));
        Confetti(Child(win, "Pink"), new Color(1f, 0.35f, 0.6f));
        Confetti(Child(win, "Cyan"), new Color(0.3f, 0.9f, 1f));
        Confetti(Child(win, "White"), Color.White);

        // Tower.
        GameObject tower = new("Tower", host);
        GameObject container = Child(tower, "Platforms");
        GameObject pillar = Child(tower, "Pillar");
        MeshRenderer pillarRenderer = pillar.AddComponent<MeshRenderer>();
        pillarRenderer.Mesh = GameAssets.PillarMesh.Value;
        pillarRenderer.Material = assets.Pillar;
        GameObject cap = Child(pillar, "Cap");
        MeshRenderer capRenderer = cap.AddComponent<MeshRenderer>();
        capRenderer.Mesh = GameAssets.PillarCapMesh.Value;
        capRenderer.Material = assets.PillarCap;
        LevelController levelController = new() { platformsContainer = container, pillarTransform = pillar, pillarCap = cap };
        tower.AddComponent(levelController);

        // Ball.
        GameObject player = new("Player", host);
        player.SetActive(false);
        GameObject ballBase = Child(player, "Base");
        ballBase.Transform.Position = BallPosition;
        GameObject shattered = BallModels.ShatteredBall(host, assets.Shard);
        shattered.Transform.SetParent(player.Transform);

        // Screens.
        GameObject canvas = Canvas(host, "Canvas", 0);
        Hud hud = BuildHud(canvas);

        PlayerController playerController = new()
        {
            playerTransformBase = ballBase,
            playerDestructedModel = shattered,
            projectData = assets.Tuning,
            levelController = levelController,
            comboObject = hud.ComboObject,
            comboFillbarImage = hud.ComboFill,
            comboWarningObject = hud.ComboWarning,
        };
        ModelTemplates.AddTo(playerController, assets);
        player.AddComponent(playerController);
        player.AddComponent(new PlayerHitParticle
        {
            projectData = assets.Tuning,
            splashTemplate = BallModels.Splash(new Color(1, 1, 1, 0.9f)),
        });
        follow.target = ballBase.Transform;

        GameObject flow = new("GameController", host);
        flow.SetActive(false);
        GameController gc = new()
        {
            playerController = playerController,
            levelController = levelController,
            cameraFollow = follow,
            gradientBackground = background,
            projectData = assets.Tuning,
            levelDatabase = assets.MainLevels,
            randomCliplevelDatabase = assets.ClipLevels,
            defaultPlatformMaterial = assets.DefaultPlatform,
            obstaclePlatformMaterial = assets.ObstaclePlatform,
            winParticle = winPs,
        };
        flow.AddComponent(gc);
        flow.AddComponent<VibrationController>();

        UIController ui = BuildScreens(canvas, hud, playerController, gc);
        gc.uiController = ui;
        startKey.OnStart = () =>
        {
            if (ui.tapToPlayObject.ActiveSelf) ui.ClickToStart();
        };

        player.SetActive(true);
        flow.SetActive(true);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        GameObject go = new(name, parent.Host);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    private static ParticleSystem Confetti(GameObject go, Color color)
    {
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0;
        ps.BurstCount = 45;
        ps.LifetimeMin = 1.4f;
        ps.LifetimeMax = 2.4f;
        ps.SpeedMin = 3f;
        ps.SpeedMax = 7f;
        ps.SizeMin = 0.12f;
        ps.SizeMax = 0.22f;
        ps.GravityModifier = 0.35f;
        ps.Drag = 1.2f;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0);
        ps.Shape = EmitShape.Hemisphere;
        ps.ShapeRadius = 0.3f;
        ps.MaxParticles = 48;
        return ps;
    }

    private sealed record Hud(GameObject Root, Text CurrentLevel, Text NextLevel, Image Progress, Text Score, GameObject ComboObject, Image ComboFill, GameObject ComboWarning);

    private static Hud BuildHud(GameObject canvas)
    {
        GameObject hud = Layer(canvas, "Hud");
        Vector2 top = new(0.5f, 0);

        // Level progress: current level badge, bar, next level badge.
        Image(hud, "ProgressTrack", top, new Vector2(300, 22), new Vector2(0, 74), new Color(1, 1, 1, 0.35f), ImageShape.Rounded, 11);
        Image fill = Image(hud, "ProgressFill", top, new Vector2(300, 22), new Vector2(0, 74), Color.White, ImageShape.Rounded, 11);
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Image(hud, "CurrentBadge", top, new Vector2(64, 64), new Vector2(-176, 74), Accent, ImageShape.Circle);
        Text current = Label(hud, "CurrentLevel", "1", top, new Vector2(64, 64), new Vector2(-176, 74), 30, bold: true);
        Image(hud, "NextBadge", top, new Vector2(64, 64), new Vector2(176, 74), new Color(1, 1, 1, 0.92f), ImageShape.Circle);
        Text next = Label(hud, "NextLevel", "2", top, new Vector2(64, 64), new Vector2(176, 74), 30, bold: true, color: Color.FromHex("#3A2E5C"));
        next.Shadow = Color.Clear;
        Text score = Label(hud, "Score", "0", top, new Vector2(300, 90), new Vector2(0, 150), 72, bold: true);

        // Combo gauge at the right edge.
        GameObject combo = Placed(hud, "Combo", new Vector2(1, 0.5f), new Vector2(34, 300), new Vector2(-42, 40));
        Image track = combo.AddComponent<Image>();
        track.Color = new Color(0, 0, 0, 0.28f);
        track.Shape = ImageShape.Rounded;
        track.CornerRadius = 17;
        track.RaycastTarget = false;
        Image comboFill = Image(combo, "Fill", new Vector2(0.5f, 0.5f), new Vector2(26, 292), Vector2.Zero, Color.White, ImageShape.Rounded, 13);
        comboFill.Fill = FillMethod.Vertical;
        comboFill.FillAmount = 0;
        Icon(combo, "Flame", new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(0, 30), UiIcon.Star, Accent);
        GameObject warning = Label(combo, "Warning", "!", new Vector2(0.5f, 0), new Vector2(60, 60), new Vector2(0, -36), 52, bold: true, color: Color.FromHex("#FF4D4D")).GameObject;
        warning.SetActive(false);
        combo.SetActive(false);

        return new Hud(hud, current, next, fill, score, combo, comboFill, warning);
    }

    private static UIController BuildScreens(GameObject canvas, Hud hud, PlayerController player, GameController gc)
    {
        UIController ui = new() { playerController = player };
        Vector2 center = new(0.5f, 0.5f);

        // Start screen: tap area with its prompt, and the side buttons.
        GameObject tap = Layer(canvas, "TapToPlay");
        tap.AddComponent<BannerSafeArea>();
        UiBuilder.TapArea(tap, "TapArea", ui.ClickToStart);
        Label(tap, "Title", "RINGFALL", new Vector2(0.5f, 0.3f), new Vector2(520, 110), Vector2.Zero, 88, bold: true);
        Label(tap, "Subtitle", "smash through the tower", new Vector2(0.5f, 0.3f), new Vector2(520, 40), new Vector2(0, 64), 26);
        Icon(tap, "Hand", new Vector2(0.5f, 0.76f), new Vector2(90, 90), new Vector2(0, -20), UiIcon.Hand, Color.White);
        Label(tap, "Prompt", "HOLD TO SMASH", new Vector2(0.5f, 0.76f), new Vector2(480, 50), new Vector2(0, 50), 34, bold: true);
        tap.AddComponent<Pulse>().Target = tap.Transform.Find("Hand")!;


        GameObject other = Layer(canvas, "StartButtons");
        other.GetComponent<RectTransform>()!.Stretch();
        // The button row stays above the banner strip.
        other.AddComponent<BannerSafeArea>();
        // The start screen's buttons sit in one centred row along the bottom edge.
        GameObject row = Placed(other, "ButtonRow", new Vector2(0.5f, 1), new Vector2(520, 76), new Vector2(0, -64));
        GridLayoutGroup grid = row.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(64, 64);
        grid.Spacing = new Vector2(10, 0);
        grid.Columns = 7;
        Vector2 mid = new(0.5f, 0.5f);
        Vector2 cell = new(64, 64);
        // The shop leads the row in the accent colour: it is the one button a new player should find.
        ShopUi.OpenButton(row, mid, cell, ui.ClickOpenModelShopPanel).GameObject.GetComponent<Image>()!.Color = Accent;
        ui.btnSoundNor = UiBuilder.Button(row, "SoundOn", mid, cell, Vector2.Zero, Card, () => ui.SetSoundVol(true), UiIcon.SoundOn).GameObject;
        ui.btnSoundMute = UiBuilder.Button(row, "SoundOff", mid, cell, Vector2.Zero, Card, () => ui.SetSoundVol(false), UiIcon.SoundOff).GameObject;
        ui.btnShake = UiBuilder.Button(row, "VibrateOn", mid, cell, Vector2.Zero, Card, () => ui.SetRing(false), UiIcon.VibrateOn).GameObject;
        ui.btnNoShake = UiBuilder.Button(row, "VibrateOff", mid, cell, Vector2.Zero, Card, () => ui.SetRing(true), UiIcon.VibrateOff).GameObject;
        UiBuilder.Button(row, "Ranking", mid, cell, Vector2.Zero, Card, ui.ClickOpenRanking, UiIcon.Trophy);
        UiBuilder.Button(row, "Achievements", mid, cell, Vector2.Zero, Card, ui.ClickOpenACHV, UiIcon.Medal);
        UiBuilder.Button(row, "Rate", mid, cell, Vector2.Zero, Card, ui.RateApp, UiIcon.Star);
        UiBuilder.Button(row, "Share", mid, cell, Vector2.Zero, Card, ui.ShareLink, UiIcon.Share);
        Velmora.RankingUi.OpenButton(other, ui.ClickOpenRankingPanel);
        Text best = Label(other, "Best", "", new Vector2(0.5f, 0), new Vector2(400, 40), new Vector2(0, 222), 26);
        other.AddComponent<BestScoreLabel>().Label = best;

        // Game over: the revive offer and the plain panel.
        GameObject gameOver = Layer(canvas, "GameOverPanel");
        GameObject revive = Layer(gameOver, "RevivePanel", Dim);
        Label(revive, "Title", "CONTINUE?", center, new Vector2(500, 80), new Vector2(0, -250), 58, bold: true);
        Image ring = Image(revive, "TimerRing", center, new Vector2(190, 190), new Vector2(0, -70), new Color(0.1f, 0.06f, 0.22f, 0.7f), ImageShape.Circle);
        ring.Outline = Accent;
        ring.OutlineWidth = 8;
        Text timer = Label(revive, "Timer", "5", center, new Vector2(190, 190), new Vector2(0, -70), 100, bold: true);
        Button reviveBtn = UiBuilder.Button(revive, "ReviveButton", center, new Vector2(320, 92), new Vector2(0, 110), AccentGreen, gc.ReviveAdsButton, UiIcon.Video, "REVIVE", 36);
        Image adsIcon = reviveBtn.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        Text reviveTimes = Label(revive, "ReviveTimes", "", center, new Vector2(400, 36), new Vector2(0, 176), 22);
        Button skip = UiBuilder.Button(revive, "SkipButton", center, new Vector2(240, 64), new Vector2(0, 250), new Color(1, 1, 1, 0.18f), ui.SkipRevive, UiIcon.None, "No thanks", 28);
        skip.GameObject.SetActive(false);

        GameObject plain = Layer(gameOver, "DefaultPanel", Dim);
        Label(plain, "Title", "GAME OVER", center, new Vector2(500, 80), new Vector2(0, -240), 60, bold: true);
        Label(plain, "ScoreCaption", "SCORE", center, new Vector2(300, 40), new Vector2(0, -140), 28);
        Text result = Label(plain, "ResultScore", "0", center, new Vector2(420, 120), new Vector2(0, -70), 104, bold: true);
        Icon(plain, "Crown", center, new Vector2(44, 44), new Vector2(-70, 30), UiIcon.Crown, Accent);
        Text bestText = Label(plain, "BestScore", "0", center, new Vector2(200, 44), new Vector2(20, 30), 34, bold: true, color: Accent);
        Label(plain, "Continue", "Tap to continue", center, new Vector2(400, 40), new Vector2(0, 250), 28);
        Button plainTap = UiBuilder.TapArea(plain, "TapArea", gc.ReplayLevelButton);
        gameOver.SetActive(false);

        // Win panel.
        GameObject winPanel = Layer(canvas, "WinPanel", new Color(0.04f, 0.03f, 0.1f, 0.4f));
        Icon(winPanel, "Crown", center, new Vector2(130, 130), new Vector2(0, -250), UiIcon.Crown, Accent);
        Text levelText = Label(winPanel, "LevelText", "", center, new Vector2(500, 70), new Vector2(0, -150), 56, bold: true);
        Label(winPanel, "Completed", "COMPLETED!", center, new Vector2(500, 70), new Vector2(0, -86), 44, bold: true, color: Accent);
        Label(winPanel, "Continue", "Tap to continue", center, new Vector2(400, 40), new Vector2(0, 250), 28);
        UiBuilder.TapArea(winPanel, "TapArea", gc.ReplayLevelButton);
        winPanel.SetActive(false);

        // Pause overlay and its button.
        GameObject pauseRoot = Layer(canvas, "Pause");
        PausePanel pause = pauseRoot.AddComponent<PausePanel>();
        UiBuilder.Button(hud.Root, "PauseButton", new Vector2(0, 0), new Vector2(60, 60), new Vector2(46, 150), Card, pause.PauseButton, UiIcon.Pause);
        GameObject overlay = Layer(pauseRoot, "PauseOverlay", Dim);
        Label(overlay, "Title", "PAUSED", center, new Vector2(500, 80), new Vector2(0, -120), 64, bold: true);
        UiBuilder.Button(overlay, "Resume", center, new Vector2(150, 150), new Vector2(0, 40), AccentGreen, pause.ResumeButton, UiIcon.Play);
        overlay.SetActive(false);
        pause.pausePanel = overlay;

        // Over the start screen and under the pause overlay; it opens its random-draw screen above itself. Both
        // panels are built at their first opening, in a place kept for them here: an attempt that opens neither
        // builds neither (their icons are still drawn ahead on a worker).
        GameObject shopSlot = Layer(canvas, "ModelShopSlot");
        GameObject rankingSlot = Layer(canvas, "RankingSlot");
        ModelIcons.Prewarm();
        ui.ModelShopPanelBuilder = () => ModelShopPanel.Build(shopSlot);
        ui.RankingPanelBuilder = () => Velmora.RankingUi.BuildPanel(rankingSlot).GameObject;

        ForSelfTest levelJump = BuildLevelJump(canvas);
        _ = levelJump;

        ui.currentLevelText = hud.CurrentLevel;
        ui.nextLevelText = hud.NextLevel;
        ui.levelProgressImage = hud.Progress;
        ui.scoreText = hud.Score;
        ui.tapToPlayObject = tap;
        ui.OtherObj = other;
        ui.gameOverPanel = gameOver;
        ui.defaultGameOverPanel = plain;
        ui.defaultGameOverPanelEventTrigger = plainTap.GameObject;
        ui.reviveGameOverPanel = revive;
        ui.revive_Ads_Ico = adsIcon;
        ui.resultScoreText = result;
        ui.bestScoreText = bestText;
        ui.winPanel = winPanel;
        ui.levelText = levelText;
        ui.reviveTimer = timer;
        ui.skipReviveButton = skip.GameObject;
        ui.txtReviveTimes = reviveTimes;
        canvas.AddComponent(ui);
        return ui;
    }

    private static ForSelfTest BuildLevelJump(GameObject canvas)
    {
        GameObject root = Placed(canvas, "LevelJump", new Vector2(0, 1), new Vector2(260, 56), new Vector2(150, -50));
        GameObject fieldObj = Placed(root, "Field", new Vector2(0, 0.5f), new Vector2(150, 50), new Vector2(75, 0));
        Image fieldBg = fieldObj.AddComponent<Image>();
        fieldBg.Color = new Color(1, 1, 1, 0.85f);
        fieldBg.Shape = ImageShape.Rounded;
        fieldBg.CornerRadius = 10;
        InputField field = fieldObj.AddComponent<InputField>();
        field.Placeholder = "level index";
        field.CharacterLimit = 6;
        Text fieldText = Label(fieldObj, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(140, 50), Vector2.Zero, 24, color: Color.FromHex("#222222"));
        fieldText.Shadow = Color.Clear;
        fieldObj.AddComponent<InputFieldView>().Text = fieldText;
        ForSelfTest jump = new() { inputField = field };
        Button submit = UiBuilder.Button(root, "Submit", new Vector2(1, 0.5f), new Vector2(96, 50), new Vector2(-48, 0), Accent, jump.SetLevelToTest, UiIcon.None, "Go", 24);
        jump.submitButton = submit.GameObject;
        root.AddComponent(jump);
        return jump;
    }
}
