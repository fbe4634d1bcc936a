using System.Text.Json;

using Ringfall.Engine;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Integration.Tests;

/// <summary>The whole game against a server that holds its requests, and one that comes back.</summary>
public sealed class HalfFailingServerTests
{
    private const string StoredBoard = "{\"userCurRank\":7,\"list\":[{\"userId\":\"s1\",\"rank\":1,\"name\":\"Stored\",\"level\":50},"
        + "{\"userId\":\"s2\",\"rank\":2,\"name\":\"Kept\",\"level\":40}]}";

    private static readonly string[] Games = ["com.velmora.skyhop", "com.velmora.tilepop", "com.velmora.orbitbloom"];

    /// <summary>A data folder as an earlier run against the server left it: the list of three games, their GIFs, a leaderboard of two.</summary>
    private static void FillLikeAnEarlierRun(string folder, string baseUrl)
    {
        List<Dictionary<string, string>> list = new();
        for (int i = 0; i < Games.Length; i++)
        {
            string name = $"g{i}.gif";
            File.Copy(Path.Combine(MakerServerRun.ContentDir, "games", Games[i], "banner.gif"), Path.Combine(folder, name));
            list.Add(new() { ["appName"] = Games[i], ["title"] = "t", ["packageName"] = Games[i], ["gifLink"] = $"{baseUrl}/img/{name}" });
        }
        File.WriteAllText(Path.Combine(folder, OwnAdNetCfg.StoredName + ".json"), JsonSerializer.Serialize(list) + "\n");
        File.WriteAllText(Path.Combine(folder, RankingData.ownRankDataFileName + ".json"), StoredBoard + "\n");
    }

    private static ItemforRank[] Rows(RankingPanel panel) =>
        [.. panel.transContent.Transform.Children.Select(static c => c.GameObject.GetComponent<ItemforRank>())
            .OfType<ItemforRank>().Where(static r => r.GameObject.ActiveSelf)];

    [Fact]
    public void A_server_that_takes_connections_and_never_answers_leaves_the_stored_promotion_and_leaderboard_on_screen()
    {
        using HungServer server = new();
        using TempFolder data = new("data");
        FillLikeAnEarlierRun(data.Path, server.BaseUrl);
        using GameRun game = new(server.BaseUrl, dataDir: data.Path);
        Host host = game.Host;

        // The check and the promotion list are both held by the server; nothing has given up yet.
        Assert.True(game.WaitUntil(() => server.Count(MakerServerReachability.HealthPath) == 1 && server.Count(OwnAdNetCfg.Path) == 1), "the requests never reached the port");
        Assert.True(game.WaitUntil(() => GameController.Instacne?.uiController is not null && !(SceneLoader.Instance?.IsLoading ?? false)));

        // The leaderboard opens on its stored rows while its post is held: no loading line.
        UIController ui = GameController.Instacne!.uiController;
        ui.ClickOpenRankingPanel();
        RankingPanel panel = ui.RankingPanel!.GetComponent<RankingPanel>()!;
        Assert.True(game.WaitUntil(() => server.Count(RankingData.LeaderboardPath) == 1));
        game.Step(3);
        Assert.True(RankingData.Instance.IsLoading);
        Assert.Equal(["Stored", "Kept"], Rows(panel).Select(static r => r.tetName.Content));
        Assert.False(panel.txtEmpty!.GameObject.ActiveSelf);

        // The check's time-out finds the server unreachable: the held requests are given up, the stored copies serve.
        game.Clock.Advance(MakerServerReachability.ProbeTimeout + TimeSpan.FromMilliseconds(100));
        Assert.True(game.WaitUntil(() => !host.App.InternetReachable));
        // At once: the clock the requests' own time-outs run on (ten seconds for both) stays where it is.
        Assert.True(game.WaitUntil(() => OwnAdNetCfg.Instance.ownAdCfg is { Count: 3 } && !RankingData.Instance.IsLoading),
            "the stored copies did not serve at once");
        Assert.Contains(game.Lines, l => l.Contains(MakerServerReachability.GivenUpError, StringComparison.Ordinal));
        Assert.Equal(2, Rows(panel).Length);
        panel.OnClickBack();

        // The three stored GIFs decode and play (less than the list's own time-out of game time).
        Assert.True(game.WaitUntil(() => BestGifCache.Instance.GetCacheCount() == 3), $"{BestGifCache.Instance.GetCacheCount()} of 3 GIFs decoded");
        Assert.Empty(game.Exceptions);
    }

    /// <summary>Steps at most <paramref name="frames"/> frames (game time), each with a few milliseconds of wall time for the network.</summary>
    private static bool WithinFrames(GameRun game, Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            game.StepFrame();
            Thread.Sleep(5);
        }
        return condition();
    }

    private static double AdLoads(MakerServerRun server) =>
        new[] { "AdMob", "Vungle", "IronSource", "AudienceNetwork" }.Sum(n =>
            new[] { "banner", "interstitial", "rewarded" }.Sum(k => server.AdRequests(n, k, "fill") + server.AdRequests(n, k, "no_fill")));

    [Fact]
    public void A_server_that_comes_back_gets_the_promotion_list_asked_for_again_within_five_seconds()
    {
        int port = Loopback.FreePort();
        using GameRun game = new($"http://127.0.0.1:{port}");
        Host host = game.Host;
        MakerServerReachability reach = MakerServerReachability.Current!;
        Assert.True(game.WaitUntil(() => !host.App.InternetReachable));
        Assert.True(game.WaitUntil(() => OwnAdNetCfg.Instance.LastFetchFailed));
        Assert.Null(OwnAdNetCfg.Instance.ownAdCfg);

        using MakerServerRun server = MakerServerRun.Start(port);
        Assert.True(game.WaitUntil(() =>
        {
            if (!host.App.InternetReachable && !reach.ProbeInFlight) game.Clock.Advance(reach.NextPause);
            return host.App.InternetReachable;
        }), "the game never found the server");

        // Five seconds of frames from the first answer: the list, and the ad loads that failed meanwhile.
        int answeredAt = game.FrameCount;
        Assert.True(WithinFrames(game, () => OwnAdNetCfg.Instance.ownAdCfg is { Count: 5 } && !OwnAdNetCfg.Instance.LastFetchFailed, 300),
            "the promotion list was not asked for again");
        Assert.True(WithinFrames(game, () => AdLoads(server) > 0, 300 - (game.FrameCount - answeredAt)), "no ad load started again");
        Assert.True(game.WaitUntil(() => BestGifCache.Instance.GetCacheCount() == 5), $"{BestGifCache.Instance.GetCacheCount()} of 5 GIFs decoded");
        Assert.True(File.Exists(Path.Combine(game.DataDir!, OwnAdNetCfg.StoredName + ".json")));
        Assert.Empty(game.Exceptions);
        Assert.Empty(server.Failures);
    }
}
