/*
 * Builds SQLite leaderboard files by hand at a chosen schema version, opens them through
 * SqliteLeaderboardStore, and checks what the upgrade leaves behind. Run and Scalar reach the file
 * over connections of their own, so a test can compare the store's answers with the rows and
 * version number on disk. A file has to be written before the store opens it, since opening is the
 * step that upgrades or refuses it. Each test works in the temporary folder of its own class
 * instance, which Dispose removes.
 */
using Microsoft.Data.Sqlite;

using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Tests;

/// <summary>Stores written by an earlier server open with their ranks exact, and a later store is refused.</summary>
public sealed class SqliteUpgradeTests : IDisposable
{
    private const string Package = "com.velmora.ringfall";

    // The tables and triggers of the first released store (version 1): level and block counts only.
    private const string VersionOne = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE players(package TEXT NOT NULL, user_id TEXT NOT NULL, name TEXT NOT NULL, level INTEGER NOT NULL,
            reached INTEGER NOT NULL, PRIMARY KEY(package, user_id)) WITHOUT ROWID;
        CREATE INDEX players_order ON players(package, level DESC, reached, user_id DESC);
        CREATE TABLE level_counts(package TEXT NOT NULL, level INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY(package, level)) WITHOUT ROWID;
        CREATE TABLE block_counts(package TEXT NOT NULL, block INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY(package, block)) WITHOUT ROWID;
        CREATE TRIGGER players_added AFTER INSERT ON players BEGIN
            INSERT INTO level_counts(package, level, n) VALUES(new.package, new.level, 1) ON CONFLICT(package, level) DO UPDATE SET n = n + 1;
            INSERT INTO block_counts(package, block, n) VALUES(new.package, new.level / 256, 1) ON CONFLICT(package, block) DO UPDATE SET n = n + 1;
        END;
        PRAGMA user_version=1;
        """;

    private readonly TempDir dir = new();

    /// <summary>
    /// The number fills the first eight hex digits, so Id(10) is
    /// 0000000a-0000-0000-0000-000000000000. For positive numbers the ordinal order of the texts
    /// therefore follows n, which makes tie-breaks by id easy to predict.
    /// </summary>
    private static string Id(int n) => new Guid(n, 0, 0, [0, 0, 0, 0, 0, 0, 0, 0]).ToString("D");

    /// <summary>
    /// One call runs the whole batch, schema and inserts alike. Without pooling, disposing the
    /// connection really closes the file, so no idle handle is left when the store opens it or the
    /// folder is deleted.
    /// </summary>
    private static void Run(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task AVersionOneStoreGetsItsTimeCountsAndRanksExactly()
    {
        var path = dir.Sub("old.db");
        Run(path, VersionOne);
        // Two packages, one crowded level with ties and times far apart, written the old way.
        var players = new List<(string Package, string Id, int Level, long Ticks)>();
        // The fixed seed gives the same players in each run, so a wrong rank can be reproduced.
        var random = new Random(3);
        for (var i = 1; i <= 600; i++)
        {
            // Every fifth player goes to the second package (120 of 600) and every seventh gets
            // level 300 (85 players). Levels 2 and 300 fall in blocks 0 and 1 of the old
            // block_counts. About a third share tick 777, so their order rests on the id alone.
            players.Add((i % 5 == 0 ? "com.velmora.skyhop" : Package, Id(i), i % 7 == 0 ? 300 : 2, random.Next(3) == 0 ? 777 : random.NextInt64(0, 1L << 33)));
        }
        // The version 1 triggers fill level_counts and block_counts here, but no time_counts table
        // exists yet; opening the store has to build it from the rows.
        Run(path, string.Join("\n", players.Select(p => $"INSERT INTO players VALUES('{p.Package}', '{p.Id}', 'P', {p.Level}, {p.Ticks});")));

        var sink = new LogSink();
        await using (var store = SqliteLeaderboardStore.Open(path, sink.CreateLogger("test")))
        {
            foreach (var board in players.GroupBy(p => p.Package))
            {
                // The expected order comes from a plain sort with the keys of the players_order
                // index: level down, time up, id down.
                var order = board.OrderByDescending(p => p.Level).ThenBy(p => p.Ticks).ThenByDescending(p => p.Id, StringComparer.Ordinal).ToList();
                for (var i = 0; i < order.Count; i++)
                {
                    Assert.Equal(i + 1, await store.RankAsync(board.Key, order[i].Id));
                }
            }
            // The triggers of this version keep counting from here on.
            Assert.Equal(1, await store.SubmitAsync(new Submission(Package, Id(2), 301, "Up", 1L << 34)));
            // Player 7 is on this board because 7 is not a multiple of 5. After this, 599 rows
            // remain, while the raise of player 2 above added none.
            Assert.True(await store.RemovePlayerAsync(Package, Id(7)));
        }
        Assert.Equal(SqliteSchema.Version, Scalar(path, "PRAGMA user_version;"));
        Assert.Contains(sink.Lines, l => l.Text.Contains("rank counts of 600 players ready", StringComparison.Ordinal));
        // A player is counted once in each span, so the sum must be rows times spans. It would
        // drift if a raise added new counts without taking the old ones away, or if a removal left
        // its counts.
        Assert.Equal(Scalar(path, "SELECT COUNT(*) FROM players;") * SqliteSchema.Spans.Length, Scalar(path, "SELECT SUM(n) FROM time_counts;"));

        // Opened again, nothing is counted twice.
        var again = new LogSink();
        await using var reopened = SqliteLeaderboardStore.Open(path, again.CreateLogger("test"));
        // An empty log shows that the counting step, which logged its line at the first open, did
        // not run again.
        Assert.Empty(again.Lines);
        Assert.Equal(1, await reopened.RankAsync(Package, Id(2)));
        Assert.Equal(Scalar(path, "SELECT COUNT(*) FROM players;") * SqliteSchema.Spans.Length, Scalar(path, "SELECT SUM(n) FROM time_counts;"));
    }

    [Fact]
    public async Task AnOperatorsCommandOnAVersionOneStoreShowsTheUpgradeAndThenDoesItsWork()
    {
        var data = dir.Sub("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "leaderboard.db");
        // Both players have level 9, so the earlier tick 100 puts Id(1) ahead of Id(2). Removing
        // Id(1) must then lift Id(2) from rank 2 to 1.
        Run(path, VersionOne + $"INSERT INTO players VALUES('{Package}', '{Id(1)}', 'Rude', 9, 100), ('{Package}', '{Id(2)}', 'Bo', 9, 200);");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await Operations.AdminCommands.RunAsync(CommandLine.Parse(["remove-player", "--package", Package, "--user", Id(1), "--data-dir", data]), output, error);
        Assert.Equal(0, code);
        Assert.Contains("rank counts of 2 players ready", error.ToString(), StringComparison.Ordinal);
        await using var store = SqliteLeaderboardStore.Open(path);
        Assert.Equal(1, await store.RankAsync(Package, Id(2)));
        Assert.Equal(1, await store.CountAsync(Package));
    }

    [Fact]
    public async Task ANewStoreStartsAtTheCurrentVersionWithoutARebuild()
    {
        var sink = new LogSink();
        await using (var store = SqliteLeaderboardStore.Open(dir.Sub("new.db"), sink.CreateLogger("test")))
        {
            Assert.Equal(1, await store.SubmitAsync(new Submission(Package, Id(1), 1, "Ada", 5)));
        }
        Assert.Empty(sink.Lines);
        Assert.Equal(SqliteSchema.Version, Scalar(dir.Sub("new.db"), "PRAGMA user_version;"));
    }

    [Fact]
    public void AStoreOfALaterVersionIsRefusedUntouched()
    {
        var path = dir.Sub("later.db");
        // VersionOne ends by setting the version to 1, so the higher number has to come after it
        // to stand.
        Run(path, VersionOne + $"PRAGMA user_version={SqliteSchema.Version + 1};");
        var e = Assert.Throws<StoreSetupException>(() => SqliteLeaderboardStore.Open(path));
        Assert.Contains("newer server", e.Message, StringComparison.Ordinal);
        // The missing table shows that the refusal came before any upgrade step had created it.
        Assert.Equal(0, Scalar(path, "SELECT COUNT(*) FROM sqlite_master WHERE name='time_counts';"));
    }

    public void Dispose() => dir.Dispose();
}
