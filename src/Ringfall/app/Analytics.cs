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

    private static IAnalyticsSink? _sink;
    private static bool _started;
    private static bool _debugLog;

    static Analytics() => Host.RegisterStaticReset(static () =>
    {
        _sink = null;
        _started = false;
        _debugLog = false;
    });

    /// <summary>Where the platform keeps events (set once at start-up).</summary>
    public static void UseSink(IAnalyticsSink? sink) => _sink = sink;

    public static bool IsStarted => _started;

    /// <summary>Starts the service; the app key is the account's and never logged.</summary>
    public static void Start(string? appKey, string channel, bool debugLog)
    {
        if (_sink is null)
        {
            Debug.LogWarning("Analytics: no event store on this platform; events are not recorded.");
            return;
        }
        _ = appKey;
        _started = true;
        _debugLog = debugLog;
        Debug.Log($"Analytics started (channel {channel}, own log {(debugLog ? "on" : "off")}).");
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
        if (!_started || _sink is null) return;
        _sink.Write(ServiceName, eventName, label, values);
        if (!_debugLog) return;
        string detail = label ?? (values is null ? "" : string.Join(", ", values.Select(static v => v.Key + "=" + Convert.ToString(v.Value, CultureInfo.InvariantCulture))));
        Debug.Log($"[analytics] {eventName} {detail}".TrimEnd());
    }
}
