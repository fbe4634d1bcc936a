namespace Ringfall.Server.Leaderboard;

/// <summary>
/// One leaderboard per package. Every operation throws <see cref="StoreUnavailableException"/> when the store
/// cannot serve it; nothing else escapes for a request that passed the checks.
/// </summary>
public interface ILeaderboardStore : IAsyncDisposable
{
    string Kind { get; }

    /// <summary>Records a post under the ranking rules and answers the poster's rank afterwards (1-based).</summary>
    Task<int> SubmitAsync(Submission submission, CancellationToken cancellationToken = default);

    /// <summary>The first <paramref name="count"/> rows in rank order.</summary>
    Task<IReadOnlyList<LeaderboardRow>> TopAsync(string package, int count, CancellationToken cancellationToken = default);

    Task<long> CountAsync(string package, CancellationToken cancellationToken = default);

    Task<PlayerRecord?> GetPlayerAsync(string package, string userId, CancellationToken cancellationToken = default);

    /// <summary>The player's rank now, or null when not on the leaderboard.</summary>
    Task<int?> RankAsync(string package, string userId, CancellationToken cancellationToken = default);

    Task<bool> RemovePlayerAsync(string package, string userId, CancellationToken cancellationToken = default);

    Task<bool> RenamePlayerAsync(string package, string userId, string name, CancellationToken cancellationToken = default);

    /// <summary>One cheap command that shows the store answers (the readiness check); throws when it does not.</summary>
    Task PingAsync(CancellationToken cancellationToken = default);
}
