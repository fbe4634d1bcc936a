using Ringfall.Engine;

namespace Ringfall.Integration.Tests;

/// <summary>The banner and the shop's video models, against our server's sample content.</summary>
public sealed class ShopAdTests
{
    private static DesktopAdsPlatform? Ads => AdsPlatform.Peek() as DesktopAdsPlatform;

    private static bool RewardedReady => Ads is { } a && (a.IsRewardedReady(AdNetwork.AdMob, AdPlacement.Default) || a.IsRewardedReady(AdNetwork.Vungle, AdPlacement.Default));

    [Fact]
    public void The_banner_hides_while_the_shop_is_open_a_video_model_is_won_by_a_rewarded_video_and_the_banner_comes_back()
    {
        using MakerServerRun server = MakerServerRun.Start();
        using GameRun game = new(server.BaseUrl);
        Host host = game.Host;
        Assert.True(game.WaitUntil(() => Ads?.VisibleBanner is not null && RewardedReady && GameController.Instacne is not null),
            "no banner and rewarded video came from the server");
        string bannerId = Ads!.VisibleBanner!.Value.Creative.Id;

        UIController ui = GameController.Instacne!.uiController;
        ui.ClickOpenModelShopPanel();
        ModelShopPanel shop = ui.ModelShopPanel!.GetComponent<ModelShopPanel>()!;
        game.Step(2);
        Assert.True(ModelShopPanel.IsOpen);
        Assert.Null(Ads.VisibleBanner);
        // The banner's retries every 2 s keep it hidden while the shop stays open.
        game.Step(300);
        Assert.Null(Ads.VisibleBanner);

        // A locked video model offers its video; watched to the end, the model is the player's for its hours.
        ItemForShopModel item = shop.allItems.First(i => i.btnPlayAD.GameObject.ActiveInHierarchy);
        PlayerName model = item.cfg!.PlayerId;
        Assert.False(item.isCurCanUse);
        item.btnPlayAD.Click();
        Assert.True(game.WaitUntil(() => host.Ui.Windows.Top is RewardedAdWindow), "no rewarded video opened");
        RewardedAdWindow video = (RewardedAdWindow)host.Ui.Windows.Top!;
        Assert.True(game.WaitUntil(() => video.Earned), "the video's countdown did not run out");
        video.ClickClose();
        Assert.True(game.WaitUntil(() => host.Ui.Windows.Top is ModelShopPanel), "the shop is not back on top");
        Assert.True(item.isCurCanUse, $"{model} was not unlocked by the video");
        // Its hours run: the span of the model is running and its countdown shows.
        Assert.True(item.isShowTime);
        Assert.False(TimeSpanManager.Instance.CheckTimeOverOrNull(model.ToString(), out _));

        // The shop closes and the banner comes back.
        shop.ClickBack();
        Assert.True(game.WaitUntil(() => Ads.VisibleBanner is not null, maxFrames: 600), "the banner did not come back");
        Assert.False(ModelShopPanel.IsOpen);
        Assert.NotEmpty(bannerId);
        Assert.True(server.AdRequests("AdMob", "rewarded", "fill") + server.AdRequests("Vungle", "rewarded", "fill") >= 1);
        Assert.Empty(game.Exceptions);
        Assert.Empty(server.Failures);
    }
}
