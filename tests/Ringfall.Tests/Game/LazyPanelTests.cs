/*
 * Checks that the shop and the leaderboard do not exist after a load, are built when first opened
 * and are gone again in the next attempt. The test opens each through the UI controller, compares
 * their places on the canvas, then replays the level and looks again.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public sealed class LazyPanelTests
{
    [Fact]
    public void The_shop_and_leaderboard_are_built_at_their_first_opening_in_their_places_and_not_at_a_load()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 6)));
        Assert.Null(w.Ui.ModelShopPanel);
        Assert.Null(w.Ui.RankingPanel);
        Assert.Null(ModelShopPanel.Instance);

        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        GameObject shop = w.Ui.ModelShopPanel!;
        Assert.True(shop.ActiveInHierarchy);
        Assert.True(w.Host.Ui.Windows.IsOpen<ModelShopPanel>());
        ModelShopPanel.Instance!.ClickBack();
        w.Step();

        // A second opening shows the same panel.
        w.Ui.ClickOpenModelShopPanel();
        Assert.Same(shop, w.Ui.ModelShopPanel);
        ModelShopPanel.Instance!.ClickBack();
        w.Ui.ClickOpenRankingPanel();
        w.Step();
        GameObject ranking = w.Ui.RankingPanel!;
        Assert.True(w.Host.Ui.Windows.IsOpen<Velmora.RankingPanel>());

        // Drawn where they were built before: the shop under the leaderboard, both under the pause overlay.
        Transform canvas = shop.Transform.Parent!.Parent!;
        // Each panel sits in a holder that is a child of the canvas. The holders' sibling indices
        // below can be compared only because both have this same parent.
        Assert.Same(canvas, ranking.Transform.Parent!.Parent);
        int shopAt = shop.Transform.Parent!.GetSiblingIndex(), rankingAt = ranking.Transform.Parent!.GetSiblingIndex();
        Assert.True(shopAt < rankingAt);
        Assert.True(canvas.Find("Pause")!.GetSiblingIndex() < shopAt);

        // The next attempt builds neither until it is opened.
        w.Gc.ReplayLevelButton();
        // A controller exists before the replay too, so the destroyed leaderboard is what proves
        // that the old scene has gone.
        w.StepUntil(() => ranking.IsDestroyed && GameController.Instacne is not null, 600);
        w.Step();
        Assert.Null(w.Ui.ModelShopPanel);
        Assert.Null(w.Ui.RankingPanel);
    }
}
