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
    /// The screens are built by the first attempt and kept for the later ones, which put them back as built.
    /// </summary>
    public static void Build(Host host)
    {
        GameAssets assets = AssetsFor(host);
        GameScreens? kept = GameScreens.Of(host);

        // First in the update order, so the ball sees the same Space press that starts the run.
        StartKey startKey = new GameObject("StartKey", host).AddComponent<StartKey>();

        (GameObject camObj, CameraFollow follow) = BuildCamera(host);
        GradientBackground background = BuildLightAndBackground(host);
        ParticleSystem winBurst = BuildWinBurst(host, camObj);
        LevelController levelController = BuildTower(host, assets);
        (GameObject player, GameObject ballBase, GameObject shattered) = BuildBallObjects(host, assets);

        GameScreens.Hud hud = kept?.Display ?? GameScreens.BuildHud(host);

        PlayerController playerController = AttachBall(player, ballBase, shattered, assets, levelController, hud);
        follow.target = ballBase.Transform;

        (GameObject flow, GameController gc) = BuildFlow(host, assets, playerController, levelController, follow, background, winBurst);

        GameScreens screens = kept ?? GameScreens.Build(hud, playerController, gc);
        kept?.BeginAttempt(playerController, gc);
        gc.uiController = screens.Ui;
        startKey.OnStart = screens.StartTap;

        // The flow first: the contact splash looks the flow up when it is enabled.
        flow.SetActive(true);
        player.SetActive(true);
        // Kept screens do now what they did at their first start, with this attempt's flow awake.
        kept?.AttemptAwake();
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
        // A pool of one: the shattered copy of the last attempt, its pieces put back, serves this one.
        Pool shatteredStock = new("DestructedBall", BallModels.ShatteredBallTemplate(assets.Shard), 1, false, player);
        GameObject shattered = shatteredStock.pooledObjects[0];
        return (player, ballBase, shattered);
    }

    private static PlayerController AttachBall(GameObject player, GameObject ballBase, GameObject shattered, GameAssets assets, LevelController levelController, GameScreens.Hud hud)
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
}
