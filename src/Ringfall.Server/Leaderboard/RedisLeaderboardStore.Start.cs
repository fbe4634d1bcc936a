using Microsoft.Extensions.Logging;

using StackExchange.Redis;

namespace Ringfall.Server.Leaderboard;

/// <summary>What a server learns of its Redis at start: a mistake of set-up stops it, an outage only warns.</summary>
public sealed partial class RedisLeaderboardStore
{
    /// <summary>
    /// Checks the sub-board record and the password once. A disagreement or a refused password is a start error
    /// (<see cref="StoreSetupException"/>); Redis down or a cluster not ready yet is one warning, the server starts
    /// and answers 503 for the leaderboard until the store can serve (then checks the record on first use).
    /// </summary>
    public void CheckAtStart(ILogger logger)
    {
        try
        {
            var checkedLayout = CheckLayoutAsync().GetAwaiter().GetResult();
            logger.LogInformation("redis: {Nodes} node(s) known, {SubBoards} sub-board(s) per leaderboard, posts wait for {Replicas} replica(s)",
                connection.GetServers().Length, checkedLayout.Count, waitReplicas);
        }
        catch (StoreUnavailableException e)
        {
            if (PasswordRefused(e))
            {
                throw new StoreSetupException(
                    $"Redis refused the connection's password (set it in RINGFALL_REDIS_PASSWORD): {e.Message}");
            }
            logger.LogWarning("redis: the store cannot be used yet ({Reason}); the leaderboard answers 503 until it can", e.Message);
        }
    }

    private bool PasswordRefused(Exception e)
    {
        for (var inner = (Exception?)e; inner is not null; inner = inner.InnerException)
        {
            if (inner is RedisConnectionException { FailureType: ConnectionFailureType.AuthenticationFailure }
                || inner.Message.Contains("WRONGPASS", StringComparison.Ordinal)
                || inner.Message.Contains("NOAUTH", StringComparison.Ordinal)
                || inner.Message.Contains("AuthenticationFailure", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return connection.GetStatus().Contains("AuthenticationFailure", StringComparison.Ordinal);
    }
}
