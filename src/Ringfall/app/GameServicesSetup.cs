using Ringfall.Engine;

namespace Ringfall;

/// <summary>The desktop's outside services as made for one host.</summary>
public sealed record InstalledServices(LocalGameServices GameServices, AnalyticsLog AnalyticsLog);

/// <summary>
/// Makes the desktop's stand-ins for the outside services and hands them to their facades: the local game
/// services, the analytics file shared by both analytics services, and the crash reporter's folder. Starting
/// them (in the start-up order) is the application controller's job.
/// </summary>
public static class GameServicesSetup
{

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public InstalledServices? installed;
        public Host? installedFor;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Makes the services once per host; later calls return the same ones.</summary>
    public static InstalledServices Install(Host host, LaunchOptions options) =>
        Install(host, signInAllowed: !options.NoGameServices, LocalPlayerName());

    public static InstalledServices Install(Host host, bool signInAllowed, string playerName)
    {
        if (Run.Value.installed is not null && ReferenceEquals(Run.Value.installedFor, host)) return Run.Value.installed;

        // A host without a data folder keeps everything in memory, like its stored settings.
        string? dataDir = host.Options.DataPath is null ? null : host.App.PersistentDataPath;
        string? InData(string name) => dataDir is null ? null : Path.Combine(dataDir, name);

        AnalyticsLog analytics = new(InData(AnalyticsLog.FileName), host.Time.Clock, host.Log);
        Analytics.UseSink(analytics);
        FireAnalytices.Client = new LocalStandardAnalytics(analytics);

        GameServicesAccount account = GameServicesAccount.Load(host);
        GameServicesStore store = new(InData(GameServicesStore.FileName), host.Log);
        LocalGameServices gameServices = new(host, account, store, playerName, signInAllowed);
        GooglePlayManager.UseClient(gameServices);

        CrashReporter.Configure(host, InData(CrashReporter.FolderName));

        Run.Value.installed = new InstalledServices(gameServices, analytics);
        Run.Value.installedFor = host;
        return Run.Value.installed;
    }

    /// <summary>The desktop account's name, as a local game-services account would show it.</summary>
    public static string LocalPlayerName()
    {
        string name = Environment.UserName?.Trim() ?? "";
        if (name.Length == 0) return "Player";
        return name.Length > 24 ? name[..24] : name;
    }
}
