using Ringfall.Engine;

namespace Ringfall;

/// <summary>A ready-made share text: the template with the game's name and store share link filled in.</summary>
public sealed class GameShare : Behaviour
{
    public const string AppNamePlaceholder = "[AppName]";
    public const string AppSharePlaceholder = "[#AppShare]";

    private static GameShare? _instance;

    public string shareLinkMessage = "Awesome! I'm playing [AppName]! Let's play together[#AppShare]";

    static GameShare() => Host.RegisterStaticReset(static () => _instance = null);

    /// <summary>The live component; made on an object named "GameShare" when there is none.</summary>
    public static GameShare Instance
    {
        get
        {
            if (_instance is null || !_instance.Alive) _instance = new GameObject(nameof(GameShare)).AddComponent<GameShare>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance is not null && _instance != this && _instance.Alive)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>The template with every "[AppName]" and then every "[#AppShare]" replaced (case-sensitive).</summary>
    public string ConstructShareLinkMessage()
    {
        if (AppInfo.Instance is not AppInfo info)
        {
            Debug.LogError("The app identity record is not loaded; the share text keeps its placeholders.");
            return shareLinkMessage;
        }
        return shareLinkMessage
            .Replace(AppNamePlaceholder, info.APP_NAME, StringComparison.Ordinal)
            .Replace(AppSharePlaceholder, "#" + info.PLAYSTORE_SHARE_LINK, StringComparison.Ordinal);
    }
}
