/*
 * Checks leaderboard stores against one ranking rule: higher level first, then earlier time, then
 * greater user id. The tests live in an abstract class and get their store from Open, which checks
 * that the backend is available, calls the subclass's Create and records the store for Dispose.
 * Subclasses supply a SQLite file, a single redis-server, and a Redis Cluster with one or four
 * sub-boards, and xUnit runs the inherited tests for each of them. Create and Reopen must reach
 * the same data within a test, while separate tests must not share it; a folder or random key
 * prefix per test instance sees to both.
 */
using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Tests;

/// <summary>
/// The ranking rules every leaderboard store keeps, run against each real store: a SQLite file and a
/// redis-server on loopback.
/// </summary>
public abstract class StoreContract : IDisposable
{
    protected const string Package = "com.velmora.ringfall";

    /// <summary>
    /// Stores that Dispose still has to close. A test that disposes a store itself takes it out of
    /// this list, and one that calls Reopen adds the result.
    /// </summary>
    private readonly List<ILeaderboardStore> opened = [];

    protected abstract bool Available { get; }

    protected virtual string SkipReason => RedisServer.SkipReason;

    protected abstract ILeaderboardStore Create();

    /// <summary>A second store on the same data, as after a restart.</summary>
    protected abstract ILeaderboardStore Reopen();

    /// <summary>
    /// A missing backend skips the test on a developer's machine but fails it when CI is "true", so
    /// a broken CI setup cannot pass as a row of skips. Skip.IfNot works by throwing, so Create is
    /// not reached without a backend, and callers must be marked SkippableFact for the skip to be
    /// reported as one.
    /// </summary>
    protected ILeaderboardStore Open()
    {
        if (!Available && Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail(SkipReason + ", and CI must run them");
        }
        Skip.IfNot(Available, SkipReason);
        var store = Create();
        opened.Add(store);
        return store;
    }

    /// <summary>
    /// The number becomes the first eight hex digits, so Id(26) starts with 0000001a, and for
    /// positive n a greater number is a greater text in ordinal order.
    /// </summary>
    protected static string Id(int n) => new Guid(n, 0, 0, [0, 0, 0, 0, 0, 0, 0, 0]).ToString("D");

    /// <summary>
    /// Without a name, the player gets "P" and the first four characters of the id. For small
    /// numbers from Id that is "P0000" each time, so tests that tell players apart by name must
    /// pass one.
    /// </summary>
    private static Submission Post(string userId, int level, long ticks, string? name = null, string package = Package) =>
        new(package, userId, level, name ?? "P" + userId[..4], ticks);

    [SkippableFact]
    public async Task FirstPostRanksFirstAndIsOnTop()
    {
        var store = Open();
        Assert.Equal(1, await store.SubmitAsync(Post(Id(1), 5, 100, "Ada")));
        var top = await store.TopAsync(Package, 50);
        var row = Assert.Single(top);
        Assert.Equal((1, Id(1), "Ada", 5, 100L), (row.Rank, row.UserId, row.Name, row.Level, row.Ticks));
        Assert.Equal(1, await store.CountAsync(Package));
    }

    [SkippableFact]
    public async Task HigherLevelMovesUpWithItsOwnTime_LowerLevelChangesOnlyTheName()
    {
        var store = Open();
        await store.SubmitAsync(Post(Id(1), 10, 100, "Ada"));
        await store.SubmitAsync(Post(Id(2), 12, 200, "Bo"));
        // Level 10 stands behind level 12 although it was posted earlier: time only decides
        // between equal levels.
        Assert.Equal(2, await store.RankAsync(Package, Id(1)));

        Assert.Equal(1, await store.SubmitAsync(Post(Id(1), 13, 300, "Ada")));
        Assert.Equal(new PlayerRecord(Id(1), "Ada", 13, 300), await store.GetPlayerAsync(Package, Id(1)));

        // A lower level later, and the same level again, keep the level and its first time; the name follows.
        Assert.Equal(1, await store.SubmitAsync(Post(Id(1), 4, 400, "Ada Lovelace")));
        Assert.Equal(1, await store.SubmitAsync(Post(Id(1), 13, 500, "Ada L")));
        // The name is from the last post, while level 13 and tick 300 are from the post that first
        // reached 13, not from the later ones at ticks 400 and 500.
        Assert.Equal(new PlayerRecord(Id(1), "Ada L", 13, 300), await store.GetPlayerAsync(Package, Id(1)));
        Assert.Equal(2, await store.CountAsync(Package));
        Assert.Equal(["Ada L", "Bo"], (await store.TopAsync(Package, 50)).Select(r => r.Name));
    }

    [SkippableFact]
    public async Task SameLevelRanksWhoReachedItFirst()
    {
        var store = Open();
        await store.SubmitAsync(Post(Id(1), 7, 300));
        await store.SubmitAsync(Post(Id(2), 7, 100));
        await store.SubmitAsync(Post(Id(3), 7, 200));
        await store.SubmitAsync(Post(Id(4), 8, 900));
        // Player 4 leads on level despite the latest tick; the three at level 7 follow by ticks
        // 100, 200 and 300.
        Assert.Equal([Id(4), Id(2), Id(3), Id(1)], (await store.TopAsync(Package, 50)).Select(r => r.UserId));
        Assert.Equal([1, 2, 3, 4], (await store.TopAsync(Package, 50)).Select(r => r.Rank));
        Assert.Equal(4, await store.RankAsync(Package, Id(1)));
        Assert.Equal(2, await store.RankAsync(Package, Id(2)));
    }

    [SkippableFact]
    public async Task SameTickOrdersByUserIdTheSameWayInEveryStore()
    {
        var store = Open();
        var low = "00000000-0000-0000-0000-00000000000a";
        var high = "ffffffff-0000-0000-0000-00000000000b";
        await store.SubmitAsync(Post(low, 3, 50));
        // Level and tick are equal, so only the id decides, and the greater text wins: "f" sorts
        // after "0" in ordinal order. Posting second does not put this player behind.
        Assert.Equal(1, await store.SubmitAsync(Post(high, 3, 50)));
        Assert.Equal(2, await store.RankAsync(Package, low));
        Assert.Equal([high, low], (await store.TopAsync(Package, 50)).Select(r => r.UserId));
    }

    [SkippableFact]
    public async Task RanksAndTopAgreeWithAPlainSortOfEveryPlayer()
    {
        var store = Open();
        var random = new Random(7);
        // A model of the board kept beside the store: each player's best level and the tick of the
        // post that first reached it.
        var best = new Dictionary<string, (int Level, long Ticks)>();
        long tick = 1000;
        for (var i = 0; i < 400; i++)
        {
            // 400 posts spread over 120 ids make most posts repeats, so raises, equal levels and
            // lower levels all turn up.
            var id = Id(random.Next(1, 121));
            var level = random.Next(0, 25);
            tick += random.Next(0, 3); // equal ticks happen
            var rank = await store.SubmitAsync(Post(id, level, tick));
            // The comparison is strict, so a repeat of the same level leaves the earlier tick in
            // the model, as the store must do.
            if (!best.TryGetValue(id, out var old) || level > old.Level)
            {
                best[id] = (level, tick);
            }
            var (l, t) = best[id];
            // The expected rank is one plus the number of players ahead. It is worked out from the
            // kept best, not from this post, so a lower level must still return the rank of the
            // old best. The first post has nobody ahead and gives 1.
            Assert.Equal(1 + best.Count(p => Ranking.Ahead(p.Value.Level, p.Value.Ticks, p.Key, l, t, id)), rank);
        }
        // This sort spells the order out without Ranking.Ahead, so the final board is checked
        // against a second statement of the rule.
        var order = best.OrderByDescending(p => p.Value.Level).ThenBy(p => p.Value.Ticks).ThenByDescending(p => p.Key, StringComparer.Ordinal).Select(p => p.Key).ToList();
        Assert.Equal(order.Take(50), (await store.TopAsync(Package, 50)).Select(r => r.UserId));
        foreach (var (id, index) in order.Select((id, index) => (id, index)))
        {
            Assert.Equal(index + 1, await store.RankAsync(Package, id));
        }
        Assert.Equal(best.Count, await store.CountAsync(Package));
    }

    [SkippableFact]
    public async Task ManyPlayersAtOneLevel_TiesAndBucketEdges_RankExactly()
    {
        // Casual players bunch at one level: the rank inside a level must stay exact across every size of time
        // bucket a store may count in, at their edges, with ties to the tick, after raises and removals.
        var store = Open();
        var random = new Random(11);
        // Most values come in pairs that lie on either side of a power of two: 2^6, 2^12, 2^18,
        // 2^24 and 2^30. A count that puts 63 and 64 in the wrong buckets then shows up as a wrong
        // rank.
        long[] edges = [0, 63, 64, 4095, 4096, 262_143, 262_144, (1L << 24) - 1, 1L << 24, (1L << 30) - 1, 1L << 30, (1L << 34) + 1];
        var best = new Dictionary<string, (int Level, long Ticks)>();
        // Hides the static Post of the class inside this test. It sends the post and then updates
        // the model by the same strict rule, so the two stay in step.
        async Task Post(string id, int level, long ticks)
        {
            await store.SubmitAsync(new Submission(Package, id, level, "P", ticks));
            if (!best.TryGetValue(id, out var old) || level > old.Level)
            {
                best[id] = (level, ticks);
            }
        }
        for (var i = 0; i < 1500; i++)
        {
            var id = Id(i + 1);
            // The posts take turns at exact edges, a 40-tick range crowded with ties, times spread
            // over the whole range, and values up to two ticks off an edge. The clamp is needed
            // because edge 0 minus 2 would be a negative time.
            var ticks = (i % 4) switch
            {
                0 => edges[random.Next(edges.Length)],
                1 => 5_000_000 + random.Next(0, 40), // ties to the tick
                2 => random.NextInt64(0, 1L << 34),
                _ => Math.Clamp(edges[random.Next(edges.Length)] + random.Next(-2, 3), 0, Ranking.MaxTicks),
            };
            // Nine in ten posts go to level 3, which makes the one crowded level; the rest scatter
            // over levels 0 to 5.
            var level = random.Next(10) == 0 ? random.Next(0, 6) : 3;
            await Post(id, level, ticks);
        }
        for (var i = 0; i < 200; i++)
        {
            // These ticks start at 2^35, later than all of the first 1500 posts. A level 3 player
            // who posts 4 moves up with the new time, but one who posts 3 again must keep the old
            // one.
            var id = Id(random.Next(1, 1501));
            await Post(id, random.Next(3, 5), (1L << 35) + i); // later posts: raises, and equal levels that change nothing
        }
        for (var i = 0; i < 10; i++)
        {
            // Ten new players sit at the greatest tick or one or two below it. Remainder 0 comes
            // up for i = 0, 3, 6 and 9, so four of them tie at the maximum itself.
            await Post(Id(1501 + i), 3, Ranking.MaxTicks - (i % 3));
        }
        for (var i = 0; i < 50; i++)
        {
            var id = Id(random.Next(1, 1511));
            // The same id can be drawn twice. Remove returns false the second time, so the store
            // is asked to remove only players it still holds.
            if (best.Remove(id))
            {
                Assert.True(await store.RemovePlayerAsync(Package, id));
            }
        }
        var order = best.OrderByDescending(p => p.Value.Level).ThenBy(p => p.Value.Ticks).ThenByDescending(p => p.Key, StringComparer.Ordinal).Select(p => p.Key).ToList();
        // The ranks are read concurrently, but WhenAll returns them in the order of the tasks, so
        // they line up with the sorted ids. They are compared as int? because RankAsync answers
        // null for a player it does not have.
        var ranks = await Task.WhenAll(order.Select(id => store.RankAsync(Package, id)));
        Assert.Equal(Enumerable.Range(1, order.Count).Select(r => (int?)r), ranks);
        Assert.Equal(order.Take(50), (await store.TopAsync(Package, 50)).Select(r => r.UserId));
        Assert.Equal(best.Count, await store.CountAsync(Package));
    }

    [SkippableFact]
    public async Task RemovedPlayerLeavesTheBoard_RenamedPlayerKeepsThePlace()
    {
        var store = Open();
        await store.SubmitAsync(Post(Id(1), 9, 10, "Rude name"));
        await store.SubmitAsync(Post(Id(2), 5, 20, "Bo"));
        Assert.True(await store.RenamePlayerAsync(Package, Id(1), "Player 0000"));
        Assert.Equal(new PlayerRecord(Id(1), "Player 0000", 9, 10), await store.GetPlayerAsync(Package, Id(1)));
        Assert.False(await store.RenamePlayerAsync(Package, Id(3), "Nobody"));
        // The failed rename must not have created a player: a name without a score would be a
        // record with no place on the board.
        Assert.Null(await store.GetPlayerAsync(Package, Id(3)));

        Assert.True(await store.RemovePlayerAsync(Package, Id(1)));
        // A second removal answers false, so a caller can tell that there was nothing left to
        // remove.
        Assert.False(await store.RemovePlayerAsync(Package, Id(1)));
        Assert.Null(await store.RankAsync(Package, Id(1)));
        Assert.Equal(1, await store.RankAsync(Package, Id(2)));
        Assert.Equal(1, await store.CountAsync(Package));
    }

    [SkippableFact]
    public async Task EachPackageHasItsOwnBoard()
    {
        var store = Open();
        await store.SubmitAsync(Post(Id(1), 50, 10));
        // Level 1 ranks first here because the level 50 player is on another package's board. A
        // package without posts reads as an empty board with count 0, not as an error.
        Assert.Equal(1, await store.SubmitAsync(Post(Id(2), 1, 20, package: "com.velmora.skyhop")));
        Assert.Equal(1, await store.CountAsync("com.velmora.skyhop"));
        Assert.Empty(await store.TopAsync("com.velmora.none", 50));
        Assert.Equal(0, await store.CountAsync("com.velmora.none"));
    }

    [SkippableFact]
    public async Task ExtremeLevelsAndTimesKeepTheirValues()
    {
        var store = Open();
        await store.SubmitAsync(Post(Id(1), Ranking.MaxLevel, Ranking.MaxTicks));
        await store.SubmitAsync(Post(Id(2), 0, 0));
        await store.SubmitAsync(Post(Id(3), Ranking.MaxLevel, 0));
        // Both limits are used at once, since a store that packs level and time into one number
        // would lose exactness there first.
        Assert.Equal(new PlayerRecord(Id(1), "P" + Id(1)[..4], Ranking.MaxLevel, Ranking.MaxTicks), await store.GetPlayerAsync(Package, Id(1)));
        // Players 3 and 1 share the top level, so tick 0 comes before the maximum tick. Player 2
        // also has tick 0 but comes last at level 0.
        Assert.Equal([Id(3), Id(1), Id(2)], (await store.TopAsync(Package, 50)).Select(r => r.UserId));
    }

    [SkippableFact]
    public async Task ConcurrentPostsAllCount()
    {
        var store = Open();
        // Each post has its own tick, so the final order has no ties. The ranks returned by the
        // posts are not checked, because they depend on which posts had already arrived.
        await Task.WhenAll(Enumerable.Range(1, 200).Select(i => store.SubmitAsync(Post(Id(i), i % 17, i))));
        Assert.Equal(200, await store.CountAsync(Package));
        var top = await store.TopAsync(Package, 200);
        Assert.Equal(Enumerable.Range(1, 200), top.Select(r => r.Rank));
        // Each row is compared with the one below it. Zip ends with the shorter sequence, so the
        // last row needs no partner, and neighbours in order mean that the whole list is in order.
        Assert.True(top.Zip(top.Skip(1)).All(p => Ranking.Ahead(p.First.Level, p.First.Ticks, p.First.UserId, p.Second.Level, p.Second.Ticks, p.Second.UserId)));
    }

    [SkippableFact]
    public async Task EverythingSurvivesAReopen()
    {
        var store = Open();
        await store.SubmitAsync(Post(Id(1), 20, 10, "Ada"));
        await store.SubmitAsync(Post(Id(2), 30, 20, "Bo"));
        // The first store is closed before the second opens, so what is read next cannot come from
        // its memory. Taking it off the list keeps Dispose from closing it again.
        await store.DisposeAsync();
        opened.Remove(store);
        var again = Reopen();
        opened.Add(again);
        Assert.Equal(new PlayerRecord(Id(1), "Ada", 20, 10), await again.GetPlayerAsync(Package, Id(1)));
        Assert.Equal(2, await again.RankAsync(Package, Id(1)));
        Assert.Equal(1, await again.SubmitAsync(Post(Id(1), 31, 30, "Ada")));
    }

    public virtual void Dispose()
    {
        foreach (var store in opened)
        {
            // Dispose is synchronous, so it blocks until each store has closed. Subclasses rely on
            // this when they delete files afterwards.
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteStoreTests : StoreContract
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder and an empty
    /// board.db. Within a test, Create and Reopen name the same file.
    /// </summary>
    private readonly TempDir dir = new();

    protected override bool Available => true;

    protected override ILeaderboardStore Create() => SqliteLeaderboardStore.Open(dir.Sub("board.db"));

    protected override ILeaderboardStore Reopen() => SqliteLeaderboardStore.Open(dir.Sub("board.db"));

    [Fact]
    public async Task StoreFileIsInWriteAheadLogMode()
    {
        await using var store = SqliteLeaderboardStore.Open(dir.Sub("wal.db"));
        await store.SubmitAsync(new Submission(Package, Id(1), 1, "Ada", 1));
        // A separate connection asks for the mode. Write-ahead logging is recorded in the database
        // file, so this shows how the store left the file rather than a setting of the store's own
        // connection.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.Sub("wal.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", command.ExecuteScalar() as string);
    }

    [Fact]
    public async Task BackupIsAConsistentStoreOfItsOwn()
    {
        await using (var store = SqliteLeaderboardStore.Open(dir.Sub("live.db")))
        {
            for (var i = 1; i <= 30; i++)
            {
                await store.SubmitAsync(new Submission(Package, Id(i), i, "N" + i, i));
            }
            store.BackupTo(dir.Sub("copy.db"));
            // The target exists from the call before, and a backup must refuse it instead of
            // overwriting it.
            Assert.Throws<IOException>(() => store.BackupTo(dir.Sub("copy.db")));
        }
        await using var copy = SqliteLeaderboardStore.Open(dir.Sub("copy.db"));
        Assert.Equal(30, await copy.CountAsync(Package));
        // Player i has level i, so player 30 must lead the copy. The copy is opened after the live
        // store has closed and answers from its own file.
        Assert.Equal(1, await copy.RankAsync(Package, Id(30)));
    }

    [Fact]
    public async Task AFileThatIsNotADatabaseIsRefusedAtOpen()
    {
        // The file needs wrong content, not merely no content: SQLite takes an empty file for a
        // new database.
        await File.WriteAllTextAsync(dir.Sub("junk.db"), new string('x', 4096));
        Assert.ThrowsAny<Microsoft.Data.Sqlite.SqliteException>(() => SqliteLeaderboardStore.Open(dir.Sub("junk.db")));
    }

    public override void Dispose()
    {
        // The stores are closed first, because the folder cannot be relied on to delete while
        // their files are open.
        base.Dispose();
        dir.Dispose();
    }
}

public sealed class RedisStoreTests : StoreContract, IClassFixture<RedisFixture>
{
    private readonly RedisFixture redis;
    /// <summary>
    /// The tests of this class share one server, so each instance puts its keys under a random
    /// prefix. Reopen uses the same prefix and so finds the data that Create's store wrote.
    /// </summary>
    private readonly string prefix = "t" + Guid.NewGuid().ToString("N")[..8];

    public RedisStoreTests(RedisFixture redis)
    {
        this.redis = redis;
    }

    protected override bool Available => RedisServer.Available;

    /// <summary>
    /// The endpoint is read here and not in the constructor, because reading redis.Server starts
    /// the process. Open has already checked by then that redis-server is installed.
    /// </summary>
    protected override ILeaderboardStore Create() => WithLaneOpen(RedisLeaderboardStore.Connect(redis.Server.Endpoint, prefix));

    protected override ILeaderboardStore Reopen() => WithLaneOpen(RedisLeaderboardStore.Connect(redis.Server.Endpoint, prefix));

    /// <summary>The store once its post connection is open, so these rules are checked on it rather than the general client.</summary>
    private static RedisLeaderboardStore WithLaneOpen(RedisLeaderboardStore store)
    {
        // The pattern is also false while Lanes is null, so the wait covers both a missing lane
        // object and one with nothing open yet. After five seconds the test fails instead of going
        // on over the general client.
        Assert.True(SpinWait.SpinUntil(() => store.Lanes is { Open: > 0 }, TimeSpan.FromSeconds(5)), "the post connection did not open");
        return store;
    }

    [SkippableFact]
    public async Task ScorePacksLevelAboveTimeInOneSortedSetPerPackage()
    {
        var store = (RedisLeaderboardStore)Open();
        await store.SubmitAsync(new Submission(Package, Id(1), 42, "Ada", 1234));
        var db = store.Connection.GetDatabase();
        Assert.Equal(StackExchange.Redis.RedisType.SortedSet, await db.KeyTypeAsync(store.BoardKey(Package)));
        var score = await db.SortedSetScoreAsync(store.BoardKey(Package), Id(1));
        // Unpacking the raw score must give back both level 42 and tick 1234, so the sorted set
        // alone holds what the order needs, apart from the id.
        Assert.Equal((42, 1234L), Ranking.UnpackScore(score!.Value));
        // Redis Cluster hashes only the part of a key inside braces, so keys that carry the same
        // package in braces fall into the same slot.
        Assert.Contains("{" + Package + "}", store.BoardKey(Package).ToString());
    }

    [SkippableFact]
    public async Task ARefusedNameWriteFailsThePost_ThoughItsRankIsAnswered()
    {
        // Only the rank's reply is awaited first: the HSET before it, refused here (the names key is not a
        // hash), must still fail the post instead of answering 200 without the name.
        var store = (RedisLeaderboardStore)Open();
        await store.SubmitAsync(new Submission(Package, Id(1), 5, "Ada", 10));
        var db = store.Connection.GetDatabase();
        await db.KeyDeleteAsync(store.NamesKey(Package));
        // The first post created the names key as a hash. With a string in its place, Redis
        // answers the next HSET with a wrong-type error, while the board's own key is untouched.
        await db.StringSetAsync(store.NamesKey(Package), "not a hash");
        await Assert.ThrowsAsync<StoreUnavailableException>(() => store.SubmitAsync(new Submission(Package, Id(1), 6, "Bo", 20)));
        // Ranks are still answered, since reading one does not depend on the names key.
        Assert.Equal(1, await store.RankAsync(Package, Id(1)));
    }
}

/// <summary>The same rules on a real Redis Cluster of three primaries, each leaderboard on one sub-board.</summary>
public sealed class RedisClusterStoreTests(RedisClusterFixture cluster) : StoreContract, IClassFixture<RedisClusterFixture>
{
    private readonly string prefix = "c" + Guid.NewGuid().ToString("N")[..8];

    protected override bool Available => RedisCluster.Available;

    protected override string SkipReason => RedisCluster.SkipReason;

    protected override ILeaderboardStore Create()
    {
        // The board's primary gets its lanes on the first post to it: these rules are then checked on them.
        var store = RedisLeaderboardStore.Connect(cluster.Cluster.Endpoints, prefix);
        // The warm-up player is removed again at once, because the tests count players exactly.
        // Its id has digits that Id never sets, so it cannot replace a test's player, and with
        // level 0 it leaves existing records alone when Reopen runs this on a filled board.
        store.SubmitAsync(new Submission(Package, "00000000-0000-4000-8000-000000000000", 0, "Warm", 0)).GetAwaiter().GetResult();
        store.RemovePlayerAsync(Package, "00000000-0000-4000-8000-000000000000").GetAwaiter().GetResult();
        Assert.True(SpinWait.SpinUntil(() => store.Lanes is { Open: > 0 }, TimeSpan.FromSeconds(5)), "the post connection did not open");
        return store;
    }

    /// <summary>
    /// The prefix belongs to the instance, so connecting again reaches the same keys.
    /// </summary>
    protected override ILeaderboardStore Reopen() => Create();
}

/// <summary>The same rules on the cluster with each leaderboard split into four sub-boards.</summary>
public sealed class RedisClusterSplitStoreTests(RedisClusterFixture cluster) : StoreContract, IClassFixture<RedisClusterFixture>
{
    private readonly string prefix = "s" + Guid.NewGuid().ToString("N")[..8];

    protected override bool Available => RedisCluster.Available;

    protected override string SkipReason => RedisCluster.SkipReason;

    /// <summary>
    /// Players of one package are spread over four sub-boards here, yet the inherited tests expect
    /// one rank and one top list across all of them. Unlike the class above, this one makes no
    /// warm-up post and does not wait for a lane.
    /// </summary>
    protected override ILeaderboardStore Create() =>
        RedisLeaderboardStore.Connect(new RedisStoreSettings { Nodes = cluster.Cluster.Endpoints, Prefix = prefix, SubBoards = 4 });

    protected override ILeaderboardStore Reopen() => Create();
}

/// <summary>One redis-server for a test class, started only when installed.</summary>
public sealed class RedisFixture : IDisposable
{
    /// <summary>
    /// The server starts when Server is first read, so a run in which all tests are skipped starts
    /// none. Lazy also keeps an exception from its factory: if all the start attempts fail, later
    /// tests of the class get the same error at once.
    /// </summary>
    private readonly Lazy<RedisServer> server = new(() => RedisServer.Start());

    public RedisServer Server => server.Value;

    public void Dispose()
    {
        // Without this check, reading Value would start a server only to stop it. It is also false
        // after a failed start, when there is nothing to dispose.
        if (server.IsValueCreated)
        {
            server.Value.Dispose();
        }
    }
}
