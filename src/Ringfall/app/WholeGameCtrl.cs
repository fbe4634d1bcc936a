using System.Globalization;

using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// The application-wide controller, kept across scene loads. Once per process it starts the outside services
/// (crash reporter, analytics, game-services sign-in, ad consent) and counts the login days; it owns the user id
/// that prefixes the keys of <see cref="LocalData"/>, and holds the templates and the front canvas of the
/// pop-up windows. A controller brought by a later scene replaces the kept one; the services are not started
/// again.
/// </summary>
public sealed class WholeGameCtrl : Behaviour
{
    public const string TotalLoginDayKey = "TotalLoginDay";
    public const string DefaultUserId = "Vx";
    public const int FrontCanvasSortOrder = 900;
    public const string SignInFailedTip = "Sorry~ Login to Google Play failed.";
    public const string AnalyticsChannel = "Android";

    /// <summary>More login days than this unlock the pressure-relief achievement.</summary>
    public const int PressureReliefAfterDays = 4;

    /// <summary>Login days of this process: days since the first launch plus one; 0 = not computed (or the clock is behind it).</summary>
    public static int totalLoginDay
    {
        get => Run.Value.totalLoginDay;
        set => Run.Value.totalLoginDay = value;
    }

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public bool isNeedFirstInit = true;
        public int totalLoginDay;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    // The newest controller wins: the scene that brought it may carry other settings.
    private static readonly KeptInstance<WholeGameCtrl> Kept = new(nameof(WholeGameCtrl), SecondCopy.ReplaceOlder);

    /// <summary>The canvas that hosts the pop-up windows; made as a child of the controller when not set.</summary>
    public Canvas? frontCanvas;

    public Prefab dialogTemplate = ShellTemplates.Dialog;
    public Prefab ratePanelTemplate = ShellTemplates.RatePanel;
    public Prefab dialogTipsTemplate = ShellTemplates.DialogTips;

    /// <summary>The user id of the stored-record keys.</summary>
    public string UserId = DefaultUserId;

    /// <summary>How the game was started; decides how the desktop's services are made.</summary>
    public LaunchOptions? launchOptions;

    /// <summary>True until the services have been started in this process.</summary>
    public static bool isNeedFirstInit
    {
        get => Run.Value.isNeedFirstInit;
        private set => Run.Value.isNeedFirstInit = value;
    }

    /// <summary>The live controller, or null.</summary>
    public static WholeGameCtrl? Instance => Kept.Live;

    protected override void Awake()
    {
        Kept.Claim(this);
        LocalData.UserIdSource = static () => Instance?.UserId;
        EnsureFrontCanvas();

        // The platform's service runtime: made once per run, whichever controller comes first.
        GameServicesSetup.Install(Host, launchOptions ?? new LaunchOptions());

        RecordeLoginDay();
        Log.Info("Persistent data path: " + Host.App.PersistentDataPath);
    }

    protected override void Start()
    {
        if (!isNeedFirstInit) return;
        isNeedFirstInit = false;
        StartServices();
    }

    protected override void OnDestroy() => Kept.Release(this);

    /// <summary>The front canvas's transform, where dialogs are put. Both arguments are kept for callers and have no effect.</summary>
    public Transform GetUIRoot(int sortOrder = 0, bool isOverLay = false)
    {
        _ = sortOrder;
        _ = isOverLay;
        return EnsureFrontCanvas().Transform;
    }

    /// <summary>
    /// Computes the login days once per process: the whole days since the first launch plus one. The first
    /// launch is stored on the first run ever; a clock set back before it gives 0 for this process.
    /// </summary>
    public void RecordeLoginDay()
    {
        if (totalLoginDay != 0) return;
        DateTime now = Host.Time.UtcNow;
        string? stored = LocalData.GetData<string>(TotalLoginDayKey);
        DateTime? first = null;
        if (!string.IsNullOrEmpty(stored))
        {
            if (LocalDateText.TryParseUtc(stored, out DateTime parsed)) first = parsed;
            else Log.Error($"Stored first-launch date '{stored}' is not a date; login days are counted from now.");
        }

        if (first is DateTime firstLaunch)
        {
            totalLoginDay = LoginDaysBetween(firstLaunch, now);
            if (totalLoginDay > 0) Log.Info("累计登陆天数： " + totalLoginDay.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // Stored in the packed local-date form; a UTC instant packs to the same text as its local time.
            LocalData.SaveData(TotalLoginDayKey, LocalDateText.ToText(now));
            totalLoginDay = 1;
        }

        // Asked at every start; the game services drop it while the player is not signed in yet.
        if (totalLoginDay > PressureReliefAfterDays) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_pressure_relief);
    }

    /// <summary>
    /// Whole real days from the first launch to now, plus one; 0 when now is not after it (a clock set back).
    /// Both are UTC instants, so a day is 24 real hours whatever the local offset did in between.
    /// </summary>
    internal static int LoginDaysBetween(DateTime firstUtc, DateTime nowUtc)
    {
        TimeSpan span = nowUtc - firstUtc;
        return span > TimeSpan.Zero ? span.Days + 1 : 0;
    }

    private Canvas EnsureFrontCanvas()
    {
        if (frontCanvas is { IsDestroyed: false } c && !c.GameObject.IsDestroyed) return c;
        frontCanvas = ShellTemplates.FrontCanvas(GameObject, FrontCanvasSortOrder);
        return frontCanvas;
    }

    /// <summary>The outside services, in this order: crash reporter, analytics, game services, standard analytics, ad consent.</summary>
    private void StartServices()
    {
        bool debugBuild = Host.App.IsDevelopmentBuild;
        AppInfo? info = AppInfo.Instance;
        if (info is null) Log.Warn("The app identity record is not loaded; the services start without their ids.");

        CrashReporter.Start(info?.BuglyID, debugMode: debugBuild);
        CrashReporter.CatchUnhandledExceptions();

        Analytics.Start(info?.UmengID, AnalyticsChannel, debugLog: debugBuild);

        if (GooglePlayManager.Client is IGameServicesClient client) client.DebugLog = true;
        GooglePlayManager.Init();
        GooglePlayManager.Authenticating(OnSignIn);

        FireAnalytices.CheckIfReady();

        AdConsent.SetEngineAdsConsent(true);
        AdConsent.SetVideoNetworkConsent(AdConsentStatus.Accepted);
    }

    private static void OnSignIn(bool success, string uname)
    {
        _ = uname;
        if (!success && IsMobile()) DialogTips.Instance.ShowTips(SignInFailedTip);
        Host.CurrentLog.Info(success ? "login success" : "login fail");
        // The request made while counting the login days came before sign-in and was dropped: ask again now.
        if (success && totalLoginDay > PressureReliefAfterDays) GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_pressure_relief);
    }

    private static bool IsMobile() =>
        Host.Current.App.Platform is Utilities.AndroidPlatform or Utilities.IPhonePlatform;
}
