using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

using Ringfall;
using Ringfall.Engine;


namespace Velmora;

/// <summary>Stored times, real-time waits, scene changes, links, the installed-app check and stopwatch spans.</summary>
public static partial class Utilities
{
    /// <summary>Platform names as <see cref="ApplicationInfo.Platform"/> reports them.</summary>
    public const string AndroidPlatform = "Android";
    public const string IPhonePlatform = "IPhonePlayer";

    /// <summary>Running stopwatches by key, for the run.</summary>
    private static readonly HostLocal<Dictionary<int, Stopwatch>> Stopwatches = new(static () => new());

    /// <summary>Answers of <see cref="IsInstallApp"/> by Android package name, kept for the run.</summary>
    private static readonly HostLocal<Dictionary<string, bool>> InstalledApps = new(static () => new(StringComparer.Ordinal));

    private static readonly HostLocal<Func<string, bool>?> InstalledAppProbes = new(static () => null);

    /// <summary>Scenes by the names game code uses; numbers as text are accepted too.</summary>
    private static readonly Dictionary<string, int> SceneNumbers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Startup"] = GameScenes.StartupScene,
        ["Start"] = GameScenes.StartupScene,
        ["Launch"] = GameScenes.StartupScene,
        ["Game"] = GameScenes.GameScene,
        ["Main"] = GameScenes.GameScene,
    };

    /// <summary>
    /// Asks the device's package manager whether an app with a launch entry is installed. Only a phone build
    /// has one; without it every check logs an error and answers false.
    /// </summary>
    public static Func<string, bool>? InstalledAppProbe
    {
        get => InstalledAppProbes.Peek();
        set => InstalledAppProbes.Value = value;
    }

    /// <summary>Writes a moment as its packed date text under key (no user-id prefix) and saves at once.</summary>
    public static void StoreTime(string key, DateTime time) => StoreTime(Host.Current.Prefs, key, time);

    /// <summary>Writes a moment as its packed date text under key in <paramref name="prefs"/> and saves at once.</summary>
    public static void StoreTime(Prefs prefs, string key, DateTime time)
    {
        prefs.SetString(key, LocalDateText.ToText(time));
        prefs.Save();
    }

    /// <summary>The moment stored under key; defaultTime when nothing is stored or the text is damaged (logged).</summary>
    public static DateTime GetTime(string key, DateTime defaultTime) => GetTime(Host.Current.Prefs, key, defaultTime);

    /// <summary>The moment stored under key in <paramref name="prefs"/>, as the form above reads it.</summary>
    public static DateTime GetTime(Prefs prefs, string key, DateTime defaultTime)
    {
        string text = prefs.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return defaultTime;
        if (LocalDateText.TryParse(text, out DateTime time)) return time;
        Host.CurrentLog.Error($"Stored time '{key}' is not a packed date; using the default.");
        return defaultTime;
    }

    /// <summary>A routine that resumes once per frame until <paramref name="time"/> real seconds have passed since its first step.</summary>
    public static IEnumerator CRWaitForRealSeconds(float time)
    {
        GameTime clock = Host.Current.Time;
        double end = clock.RealtimeSinceStartup + time;
        while (clock.RealtimeSinceStartup < end) yield return null;
    }

    /// <summary>Loads a scene by name ("Startup", "Game") or number; an unknown name is logged.</summary>
    public static void GoToScene(string sceneName)
    {
        if (!SceneNumbers.TryGetValue(sceneName ?? "", out int index) && !int.TryParse(sceneName, NumberStyles.None, CultureInfo.InvariantCulture, out index))
        {
            Host.CurrentLog.Error($"GoToScene: there is no scene named '{sceneName}'.");
            return;
        }
        Host.Current.Scenes.Load(index);
    }

    /// <summary>Opens the game's store page on a phone; a desktop build has no store to rate in.</summary>
    public static void RateApp()
    {
        if (Identity() is not AppInfo info) return;
        string? link = Host.Current.App.Platform switch
        {
            AndroidPlatform => info.PLAYSTORE_LINK,
            IPhonePlatform => info.APPSTORE_LINK,
            _ => null,
        };
        if (link is not null) OpenLink(link);
    }

    /// <summary>Opens the maker's store page on a phone; nothing on other platforms.</summary>
    public static void ShowMoreGames()
    {
        if (Identity() is not AppInfo info) return;
        string? link = Host.Current.App.Platform switch
        {
            AndroidPlatform => info.PLAYSTORE_HOMEPAGE,
            IPhonePlatform => info.APPSTORE_HOMEPAGE,
            _ => null,
        };
        if (link is not null) OpenLink(link);
    }

    public static void OpenFacebookPage()
    {
        if (Identity() is AppInfo info) OpenLink(info.FACEBOOK_LINK);
    }

    public static void OpenTwitterPage()
    {
        if (Identity() is AppInfo info) OpenLink(info.TWITTER_LINK);
    }

    /// <summary>Opens a support mail to the game's address with the name and version in the subject.</summary>
    public static void ContactUs()
    {
        if (Identity() is not AppInfo info) return;
        string subject = EscapeURL(info.APP_NAME + " [" + Host.Current.App.Version + "] Support");
        string body = EscapeURL("");
        OpenLink("mailto:" + info.SUPPORT_EMAIL + "?subject=" + subject + "&body=" + body);
    }

    /// <summary>
    /// Whether the Android app packageAndroidName is installed. A clear answer is kept for the run; a failed
    /// check (no package manager on this platform among them) is logged, answers false and is asked again next time.
    /// </summary>
    public static bool IsInstallApp(string packageAndroidName, string packageIOSName)
    {
        _ = packageIOSName;
        Dictionary<string, bool> answers = InstalledApps.Value;
        if (answers.TryGetValue(packageAndroidName, out bool known)) return known;
        try
        {
            Func<string, bool> probe = InstalledAppProbe
                ?? throw new PlatformNotSupportedException($"no Android package manager on {Host.Current.App.Platform}");
            bool installed = probe(packageAndroidName);
            answers[packageAndroidName] = installed;
            return installed;
        }
        catch (Exception e)
        {
            Host.CurrentLog.Error("Find Install App error " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Starts a stopwatch and returns its key (the stopwatch's identity hash, or the next free number).</summary>
    public static int RecordTimeSpanStart()
    {
        Stopwatch sw = new();
        int key = RuntimeHelpers.GetHashCode(sw);
        // Two live stopwatches may share an identity hash; each still needs its own key.
        Dictionary<int, Stopwatch> running = Stopwatches.Value;
        while (running.ContainsKey(key)) key = unchecked(key + 1);
        running[key] = sw;
        sw.Start();
        return key;
    }

    /// <summary>Stops and forgets a stopwatch; an unknown key is logged.</summary>
    public static void ShowLogSpanWatch(int SwHash, string tag)
    {
        _ = tag;
        if (!Stopwatches.Value.Remove(SwHash, out Stopwatch? sw))
        {
            Host.CurrentLog.Error("Stopwatch hash is not in dic ");
            return;
        }
        sw.Stop();
    }

    /// <summary>Whether a stopwatch key is running (for diagnostics and tests).</summary>
    internal static bool IsSpanRunning(int key) => Stopwatches.Value.ContainsKey(key);

    private static AppInfo? Identity()
    {
        AppInfo? info = AppInfo.Instance;
        if (info is null) Host.CurrentLog.Error("The app identity record is not loaded; the link cannot be opened.");
        return info;
    }

    private static void OpenLink(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Host.CurrentLog.Error("The link to open is empty.");
            return;
        }
        Host.Current.App.OpenUrl(url);
    }
}
