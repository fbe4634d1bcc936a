using System.Collections.Concurrent;
using System.Threading.Channels;

using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writes queue to one writer that commits whatever has queued
/// as one transaction (group commit), so many posts share one commit. Ranks come from counts kept by triggers in
/// the same transactions (see <see cref="SqliteSchema"/>), so a rank sums a few hundred rows at most whatever the
/// number of players, at any level. A post's rank is read by the writer right after its write, in the same
/// transaction; other reads run on their own connections in parallel.
/// </summary>
public sealed partial class SqliteLeaderboardStore : ILeaderboardStore
{
    /// <summary>Levels per block of the second count table: 100,001 levels make at most 391 blocks.</summary>
    public const int BlockSize = 256;

    /// <summary>
    /// Upper bound on the operations in one transaction. A backlog of 300 is committed as 256 and
    /// then 44, so the first callers are not held up by the whole queue.
    /// </summary>
    private const int MaxBatch = 256;

    private readonly string connectionString;
    private readonly Channel<WriteOp> queue;
    private readonly SqliteStoreSettings settings;
    private readonly ConcurrentBag<Reader> readers = [];
    private readonly Task writerLoop;
    private readonly Task checkpointLoop;
    private readonly CancellationTokenSource stopping = new();

    // Only ever flushed, never written. Closing any descriptor of the file drops every POSIX lock this process
    // holds on it, SQLite's included, so it stays open until the last connection has closed.
    private readonly FileStream databaseFile;
    private int disposed;

    private SqliteLeaderboardStore(string path, SqliteStoreSettings settings)
    {
        Path = path;
        this.settings = settings;
        queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(settings.WriteQueueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 5,
        }.ToString();
        databaseFile = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        writerLoop = Task.Factory.StartNew(WriterLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        checkpointLoop = Task.Run(CheckpointLoopAsync);
    }

    public string Kind => "sqlite";

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why path helpers are written
    /// with their full name.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Opens (creating when missing) the store file and its tables; a store written by an older server gets its
    /// rank counts rebuilt first, with progress on <paramref name="logger"/>.
    /// </summary>
    public static SqliteLeaderboardStore Open(string path, ILogger? logger = null, SqliteStoreSettings? settings = null)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        using (var connection = OpenConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            Exec(connection, "PRAGMA journal_mode=WAL;");
            SqliteSchema.Ensure(connection, path, logger);
        }
        return new SqliteLeaderboardStore(path, settings ?? new SqliteStoreSettings());
    }

    private static SqliteConnection OpenConnection(string cs)
    {
        var connection = new SqliteConnection(cs);
        connection.Open();
        // No memory map: in WAL mode every reader drops its map whenever a commit came since its last read, and
        // under steady posts the unmapping of dozens of readers stalled the whole process (20 % fewer posts).
        Exec(connection, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000; PRAGMA mmap_size=0;");
        return connection;
    }

    /// <summary>A statement prepared once on a connection kept open, with its parameters named and unset.</summary>
    private static SqliteCommand Prepared(SqliteConnection connection, string sql, string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names)
        {
            // Added in the order of names, because Set and the Reader methods fill parameters by
            // index.
            command.Parameters.Add(new SqliteParameter(name, null));
        }
        command.Prepare();
        return command;
    }

    /// <summary>Runs the prepared rank query (see <see cref="SqliteSchema.RankQuery"/>) for a player at (level, ticks).</summary>
    private static int RankWith(SqliteCommand rank, string package, string userId, int level, long ticks)
    {
        var block = level / BlockSize;
        rank.Parameters[0].Value = package;
        rank.Parameters[1].Value = block;
        rank.Parameters[2].Value = level;
        rank.Parameters[3].Value = (block + 1) * BlockSize;
        rank.Parameters[4].Value = ticks;
        rank.Parameters[5].Value = userId;
        return 1 + Convert.ToInt32(rank.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public async Task<int> SubmitAsync(Submission submission, CancellationToken cancellationToken = default)
    {
        var stored = await EnqueueAsync(new SubmitOp(submission)).ConfigureAwait(false);
        return stored.Rank;
    }

    /// <summary>
    /// The read runs on the caller's thread before this returns, so a StoreUnavailableException
    /// comes out of the call itself and not out of the task. The same holds for the other read
    /// methods that wrap ReadWith in Task.FromResult.
    /// </summary>
    public Task<IReadOnlyList<LeaderboardRow>> TopAsync(string package, int count, CancellationToken cancellationToken = default) =>
        Task.FromResult(ReadWith(r => r.Top(package, count)));

    public Task<long> CountAsync(string package, CancellationToken cancellationToken = default) =>
        Task.FromResult(ReadWith(r => r.Count(package)));

    public Task<PlayerRecord?> GetPlayerAsync(string package, string userId, CancellationToken cancellationToken = default) =>
        Task.FromResult(ReadWith(r => r.Player(package, userId)));

    /// <summary>
    /// Rank needs the player's level and tick as input, so Player looks them up first; an unknown
    /// player gives null.
    /// </summary>
    public Task<int?> RankAsync(string package, string userId, CancellationToken cancellationToken = default) =>
        Task.FromResult(ReadWith(r => r.Player(package, userId) is { } p ? r.Rank(package, userId, p.Level, p.Ticks) : (int?)null));

    /// <summary>Reads one page of the file on a reader connection, off the caller's thread (a stuck disk must not hold it).</summary>
    public Task PingAsync(CancellationToken cancellationToken = default) =>
        Task.Run(() => ReadWith(r => r.Ping()), cancellationToken);

    /// <summary>
    /// Writer.Remove reports a missing player as level -1, so any level from 0 up means that a row
    /// was deleted.
    /// </summary>
    public async Task<bool> RemovePlayerAsync(string package, string userId, CancellationToken cancellationToken = default) =>
        (await EnqueueAsync(new RemoveOp(package, userId)).ConfigureAwait(false)).Level >= 0;

    public async Task<bool> RenamePlayerAsync(string package, string userId, string name, CancellationToken cancellationToken = default) =>
        (await EnqueueAsync(new RenameOp(package, userId, name)).ConfigureAwait(false)).Level >= 0;

    /// <summary>A consistent copy of the whole store, written while it keeps serving.</summary>
    public void BackupTo(string target)
    {
        var full = System.IO.Path.GetFullPath(target);
        // VACUUM INTO itself accepts an existing empty file; this check refuses that case too.
        if (File.Exists(full))
        {
            throw new IOException($"{full} exists already; a backup never overwrites a file");
        }
        try
        {
            using var connection = OpenConnection(connectionString);
            using var command = connection.CreateCommand();
            // The copy is made inside one read transaction, so it shows a single moment of the
            // store, and in WAL mode the writer can go on committing meanwhile.
            command.CommandText = "VACUUM INTO $target;";
            command.Parameters.AddWithValue("$target", full);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new StoreUnavailableException($"backup to {full} failed: {e.Message}", e);
        }
    }

    private Task<StoredLevel> EnqueueAsync(WriteOp op)
    {
        if (Volatile.Read(ref disposed) != 0)
        {
            throw new StoreUnavailableException("the store is shutting down");
        }
        if (!queue.Writer.TryWrite(op))
        {
            throw Volatile.Read(ref disposed) != 0
                ? new StoreUnavailableException("the store is shutting down")
                : new StoreUnavailableException($"the write queue is full ({settings.WriteQueueLimit} writes wait for the disk)", retryAfterSeconds: 1, overloaded: true);
        }
        return op.Done.Task;
    }

    /// <summary>
    /// Takes an idle reader or opens a new one. The callback must return finished data, not
    /// something still tied to the reader's connection, because another caller may take the reader
    /// as soon as it is back in the bag.
    /// </summary>
    private T ReadWith<T>(Func<Reader, T> read)
    {
        if (!readers.TryTake(out var reader))
        {
            try
            {
                reader = new Reader(OpenConnection(connectionString));
            }
            catch (SqliteException e)
            {
                throw new StoreUnavailableException($"sqlite store cannot be opened: {e.Message}", e);
            }
        }
        try
        {
            var result = read(reader);
            readers.Add(reader);
            return result;
        }
        catch (SqliteException e)
        {
            // A reader whose query failed is closed instead of going back to the bag, so the next
            // read cannot pick up a broken connection.
            reader.Dispose();
            throw new StoreUnavailableException($"sqlite read failed: {e.Message}", e);
        }
    }

    /// <summary>
    /// The writer keeps a larger page cache and leaves the copying of the log to <see cref="CheckpointLoopAsync"/>,
    /// so a commit only appends to the log; it restarts the log itself once it passes its size limit
    /// (<see cref="BoundLog"/>). A log that is restarted is cut back to that size, not left at its largest.
    /// </summary>
    private SqliteConnection OpenWriterConnection()
    {
        var connection = OpenConnection(connectionString);
        Exec(connection, FormattableString.Invariant($"PRAGMA cache_size=-32768; PRAGMA wal_autocheckpoint=0; PRAGMA journal_size_limit={settings.WalCheckpointBytes};"));
        return connection;
    }

    private async Task WriterLoopAsync()
    {
        Writer? writer = null;
        var batch = new List<WriteOp>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var op))
            {
                batch.Add(op);
            }
            try
            {
                writer ??= new Writer(OpenWriterConnection());
                var results = writer.Run(batch);
                BoundLog(writer);
                for (var i = 0; i < batch.Count; i++)
                {
                    batch[i].Done.TrySetResult(results[i]);
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // The connection may be broken (disk gone, file replaced): start from a fresh one next time.
                writer?.Dispose();
                writer = null;
                var failure = new StoreUnavailableException($"sqlite write failed: {e.Message}", e);
                foreach (var op in batch)
                {
                    op.Done.TrySetException(failure);
                }
            }
        }
        writer?.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        queue.Writer.TryComplete();
        await writerLoop.ConfigureAwait(false);
        await stopping.CancelAsync().ConfigureAwait(false);
        await checkpointLoop.ConfigureAwait(false);
        stopping.Dispose();
        while (readers.TryTake(out var reader))
        {
            reader.Dispose();
        }
        await databaseFile.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>The level and tick a player holds after a write; Level -1 when there was no such player.</summary>
    private readonly record struct StoredLevel(int Level, long Ticks, int Rank = 0);

    /// <summary>
    /// A queued write. Run is called on the writer loop between BEGIN and COMMIT, and its result
    /// reaches the caller through Done only after the commit.
    /// </summary>
    private abstract class WriteOp
    {
        /// <summary>
        /// Without RunContinuationsAsynchronously, completing this would run the waiting caller's
        /// code, including the rank query in SubmitAsync, on the writer loop and hold up the next
        /// batch.
        /// </summary>
        public TaskCompletionSource<StoredLevel> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public abstract StoredLevel Run(Writer writer);
    }

    private sealed class SubmitOp(Submission s) : WriteOp
    {
        public override StoredLevel Run(Writer writer) => writer.Submit(s);
    }

    private sealed class RemoveOp(string package, string userId) : WriteOp
    {
        public override StoredLevel Run(Writer writer) => writer.Remove(package, userId);
    }

    private sealed class RenameOp(string package, string userId, string name) : WriteOp
    {
        public override StoredLevel Run(Writer writer) => writer.Rename(package, userId, name);
    }

    /// <summary>The one connection that writes, with its statements prepared once.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand begin;
        private readonly SqliteCommand commit;
        private readonly SqliteCommand rollback;
        private readonly SqliteCommand upsert;
        private readonly SqliteCommand select;
        private readonly SqliteCommand rename;
        private readonly SqliteCommand delete;
        private readonly SqliteCommand rank;

        public Writer(SqliteConnection connection)
        {
            this.connection = connection;
            begin = Command("BEGIN IMMEDIATE;");
            commit = Command("COMMIT;");
            rollback = Command("ROLLBACK;");
            // One statement per post: the best level with the time it was first reached, and the latest name.
            // SET expressions read the row as it was before the update.
            upsert = Command("""
                INSERT INTO players(package, user_id, name, level, reached) VALUES($p, $u, $n, $l, $t)
                ON CONFLICT(package, user_id) DO UPDATE SET
                    name = excluded.name,
                    reached = CASE WHEN excluded.level > players.level THEN excluded.reached ELSE players.reached END,
                    level = MAX(players.level, excluded.level)
                RETURNING level, reached;
                """, "$p", "$u", "$n", "$l", "$t");
            select = Command("SELECT level, reached FROM players WHERE package=$p AND user_id=$u;", "$p", "$u");
            rename = Command("UPDATE players SET name=$n WHERE package=$p AND user_id=$u;", "$p", "$u", "$n");
            delete = Command("DELETE FROM players WHERE package=$p AND user_id=$u;", "$p", "$u");
            rank = Command(SqliteSchema.RankQuery, "$p", "$b", "$l", "$e", "$t", "$u");
        }

        private SqliteCommand Command(string sql, params string[] names) => Prepared(connection, sql, names);

        /// <summary>
        /// Values go by position, in the order of the names given to Command. Pass one for every
        /// parameter: the commands are reused, so one left out would keep its value from the
        /// previous call.
        /// </summary>
        private static void Set(SqliteCommand command, params object[] values)
        {
            for (var i = 0; i < values.Length; i++)
            {
                command.Parameters[i].Value = values[i];
            }
        }

        /// <summary>
        /// Runs the batch as one transaction, with results[i] belonging to batch[i]. Operations run
        /// in queue order and see each other's changes, so of two posts by one player in a batch
        /// the second is compared with the first.
        /// </summary>
        public StoredLevel[] Run(List<WriteOp> batch)
        {
            var results = new StoredLevel[batch.Count];
            // Outside the try because a failed BEGIN leaves no transaction to roll back.
            begin.ExecuteNonQuery();
            try
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    results[i] = batch[i].Run(this);
                }
                commit.ExecuteNonQuery();
            }
            catch
            {
                try
                {
                    rollback.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // The transaction is gone with the connection; the caller replaces it.
                }
                // Passes on the first error, also when the rollback failed, so that
                // WriterLoopAsync drops this writer and fails the batch.
                throw;
            }
            return results;
        }

        public StoredLevel Submit(Submission s)
        {
            Set(upsert, s.Package, s.UserId, s.Name, s.Level, s.Ticks);
            StoredLevel stored;
            using (var reader = upsert.ExecuteReader())
            {
                stored = reader.Read() ? new StoredLevel(reader.GetInt32(0), reader.GetInt64(1)) : throw new InvalidOperationException("the upsert returned no row");
            }
            // The rank in the same transaction: exact as of this post, and no reader of the posts' own holds up
            // the writer's next restart of the log.
            return stored with { Rank = RankWith(rank, s.Package, s.UserId, stored.Level, stored.Ticks) };
        }

        public StoredLevel Remove(string package, string userId)
        {
            Set(select, package, userId);
            StoredLevel old;
            // The block closes the data reader before the delete runs, so the SELECT is no longer
            // active on this connection.
            using (var reader = select.ExecuteReader())
            {
                if (!reader.Read())
                {
                    return new StoredLevel(-1, 0);
                }
                old = new StoredLevel(reader.GetInt32(0), reader.GetInt64(1));
            }
            Set(delete, package, userId);
            // The players_removed trigger lowers both count tables within the same transaction.
            delete.ExecuteNonQuery();
            return old;
        }

        public StoredLevel Rename(string package, string userId, string name)
        {
            Set(rename, package, userId, name);
            // The number of changed rows tells whether the player exists. The (0, 0) only marks
            // success and is not the player's real level. Level is not in the SET, so the count
            // triggers do not fire.
            return rename.ExecuteNonQuery() == 0 ? new StoredLevel(-1, 0) : new StoredLevel(0, 0);
        }

        public SqliteConnection Connection => connection;

        public void Dispose() => connection.Dispose();
    }

    /// <summary>A read connection with its statements prepared once; one caller at a time.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand rank;
        private readonly SqliteCommand top;
        private readonly SqliteCommand count;
        private readonly SqliteCommand player;
        private readonly SqliteCommand ping;

        public Reader(SqliteConnection connection)
        {
            this.connection = connection;
            rank = Command(SqliteSchema.RankQuery, "$p", "$b", "$l", "$e", "$t", "$u");
            top = Command("SELECT user_id, name, level, reached FROM players WHERE package=$p ORDER BY level DESC, reached, user_id DESC LIMIT $n;", "$p", "$n");
            count = Command("SELECT COALESCE(SUM(n), 0) FROM block_counts WHERE package=$p;", "$p");
            player = Command("SELECT name, level, reached FROM players WHERE package=$p AND user_id=$u;", "$p", "$u");
            ping = Command("SELECT COUNT(*) FROM (SELECT 1 FROM block_counts LIMIT 1);");
        }

        private SqliteCommand Command(string sql, params string[] names) => Prepared(connection, sql, names);

        public int Rank(string package, string userId, int level, long ticks) => RankWith(rank, package, userId, level, ticks);

        public IReadOnlyList<LeaderboardRow> Top(string package, int n)
        {
            top.Parameters[0].Value = package;
            top.Parameters[1].Value = n;
            var rows = new List<LeaderboardRow>(n);
            using var reader = top.ExecuteReader();
            while (reader.Read())
            {
                // The rank is the row's place in the result, so players never share one. It agrees
                // with Rank because both break ties by earlier tick and then greater user_id.
                rows.Add(new LeaderboardRow(rows.Count + 1, reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3)));
            }
            return rows;
        }

        public long Count(string package)
        {
            count.Parameters[0].Value = package;
            return Convert.ToInt64(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public PlayerRecord? Player(string package, string userId)
        {
            player.Parameters[0].Value = package;
            player.Parameters[1].Value = userId;
            using var reader = player.ExecuteReader();
            return reader.Read() ? new PlayerRecord(userId, reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)) : null;
        }

        public bool Ping() => ping.ExecuteScalar() is not null;

        public void Dispose() => connection.Dispose();
    }
}
