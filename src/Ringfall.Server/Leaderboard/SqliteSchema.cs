using System.Diagnostics;
using System.Globalization;

using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The tables of the SQLite store and the counts that make a rank cheap, with the step that brings a store
/// written by an older server up to date.
/// </summary>
/// <remarks>
/// A rank is 1 + the players at a higher level + the players at the same level who reached it earlier. The
/// first term comes from per-level and per-block counts. The second would be a count over the players of that
/// level, and casual players bunch at the low levels, so it is split the same way over time: for each level,
/// counts of first-reached times in buckets of 2^6, 2^12, 2^18, 2^24 and 2^30 ticks. The players of a level
/// who came earlier are then at most 63 buckets of each size, summed from the largest size down, plus the
/// players in the poster's own 0.64 s bucket and those who tie with them to the tick.
/// </remarks>
internal static class SqliteSchema
{
    /// <summary>The version this server writes; a store of a later version is refused rather than miscounted.</summary>
    public const int Version = 2;

    /// <summary>Bits of the bucket sizes of the time counts, smallest first; each is 2^<see cref="SpanStep"/> of the one before.</summary>
    public static readonly int[] Spans = [6, 12, 18, 24, 30];

    public const int SpanStep = 6;

    private const string Tables = """
        CREATE TABLE IF NOT EXISTS players(
            package TEXT NOT NULL,
            user_id TEXT NOT NULL,
            name TEXT NOT NULL,
            level INTEGER NOT NULL,
            reached INTEGER NOT NULL,
            PRIMARY KEY(package, user_id)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS players_order ON players(package, level DESC, reached, user_id DESC);
        CREATE TABLE IF NOT EXISTS level_counts(
            package TEXT NOT NULL, level INTEGER NOT NULL, n INTEGER NOT NULL,
            PRIMARY KEY(package, level)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS block_counts(
            package TEXT NOT NULL, block INTEGER NOT NULL, n INTEGER NOT NULL,
            PRIMARY KEY(package, block)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS time_counts(
            package TEXT NOT NULL, level INTEGER NOT NULL, span INTEGER NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL,
            PRIMARY KEY(package, level, span, bucket)) WITHOUT ROWID;
        """;

    // The counts follow the players table inside SQLite itself, so every writer (the server, an operator's
    // command) keeps them right in the same transaction. The players table itself never changes shape.
    // What a player's arrival adds to the counts and what their leaving takes away; a raise is both.
    private const string CountIn = """
            INSERT INTO level_counts(package, level, n) VALUES(new.package, new.level, 1)
                ON CONFLICT(package, level) DO UPDATE SET n = n + 1;
            INSERT INTO block_counts(package, block, n) VALUES(new.package, new.level / 256, 1)
                ON CONFLICT(package, block) DO UPDATE SET n = n + 1;
            INSERT INTO time_counts(package, level, span, bucket, n)
                VALUES(new.package, new.level, 6, new.reached >> 6, 1), (new.package, new.level, 12, new.reached >> 12, 1),
                      (new.package, new.level, 18, new.reached >> 18, 1), (new.package, new.level, 24, new.reached >> 24, 1),
                      (new.package, new.level, 30, new.reached >> 30, 1)
                ON CONFLICT(package, level, span, bucket) DO UPDATE SET n = n + 1;
        """;

    private const string CountOut = """
            UPDATE level_counts SET n = n - 1 WHERE package = old.package AND level = old.level;
            UPDATE block_counts SET n = n - 1 WHERE package = old.package AND block = old.level / 256;
            UPDATE time_counts SET n = n - 1 WHERE package = old.package AND level = old.level AND span = 6 AND bucket = old.reached >> 6;
            UPDATE time_counts SET n = n - 1 WHERE package = old.package AND level = old.level AND span = 12 AND bucket = old.reached >> 12;
            UPDATE time_counts SET n = n - 1 WHERE package = old.package AND level = old.level AND span = 18 AND bucket = old.reached >> 18;
            UPDATE time_counts SET n = n - 1 WHERE package = old.package AND level = old.level AND span = 24 AND bucket = old.reached >> 24;
            UPDATE time_counts SET n = n - 1 WHERE package = old.package AND level = old.level AND span = 30 AND bucket = old.reached >> 30;
        """;

    private const string Triggers = $"""
        DROP TRIGGER IF EXISTS players_added;
        DROP TRIGGER IF EXISTS players_raised;
        DROP TRIGGER IF EXISTS players_removed;
        CREATE TRIGGER players_added AFTER INSERT ON players BEGIN
        {CountIn}
        END;
        CREATE TRIGGER players_raised AFTER UPDATE OF level, reached ON players
        WHEN old.level <> new.level OR old.reached <> new.reached BEGIN
        {CountOut}
        {CountIn}
        END;
        CREATE TRIGGER players_removed AFTER DELETE ON players BEGIN
        {CountOut}
        END;
        """;

    /// <summary>
    /// Players ahead of ($l, $t, $u): higher levels from the block and level counts, then the same level's
    /// earlier buckets from the largest size down, then the poster's own smallest bucket and ties from the
    /// players' order index. $s0..$s4 are the first bucket of each size inside the bucket one size up.
    /// </summary>
    public const string RankQuery = """
        SELECT
          (SELECT COALESCE(SUM(n), 0) FROM block_counts WHERE package=$p AND block > $b)
        + (SELECT COALESCE(SUM(n), 0) FROM level_counts WHERE package=$p AND level > $l AND level < $e)
        + (SELECT COALESCE(SUM(n), 0) FROM time_counts WHERE package=$p AND level=$l AND span=30 AND bucket < $t >> 30)
        + (SELECT COALESCE(SUM(n), 0) FROM time_counts WHERE package=$p AND level=$l AND span=24 AND bucket >= ($t >> 30) << 6 AND bucket < $t >> 24)
        + (SELECT COALESCE(SUM(n), 0) FROM time_counts WHERE package=$p AND level=$l AND span=18 AND bucket >= ($t >> 24) << 6 AND bucket < $t >> 18)
        + (SELECT COALESCE(SUM(n), 0) FROM time_counts WHERE package=$p AND level=$l AND span=12 AND bucket >= ($t >> 18) << 6 AND bucket < $t >> 12)
        + (SELECT COALESCE(SUM(n), 0) FROM time_counts WHERE package=$p AND level=$l AND span=6 AND bucket >= ($t >> 12) << 6 AND bucket < $t >> 6)
        + (SELECT COUNT(*) FROM players WHERE package=$p AND level=$l AND reached >= ($t >> 6) << 6 AND reached < $t)
        + (SELECT COUNT(*) FROM players WHERE package=$p AND level=$l AND reached = $t AND user_id > $u);
        """;

    /// <summary>Creates the tables of a new store, or brings an older store's counts up to date; logs progress when that takes a while.</summary>
    public static void Ensure(SqliteConnection connection, string path, ILogger? logger)
    {
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > Version)
        {
            throw new StoreSetupException($"{path} was written by a newer server (store version {version}, this server reads up to {Version}); run that server's version or restore a backup");
        }
        if (version == Version)
        {
            Exec(connection, Tables);
            return;
        }
        var hadPlayers = Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM sqlite_master WHERE type='table' AND name='players';"), CultureInfo.InvariantCulture) > 0;
        Exec(connection, "BEGIN IMMEDIATE;");
        try
        {
            Exec(connection, Tables);
            Exec(connection, Triggers);
            if (hadPlayers)
            {
                Rebuild(connection, path, logger);
            }
            Exec(connection, $"PRAGMA user_version={Version};");
            Exec(connection, "COMMIT;");
        }
        catch
        {
            Exec(connection, "ROLLBACK;");
            throw;
        }
    }

    /// <summary>
    /// Counts every player again into the three count tables, a range of levels at a time so a large store
    /// shows how far it is. Runs inside the caller's transaction: an interrupted rebuild leaves the old store.
    /// </summary>
    private static void Rebuild(SqliteConnection connection, string path, ILogger? logger)
    {
        var clock = Stopwatch.StartNew();
        var total = Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM players;"), CultureInfo.InvariantCulture);
        logger?.LogInformation("leaderboard store {Path}: counting {Players} players for the rank counts (store version {Version})", path, total, Version);
        Exec(connection, "DELETE FROM level_counts; DELETE FROM block_counts; DELETE FROM time_counts;");
        Exec(connection, """
            INSERT INTO level_counts(package, level, n) SELECT package, level, COUNT(*) FROM players GROUP BY package, level;
            INSERT INTO block_counts(package, block, n) SELECT package, level / 256, COUNT(*) FROM players GROUP BY package, level / 256;
            """);
        var packages = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT DISTINCT package FROM block_counts;";
            using var reader = list.ExecuteReader();
            while (reader.Read())
            {
                packages.Add(reader.GetString(0));
            }
        }
        using var countLevels = connection.CreateCommand();
        countLevels.CommandText = "SELECT COALESCE(SUM(n), 0) FROM block_counts WHERE package = $p AND block = $b;";
        countLevels.Parameters.Add(new SqliteParameter("$p", null));
        countLevels.Parameters.Add(new SqliteParameter("$b", null));
        var fill = Spans.Select(span =>
        {
            // A level range inside one package walks the players' order index, never the whole table.
            var command = connection.CreateCommand();
            command.CommandText = $"""
                INSERT INTO time_counts(package, level, span, bucket, n)
                SELECT package, level, {span}, reached >> {span}, COUNT(*) FROM players
                WHERE package = $p AND level >= $from AND level < $to
                GROUP BY level, reached >> {span};
                """;
            command.Parameters.Add(new SqliteParameter("$p", null));
            command.Parameters.Add(new SqliteParameter("$from", null));
            command.Parameters.Add(new SqliteParameter("$to", null));
            return command;
        }).ToArray();
        long done = 0;
        var lastReport = clock.Elapsed;
        foreach (var package in packages)
        {
            for (var block = 0; block * SqliteLeaderboardStore.BlockSize <= Ranking.MaxLevel; block++)
            {
                countLevels.Parameters[0].Value = package;
                countLevels.Parameters[1].Value = block;
                var players = Convert.ToInt64(countLevels.ExecuteScalar(), CultureInfo.InvariantCulture);
                if (players == 0)
                {
                    continue;
                }
                foreach (var command in fill)
                {
                    command.Parameters[0].Value = package;
                    command.Parameters[1].Value = block * SqliteLeaderboardStore.BlockSize;
                    command.Parameters[2].Value = (block + 1) * SqliteLeaderboardStore.BlockSize;
                    command.ExecuteNonQuery();
                }
                done += players;
                if (clock.Elapsed - lastReport > TimeSpan.FromSeconds(2) && done < total)
                {
                    lastReport = clock.Elapsed;
                    logger?.LogInformation("leaderboard store {Path}: rank counts {Done} of {Players} players ({Percent} %)", path, done, total, done * 100 / total);
                }
            }
        }
        foreach (var command in fill)
        {
            command.Dispose();
        }
        logger?.LogInformation("leaderboard store {Path}: rank counts of {Players} players ready in {Seconds} s", path, total, clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture));
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
