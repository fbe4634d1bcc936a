using System.Globalization;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The game's usage events (the first analytics service): named events with an optional label, bonus grants,
/// the player's level and level start, finish and failure. Events are dropped until the service is started.
/// </summary>
public static class Analytics
{
    public const string ServiceName = "events";

    /// <summary>Bonus sources: a score or login-day rule, a level rule, a watched video.</summary>
    public const int BonusSourceLevel = 4;
    public const int BonusSourceVideo = 6;
    public const int BonusSourceRule = 7;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public IAnalyticsSink? sink;
        public bool started;
        public bool debugLog;
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Where the platform keeps events (set once at start-up).</summary>
    public static void UseSink(IAnalyticsSink? sink) => Run.Value.sink = sink;

    public static bool IsStarted => Run.Value.started;

    /// <summary>Starts the service; the app key is the account's and never logged.</summary>
    public static void Start(string? appKey, string channel, bool debugLog)
    {
        if (Run.Value.sink is null)
        {
            Host.CurrentLog.Warn("Analytics: no event store on this platform; events are not recorded.");
            return;
        }
        _ = appKey;
        Run.Value.started = true;
        Run.Value.debugLog = debugLog;
        Host.CurrentLog.Info($"Analytics started (channel {channel}, own log {(debugLog ? "on" : "off")}).");
    }

    public static void Event(string eventId) => Send(eventId, null, null);

    public static void Event(string eventId, string label) => Send(eventId, label, null);

    /// <summary>A reward given to the player: item, amount, price and the source number of the rule that gave it.</summary>
    public static void Bonus(string item, int amount, double price, int source) =>
        Send("bonus", null, [new("item", item), new("amount", amount), new("price", price), new("source", source)]);

    public static void SetUserLevel(int level) => Send("userLevel", null, [new("level", level)]);

    public static void StartLevel(string level) => Send("levelStart", level, null);

    public static void FinishLevel(string level) => Send("levelFinish", level, null);

    public static void FailLevel(string level) => Send("levelFail", level, null);

    private static void Send(string eventName, string? label, KeyValuePair<string, object>[]? values)
    {
        if (!Run.Value.started || Run.Value.sink is null) return;
        Run.Value.sink.Write(ServiceName, eventName, label, values);
        if (!Run.Value.debugLog) return;
        string detail = label ?? (values is null ? "" : string.Join(", ", values.Select(static v => v.Key + "=" + Convert.ToString(v.Value, CultureInfo.InvariantCulture))));
        Host.CurrentLog.Info($"[analytics] {eventName} {detail}".TrimEnd());
    }
}
