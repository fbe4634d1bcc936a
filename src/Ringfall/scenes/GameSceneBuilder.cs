using System.Numerics;
using Ringfall.Engine;
using static Ringfall.UiBuilder;

namespace Ringfall;

/// <summary>Scene 1: the tower, the ball, the camera and the screens of one attempt.</summary>
public static class GameSceneBuilder
{
    /// <summary>Where the ball sits: in front of the pillar, over the middle of the rings.</summary>
    public static readonly Vector3 BallPosition = new(0, 0, -1.12f);

    /// <summary>
    /// Builds the scene in the order its objects must be made: the start key first in the update order, then the
    /// camera, light and background, the tower, the ball, the screens, and the flow, which goes live before the ball.
    /// </summary>
    public static void Build(Host host)
    {
        GameAssets assets = AssetsFor(host);

        // First in the update order, so the ball sees the same Space press that starts the run.
        StartKey startKey = new GameObject("StartKey", host).AddComponent<StartKey>();

        (GameObject camObj, CameraFollow follow) = BuildCamera(host);
        GradientBackground background = BuildLightAndBackground(host);
        ParticleSystem winBurst = BuildWinBurst(host, camObj);
        LevelController levelController = BuildTower(host, assets);
        (GameObject player, GameObject ballBase, GameObject shattered) = BuildBallObjects(host, assets);

        GameObject canvas = Canvas(host, "Canvas", 0);
        Hud hud = BuildHud(canvas);

        PlayerController playerController = AttachBall(player, ballBase, shattered, assets, levelController, hud);
        follow.target = ballBase.Transform;

        (GameObject flow, GameController gc) = BuildFlow(host, assets, playerController, levelController, follow, background, winBurst);

        UIController ui = BuildScreens(canvas, hud, playerController, gc);
        gc.uiController = ui;
        startKey.OnStart = () =>
        {
            if (ui.tapToPlayObject.ActiveSelf) ui.ClickToStart();
        };

        // The flow first: the contact splash looks the flow up when it is enabled.
        flow.SetActive(true);
        player.SetActive(true);
    }

    /// <summary>The run's data, set up here once when the scene is built without the start-up scene (tests).</summary>
    private static GameAssets AssetsFor(Host host)
    {
        if (GameAssets.Of(host) is GameAssets loaded) return loaded;
        GameAssets assets = GameAssets.Create(host);
        assets.MainLevels.Init();
        assets.ClipLevels.Init();
        return assets;
    }

    private static (GameObject Camera, CameraFollow Follow) BuildCamera(Host host)
    {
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
        return (camObj, follow);
    }

    private static GradientBackground BuildLightAndBackground(Host host)
    {
        GameObject lightObj = new("Sun", host);
        lightObj.Transform.EulerAngles = new Vector3(48, 28, 0);
        Light light = lightObj.AddComponent<Light>();
        light.Intensity = 0.9f;
        light.Ambient = new Color(0.52f, 0.52f, 0.58f);

        GameObject bgObj = new("Background", host);
        return bgObj.AddComponent<GradientBackground>();
    }

    /// <summary>The win burst, in front of the camera.</summary>
    private static ParticleSystem BuildWinBurst(Host host, GameObject camObj)
    {
        GameObject win = new("WinParticle", host);
        win.Transform.SetParent(camObj.Transform);
        win.Transform.LocalPosition = new Vector3(0, 1.4f, 5);
        ParticleSystem winPs = Confetti(win, new Color(1f, 0.84f, 0.2f));
        Confetti(Child(win, "Pink"), new Color(1f, 0.35f, 0.6f));
        Confetti(Child(win, "Cyan"), new Color(0.3f, 0.9f, 1f));
        Confetti(Child(win, "White"), Color.White);
        return winPs;
    }

    /// <summary>The pillar with its cap and base, and the controller that fills it with platforms.</summary>
    private static LevelController BuildTower(Host host, GameAssets assets)
    {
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
        TowerBase.Build(tower);
        LevelController levelController = new() { platformsContainer = container, pillarTransform = pillar, pillarCap = cap };
        tower.AddComponent(levelController);
        return levelController;
    }

    /// <summary>The ball's objects, inactive; its components come once the screens it reports to exist.</summary>
    private static (GameObject Player, GameObject Base, GameObject Shattered) BuildBallObjects(Host host, GameAssets assets)
    {
        GameObject player = new("Player", host);
        player.SetActive(false);
        GameObject ballBase = Child(player, "Base");
        ballBase.Transform.Position = BallPosition;
        GameObject shattered = BallModels.ShatteredBall(host, assets.Shard);
        shattered.Transform.SetParent(player.Transform);
        return (player, ballBase, shattered);
    }

    private static PlayerController AttachBall(GameObject player, GameObject ballBase, GameObject shattered, GameAssets assets, LevelController levelController, Hud hud)
    {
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
        return playerController;
    }

    /// <summary>The game flow of the attempt, inactive until the scene is complete.</summary>
    private static (GameObject Flow, GameController Controller) BuildFlow(Host host, GameAssets assets, PlayerController playerController,
        LevelController levelController, CameraFollow follow, GradientBackground background, ParticleSystem winBurst)
    {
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
            winParticle = winBurst,
        };
        flow.AddComponent(gc);
        flow.AddComponent<VibrationController>();
        return (flow, gc);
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

        return new Hud(hud, current, next, fill, score, combo, comboFill, warning);
    }

    private static UIController BuildScreens(GameObject canvas, Hud hud, PlayerController player, GameController gc)
    {
        UIController ui = new() { playerController = player };
        BuildStartScreen(canvas, ui);
        BuildGameOver(canvas, ui, gc);
        BuildWinPanel(canvas, ui, gc);
        BuildPause(canvas, hud);

        // Over the start screen and under the pause overlay; it opens its random-draw screen above itself. Both
        // panels are built at their first opening, in a place kept for them here: an attempt that opens neither
        // builds neither (their icons are still drawn ahead on a worker).
        GameObject shopSlot = Layer(canvas, "ModelShopSlot");
        GameObject rankingSlot = Layer(canvas, "RankingSlot");
        // The banner stays up while the leaderboard is open (the shop hides it), so the panel and its play
        // button stand above the strip.
        rankingSlot.AddComponent<BannerSafeArea>();
        ModelIcons.Prewarm();
        ui.ModelShopPanelBuilder = () => ModelShopPanel.Build(shopSlot);
        ui.RankingPanelBuilder = () => Velmora.RankingUi.BuildPanel(rankingSlot).GameObject;

        PadHints.Build(canvas.Host);
        BuildLevelJump(canvas);

        ui.currentLevelText = hud.CurrentLevel;
        ui.nextLevelText = hud.NextLevel;
        ui.levelProgressImage = hud.Progress;
        ui.scoreText = hud.Score;
        canvas.AddComponent(ui);
        return ui;
    }

    /// <summary>The start screen: the tap area with its prompt, the button rows and the best score.</summary>
    private static void BuildStartScreen(GameObject canvas, UIController ui)
    {
        // Start screen: tap area with its prompt, and the side buttons.
        GameObject tap = Layer(canvas, "TapToPlay");
        tap.AddComponent<BannerSafeArea>();
        UiBuilder.TapArea(tap, "TapArea", ui.ClickToStart);
        Label(tap, "Title", "RINGFALL", new(new Vector2(0.5f, 0.3f), new Vector2(520, 110), Vector2.Zero), 88, bold: true);
        Label(tap, "Subtitle", "smash through the tower", new(new Vector2(0.5f, 0.3f), new Vector2(520, 40), new Vector2(0, 64)), 26);
        Icon(tap, "Hand", new(new Vector2(0.5f, 0.68f), new Vector2(90, 90), new Vector2(0, -20)), UiIcon.Hand, Color.White).Outlined();
        Label(tap, "Prompt", "HOLD TO SMASH", new(new Vector2(0.5f, 0.68f), new Vector2(480, 50), new Vector2(0, 50)), 34, bold: true);
        tap.AddComponent<Pulse>().Target = tap.Transform.Find("Hand")!;

        GameObject other = Layer(canvas, "StartButtons");
        other.GetComponent<RectTransform>()!.Stretch();
        // The button row stays above the banner strip.
        other.AddComponent<BannerSafeArea>();
        // The start screen's buttons sit in centred rows along the bottom edge, as many rows as they need.
        GameObject row = ButtonRow.Build(other, "ButtonRow", 26);
        Vector2 mid = new(0.5f, 0.5f);
        Vector2 cell = new(ButtonRow.Cell, ButtonRow.Cell);
        // The shop leads the row in the accent colour: it is the one button a new player should find.
        ShopUi.OpenButton(row, mid, cell, ui.ClickOpenModelShopPanel).GameObject.GetComponent<Image>()!.Color = Accent;
        ui.btnSoundNor = UiBuilder.Button(row, "SoundOn", new(mid, cell, Vector2.Zero), Card, () => ui.SetSoundVol(true), UiIcon.SoundOn).GameObject;
        ui.btnSoundMute = UiBuilder.Button(row, "SoundOff", new(mid, cell, Vector2.Zero), Card, () => ui.SetSoundVol(false), UiIcon.SoundOff).GameObject;
        ui.btnMucNor = UiBuilder.Button(row, "MusicOn", new(mid, cell, Vector2.Zero), Card, () => ui.SetMucVol(true), UiIcon.MusicOn).GameObject;
        ui.btnMucMute = UiBuilder.Button(row, "MusicOff", new(mid, cell, Vector2.Zero), Card, () => ui.SetMucVol(false), UiIcon.MusicOff).GameObject;
        ui.btnShake = UiBuilder.Button(row, "VibrateOn", new(mid, cell, Vector2.Zero), Card, () => ui.SetRing(false), UiIcon.VibrateOn).GameObject;
        ui.btnNoShake = UiBuilder.Button(row, "VibrateOff", new(mid, cell, Vector2.Zero), Card, () => ui.SetRing(true), UiIcon.VibrateOff).GameObject;
        UiBuilder.Button(row, "Ranking", new(mid, cell, Vector2.Zero), Card, ui.ClickOpenRanking, UiIcon.Trophy);
        UiBuilder.Button(row, "Achievements", new(mid, cell, Vector2.Zero), Card, ui.ClickOpenACHV, UiIcon.Medal);
        UiBuilder.Button(row, "Rate", new(mid, cell, Vector2.Zero), Card, ui.RateApp, UiIcon.Star);
        UiBuilder.Button(row, "Share", new(mid, cell, Vector2.Zero), Card, ui.ShareLink, UiIcon.Share);
        Velmora.RankingUi.OpenButton(other, ui.ClickOpenRankingPanel);
        Text best = Label(other, "Best", "", new(new Vector2(0.5f, 0), new Vector2(400, 40), new Vector2(0, 222)), 26);
        other.AddComponent<BestScoreLabel>().Label = best;

        ui.tapToPlayObject = tap;
        ui.OtherObj = other;
    }

    /// <summary>Game over: the revive offer with its countdown, and the plain panel with the score.</summary>
    private static void BuildGameOver(GameObject canvas, UIController ui, GameController gc)
    {
        Vector2 center = new(0.5f, 0.5f);
        // Game over: the revive offer and the plain panel.
        GameObject gameOver = Layer(canvas, "GameOverPanel");
        GameObject revive = Layer(gameOver, "RevivePanel", Dim);
        Label(revive, "Title", "CONTINUE?", new(center, new Vector2(500, 80), new Vector2(0, -250)), 58, bold: true);
        Image ring = Image(revive, "TimerRing", new(center, new Vector2(190, 190), new Vector2(0, -70)), new Color(0.1f, 0.06f, 0.22f, 0.7f), ImageShape.Circle);
        ring.Outline = Accent;
        ring.OutlineWidth = 8;
        Text timer = Label(revive, "Timer", "5", new(center, new Vector2(190, 190), new Vector2(0, -70)), 100, bold: true);
        Button reviveBtn = UiBuilder.Button(revive, "ReviveButton", new(center, new Vector2(320, 92), new Vector2(0, 110)), AccentGreen, gc.ReviveAdsButton, UiIcon.Video, "REVIVE", 36);
        Image adsIcon = reviveBtn.GameObject.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        Text reviveTimes = Label(revive, "ReviveTimes", "", new(center, new Vector2(400, 36), new Vector2(0, 176)), 22);
        Button skip = UiBuilder.Button(revive, "SkipButton", new(center, new Vector2(240, 64), new Vector2(0, 250)), new Color(1, 1, 1, 0.18f), ui.SkipRevive, UiIcon.None, "No thanks", 28);
        skip.GameObject.SetActive(false);

        GameObject plain = Layer(gameOver, "DefaultPanel", Dim);
        Label(plain, "Title", "GAME OVER", new(center, new Vector2(500, 80), new Vector2(0, -240)), 60, bold: true);
        Label(plain, "ScoreCaption", "SCORE", new(center, new Vector2(300, 40), new Vector2(0, -140)), 28);
        Text result = Label(plain, "ResultScore", "0", new(center, new Vector2(420, 124), new Vector2(0, -70)), 104, bold: true);
        Icon(plain, "Crown", new(center, new Vector2(44, 44), new Vector2(-70, 30)), UiIcon.Crown, Accent).Outlined(2);
        Text bestText = Label(plain, "BestScore", "0", new(center, new Vector2(200, 44), new Vector2(20, 30)), 34, bold: true, color: Accent);
        Label(plain, "Continue", "Click or press Space to continue", new(center, new Vector2(480, 40), new Vector2(0, 250)), 26);
        Button plainTap = UiBuilder.TapArea(plain, "TapArea", gc.ReplayLevelButton);
        plainTap.GameObject.AddComponent<KeyPress>();
        gameOver.SetActive(false);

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

    private static void BuildWinPanel(GameObject canvas, UIController ui, GameController gc)
    {
        Vector2 center = new(0.5f, 0.5f);
        GameObject winPanel = Layer(canvas, "WinPanel", new Color(0.04f, 0.03f, 0.1f, 0.4f));
        Icon(winPanel, "Crown", new(center, new Vector2(130, 130), new Vector2(0, -250)), UiIcon.Crown, Accent).Outlined(4);
        Text levelText = Label(winPanel, "LevelText", "", new(center, new Vector2(500, 70), new Vector2(0, -150)), 56, bold: true);
        Label(winPanel, "Completed", "COMPLETED!", new(center, new Vector2(500, 70), new Vector2(0, -86)), 44, bold: true, color: Accent);
        Label(winPanel, "Continue", "Click or press Space to continue", new(center, new Vector2(480, 40), new Vector2(0, 250)), 26);
        UiBuilder.TapArea(winPanel, "TapArea", gc.ReplayLevelButton).GameObject.AddComponent<KeyPress>();
        winPanel.SetActive(false);

        ui.winPanel = winPanel;
        ui.levelText = levelText;
    }

    /// <summary>The pause overlay, and its button on the in-play display.</summary>
    private static void BuildPause(GameObject canvas, Hud hud)
    {
        Vector2 center = new(0.5f, 0.5f);
        GameObject pauseRoot = Layer(canvas, "Pause");
        PausePanel pause = pauseRoot.AddComponent<PausePanel>();
        UiBuilder.Button(hud.Root, "PauseButton", new(new Vector2(0, 0), new Vector2(60, 60), new Vector2(46, 150)), Card, pause.PauseButton, UiIcon.Pause);
        GameObject overlay = Layer(pauseRoot, "PauseOverlay", Dim);
        Label(overlay, "Title", "PAUSED", new(center, new Vector2(500, 80), new Vector2(0, -120)), 64, bold: true);
        UiBuilder.Button(overlay, "Resume", new(center, new Vector2(150, 150), new Vector2(0, 40)), AccentGreen, pause.ResumeButton, UiIcon.Play);
        overlay.SetActive(false);
        pause.pausePanel = overlay;
    }

    private static ForSelfTest BuildLevelJump(GameObject canvas)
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
        fieldObj.AddComponent<InputFieldView>().Text = fieldText;
        ForSelfTest jump = new() { inputField = field };
        Button submit = UiBuilder.Button(root, "Submit", new(new Vector2(1, 0.5f), new Vector2(96, 50), new Vector2(-48, 0)), Accent, jump.SetLevelToTest, UiIcon.None, "Go", 24);
        jump.submitButton = submit.GameObject;
        root.AddComponent(jump);
        return jump;
    }
}
