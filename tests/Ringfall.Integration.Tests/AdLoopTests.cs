using System.Diagnostics;

using Ringfall.Engine;
using Ringfall.Testing;

namespace Ringfall.Integration.Tests;

/// <summary>The whole ad loop of the game, headless with the autoplayer, against our server and its sample content.</summary>
public sealed class AdLoopTests
{
    private static bool AnyReady(Func<IAdsPlatform, AdNetwork, bool> ready, params AdNetwork[] networks) =>
        AdsPlatform.Peek() is IAdsPlatform ads && networks.Any(n => ready(ads, n));

    [Fact]
    public void A_lost_run_is_revived_by_a_rewarded_video_and_an_interstitial_follows_the_third_counted_run()
    {
        using MakerServerRun server = MakerServerRun.Start();
        using GameRun game = new(server.BaseUrl, o =>
        {
            o.Autoplay = true;
            o.Levels = 30;
        });
        Host host = game.Host;

        // The creatives come over a real socket in wall time while the game runs on simulated time: the player
        // starts once a rewarded video of the revive networks and an interstitial are in (the sample's
        // AudienceNetwork never fills), so a loaded machine cannot shift which run sees one.
        game.PlayerActive = false;
        Assert.True(game.WaitUntil(() =>
            AnyReady(static (a, n) => a.IsRewardedReady(n, AdPlacement.Default), AdNetwork.AdMob, AdNetwork.Vungle)
            && AnyReady(static (a, n) => a.IsInterstitialReady(n, AdPlacement.Default), AdNetwork.AdMob, AdNetwork.Vungle, AdNetwork.IronSource)),
            "no rewarded video and interstitial loaded from the server");
        game.PlayerActive = true;

        AdLoopWatch loop = new();
        bool done = game.WaitUntil(() => loop.Observe(game.Session), maxFrames: 60_000);

        Assert.True(done, $"the loop did not finish: {loop.Counted} counted runs, interstitial at {loop.CountedAtInterstitial}");
        loop.AssertComplete(host);

        // The server saw the game's requests: rewarded and interstitial creatives filled for the game's units.
        double rewardedFills = server.AdRequests("AdMob", "rewarded", "fill") + server.AdRequests("Vungle", "rewarded", "fill");
        Assert.True(rewardedFills >= 1, "the server filled no rewarded video");
        string events = File.ReadAllText(Path.Combine(game.DataDir!, AnalyticsLog.FileName));
        Assert.Contains("AdReLive", events);
        Assert.Contains("Weight_Inter_Result", events);
        Assert.Empty(server.Failures);
        Assert.True(host.App.InternetReachable);
    }
}
