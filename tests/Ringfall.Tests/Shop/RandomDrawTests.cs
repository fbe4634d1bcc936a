/*
 * Exercises the shop's random draw, from the choice of pool to the grant, and the state of the
 * cells on the same screen. BuildPool decides what draw n may give; a completed video or a direct
 * RandomGet starts a sweep of highlighted cells, which ends by adding the drawn model to the
 * ownership record. Time moves only when a test steps its ShopHost, so asserts placed before a
 * step see what happened synchronously. Tests that need a known winner use a catalogue with a
 * single model open to the first draw.
 */
using Ringfall.Engine;

using static Ringfall.Tests.Shop.Catalogue;

namespace Ringfall.Tests.Shop;

public class RandomDrawTests
{
    /// <summary>
    /// The weight is the draw number from which a model is in the pool, not a probability: 1 and 0
    /// are in from the first draw, 5 from the fifth, and the free ball at 99 only very late. Level
    /// and video give Spade and ChainSaw the unlock rules that the cell tests read.
    /// </summary>
    private static readonly ModelCfg[] DrawCatalogue =
    [
        Free(PlayerName.Defult, 99),
        Entry(PlayerName.Bat, weight: 1),
        Entry(PlayerName.Axe, weight: 5),
        Entry(PlayerName.Baton, weight: 0),
        Entry(PlayerName.Spade, weight: 2, level: 10, des: "Spade\nLevel {0}/{1}"),
        Entry(PlayerName.ChainSaw, weight: 7, video: 4, des: "Revives {0}/{1}"),
    ];

    /// <summary>
    /// Callers get a screen that has been active for one frame. Prefs and surroundings that the
    /// cells should show are set before this call.
    /// </summary>
    private static ShopManager Open(ShopHost h)
    {
        GameObject screen = ShopManager.Build(h.Canvas);
        screen.SetActive(true);
        h.Step();
        return ShopManager.Instance!;
    }

    /// <summary>
    /// The draw counter lives in the prefs; a player who has not drawn yet reads as 0.
    /// </summary>
    private static int Draws(ShopHost h) => h.Host.Prefs.GetInt(ShopManager.randomTimesRecoder, 0);

    [Fact]
    public void The_first_draw_of_a_new_player_draws_from_the_models_open_to_draw_one()
    {
        using ShopHost h = new();
        // No catalogue is handed to the host, so this pins the shipped one: a changed weight there
        // changes this list.
        Assert.Equal([PlayerName.Bat, PlayerName.BaskBall, PlayerName.FootBall], ShopManager.BuildPool(1));
    }

    /// <summary>
    /// The pool keeps catalogue order, not weight order. At n = 4 Axe (5) is still out while Spade
    /// (2) is in; at n = 5 Axe enters between Bat and Baton, where the catalogue lists it.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { PlayerName.Bat, PlayerName.Baton })]
    [InlineData(2, new[] { PlayerName.Bat, PlayerName.Baton, PlayerName.Spade })]
    [InlineData(4, new[] { PlayerName.Bat, PlayerName.Baton, PlayerName.Spade })]
    [InlineData(5, new[] { PlayerName.Bat, PlayerName.Axe, PlayerName.Baton, PlayerName.Spade })]
    [InlineData(99, new[] { PlayerName.Defult, PlayerName.Bat, PlayerName.Axe, PlayerName.Baton, PlayerName.Spade, PlayerName.ChainSaw })]
    public void The_pool_after_n_draws_holds_the_models_whose_weight_is_at_most_n(int n, PlayerName[] pool)
    {
        using ShopHost h = new(DrawCatalogue);
        Assert.Equal(pool, ShopManager.BuildPool(n));
    }

    [Fact]
    public void Owned_models_come_first_in_record_order_and_a_duplicate_entry_stands_twice()
    {
        using ShopHost h = new(DrawCatalogue);
        // Buying twice leaves two entries, and both reach the pool. Bat then appears once as owned
        // and once more because its weight 1 is open to draw 1.
        h.Cfg.BuyModelOpen(PlayerName.ChainSaw);
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        h.Cfg.BuyModelOpen(PlayerName.ChainSaw);
        // An entry whose flag is false does not count as owned, and weight 5 keeps Axe out of the
        // second half of the pool too.
        h.Record.ModelList.Add(new ModelData(PlayerName.Axe, false));
        Assert.Equal([PlayerName.ChainSaw, PlayerName.Bat, PlayerName.ChainSaw, PlayerName.Bat, PlayerName.Baton], ShopManager.BuildPool(1));
    }

    [Fact]
    public void A_watched_video_counts_a_draw_sweeps_every_cell_in_turn_and_grants_the_drawn_model()
    {
        // One model open to the first draw, so the draw is known.
        using ShopHost h = new([Free(PlayerName.Defult, 50), Entry(PlayerName.Drill, weight: 1)]) { Ads = new FakeAdDisplay() };
        ShopManager screen = Open(h);
        // The click only shows the video. The counter must stay at 0 until the video has been
        // watched to its end.
        screen.OnClickRandom();
        Assert.Equal(["Skin"], h.Ads.Shown);
        Assert.Equal(0, Draws(h));

        // Completion runs the handler at once, so the counter and the drawn model are set before
        // any frame is stepped. The fake empties only its completion slot here, so an empty skip
        // slot means the shop unsubscribed itself.
        h.Ads.Complete();
        Assert.Equal(1, Draws(h));
        Assert.Equal(PlayerName.Drill, screen.get);
        Assert.False(h.Ads.HasSkipSubscriber);

        // A cell stays lit for several frames, so it is added only when it differs from the last
        // one noted.
        List<PlayerName> lit = new();
        ShopModelCtrl drill = screen.childs.Single(static c => c.PlayerName == PlayerName.Drill);
        // The grant ends the loop. The cap of 200 frames, a little over three seconds at 60 a
        // second, stops a sweep that never grants from hanging the test.
        for (int frame = 0; frame < 200 && !h.Record.Owns(PlayerName.Drill); frame++)
        {
            foreach (ShopModelCtrl c in screen.childs)
            {
                if (c.bg.Color == c.ColorRandombg && (lit.Count == 0 || lit[^1] != c.PlayerName)) lit.Add(c.PlayerName);
            }
            h.Step();
        }
        // The sweep must light the cells once each in template order; the joined list is the
        // failure message.
        Assert.True(ModelTemplates.Models.SequenceEqual(lit), string.Join(",", lit));
        Assert.True(h.Record.Owns(PlayerName.Drill));
        // The winning cell keeps the sweep colour after the grant and already counts as usable,
        // with a full fill.
        Assert.Equal(drill.ColorRandombg, drill.bg.Color);
        Assert.True(drill.isCurCanUse);
        Assert.Equal(1f, drill.fillSp.FillAmount);
    }

    [Theory]
    [InlineData(false, DrawResult.WonTitle)]
    [InlineData(true, DrawResult.AlreadyTitle)]
    public void The_end_of_the_sweep_says_what_was_won_with_its_name_and_picture_and_ok_closes_it(bool ownedBefore, string title)
    {
        using ShopHost h = new([Free(PlayerName.Defult, 50), Entry(PlayerName.Drill, weight: 1)]);
        // Owning Drill beforehand puts it in the pool twice, so the outcome is still certain and
        // only the title differs.
        if (ownedBefore) h.Cfg.BuyModelOpen(PlayerName.Drill);
        ShopManager screen = Open(h);
        DrawResult card = screen.result!;
        // RandomGet draws directly, so no ad display is needed.
        screen.RandomGet();
        h.Step(30);
        Assert.False(card.GameObject.ActiveSelf); // not while the sweep runs

        h.StepSeconds(3);
        Assert.True(card.GameObject.ActiveInHierarchy);
        Assert.Equal(PlayerName.Drill, card.Shown);
        Assert.Equal(title, card.txtTitle.Content);
        Assert.Equal(ModelTemplates.DisplayName(PlayerName.Drill), card.txtName.Content);
        ShopModelCtrl drill = screen.childs.Single(static c => c.PlayerName == PlayerName.Drill);
        // The card shows the very texture object of the cell's icon.
        Assert.Same(drill.icon!.Texture, card.picture.Texture);
        Assert.Same(card, h.Host.Ui.Windows.Top);

        card.btnOk.Click();
        Assert.False(card.GameObject.ActiveSelf);
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.True(h.Record.Owns(PlayerName.Drill));
    }

    [Fact]
    public void The_back_key_closes_the_result_before_the_draw_screen()
    {
        using ShopHost h = new([Free(PlayerName.Defult, 50), Entry(PlayerName.Drill, weight: 1)]);
        ShopManager screen = Open(h);
        screen.RandomGet();
        h.StepSeconds(4);
        Assert.True(screen.result!.GameObject.ActiveInHierarchy);

        // Top is read again for each key press: the first closes the card, which uncovers the draw
        // screen for the second.
        h.Host.Ui.Windows.Top!.OnBack();
        Assert.False(screen.result.GameObject.ActiveSelf);
        Assert.True(screen.GameObject.ActiveInHierarchy);
        h.Host.Ui.Windows.Top!.OnBack();
        Assert.False(screen.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_draw_during_the_first_sweep_grants_both_models()
    {
        using ShopHost h = new([Free(PlayerName.Defult, 50), Entry(PlayerName.Drill, weight: 1), Entry(PlayerName.Axe, weight: 2)]) { Ads = new FakeAdDisplay() };
        ShopManager screen = Open(h);
        screen.RandomGet();
        // Ten frames leave the first sweep running. Bat is not in this catalogue, so it can enter
        // the second pool only as an owned model.
        h.Step(10);
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        screen.RandomGet();
        h.StepSeconds(4);
        Assert.Equal(2, Draws(h));
        // Two grants on top of the bat: the drill from the first pool, one of the second pool.
        Assert.Equal(3, h.Record.ModelList.Count);
        // Drill is certain because the first pool held nothing else: Axe opens at draw 2. The
        // count above is of entries, so a model drawn again still adds one.
        Assert.True(h.Record.Owns(PlayerName.Drill));
    }

    [Fact]
    public void Closing_the_screen_during_the_sweep_still_grants_the_drawn_model()
    {
        using ShopHost h = new([Free(PlayerName.Defult, 50), Entry(PlayerName.Drill, weight: 1)]);
        ShopManager screen = Open(h);
        screen.RandomGet();
        h.Step(5);
        screen.ClickBack();
        // Closing grants at once, without a further frame. The steps after it check that the
        // interrupted sweep does not grant a second time.
        Assert.True(h.Record.Owns(PlayerName.Drill));
        h.StepSeconds(3);
        Assert.Single(h.Record.ModelList);
    }

    [Fact]
    public void A_skipped_video_makes_no_draw_and_leaves_the_counter()
    {
        using ShopHost h = new(DrawCatalogue) { Ads = new FakeAdDisplay() };
        ShopManager screen = Open(h);
        screen.OnClickRandom();
        h.Ads.Skip();
        // Skip empties only the skip slot, so the shop itself must have dropped its completion
        // handler; left in place, it could grant a draw for a later video.
        Assert.False(h.Ads.HasCompletionSubscriber);
        h.StepSeconds(3);
        Assert.Equal(0, Draws(h));
        Assert.Empty(h.Record.ModelList);
    }

    /// <summary>
    /// Lack of network is the only case with its own tip; a missing display and one without a ready
    /// video both report loading.
    /// </summary>
    [Theory]
    [InlineData(false, true, ShopManager.VideoLoadingTip)]
    [InlineData(true, true, ShopManager.VideoLoadingTip)]
    [InlineData(false, false, ShopManager.NoNetworkTip)]
    public void Without_a_video_to_show_the_draw_button_tells_why_and_subscribes_to_nothing(bool withDisplay, bool network, string tip)
    {
        using ShopHost h = new(DrawCatalogue) { Ads = withDisplay ? new FakeAdDisplay { Available = false } : null };
        h.Host.App.InternetReachable = network;
        ShopManager screen = Open(h);
        screen.OnClickRandom();
        Assert.True(DialogTips.IsShowing);
        Assert.Equal(tip, DialogTips.Instance.Content);
        Assert.False(h.Ads?.HasCompletionSubscriber ?? false);
        Assert.False(h.Ads?.HasSkipSubscriber ?? false);
        Assert.Equal(0, Draws(h));
    }

    [Fact]
    public void A_locked_cell_shows_its_first_rule_as_a_fill_and_a_formatted_description()
    {
        using ShopHost h = new(DrawCatalogue) { LevelIndex = 4 };
        // Rule progress comes from outside the shop: level 4 of 10 fills Spade to 0.4, and 3
        // stored revives of 4 fill ChainSaw to 0.75.
        h.Host.Prefs.SetInt(GameController.RebornTimesRecord, 3);
        ShopManager screen = Open(h);
        ShopModelCtrl spade = screen.childs.Single(static c => c.PlayerName == PlayerName.Spade);
        Assert.Equal(0.4f, spade.fillSp.FillAmount, 5);
        Assert.Equal("Spade\nLevel 4/10", spade.Des);
        Assert.Equal(screen.DoingColor, spade.fillSp.Color);

        ShopModelCtrl saw = screen.childs.Single(static c => c.PlayerName == PlayerName.ChainSaw);
        Assert.Equal((0.75f, "Revives 3/4"), (saw.fillSp.FillAmount, saw.Des));

        // A model with no rule of its own: an empty fill and no text; the free ball: full, no text.
        ShopModelCtrl bat = screen.childs.Single(static c => c.PlayerName == PlayerName.Bat);
        Assert.Equal((0f, ""), (bat.fillSp.FillAmount, bat.Des));
        ShopModelCtrl ball = screen.childs.Single(static c => c.PlayerName == PlayerName.Defult);
        Assert.Equal((1f, "", true), (ball.fillSp.FillAmount, ball.Des, ball.isCurCanUse));
        Assert.Equal(screen.UnLockColor, ball.fillSp.Color);
        Assert.Equal(ball.ColorcurUsebg, ball.bg.Color);
    }

    [Fact]
    public void Picking_a_usable_cell_selects_it_and_closing_the_screen_stores_it()
    {
        using ShopHost h = new(DrawCatalogue);
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        ShopManager screen = Open(h);
        List<PlayerName> changes = new();
        ShopManager.OnSelectCurUseChange += changes.Add;
        ShopModelCtrl bat = screen.childs.Single(static c => c.PlayerName == PlayerName.Bat);
        ShopModelCtrl spade = screen.childs.Single(static c => c.PlayerName == PlayerName.Spade);

        // A locked cell only shows its description; the selection does not change.
        spade.ClickSelctSelf();
        Assert.Equal(spade.Des, screen.TxtCurDes.Content);
        Assert.Empty(changes);

        bat.ClickSelctSelf();
        // The second click on the selected cell must not raise the event again.
        bat.ClickSelctSelf();
        Assert.Equal([PlayerName.Bat], changes);
        Assert.Equal(bat.ColorcurUsebg, bat.bg.Color);
        // The choice stays on the screen until it closes; only ClickBack writes it to the record
        // and the stored text, where the model is a number.
        Assert.Equal(PlayerName.Defult, h.Record.curUse);

        screen.ClickBack();
        Assert.Equal(PlayerName.Bat, h.Record.curUse);
        Assert.Contains("\"curUse\":1", h.StoredRecord, StringComparison.Ordinal);
    }
}
