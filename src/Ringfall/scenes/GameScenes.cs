using Ringfall.Engine;

namespace Ringfall;

/// <summary>The game's scenes, built in code and loaded by number.</summary>
public static class GameScenes
{
    public const int StartupScene = 0;
    public const int GameScene = 1;

    public static void Register(Host host, GameSession? session)
    {
        host.Scenes.Register(StartupScene, h => StartupSceneBuilder.Build(h, session));
        host.Scenes.Register(GameScene, GameSceneBuilder.Build);
    }
}

/// <summary>
/// Scene 0: loads the data, sets up the data assets, makes the objects that serve the whole run (the app identity,
/// the application controller with the back key), then hands over to the game scene.
/// </summary>
public static class StartupSceneBuilder
{
    public static void Build(Host host, GameSession? session)
    {
        host.Audio.VolumeStore = new GameSettingsPrefs.VolumeStore();
        host.Audio.PlayMusic(GameMusic.Loop);
        GameAssets assets = GameAssets.Of(host) ?? GameAssets.Create(host);

        GameObject init = new("Initialiser", host);
        init.SetActive(false);
        Initialiser initialiser = init.AddComponent<Initialiser>();
        initialiser.dataAssets.Add(assets.MainLevels);
        initialiser.dataAssets.Add(assets.ClipLevels);
        init.SetActive(true);

        // The objects that serve the whole run: the app identity first, since the controller's services read it.
        GameObject identity = new("AppInfo", host);
        identity.AddComponent<AppInfo>();
        ScreenshotSharer.ShareSheet = new ClipboardShareSheet();

        GameObject shell = new("WholeGameCtrl", host);
        shell.SetActive(false);
        WholeGameCtrl ctrl = shell.AddComponent<WholeGameCtrl>();
        ctrl.launchOptions = session?.Options;
        shell.AddComponent<AndroidBackButtonHandler>();
        shell.SetActive(true);

        // The ad display serves the whole run; with no network at start it switches itself off.
        new GameObject("AdDisplayer", host).AddComponent<AdDisplayer>();

        if (session is not null && session.Options.Autoplay)
        {
            GameObject auto = new("Autoplayer", host);
            GameObject.DontDestroyOnLoad(auto);
            session.Autoplayer = auto.AddComponent<Autoplayer>();
            session.Autoplayer.Session = session;
        }

        session?.StartupExtras?.Invoke(host);

        // The promotion overlay serves the whole run; it fetches the promotion list as it is made.
        Velmora.OwnAd.OwnAdOverlay.Create(host);

        GameObject loader = new("SceneLoader", host);
        loader.SetActive(false);
        loader.AddComponent<SceneLoader>().FirstScene = GameScenes.GameScene;
        loader.SetActive(true);
    }
}
