using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The engine host of the calling flow, for the static operations whose callers hand over nothing (the
/// weighted coin, the stored-time helpers, the link openers). Each such operation has an overload that takes
/// its dependency, which plain code and tests use; components reach their own host instead.
/// </summary>
internal static class Ambient
{
    // With no host running, a line still reaches the developer instead of vanishing.
    private static readonly Log Detached = new();

    public static Host Host => Host.TryGetCurrent(out Host? host) ? host : throw new InvalidOperationException("No engine host is running.");

    /// <summary>Whether an engine host runs on the calling flow.</summary>
    public static bool HasHost => Host.HasCurrent;

    /// <summary>The current host's log, or one that writes to standard error when no host runs.</summary>
    public static Log Log => Host.TryGetCurrent(out Host? host) ? host.Log : Detached;

    /// <summary>The UTC instant of the current host's clock (tests fake it), or of the system with no host.</summary>
    public static DateTime UtcNow => Host.TryGetCurrent(out Host? host) ? host.Time.UtcNow : TimeProvider.System.GetUtcNow().UtcDateTime;
}
