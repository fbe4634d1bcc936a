using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>A ready-made share text: the template with the game's name and store share link filled in.</summary>
public sealed class GameShare : PersistentBehaviour<GameShare>
{
    public const string AppNamePlaceholder = "[AppName]";
    public const string AppSharePlaceholder = "[#AppShare]";

    public string shareLinkMessage = "Awesome! I'm playing [AppName]! Let's play together[#AppShare]";

    /// <summary>The template with every "[AppName]" and then every "[#AppShare]" replaced (case-sensitive).</summary>
    public string ConstructShareLinkMessage()
    {
        if (AppInfo.Instance is not AppInfo info)
        {
            Log.Error("The app identity record is not loaded; the share text keeps its placeholders.");
            return shareLinkMessage;
        }
        return shareLinkMessage
            .Replace(AppNamePlaceholder, info.APP_NAME, StringComparison.Ordinal)
            .Replace(AppSharePlaceholder, "#" + info.PLAYSTORE_SHARE_LINK, StringComparison.Ordinal);
    }
}
