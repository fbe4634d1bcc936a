/*
 * Checks how the leaderboard is fetched, validated, stored and held back between requests, and how
 * the number of players passed is worked out. In the first class a test seeds the loopback server
 * or overrides its reply, runs a load through its RankingWorld, then inspects the board in memory,
 * the profile, the stored copy and the logs. xUnit builds a new instance, and so a new world, for
 * each test. The second class needs no server and calls BeyondNumber directly with seeded random
 * numbers.
 */
using Ringfall.Engine;

using Velmora;

namespace Ringfall.Tests.Ranking;

public sealed class RankingDataTests : IDisposable
{
    private readonly RankingWorld _w = new();

    public void Dispose() => _w.Dispose();

    private UserInfo Me => _w.User.SelfData;

    /// <summary>
    /// The raw body is compared, since a decoded dictionary would hide the escaping. The default
    /// name ends in the first four characters of the user id, and its space travels as '+'.
    /// </summary>
    [Fact]
    public void The_post_carries_the_profile_as_a_form_in_order()
    {
        _w.User.SetUserLv(12);

        (bool sent, int finished) = _w.LoadAndWait();

        Assert.True(sent);
        Assert.Equal(1, finished);
        Assert.Equal(
            $"UserId={Me.UserId}&Level=12&Name=Player+{Me.UserId[..4]}&AppPackage=com.velmora.ringfall",
            Assert.Single(_w.Server.Bodies));
    }

    /// <summary>
    /// The row wins over userCurRank: 99 is discarded, and both the profile and rankData end at 2.
    /// The profile is also stored here without the test calling Save.
    /// </summary>
    [Fact]
    public void The_rank_comes_from_the_row_with_the_players_id_and_is_stored()
    {
        _w.Server.SeedRivals(5, topLevel: 40);
        _w.User.SetUserLv(38);
        // The reply says 99 for the player, but the row with their id says where they are.
        _w.Server.Override = f => (200, $"{{\"userCurRank\":99,\"list\":[{{\"userId\":\"x\",\"rank\":1,\"name\":\"A\",\"level\":40}},{{\"userId\":\"{f["UserId"]}\",\"rank\":2,\"name\":\"me\",\"level\":38}}]}}");

        _w.LoadAndWait();

        Assert.Equal(2, Me.Rank);
        Assert.Equal(2, _w.Board.rankData!.userCurRank);
        Assert.Contains("\"Rank\":2,", DESEncoder.Decrypt(_w.Host.Prefs.GetString(RankingWorld.FullProfileKey)), StringComparison.Ordinal);
        Assert.Contains("Ranking is update !!!", _w.Logs.Select(static l => l.Text));
    }

    /// <summary>
    /// Sixty rivals hold levels 500 down to 441, so level 3 comes 61st, outside the 50 rows
    /// returned. The rank then comes from userCurRank and changes just the profile in memory; the
    /// stored text stays the same until Save.
    /// </summary>
    [Fact]
    public void Without_the_players_row_the_rank_is_the_replys_and_waits_for_the_next_save()
    {
        _w.Server.SeedRivals(60, topLevel: 500);
        _w.User.SetUserLv(3);
        string storedBefore = _w.Host.Prefs.GetString(RankingWorld.FullProfileKey);

        _w.LoadAndWait();

        Assert.Equal(61, Me.Rank);
        Assert.Equal(50, _w.Board.rankData!.list!.Count);
        Assert.Equal(storedBefore, _w.Host.Prefs.GetString(RankingWorld.FullProfileKey));
        _w.User.Save();
        Assert.Contains("\"Rank\":61,", DESEncoder.Decrypt(_w.Host.Prefs.GetString(RankingWorld.FullProfileKey)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The member extra would be lost if the parsed object were serialised again, so finding it in
    /// the file shows that the reply text itself is written, plus a line ending.
    /// </summary>
    [Fact]
    public void The_reply_is_stored_unchanged_as_RankingData_json()
    {
        const string reply = "{\"userCurRank\":3,\"list\":[{\"userId\":\"a\",\"rank\":1,\"name\":\"Ann\",\"level\":9,\"extra\":true}]}";
        _w.Server.Override = _ => (200, reply);

        _w.LoadAndWait();

        Assert.Equal(reply + Environment.NewLine, File.ReadAllText(_w.StoredCopyPath));
        Assert.Equal("Ann", _w.Board.rankData!.list![0].name);
    }

    /// <summary>
    /// A refused load returns false and drops its callback, so finished is still 0 after more
    /// steps. The advances add up to 9.9 and then 10.1 seconds, one on each side of the limit.
    /// </summary>
    [Fact]
    public void A_second_load_within_ten_seconds_sends_nothing_and_after_ten_it_sends_again()
    {
        Assert.True(_w.LoadAndWait().Sent);
        int finished = 0;

        Assert.False(_w.Board.Load(() => finished++));
        _w.Clock.Advance(TimeSpan.FromSeconds(9.9));
        Assert.False(_w.Board.Load(() => finished++));
        _w.Step(5);
        Assert.Equal(0, finished);
        Assert.Equal(1, _w.Server.Posts);

        _w.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(_w.LoadAndWait().Sent);
        Assert.Equal(2, _w.Server.Posts);
        Assert.Contains("到达更新时间，更新Ranking配置", _w.Logs.Select(static l => l.Text));
    }

    /// <summary>
    /// The second call returns true without a post of its own, because its callback joins the
    /// request under way. The extra steps would expose a callback that ran twice.
    /// </summary>
    [Fact]
    public void A_load_while_one_is_on_its_way_waits_for_the_same_answer()
    {
        int first = 0, second = 0;
        Assert.True(_w.Board.Load(() => first++));
        Assert.True(_w.Board.Load(() => second++));

        Assert.True(_w.WaitUntil(() => first > 0 && second > 0));
        _w.Step(5);

        Assert.Equal((1, 1, 1), (first, second, _w.Server.Posts));
    }

    /// <summary>
    /// The getter does not wait for the network: the first read logs an error, returns null and
    /// starts the request, and a later read returns the loaded object itself.
    /// </summary>
    [Fact]
    public void Reading_the_leaderboard_before_it_is_loaded_starts_a_load_without_a_callback()
    {
        Assert.Null(_w.Board.Ranking);
        Assert.Contains("Ranking data is wait to load", _w.Errors);

        Assert.True(_w.WaitUntil(() => _w.Board.rankData is not null));
        Assert.Same(_w.Board.rankData, _w.Board.Ranking);
        Assert.Equal(1, _w.Server.Posts);
    }

    /// <summary>
    /// Columns are status, body and expected log message, where null means no message is checked. A
    /// 200 still counts as failed when the body is empty or a JSON null, or when list is missing or
    /// null.
    /// </summary>
    public static TheoryData<int, string, string?> Failures => new()
    {
        { 500, "oops", null },
        { 404, "", null },
        { 200, "", "Ranking ' text is null" },
        { 200, "null", "Ranking is FromJson (net) get null or error" },
        { 200, "{\"userCurRank\":4}", "Ranking is FromJson (net) get null or error" },
        { 200, "{\"userCurRank\":4,\"list\":null}", "Ranking is FromJson (net) get null or error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_falls_back_to_the_stored_copy_once_and_calls_back(int status, string body, string? error)
    {
        File.WriteAllText(_w.StoredCopyPath, "{\"userCurRank\":7,\"list\":[{\"userId\":\"s\",\"rank\":1,\"name\":\"Stored\",\"level\":5}]}\n");
        _w.Server.Override = _ => (status, body);

        (bool sent, int finished) = _w.LoadAndWait();

        Assert.True(sent);
        Assert.Equal(1, finished);
        Assert.Equal("Stored", _w.Board.rankData!.list![0].name);
        Assert.True(RankingData.isHadLoadLoc);
        if (error is not null) Assert.Contains(error, _w.Errors);
        // A later failure keeps what is in memory: the copy is read once a run.
        File.Delete(_w.StoredCopyPath);
        _w.LoadAndWait();
        Assert.Equal("Stored", _w.Board.rankData!.list![0].name);
    }

    /// <summary>
    /// Unlike the Failures rows, text that does not parse leads to no read of the stored copy:
    /// isHadLoadLoc stays false and rankData remains the same object. The clock moves 11 seconds so
    /// that the second load is not refused by the ten-second limit.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"userCurRank\":\"first\",\"list\":[]}")]
    [InlineData("{\"userCurRank\":1,\"list\":[{\"rank\":1e40}]}")]
    [InlineData("[1,2,3]")]
    public void A_reply_that_does_not_parse_changes_nothing(string body)
    {
        _w.LoadAndWait();
        Velmora.Ranking before = _w.Board.rankData!;
        int rankBefore = Me.Rank;
        _w.Clock.Advance(TimeSpan.FromSeconds(11));
        _w.Server.Override = _ => (200, body);

        (bool sent, int finished) = _w.LoadAndWait();

        Assert.Equal((true, 1), (sent, finished));
        Assert.Same(before, _w.Board.rankData);
        Assert.Equal(rankBefore, Me.Rank);
        Assert.False(RankingData.isHadLoadLoc);
        Assert.NotEmpty(_w.Errors);
    }

    /// <summary>
    /// A null entry, a negative rank and a negative level drop their rows. A row lacking just
    /// userId and name stays, with empty strings, which leaves ranks 3, 4 and 5. The reply's -3
    /// does not reach the profile.
    /// </summary>
    [Fact]
    public void Rows_with_missing_or_absurd_members_are_left_out_and_names_made_safe()
    {
        string huge = new('W', 5000);
        _w.Server.Override = _ => (200,
            "{\"userCurRank\":-3,\"list\":[null," +
            "{\"userId\":\"a\",\"rank\":-1,\"name\":\"neg\",\"level\":3}," +
            "{\"userId\":\"b\",\"rank\":2,\"name\":\"lvl\",\"level\":-9}," +
            "{\"rank\":3,\"level\":4}," +
            $"{{\"userId\":\"d\",\"rank\":4,\"name\":\"{huge}\",\"level\":4}}," +
            "{\"userId\":\"e\",\"rank\":5,\"name\":\"two\\nlines\\u202Eevil\",\"level\":4}]}");

        _w.LoadAndWait();

        List<Item> rows = _w.Board.rankData!.list!;
        Assert.Equal([3, 4, 5], rows.Select(static r => r.rank));
        Assert.Equal(("", ""), (rows[0].userId, rows[0].name));
        Assert.Equal(RankingNames.MaxShownLength, rows[1].name.Length);
        Assert.Equal("twolinesevil", rows[2].name);
        Assert.Equal(0, Me.Rank);
    }

    /// <summary>
    /// The padding alone has MaxReplyLength characters, so the whole body exceeds the limit, and
    /// being otherwise valid it can be refused for its size alone. The board then turns to the
    /// stored copy, which does not exist here.
    /// </summary>
    [Fact]
    public void A_reply_larger_than_any_leaderboard_is_not_read()
    {
        _w.Server.Override = _ => (200, "{\"userCurRank\":1,\"list\":[],\"pad\":\"" + new string('x', RankingData.MaxReplyLength) + "\"}");

        _w.LoadAndWait();

        Assert.Null(_w.Board.rankData);
        Assert.False(File.Exists(_w.StoredCopyPath));
        Assert.True(RankingData.isHadLoadLoc);
    }

    /// <summary>
    /// Offline, the getter reads the file within the same call instead of returning null first.
    /// Load returns false because nothing goes out.
    /// </summary>
    [Fact]
    public void Offline_nothing_is_sent_and_the_stored_copy_is_read_at_once()
    {
        File.WriteAllText(_w.StoredCopyPath, "{\"userCurRank\":7,\"list\":[{\"userId\":\"s\",\"rank\":1,\"name\":\"Stored\",\"level\":5}]}\n");
        MakerServer.Configure(_w.Server.BaseUrl, offline: true);

        Assert.Equal("Stored", _w.Board.Ranking!.list![0].name);

        Assert.False(_w.Board.Load(null));
        _w.Step(5);
        Assert.Equal(0, _w.Server.Posts);
    }

    [Fact]
    public void A_missing_stored_copy_leaves_no_leaderboard_and_logs_the_path()
    {
        _w.Host.App.InternetReachable = false;

        Assert.Null(_w.Board.Ranking);

        Assert.Contains(_w.Errors, e => e.EndsWith("RankingData.json - 读取的文件不存在！", StringComparison.Ordinal));
        Assert.Equal(0, _w.Server.Posts);
    }

    [Fact]
    public void A_damaged_stored_copy_never_blocks_the_leaderboard()
    {
        File.WriteAllText(_w.StoredCopyPath, "{\"userCurRank\":7,\"list\":[{\"userId\"");
        _w.Host.App.InternetReachable = false;

        Assert.Null(_w.Board.Ranking);

        _w.Host.App.InternetReachable = true;
        _w.LoadAndWait();
        Assert.NotNull(_w.Board.rankData);
    }

    /// <summary>
    /// The level rises from 45 to 50 and the rank improves from 300 to 250, hence the logged 5 and
    /// 50. The random factor makes the result a range, the same as in the first row of the
    /// BeyondNumber theory.
    /// </summary>
    [Fact]
    public void The_beyond_number_is_worked_out_from_the_last_refresh_point()
    {
        _w.Server.SeedRivals(300, topLevel: 5000);
        _ = Me;
        UserData.Lastlevel = 45;
        UserData.LastRank = 300;
        _w.User.SetUserLv(50);
        _w.Server.Override = f => (200, "{\"userCurRank\":250,\"list\":[]}");

        _w.LoadAndWait();

        Assert.Equal(250, Me.Rank);
        Assert.InRange(Me.LastBeyond, 50, 157);
        Assert.Contains("chg 5 - 50", _w.Logs.Select(static l => l.Text));
    }
}

public sealed class BeyondNumberTests
{
    private static readonly Log Quiet = new() { WriteToStandardError = false };

    /// <summary>
    /// The fixed seed makes the draws repeatable, and the set keeps which values occur, not how
    /// often.
    /// </summary>
    private static HashSet<int> Draws(int level, int rank, int lastLevel, int lastRank, int times = 4000)
    {
        RandomSource rng = new(99);
        HashSet<int> seen = new();
        for (int i = 0; i < times; i++) seen.Add(RankingData.BeyondNumber(level, rank, lastLevel, lastRank, rng, Quiet));
        return seen;
    }

    /// <summary>
    /// min is the plain gain in places, 300 - 250 = 50 in the first row. max varies with the
    /// inputs: 157 is 3.14 times that gain, while the third row stops at 12 for a gain of 10. The
    /// asserts leave a small margin because sampling can miss the ends.
    /// </summary>
    [Theory]
    [InlineData(50, 250, 45, 300, 50, 157)]
    [InlineData(1, 100, 0, 110, 10, 33)]
    [InlineData(999, 100, 990, 110, 10, 12)]
    [InlineData(1500, 100, 1400, 200, 100, 149)]
    public void Outside_the_top_20_the_places_gained_are_scaled_by_a_random_factor(int level, int rank, int lastLevel, int lastRank, int min, int max)
    {
        HashSet<int> seen = Draws(level, rank, lastLevel, lastRank);

        Assert.InRange(seen.Min(), min, min + 1);
        Assert.InRange(seen.Max(), max - 2, max);
    }

    /// <summary>
    /// Moving from rank 19 to 15 gains 4 places, and the draws give exactly 4 to 7, so a full
    /// doubling to 8 does not come up.
    /// </summary>
    [Fact]
    public void In_the_top_20_the_places_gained_are_at_most_doubled()
    {
        Assert.Equal([4, 5, 6, 7], Draws(10, 15, 9, 19).Order());
    }

    /// <summary>
    /// In row order: level unchanged, rank worse, rank still 15 inside the top 20, level lower. The
    /// whole set must equal [0], so a single other draw fails.
    /// </summary>
    [Theory]
    [InlineData(50, 250, 50, 300)]
    [InlineData(50, 300, 40, 250)]
    [InlineData(50, 15, 40, 15)]
    [InlineData(40, 250, 50, 300)]
    public void No_new_level_a_worse_rank_or_no_places_gained_in_the_top_20_give_0(int level, int rank, int lastLevel, int lastRank)
    {
        Assert.Equal([0], Draws(level, rank, lastLevel, lastRank, times: 50));
    }

    /// <summary>
    /// The gain is int.MaxValue - 1, so scaling it in int arithmetic could wrap to a negative
    /// number.
    /// </summary>
    [Fact]
    public void Extreme_ranks_do_not_overflow()
    {
        HashSet<int> seen = Draws(2, 1, 1, int.MaxValue, times: 200);

        Assert.All(seen, static v => Assert.True(v > 0));
    }

    /// <summary>
    /// Run creates its own source, so the calls share no generator state and match if BeyondNumber
    /// draws its randomness from the source it is given.
    /// </summary>
    [Fact]
    public void A_seeded_source_repeats_the_same_numbers()
    {
        int[] Run()
        {
            RandomSource rng = new(5);
            return Enumerable.Range(0, 20).Select(_ => RankingData.BeyondNumber(50, 250, 45, 300, rng, Quiet)).ToArray();
        }

        Assert.Equal(Run(), Run());
    }
}
