using Ringfall.Engine;

namespace Ringfall;

/// <summary>The game's scenes, built in code and loaded by number.</summary>
public static class GameScenes
{
    public const int StartupScene = 0;
    public const int GameScene = 1;

    public static void Register(Host host, GameSession session)
    {
        host.Scenes.Register(StartupScene, h => { });
        host.Scenes.Register(GameScene, h => { });
        _ = session;
    }
}
