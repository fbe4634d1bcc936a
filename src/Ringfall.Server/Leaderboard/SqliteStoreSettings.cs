namespace Ringfall.Server.Leaderboard;

/// <summary>The SQLite store's bounds: how much may wait for the writer, and how large the log may grow.</summary>
public sealed record SqliteStoreSettings
{
    /// <summary>About two seconds of posts at the rate one writer commits here; past it a post is refused with 503.</summary>
    public const int DefaultWriteQueueLimit = 30_000;

    /// <summary>
    /// Each restart of the log holds the writer for a copy and two syncs of the disk (10-15 ms on a busy one), so
    /// the limit is as large as keeps the file under 64 MB when posts come unpaced.
    /// </summary>
    public const long DefaultWalCheckpointBytes = 40L * 1024 * 1024;

    /// <summary>Writes that may wait for the writer at once.</summary>
    public int WriteQueueLimit { get; init; } = DefaultWriteQueueLimit;

    /// <summary>The log size past which the writer copies it into the database and starts it again.</summary>
    public long WalCheckpointBytes { get; init; } = DefaultWalCheckpointBytes;
}
