using System.Diagnostics;

using Microsoft.Data.Sqlite;

using Ringfall.Server.Leaderboard;

using StackExchange.Redis;

namespace Ringfall.ServerBench;

/// <summary>
/// Fills a store with millions of players in seconds rather than by millions of posts: the players the way a
/// casual game's spread (many at the low levels, a long tail up, first reached over the last 60 days).
/// </summary>
public static class Fill
{
    public const string Name = "Player ";

    public static (int Level, long Ticks) PlayerOf(int index, long now, Func<Random, int> levelOf)
    {
        var r = new Random(index);
        return (levelOf(r), now - r.Next(0, 60 * 24 * 3600 * 100));
    }

    /// <summary>
    /// SQLite: the rows go in one transaction without the count triggers and the order index, the store is
    /// marked as written by the previous version, and the store's own upgrade at the next open counts them and
    /// builds the index. So a fill also measures how long that upgrade takes an operator's store of this size.
    /// </summary>
    public static void Sqlite(string path, string package, string[] ids, Func<Random, int> levelOf)
    {
        SqliteLeaderboardStore.Open(path).DisposeAsync().AsTask().GetAwaiter().GetResult();
        var now = Ranking.TicksOf(DateTimeOffset.UtcNow);
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Exec(connection, """
            PRAGMA synchronous=OFF; PRAGMA cache_size=-1048576;
            DROP TRIGGER players_added; DROP TRIGGER players_raised; DROP TRIGGER players_removed;
            DROP INDEX players_order;
            PRAGMA user_version=1;
            BEGIN;
            """);
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO players(package, user_id, name, level, reached) VALUES($p, $u, $n, $l, $t);";
        foreach (var name in new[] { "$p", "$u", "$n", "$l", "$t" })
        {
            insert.Parameters.Add(new SqliteParameter(name, null));
        }
        insert.Prepare();
        insert.Parameters[0].Value = package;
        var clock = Stopwatch.StartNew();
        // In key order, so the table grows at its end instead of splitting pages all over the file.
        foreach (var i in Enumerable.Range(0, ids.Length).OrderBy(i => ids[i], StringComparer.Ordinal))
        {
            var (level, ticks) = PlayerOf(i, now, levelOf);
            insert.Parameters[1].Value = ids[i];
            insert.Parameters[2].Value = Name + ids[i][..4];
            insert.Parameters[3].Value = level;
            insert.Parameters[4].Value = ticks;
            insert.ExecuteNonQuery();
            if (i > 0 && i % 1_000_000 == 0)
            {
                Console.Error.WriteLine($"fill: {i} rows, {clock.Elapsed.TotalSeconds:F0} s");
            }
        }
        Exec(connection, "COMMIT;");
    }

    /// <summary>Redis: a thousand players per ZADD and HSET, many of them in flight at once.</summary>
    public static async Task RedisAsync(IDatabase db, RedisKey board, RedisKey names, string[] ids, Func<Random, int> levelOf)
    {
        const int Batch = 1000;
        var now = Ranking.TicksOf(DateTimeOffset.UtcNow);
        await Parallel.ForEachAsync(Enumerable.Range(0, (ids.Length + Batch - 1) / Batch), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (b, _) =>
        {
            var from = b * Batch;
            var to = Math.Min(ids.Length, from + Batch);
            var scores = new SortedSetEntry[to - from];
            var named = new HashEntry[to - from];
            for (var i = from; i < to; i++)
            {
                var (level, ticks) = PlayerOf(i, now, levelOf);
                scores[i - from] = new SortedSetEntry(ids[i], Ranking.PackScore(level, ticks));
                named[i - from] = new HashEntry(ids[i], Name + ids[i][..4]);
            }
            await Task.WhenAll(db.SortedSetAddAsync(board, scores), db.HashSetAsync(names, named));
        });
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
