/*
 * Tests the shop panel, a grid with one item per catalogue entry, where a model is picked or
 * unlocked for some hours by a video. Each panel test creates a ShopHost, sets score, level, login
 * days and ads on it, then calls Open and looks up single items through Item. Clicks go to the
 * items, the fake display reports the video's end, and time passes by stepping frames or advancing
 * the fake clock. Results are read from the items, the ownership record and its stored text. The
 * countdown format is also tested alone, without a host.
 */
using Ringfall.Engine;

using static Ringfall.Tests.Shop.Catalogue;

namespace Ringfall.Tests.Shop;

public class ShopPanelTests
{
    /// <summary>
    /// Gives each way of locking its own model: best score for the bat, level for the axe, login
    /// days for the baton, hours per video for the spatula, and no rule at all for the basketball.
    /// In the descriptions {0} is the progress and {1} the target.
    /// </summary>
    private static readonly ModelCfg[] PanelCatalogue =
    [
        Free(PlayerName.Defult),
        Entry(PlayerName.Bat, combo: 100, des: "Bat\nBest {0}/{1}"),
        Entry(PlayerName.Axe, level: 5, des: "Axe\nLevel {1}"),
        Entry(PlayerName.Baton, login: 3, des: "Baton\nPlay {1} days"),
        Entry(PlayerName.Spatula, video: 2, des: "Spatula\n{1} h per video"),
        Entry(PlayerName.BaskBall, weight: 0, des: "Basketball"),
    ];

    /// <summary>
    /// The panel reads its surroundings when it opens, so scores, purchases and the current model
    /// must be in place before this call. The one frame stepped lets the activated panel settle
    /// before its items are read.
    /// </summary>
    private static ModelShopPanel Open(ShopHost h)
    {
        GameObject panel = ModelShopPanel.Build(h.Canvas);
        panel.SetActive(true);
        h.Step();
        return ModelShopPanel.Instance!;
    }

    /// <summary>
    /// Single makes the lookup a check as well: it throws when a model has no item or more than
    /// one.
    /// </summary>
    private static ItemForShopModel Item(ModelShopPanel p, PlayerName id) => p.allItems.Single(i => i.cfg!.PlayerId == id);

    [Fact]
    public void The_grid_holds_one_item_per_catalogue_entry_in_order_and_the_wait_cell_last()
    {
        using ShopHost h = new(PanelCatalogue);
        ModelShopPanel p = Open(h);
        // The order is part of the comparison, so the grid has to follow the catalogue and not,
        // for example, put usable models first.
        Assert.Equal(PanelCatalogue.Select(static c => c.PlayerId), p.allItems.Select(static i => i.cfg!.PlayerId));
        Transform content = p.content.Transform;
        Assert.Same(p.waitItem.Transform, content.GetChild(content.ChildCount - 1));
        Assert.All(p.allItems, static i => Assert.NotNull(i.ico.Texture));
        Assert.Same(ModelIcons.Get(PlayerName.Axe), Item(p, PlayerName.Axe).ico.Texture);
    }

    /// <summary>
    /// The bat is bought and made current, so it is usable although the best score of 40 misses its
    /// 100. The ball is free but not current, hence the plain usable colour. The axe and the baton
    /// stay locked at level 3 of 5 and day 2 of 3.
    /// </summary>
    [Fact]
    public void Items_are_drawn_as_current_usable_locked_by_a_rule_or_locked_video_models()
    {
        using ShopHost h = new(PanelCatalogue) { BestScore = 40, LevelIndex = 3, LoginDays = 2 };
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        // The second purchase checks that a duplicate in the record does not produce a second
        // item: the grid is built from the catalogue.
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        h.Record.curUse = PlayerName.Bat;
        ModelShopPanel p = Open(h);

        ItemForShopModel ball = Item(p, PlayerName.Defult), bat = Item(p, PlayerName.Bat), axe = Item(p, PlayerName.Axe);
        ItemForShopModel baton = Item(p, PlayerName.Baton), spatula = Item(p, PlayerName.Spatula), basket = Item(p, PlayerName.BaskBall);

        Assert.Equal((true, ball.colorCanUse, false), (ball.isCurCanUse, ball.bg.Color, ball.ico_gray.GameObject.ActiveSelf));
        Assert.Equal((true, bat.colorCurUse, Color.White), (bat.isCurCanUse, bat.bg.Color, bat.txtTitl.Color));
        Assert.Equal("Bat\nBest 40/100", bat.txtTitl.Content);
        Assert.Single(p.allItems, static i => i.cfg!.PlayerId == PlayerName.Bat);

        Assert.Equal((false, axe.colorCanNotUse, axe.colorCanNotUseFont, axe.colorHalfRectCanNotUse), (axe.isCurCanUse, axe.bg.Color, axe.txtTitl.Color, axe.halfRect.Color));
        Assert.True(axe.ico_gray.GameObject.ActiveSelf);
        // The axe's description uses only the target {1}; the locked item adds its progress as a
        // coloured line, level 3 on the way to 5.
        Assert.Equal("Axe\nLevel 5\n<color=#5262D7>(3 -> 5)</color>", axe.txtTitl.Content);
        Assert.Equal("Baton\nPlay 3 days\n<color=#5262D7>(2 -> 3)</color>", baton.txtTitl.Content);

        // No ad display: a locked video model shows neither its video button nor its badge.
        Assert.Equal((false, true, false, false), (spatula.isCurCanUse, spatula.isNeedAdBtn, spatula.btnPlayAD.GameObject.ActiveSelf, spatula.AD.ActiveSelf));
        Assert.Equal("Spatula\n2 h per video", spatula.txtTitl.Content);
        Assert.Equal(("Basketball", false), (basket.txtTitl.Content, basket.isCurCanUse));
    }

    [Fact]
    public void Opening_shows_best_and_level_and_hides_the_banner_until_closed()
    {
        using ShopHost h = new(PanelCatalogue) { BestScore = 321, LevelIndex = 7, Ads = new FakeAdDisplay() };
        ModelShopPanel p = Open(h);
        Assert.Equal(("Best: 321", "Lv: 7"), (p.txtBest.Content, p.txtLevel.Content));
        // The pair is (closed, shown): opening hides the banner once, and only closing the panel
        // brings it back.
        Assert.Equal((1, 0), (h.Ads.BannerClosed, h.Ads.BannerShown));
        Assert.True(ModelShopPanel.IsOpen);
        p.ClickBack();
        Assert.Equal((1, 1), (h.Ads.BannerClosed, h.Ads.BannerShown));
        Assert.False(ModelShopPanel.IsOpen);
    }

    [Fact]
    public void Pressing_a_usable_item_makes_it_current_and_a_locked_one_does_nothing()
    {
        using ShopHost h = new(PanelCatalogue);
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        ModelShopPanel p = Open(h);
        // The stored text is kept for comparison, so a locked press is shown to leave both the
        // record in memory and the saved one alone.
        string stored = h.StoredRecord;

        Item(p, PlayerName.Axe).ClickSelctSelf();
        Assert.Equal((PlayerName.Defult, stored), (h.Record.curUse, h.StoredRecord));

        Item(p, PlayerName.Bat).btnSelectSelf.Click();
        // Unlike on the draw screen, the choice is recorded and stored on the press itself,
        // without closing the panel. Two items are redrawn: the new current one and the ball that
        // was current before.
        Assert.Equal(PlayerName.Bat, h.Record.curUse);
        Assert.Contains("\"curUse\":1", h.StoredRecord, StringComparison.Ordinal);
        Assert.Equal(Item(p, PlayerName.Bat).colorCurUse, Item(p, PlayerName.Bat).bg.Color);
        Assert.Equal(Item(p, PlayerName.Defult).colorCanUse, Item(p, PlayerName.Defult).bg.Color);
    }

    [Fact]
    public void Video_buttons_follow_the_video_availability_within_a_second()
    {
        using ShopHost h = new(PanelCatalogue) { Ads = new FakeAdDisplay { Available = false } };
        ModelShopPanel p = Open(h);
        ItemForShopModel spatula = Item(p, PlayerName.Spatula);
        Assert.False(spatula.btnPlayAD.GameObject.ActiveSelf);

        h.Ads.Available = true;
        // This comes to 63 frames at 60 per second, just over the one second within which the
        // buttons must notice the change.
        h.StepSeconds(1.05f);
        Assert.True(spatula.btnPlayAD.GameObject.ActiveSelf);
        Assert.True(spatula.AD.ActiveSelf);
        // An available video concerns only models unlocked by video; the axe is locked by level
        // and keeps its button hidden.
        Assert.False(Item(p, PlayerName.Axe).btnPlayAD.GameObject.ActiveSelf);

        h.Ads.Available = false;
        h.StepSeconds(1.05f);
        Assert.False(spatula.btnPlayAD.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The full cycle of a timed unlock: watching the video starts a period of 2 hours, the model
    /// can be used and selected during it, and the end of the period takes it away again, even
    /// while it is the current model.
    /// </summary>
    [Fact]
    public void A_watched_video_unlocks_the_model_for_its_hours_with_a_countdown_then_locks_it_again()
    {
        using ShopHost h = new(PanelCatalogue) { Ads = new FakeAdDisplay() };
        ModelShopPanel p = Open(h);
        ItemForShopModel spatula = Item(p, PlayerName.Spatula);
        Assert.True(spatula.btnPlayAD.GameObject.ActiveSelf);

        spatula.btnPlayAD.Click();
        Assert.Equal(["Skin"], h.Ads.Shown);
        h.Ads.Complete();
        Assert.True(spatula.isCurCanUse);
        Assert.True(spatula.isShowTime);
        Assert.True(spatula.AD.ActiveSelf);
        Assert.False(spatula.btnPlayAD.GameObject.ActiveSelf);
        // The period begins with the completion of the video, and no frame has been stepped since,
        // so the whole two hours are still shown.
        Assert.Equal("02:00:00", spatula.txtBtnAdRecord.Content);
        Assert.Equal([("Spatula", 6, 0.0)], h.Sink.Bonuses);
        Assert.Contains(h.Logs, static l => l.Text == "click Int ad  succcc");

        h.Clock.Advance(TimeSpan.FromSeconds(0.5));
        h.Step();
        // Half a second is enough to leave 02:00:00, because the countdown drops fractions of a
        // second.
        Assert.Equal("01:59:59", spatula.txtBtnAdRecord.Content);

        spatula.ClickSelctSelf();
        Assert.Equal(PlayerName.Spatula, h.Record.curUse);

        // With the half second from before, this puts the clock past the end of the period, and
        // the next frame has to notice it.
        h.Clock.Advance(TimeSpan.FromHours(2));
        h.Step();
        Assert.False(spatula.isCurCanUse);
        Assert.True(spatula.btnPlayAD.GameObject.ActiveSelf);
        // An expired model may not stay current: the choice falls back to the free ball, which is
        // redrawn as current and stored, and the period's entry is removed.
        Assert.Equal(PlayerName.Defult, h.Record.curUse);
        Assert.Equal(Item(p, PlayerName.Defult).colorCurUse, Item(p, PlayerName.Defult).bg.Color);
        Assert.Contains("\"curUse\":0", h.StoredRecord, StringComparison.Ordinal);
        Assert.DoesNotContain(TimeSpanManager.Instance.LocData, static r => r.key == "Spatula");
    }

    [Fact]
    public void A_skipped_video_leaves_the_item_locked_even_when_a_later_video_elsewhere_completes()
    {
        using ShopHost h = new(PanelCatalogue) { Ads = new FakeAdDisplay() };
        ModelShopPanel p = Open(h);
        ItemForShopModel spatula = Item(p, PlayerName.Spatula);
        spatula.ClickPlayAd();
        h.Ads.Skip();
        // This has to be checked before the next subscriber arrives, since a slot holds one
        // handler and the newcomer replaces whatever was left in it.
        Assert.False(h.Ads.HasCompletionSubscriber);

        int rewards = 0;
        h.Ads.CompleteRewardedAdToEarnReward += () => rewards++;
        h.Ads.Complete();
        Assert.Equal(1, rewards);
        Assert.False(spatula.isCurCanUse);
        Assert.Empty(h.Sink.Bonuses);
    }

    [Fact]
    public void A_period_started_before_the_panel_opens_shows_its_time_left_also_past_a_day()
    {
        using ShopHost h = new([Free(PlayerName.Defult), Entry(PlayerName.ChainSaw, video: 48)]);
        h.Cfg.StartUseTime(PlayerName.ChainSaw, 48);
        h.Clock.Advance(TimeSpan.FromHours(22) + TimeSpan.FromMinutes(54) + TimeSpan.FromSeconds(57));
        ModelShopPanel p = Open(h);
        ItemForShopModel saw = Item(p, PlayerName.ChainSaw);
        Assert.True(saw.isCurCanUse);
        // 48 hours less 22:54:57 leaves 25:05:03. The hours run on past 24 instead of turning into
        // days.
        Assert.Equal("25:05:03", saw.txtBtnAdRecord.Content);
    }

    /// <summary>
    /// 176703 seconds are 49 hours (176400) plus 303 seconds, giving 49:05:03. The 7199.4 case
    /// shows that a fraction is not rounded up to 02:00:00, and the negative case that an overdue
    /// period reads as zero.
    /// </summary>
    [Theory]
    [InlineData(7200.0, "02:00:00")]
    [InlineData(7199.4, "01:59:59")]
    [InlineData(59.0, "00:00:59")]
    [InlineData(90000.0, "25:00:00")]
    [InlineData(176703.0, "49:05:03")]
    [InlineData(0.0, "00:00:00")]
    [InlineData(-30.0, "00:00:00")]
    public void The_countdown_shows_all_the_hours_left_then_minutes_and_seconds(double secondsLeft, string text) =>
        Assert.Equal(text, ItemForShopModel.CountdownText(TimeSpan.FromSeconds(secondsLeft)));
}
