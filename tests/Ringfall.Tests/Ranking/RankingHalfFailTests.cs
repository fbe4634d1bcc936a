using Ringfall.Engine;

using Velmora;

namespace Ringfall.Tests.Ranking;

/// <summary>The leaderboard when the server sends rows that do not pass, or holds the request.</summary>
public sealed class RankingHalfFailTests : IDisposable
{
    private const string GoodCopy = "{\"userCurRank\":7,\"list\":[{\"userId\":\"s1\",\"rank\":1,\"name\":\"Stored\",\"level\":50},"
        + "{\"userId\":\"s2\",\"rank\":2,\"name\":\"Kept\",\"level\":40}]}\n";

    private readonly RankingWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, int> BadReplies => new()
    {
        // A negative rank, a level below 0, a missing row: the shown list loses them.
        { "{\"userCurRank\":3,\"list\":[{\"userId\":\"a\",\"rank\":-1,\"name\":\"neg\",\"level\":3},{\"userId\":\"b\",\"rank\":2,\"name\":\"ok\",\"level\":4}]}", 1 },
        { "{\"userCurRank\":3,\"list\":[{\"userId\":\"a\",\"rank\":1,\"name\":\"low\",\"level\":-9},{\"userId\":\"b\",\"rank\":2,\"name\":\"ok\",\"level\":4}]}", 1 },
        { "{\"userCurRank\":3,\"list\":[null,{\"userId\":\"b\",\"rank\":2,\"name\":\"ok\",\"level\":4}]}", 1 },
        // The player's own rank far below any rank.
        { "{\"userCurRank\":-2147483648,\"list\":[{\"userId\":\"b\",\"rank\":1,\"name\":\"ok\",\"level\":4}]}", 1 },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_the_checks_cut_is_shown_but_never_replaces_the_stored_copy(string reply, int shown)
    {
        File.WriteAllText(_w.StoredCopyPath, GoodCopy);
        _w.Server.Override = _ => (200, reply);

        (bool sent, int finished) = _w.LoadAndWait();

        Assert.Equal((true, 1), (sent, finished));
        Assert.Equal(shown, _w.Board.rankData!.list!.Count);
        Assert.Equal(GoodCopy, File.ReadAllText(_w.StoredCopyPath));
        Assert.Contains(_w.Warnings, w => w.Contains("is not stored", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_of_which_no_row_passes_keeps_the_stored_rows_in_view()
    {
        File.WriteAllText(_w.StoredCopyPath, GoodCopy);
        _w.Server.Override = _ => (200, "{\"userCurRank\":3,\"list\":[{\"userId\":\"a\",\"rank\":-1,\"name\":\"neg\",\"level\":3}]}");

        _w.LoadAndWait();

        Assert.Equal(["Stored", "Kept"], _w.Board.rankData!.list!.Select(static r => r.name));
        Assert.Equal(GoodCopy, File.ReadAllText(_w.StoredCopyPath));
    }

    [Fact]
    public void A_long_board_cut_to_the_row_cap_is_still_stored()
    {
        string rows = string.Join(",", Enumerable.Range(1, RankingData.MaxRows + 50).Select(static i => $"{{\"userId\":\"u{i}\",\"rank\":{i},\"name\":\"P{i}\",\"level\":{1000 - i}}}"));
        string reply = "{\"userCurRank\":3,\"list\":[" + rows + "]}";
        _w.Server.Override = _ => (200, reply);

        _w.LoadAndWait();

        Assert.Equal(RankingData.MaxRows, _w.Board.rankData!.list!.Count);
        Assert.Equal(reply + Environment.NewLine, File.ReadAllText(_w.StoredCopyPath));
    }

    [Fact]
    public void While_the_post_is_held_by_the_server_the_panel_shows_the_stored_rows_not_a_loading_line()
    {
        File.WriteAllText(_w.StoredCopyPath, GoodCopy);
        TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        _w.Server.Http.Map(LeaderboardServer.Path, async (_, r) =>
        {
            await Task.WhenAny(release.Task, Task.Delay(Timeout.Infinite, r.Token));
            await r.SendAsync(503, "busy"u8.ToArray());
        });
        GameServicesSetup.Install(_w.Host, signInAllowed: true, "Tester");
        Analytics.Start("key", "test", debugLog: false);
        RankingPanel panel = RankingUi.BuildPanel(UiBuilder.Canvas(_w.Host, "Canvas", 0));
        _w.Step();

        panel.GameObject.SetActive(true);
        _w.Step(2);

        Assert.True(_w.Board.IsLoading);
        Assert.Equal(2, panel.transContent.Transform.GetChildrenComponent<ItemforRank>().Count(static i => i.GameObject.ActiveSelf));
        Assert.False(panel.txtEmpty!.GameObject.ActiveSelf);

        // The server's failure later changes nothing of what is shown.
        release.SetResult();
        Assert.True(_w.WaitUntil(() => !_w.Board.IsLoading));
        _w.Step(2);
        Assert.Equal(2, panel.transContent.Transform.GetChildrenComponent<ItemforRank>().Count(static i => i.GameObject.ActiveSelf));
        Assert.False(panel.txtEmpty.GameObject.ActiveSelf);
    }
}
