using Ringfall.Engine;
using Velmora;

namespace Ringfall;

/// <summary>Result of the standard analytics client's dependency check; only <see cref="Available"/> lets events through.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableMissing = 1,
    UnavailablePermission = 2,
    UnavailableOther = 3,
}

/// <summary>What the game relies on from the standard analytics client.</summary>
public interface IStandardAnalyticsClient
{
    /// <summary>Checks, and where it can fixes, what the client needs; completes later, on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The client's default app instance, made on first use.</summary>
    object DefaultInstance { get; }

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters);
}

/// <summary>
/// The game's facade over the second analytics service's standard events. Nothing is sent until the client
/// has confirmed its dependencies; events before that, or after a failed check, are dropped.
/// </summary>
public sealed class FireAnalytices : Singleton<FireAnalytices>
{
    // What the facade keeps for one game run. A check still running for an earlier run completes into that
    // run's state, so it can never mark a later one ready.
    private sealed class RunState
    {
        public volatile bool analyticsReady;
        public IStandardAnalyticsClient? client;
        public Task? pendingCheck;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Set once, from the worker thread that completes the readiness check.</summary>
    public static bool analyticsReady
    {
        get => Run.Value.analyticsReady;
        set => Run.Value.analyticsReady = value;
    }

    /// <summary>The platform's client (set once at start-up).</summary>
    public static IStandardAnalyticsClient? Client
    {
        get => Run.Value.client;
        set => Run.Value.client = value;
    }

    /// <summary>The completion of the last readiness check, for whoever has to wait for it.</summary>
    public static Task? PendingCheck => Run.Value.pendingCheck;

    /// <summary>The last readiness check of a given run (a run that ends waits for it before its folder goes).</summary>
    internal static Task? PendingCheckOf(Host host) => Run.Of(host).pendingCheck;

    /// <summary>Starts the readiness check; its completion runs on a worker thread.</summary>
    public static void CheckIfReady()
    {
        Log log = Host.Current.Log;
        RunState state = Run.Value;
        IStandardAnalyticsClient? client = state.client;
        if (client is null)
        {
            state.analyticsReady = false;
            log.Error("Standard analytics: no client on this platform; its events are dropped.");
            return;
        }
        Task<DependencyStatus> check;
        try
        {
            check = client.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<DependencyStatus>(e);
        }
        state.pendingCheck = check.ContinueWith(t => Complete(t, client, log, state), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void Complete(Task<DependencyStatus> check, IStandardAnalyticsClient client, Log log, RunState state)
    {
        DependencyStatus status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
        if (status == DependencyStatus.Available)
        {
            _ = client.DefaultInstance;
            state.analyticsReady = true;
            Send(state, "app_open");
            log.Info("Standard analytics ready.");
            return;
        }
        state.analyticsReady = false;
        string cause = check.Exception is AggregateException e ? $" ({e.InnerException?.Message ?? e.Message})" : "";
        log.Error($"Standard analytics unavailable: dependency status {status}{cause}; its events are dropped.");
    }

    public void OnAppOpen() => Send("app_open");

    public void SetLevelUp(string character, string level) => Send("level_up", new("character", character), new("level", level));

    public void SetLevelStart(int level, string str) => Send("level_start", new("character", str), new("level", level));

    public void SetLevelFinish(int level, string str) => Send("level_end", new("character", str), new("level", level));

    public void ViewPoint(string pointName) => Send("view_item", new KeyValuePair<string, object>("item_name", pointName));

    public void EarnVituralCurrency(string currencyName, int addCount) =>
        Send("earn_virtual_currency", new("virtual_currency_name", currencyName), new("value", addCount));

    public void SpendVirtualCurrency(string currencyName, int spendCount) =>
        Send("spend_virtual_currency", new("virtual_currency_name", currencyName), new("value", spendCount));

    public void UnlockAchievement(string id) => Send("unlock_achievement", new KeyValuePair<string, object>("achievement_id", id));

    private static void Send(string name, params KeyValuePair<string, object>[] parameters) => Send(Run.Value, name, parameters);

    private static void Send(RunState state, string name, params KeyValuePair<string, object>[] parameters)
    {
        if (!state.analyticsReady) return;
        state.client?.LogEvent(name, parameters);
    }
}

/// <summary>
/// The desktop's standard analytics client: events go to the shared JSON-lines file; the dependency check makes
/// sure that file can be written, on a worker thread like the real client.
/// </summary>
public sealed class LocalStandardAnalytics(AnalyticsLog log) : IStandardAnalyticsClient
{
    public const string ServiceName = "standard";

    public object DefaultInstance => this;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(log.CheckWritable);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters) =>
        log.Write(ServiceName, name, null, parameters);
}
