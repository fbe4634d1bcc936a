using System.Net;
using System.Net.Sockets;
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

    /// <summary>A port that takes connections and never answers on them.</summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<TcpClient> _held = new();
        private readonly CancellationTokenSource _stop = new();
        private int _accepted;

        public SilentListener()
        {
            _listener.Start();
            _ = AcceptAsync();
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        public int Accepted => Volatile.Read(ref _accepted);

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    TcpClient c = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_held) _held.Add(c);
                    Interlocked.Increment(ref _accepted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held) _held.ForEach(static c => c.Dispose());
            _stop.Dispose();
        }
    }

    [Fact]
    public void Offline_sends_nothing_and_keeps_the_network_off_for_the_whole_run()
    {
        using SilentListener server = new();
        using GameRun game = new(server.BaseUrl, o =>
        {
            o.Offline = true;
            o.Autoplay = true;
            o.Levels = 2;
        });
        Assert.Null(MakerServerReachability.Current);
        Assert.False(game.Host.App.InternetReachable);
        Assert.True(game.WaitUntil(() => game.Session.Finished));
        game.Clock.Advance(TimeSpan.FromMinutes(5));
        game.Step(60);

        Assert.False(game.Host.App.InternetReachable);
        Assert.Equal(0, server.Accepted);
        Assert.Empty(game.Exceptions);
    }

    [Fact]
    public void A_server_that_never_answers_holds_up_no_frame_and_counts_as_down_after_the_checks_time_out()
    {
        using SilentListener server = new();
        using GameRun game = new(server.BaseUrl);
        MakerServerReachability reach = MakerServerReachability.Current!;

        // The start-up check is on its way and nothing waits for it: frames run, and until an answer or a
        // time-out the game counts the server as there.
        Assert.True(game.WaitUntil(() => server.Accepted > 0), "the start-up check never reached the port");
        game.Step(120);
        Assert.True(reach.ProbeInFlight);
        Assert.True(game.Host.App.InternetReachable);
        Assert.True(GameController.Instacne is not null, "the game scene is not up");

        game.Clock.Advance(MakerServerReachability.ProbeTimeout);
        Assert.True(game.WaitUntil(() => !game.Host.App.InternetReachable), "the check's time-out did not count");
        Assert.True(game.WaitUntil(() => !reach.ProbeInFlight));
        Assert.True(reach.Probing);
        Assert.Empty(game.Exceptions);
    }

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

        Assert.True(game.WaitUntil(() => !host.App.InternetReachable), "the refused start-up check did not turn the network off");
        bool fullScreenAd = false;
        Assert.True(game.WaitUntil(() =>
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
        Assert.False(File.Exists(Path.Combine(game.DataDir!, OwnAdPolyCfg.ownPolyCfgFileName + ".json")));
        Assert.False(File.Exists(Path.Combine(game.DataDir!, OwnAdNetCfg.StoredName + ".json")));
        Assert.Equal(0, BestGifCache.Instance.GetCacheCount());

        // The ranking panel opens and says the leaderboard is not there, and closes again.
        Assert.True(game.WaitUntil(() => GameController.Instacne?.uiController is not null && !(SceneLoader.Instance?.IsLoading ?? false)));
        UIController ui = GameController.Instacne!.uiController;
        ui.ClickOpenRankingPanel();
        RankingPanel panel = ui.RankingPanel!.GetComponent<RankingPanel>()!;
        game.Step(10);
        Assert.True(panel.txtEmpty!.GameObject.ActiveSelf);
        Assert.Equal(RankingPanel.EmptyText, panel.txtEmpty.Content);
        panel.OnClickBack();
        game.Step(5);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Single(game.Lines, l => l.Contains("does not answer", StringComparison.Ordinal));

        // Our server starts on that port: the next check, after its pause on the game's clock, finds it.
        using MakerServerRun server = MakerServerRun.Start(port);
        Assert.True(game.WaitUntil(() =>
        {
            if (!host.App.InternetReachable && !reach.ProbeInFlight) game.Clock.Advance(reach.NextPause);
            return host.App.InternetReachable;
        }), "the game never found the server");
        Assert.Single(game.Lines, l => l.Contains("answers again", StringComparison.Ordinal));

        // From then on the game's requests reach it again: the ads platform's next loads are answered.
        Assert.True(game.WaitUntil(() => server.AdRequests("AdMob", "banner", "fill") + server.AdRequests("AdMob", "interstitial", "fill")
            + server.AdRequests("AdMob", "rewarded", "fill") + server.AdRequests("Vungle", "rewarded", "fill") > 0), "no ad request reached the server");
        Assert.Empty(game.Exceptions);
        Assert.Empty(server.Failures);
    }
}
