using System.Collections;

using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>The system's share sheet: shares a link with a subject. The desktop build puts it on the clipboard.</summary>
public interface IShareSheet
{
    void ShareUrl(string url, string subject);
}

/// <summary>A share sheet for hosts without one: it writes the share to the log.</summary>
public sealed class LogShareSheet : IShareSheet
{
    public void ShareUrl(string url, string subject) => Host.CurrentLog.Info($"Share \"{subject}\": {url}");
}

/// <summary>
/// The share button's action: at the end of the current frame, shares the game's store page with the game's
/// name as the subject. The component is made on first use and survives scene loads.
/// </summary>
public sealed class ScreenshotSharer : PersistentBehaviour<ScreenshotSharer>
{
    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public IShareSheet ShareSheet = new LogShareSheet();
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Where shares go; the host replaces the logging default with its own.</summary>
    public static IShareSheet ShareSheet
    {
        get => Run.Value.ShareSheet;
        set => Run.Value.ShareSheet = value;
    }

    /// <summary>Shares the store link of the app identity once the frame has been drawn; nothing is returned.</summary>
    public static void OneStepSharingLink() => Instance.StartRoutine(ShareLinkAtEndOfFrame());

    private static IEnumerator ShareLinkAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (AppInfo.Instance is not AppInfo info)
        {
            Host.CurrentLog.Error("Nothing to share: the app identity record is not loaded.");
            yield break;
        }
        ShareSheet.ShareUrl(info.PLAYSTORE_SHARE_LINK, info.APP_NAME);
    }
}
