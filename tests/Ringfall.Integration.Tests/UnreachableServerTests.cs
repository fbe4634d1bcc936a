using System.Text.RegularExpressions;

using Ringfall.Engine;

using Velmora;
using Velmora.OwnAd;

namespace Ringfall.Integration.Tests;

/// <summary>A maker's server that does not answer: the game plays on its shipped fall-backs and finds the server when it comes.</summary>
public sealed partial class UnreachableServerTests
{
    [GeneratedRegex(@"^level \d+ (won|lost) score \d+ frames \d+$")]
    private static partial Regex AttemptLine();

    [Fact]
    public void Nothing_listening_leaves_the_game_playable_on_its_fall_backs_and_a_server_starting_there_turns_it_reachable()
    {
        int port = Loopback.FreePort();
        using GameRun game = new($"http://127.0.0.1:{port}", o =>
        {
            o.Autoplay = true;
            o.Levels = 4;
        });
        Host host = game.Host;
        MakerServerReachability reach = MakerServerReachability.Current!;
        Assert.NotNull(reach);

        Assert.True(game.StepUntil(() => !host.App.InternetReachable), "the refused start-up check did not turn the network off");
        bool fullScreenAd = false;
        Assert.True(game.StepUntil(() =>
        {
            if (game.Session.Autoplayer is Autoplayer auto) auto.SlipChance = 0.5f; // some runs are lost too
            fullScreenAd |= host.Ui.Windows.Top is FullScreenAdWindow;
            return game.Session.Finished;
        }), "the game did not get through its attempts");

        // Every attempt ended and was reported; no ad could be shown; nothing broke.
        Assert.Equal(4, game.Session.Results.Count);
        Assert.All(game.Session.Results, l => Assert.Matches(AttemptLine(), l));
        Assert.False(fullScreenAd);
        Assert.Empty(game.Exceptions);
        Assert.False(host.App.InternetReachable);

        // The fall-backs: the built-in ad configuration, no stored copies from a server, no promotion.
        VxPolymer builtIn = JsonFileManager.FromJson<VxPolymer>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Cfg", "VxPolymerCfg.json")))!;
        Assert.Equal(builtIn.versionDesc, OwnAdPolyCfg.Instance.Current?.versionDesc);
        Assert.False(File.Exists(Path.Combine(game.DataDir, OwnAdPolyCfg.ownPolyCfgFileName + ".json")));
        Assert.False(File.Exists(Path.Combine(game.DataDir, OwnAdNetCfg.StoredName + ".json")));
        Assert.Equal(0, BestGifCache.Instance.GetCacheCount());

        // The ranking panel opens and says the leaderboard is not there, and closes again.
        Assert.True(game.StepUntil(() => GameController.Instacne?.uiController.RankingPanel is not null && !(SceneLoader.Instance?.IsLoading ?? false)));
        UIController ui = GameController.Instacne!.uiController;
        ui.ClickOpenRankingPanel();
        RankingPanel panel = ui.RankingPanel!.GetComponent<RankingPanel>()!;
        game.Steps(10);
        Assert.True(panel.txtEmpty!.GameObject.ActiveSelf);
        Assert.Equal(RankingPanel.EmptyText, panel.txtEmpty.Content);
        panel.OnClickBack();
        game.Steps(5);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Single(game.Lines, l => l.Contains("does not answer", StringComparison.Ordinal));

        // Our server starts on that port: the next check, after its pause on the game's clock, finds it.
        using MakerServerRun server = MakerServerRun.Start(port);
        Assert.True(game.StepUntil(() =>
        {
            if (!host.App.InternetReachable && !reach.ProbeInFlight) game.Clock.Advance(reach.NextPause);
            return host.App.InternetReachable;
        }), "the game never found the server");
        Assert.Single(game.Lines, l => l.Contains("answers again", StringComparison.Ordinal));

        // From then on the game's requests reach it again: the ads platform's next loads are answered.
        Assert.True(game.StepUntil(() => server.AdRequests("AdMob", "banner", "fill") + server.AdRequests("AdMob", "interstitial", "fill")
            + server.AdRequests("AdMob", "rewarded", "fill") + server.AdRequests("Vungle", "rewarded", "fill") > 0), "no ad request reached the server");
        Assert.Empty(game.Exceptions);
        Assert.Empty(server.Failures);
    }
}
