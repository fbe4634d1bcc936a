using Microsoft.Data.Sqlite;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// Keeps the write-ahead log bounded. A passive checkpoint beside the writer copies the log into the database
/// every few milliseconds while posts come, and syncs the file, without ever blocking the writer; but it can
/// never start the log again while readers overlap, which under steady posts they always do: the log then grows
/// by gigabytes a minute. So once the log file passes its size limit, the writer itself, right after a commit,
/// runs a RESTART checkpoint: it copies what the passive one left, waits for the readers in flight (new readers
/// meanwhile read the database file), and the next commit writes the log from its start again, the file cut
/// back to the limit (<c>journal_size_limit</c>). The two checkpoints never run at once; the writer skips its
/// turn while a passive one runs and tries after the next commit.
/// </summary>
public sealed partial class SqliteLeaderboardStore
{
    /// <summary>How long the writer waits for readers in flight before leaving the restart to a later commit.</summary>
    private static readonly TimeSpan RestartPatience = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Pause between passive checkpoints while posts come: short, so the writer's restart finds little left to
    /// copy and sync (at 100 ms it found tens of megabytes and every post waited 30-40 ms on it).
    /// </summary>
    private static readonly TimeSpan PassiveEvery = TimeSpan.FromMilliseconds(5);

    /// <summary>Pause between looks at a log that had nothing new.</summary>
    private static readonly TimeSpan IdleLookEvery = TimeSpan.FromMilliseconds(100);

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
        CheckpointOnce(connection, mode, out var busy);
        return busy;
    }

    /// <summary>One checkpoint of the given mode: the frames of the log now in the database file (-1 when none could be read), and whether it was kept from finishing.</summary>
    private static int CheckpointOnce(SqliteConnection connection, string mode, out bool busy)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode});";
            using var reader = command.ExecuteReader();
            if (!reader.Read())
            {
                busy = false;
                return -1;
            }
            busy = reader.GetInt32(0) != 0;
            return reader.GetInt32(2);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            busy = true;
            return -1;
        }
    }

    /// <summary>Copies the log into the database file beside the writer; at the end, a last full checkpoint.</summary>
    /// <remarks>
    /// SQLite syncs the database file only at a checkpoint that reaches the log's end, and under steady posts only
    /// the writer's restart does: that one sync then carries every page the passive checkpoints wrote since the
    /// last restart, tens of megabytes, while every post waits on the writer. So this loop syncs the file itself
    /// after each passive checkpoint, outside the writer's way, and the restart finds little left to flush.
    /// </remarks>
    private async Task CheckpointLoopAsync()
    {
        SqliteConnection? connection = null;
        var lastBackfilled = 0;
        var copied = false;
        try
        {
            while (true)
            {
                await Task.Delay(copied ? PassiveEvery : IdleLookEvery, stopping.Token).ConfigureAwait(false);
                copied = false;
                await checkpointing.WaitAsync(stopping.Token).ConfigureAwait(false);
                try
                {
                    connection ??= OpenConnection(connectionString);
                    var backfilled = CheckpointOnce(connection, "PASSIVE", out _);
                    copied = backfilled > 0 && backfilled != lastBackfilled;
                    lastBackfilled = backfilled;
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
                if (copied)
                {
                    SyncDatabaseFile();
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

    /// <summary>Flushes the database file's written pages to the disk; a failure only leaves that work to SQLite's own sync.</summary>
    private void SyncDatabaseFile()
    {
        try
        {
            databaseFile.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // The restart's own sync still runs and reports a real disk fault to the writer.
        }
    }
}
