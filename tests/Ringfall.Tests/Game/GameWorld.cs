using Ringfall.Engine;

namespace Ringfall.Tests.Game;

/// <summary>Small level databases made in code: rows are strings of '0' (ordinary) and '1' (obstacle), top row first.</summary>
internal static class Levels
{
    public static readonly LevelColorPreset Preset = new()
    {
        startColor = new Color(1, 0, 0),
        endColor = new Color(0, 0, 1),
        cameraStartColor = new Color(0.2f, 0.3f, 0.4f),
        cameraEndColor = new Color(0.5f, 0.6f, 0.7f),
    };

    /// <summary>A database whose type i has segmentCounts[i] segments.</summary>
    public static LevelDatabase Database(int[] segmentCounts, params Level[] levels)
    {
        LevelPlatformType[] types = segmentCounts.Select((n, i) => new LevelPlatformType { name = $"T{i}", elementsAmount = n, look = "Classic" }).ToArray();
        foreach (LevelPlatformType t in types) t.templateObject = TowerLook.PlatformTemplate(t);
        return new LevelDatabase { levels = levels, levelPlatformTypes = types, levelColorPresets = [Preset] };
    }

    /// <summary>A level of the given type; rows listed top first (the last row is row 0, the bottom).</summary>
    public static Level Level(int type, params string[] rowsTopFirst)
    {
        LevelBytes[] rows = rowsTopFirst.Reverse().Select(r => new LevelBytes { data = r.Select(c => (byte)(c - '0')).ToArray() }).ToArray();
        return new Level { levelPlatformTypeID = type, levelPlatformsData = rows };
    }

    public static Level Repeat(int type, string row, int count) => Level(type, Enumerable.Repeat(row, count).ToArray());
}

/// <summary>One game scene on the shared headless host (fake clock), stepped by hand at 60 frames a second.</summary>
internal sealed class GameWorld : HostFixture
{
    /// <summary>Where the fake clock starts.</summary>
    public static readonly DateTimeOffset StartTime = new(2024, 5, 1, 9, 0, 0, TimeSpan.Zero);

    private GameWorld(int seed, string? dataDir) : base(new HostFixtureOptions { Seed = seed, DataDir = dataDir, Start = StartTime })
    {
    }

    public GameController Gc => GameController.Instacne!;
    public PlayerController Player => Gc.playerController;
    public LevelController Tower => Gc.levelController;
    public UIController Ui => Gc.uiController;

    /// <summary>The log's lines as "Level: text".</summary>
    public new List<string> Logs => base.Logs.Select(static l => l.ToString()).ToList();

    /// <summary>Builds the game scene over the databases and runs its set-up frame.</summary>
    public static GameWorld Start(LevelDatabase main, LevelDatabase? clips = null, int seed = 1, Action<Prefs>? stored = null, string? dataDir = null)
    {
        GameWorld w = new(seed, dataDir);
        Host host = w.Host;
        stored?.Invoke(host.Prefs);
        clips ??= main;
        GameAssets.Create(host, main, clips);
        main.Init();
        if (!ReferenceEquals(clips, main)) clips.Init();
        host.Scenes.Register(GameScenes.GameScene, GameSceneBuilder.Build);
        host.Scenes.LoadNow(GameScenes.GameScene);
        w.Step();
        return w;
    }

    /// <summary>The player's tap on the start screen.</summary>
    public void TapToStart()
    {
        Ui.ClickToStart();
        Step();
    }

    /// <summary>
    /// Starts the run and presses onto the first obstacle with no revive left, so the plain game-over panel is up;
    /// the flow of that attempt is returned.
    /// </summary>
    public GameController PlayToGameOverPanel()
    {
        GameController.rebornTimes = 2;
        TapToStart();
        Press();
        StepUntil(() => Ui.defaultGameOverPanelEventTrigger?.ActiveInHierarchy == true);
        Release();
        Step();
        return Gc;
    }

    public void Press() => Host.Input.SetKey(Key.Space, true);

    public void Release() => Host.Input.SetKey(Key.Space, false);
}
