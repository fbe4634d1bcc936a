using Microsoft.Data.Sqlite;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// Keeps the write-ahead log bounded. A passive checkpoint beside the writer copies the log into the database
/// every 100 ms without ever blocking it, but can never start the log again while readers overlap, which under
/// steady posts they always do: the log then grows by gigabytes a minute. So once the log file passes its size
/// limit, the writer itself, right after a commit and before that batch's posts go on to read their ranks, runs
/// a RESTART checkpoint: it copies what the passive one left, waits for the readers in flight (new readers
/// meanwhile read the database file), and the next commit writes the log from its start again, the file cut
/// back to the limit (<c>journal_size_limit</c>). The two checkpoints never run at once; the writer skips its
/// turn while a passive one runs and tries after the next commit.
/// </summary>
public sealed partial class SqliteLeaderboardStore
{
    /// <summary>How long the writer waits for readers in flight before leaving the restart to a later commit.</summary>
    private static readonly TimeSpan RestartPatience = TimeSpan.FromMilliseconds(20);

    /// <summary>Pause between passive checkpoints: short, so the writer's own finds little left to copy.</summary>
    private static readonly TimeSpan PassiveEvery = TimeSpan.FromMilliseconds(100);

    private readonly SemaphoreSlim checkpointing = new(1, 1);
    private long restarts;
    private long postponedRestarts;

    /// <summary>The log file's size now (0 when there is none).</summary>
    public long WalBytes
    {
        get
        {
            var wal = new FileInfo(Path + "-wal");
            return wal.Exists ? wal.Length : 0;
        }
    }

    /// <summary>Times the writer started the log again, and times readers made it leave that to a later commit.</summary>
    public (long Done, long Postponed) Restarts => (Interlocked.Read(ref restarts), Interlocked.Read(ref postponedRestarts));

    /// <summary>Runs on the writer's thread after each commit.</summary>
    private void BoundLog(Writer writer)
    {
        // After a restart the file keeps the limit's size and the log is written over it from the start: it
        // grows past the limit only once the log itself does.
        if (WalBytes <= settings.WalCheckpointBytes || !checkpointing.Wait(0))
        {
            return;
        }
        var connection = writer.Connection;
        try
        {
            // SQLite's own busy handler sleeps 1, 2, 5, 10 ms... between looks, while a reader in flight is done
            // in far less: the writer looks again itself, often, and never waits past a bound.
            Exec(connection, "PRAGMA busy_timeout=0;");
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            bool busy;
            while ((busy = CheckpointOnce(connection, "RESTART")) && System.Diagnostics.Stopwatch.GetElapsedTime(started) < RestartPatience)
            {
                Thread.Yield();
            }
            Interlocked.Increment(ref busy ? ref postponedRestarts : ref restarts);
        }
        finally
        {
            checkpointing.Release();
            Exec(connection, "PRAGMA busy_timeout=5000;");
        }
    }

    /// <summary>One checkpoint of the given mode; true when readers or another checkpoint kept it from finishing.</summary>
    private static bool CheckpointOnce(SqliteConnection connection, string mode)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode});";
            using var reader = command.ExecuteReader();
            return reader.Read() && reader.GetInt32(0) != 0;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            return true;
        }
    }

    /// <summary>Copies the log into the database file beside the writer; at the end, a last full checkpoint.</summary>
    private async Task CheckpointLoopAsync()
    {
        using var timer = new PeriodicTimer(PassiveEvery);
        SqliteConnection? connection = null;
        try
        {
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false))
            {
                await checkpointing.WaitAsync(stopping.Token).ConfigureAwait(false);
                try
                {
                    connection ??= OpenConnection(connectionString);
                    CheckpointOnce(connection, "PASSIVE");
                }
                catch (SqliteException)
                {
                    // Broken: the next round tries again on a fresh connection.
                    connection?.Dispose();
                    connection = null;
                }
                finally
                {
                    checkpointing.Release();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
        finally
        {
            if (connection is not null)
            {
                try
                {
                    Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
                }
                catch (SqliteException)
                {
                    // The log stays; SQLite replays it at the next open.
                }
                connection.Dispose();
            }
        }
    }
}
