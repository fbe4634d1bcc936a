using System.Collections;

using Ringfall.Engine;

namespace Ringfall;

/// <summary>The system's share sheet: shares a link with a subject. The desktop build puts it on the clipboard.</summary>
public interface IShareSheet
{
    void ShareUrl(string url, string subject);
}

/// <summary>A share sheet for hosts without one: it writes the share to the log.</summary>
public sealed class LogShareSheet : IShareSheet
{
    public void ShareUrl(string url, string subject) => Debug.Log($"Share \"{subject}\": {url}");
}

/// <summary>
/// The share button's action: at the end of the current frame, shares the game's store page with the game's
/// name as the subject. The component is made on first use and survives scene loads.
/// </summary>
public sealed class ScreenshotSharer : Behaviour
{
    private static ScreenshotSharer? _instance;

    static ScreenshotSharer() => Host.RegisterStaticReset(static () =>
    {
        _instance = null;
        ShareSheet = new LogShareSheet();
    });

    /// <summary>Where shares go; the host replaces the logging default with its own.</summary>
    public static IShareSheet ShareSheet { get; set; } = new LogShareSheet();

    public static ScreenshotSharer Instance
    {
        get
        {
            if (_instance is null || !_instance.Alive) _instance = new GameObject(nameof(ScreenshotSharer)).AddComponent<ScreenshotSharer>();
            return _instance;
        }
    }

    /// <summary>Shares the store link of the app identity once the frame has been drawn; nothing is returned.</summary>
    public static void OneStepSharingLink() => Instance.StartRoutine(ShareLinkAtEndOfFrame());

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

    private static IEnumerator ShareLinkAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (AppInfo.Instance is not AppInfo info)
        {
            Debug.LogError("Nothing to share: the app identity record is not loaded.");
            yield break;
        }
        ShareSheet.ShareUrl(info.PLAYSTORE_SHARE_LINK, info.APP_NAME);
    }
}
