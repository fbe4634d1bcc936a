using Ringfall.Engine;
using Ringfall.Server.Leaderboard;

using Velmora;

namespace Ringfall.Integration.Tests;

/// <summary>The game's leaderboard against our server: the post of the player's level, the rows, the name.</summary>
public sealed class RankingTests
{
    private static readonly (string Id, int Level, string Name)[] Others =
    [
        ("3f2504e0-4f89-11d3-9a0c-0305e82c3301", 40, "Ada"),
        ("8d1c0a2e-1b2c-4d5e-8f90-112233445566", 25, "Björn"),
        ("a0a0a0a0-0000-4000-8000-000000000001", 12, "Chen_Wei"),
        ("b1b1b1b1-1111-4111-8111-111111111111", 9, "Dana"),
        ("c2c2c2c2-2222-4222-8222-222222222222", 7, "Emeka"),
    ];

    private static RankingPanel OpenPanel(GameRun game)
    {
        UIController ui = GameController.Instacne!.uiController;
        ui.ClickOpenRankingPanel();
        return ui.RankingPanel!.GetComponent<RankingPanel>()!;
    }

    private static ItemforRank[] Rows(RankingPanel panel) =>
        [.. panel.transContent.Transform.Children.Select(static c => c.GameObject.GetComponent<ItemforRank>())
            .OfType<ItemforRank>().Where(static r => r.GameObject.ActiveSelf)];

    private static LeaderboardRow? Mine(MakerServerRun server, string userId) =>
        server.Top().FirstOrDefault(r => r.UserId == userId);

    [Fact]
    public void The_panel_posts_the_players_level_lists_the_servers_rows_and_a_chosen_name_reaches_the_server_on_the_next_refresh()
    {
        using MakerServerRun server = MakerServerRun.Start();
        foreach ((string id, int level, string name) in Others) server.Post(id, level, name);
        using GameRun game = new(server.BaseUrl, o =>
        {
            o.Autoplay = true;
            o.Levels = 3;
        });
        Assert.True(game.WaitUntil(() => game.Session.Finished), "the autoplayer did not finish its attempts");
        // The panel opens on the start screen of the next attempt, as a player opens it.
        Assert.True(game.WaitUntil(() => GameController.Instacne?.uiController is not null && !(SceneLoader.Instance?.IsLoading ?? false)));
        UserInfo me = UserData.Instance.SelfData;
        Assert.True(me.Level >= 1);

        RankingPanel panel = OpenPanel(game);
        Assert.True(game.WaitUntil(() => panel.ranking?.list is { Count: 6 } && Rows(panel).Length == 6), "the panel never listed the server's rows");

        // The server has the player's level and the game's default name; the panel lists the server's rows.
        LeaderboardRow mine = Assert.IsType<LeaderboardRow>(Mine(server, me.UserId));
        Assert.Equal(me.Level, mine.Level);
        Assert.Equal(UserData.DefaultName(me.UserId), mine.Name);
        IReadOnlyList<LeaderboardRow> top = server.Top();
        ItemforRank[] rows = Rows(panel);
        // Other players' rows carry their public ids; only the player's own carries the real one.
        Assert.Equal(top.Select(r => r.UserId == me.UserId ? r.UserId : server.Host.PlayerIds.Public(MakerServerRun.Package, r.UserId)),
            rows.Select(static r => r.Info!.userId));
        Assert.Equal(top.Select(static r => RankingNames.ForDisplay(r.Name)), rows.Select(static r => r.tetName.Content));
        Assert.Equal(top.Select(static r => "LV:" + r.Level), rows.Select(static r => r.txtLv.Content));
        Assert.Equal(mine.Rank, me.Rank);
        Assert.True(Assert.Single(rows, r => r.Info!.userId == me.UserId).tetName.Bold, "the player's own row does not stand out");
        Assert.Equal("Your current ranking: " + mine.Rank, panel.txtCurRank.Content);

        // The player chooses a name: typed into the field and confirmed with Enter.
        Assert.True(panel.IptNameIco.ActiveSelf);
        panel.OnClickIptName();
        Assert.True(panel.iptNamePanel.ActiveSelf);
        foreach (char c in "Ringo_42")
        {
            game.Host.Input.TypeChar(c);
            game.Step();
        }
        game.Host.Input.SetKey(Key.Enter, true);
        game.Step();
        game.Host.Input.SetKey(Key.Enter, false);
        game.Step();
        Assert.Equal("Ringo_42", me.Name);
        Assert.False(panel.iptNamePanel.ActiveSelf);
        Assert.False(panel.IptNameIco.ActiveSelf);
        game.Step(30);
        // Within the refresh span nothing is sent again: the server still has the old name.
        Assert.Equal(UserData.DefaultName(me.UserId), Mine(server, me.UserId)!.Name);

        // After the span the next opening posts it, and the server's board and the panel both show it.
        panel.OnClickBack();
        game.Step();
        // Moving the clock past the refresh span also moves it past the time-out of any request still on its way
        // (the ads' and promotions' own, slow on a loaded machine), and a timed-out request makes the game give
        // the server up until its next check: the clock moves once nothing is on its way.
        game.WaitFor(() => Velmora.Net.UICoroutine.mInstance is not { TransfersInFlight: > 0 }, "the game's requests all answered");
        game.Clock.Advance(TimeSpan.FromSeconds(RankingData.refreshFrequencySecond + 1));
        panel = OpenPanel(game);
        game.WaitFor(() => Mine(server, me.UserId)?.Name == "Ringo_42", "the chosen name reaching the server");
        game.WaitFor(() => Rows(panel).Any(r => r.Info!.userId == me.UserId && r.tetName.Content == "Ringo_42"), "the panel showing the chosen name");
        Assert.Empty(server.Failures);
    }
}
