/*
 * Tests how the shop is joined to the running game: the ball takes on the chosen model, the start
 * screen leads to the shop and on to the random draw, and progress in play grants models. Tests of
 * the ball and the screens load the game scene through ShopGameWorld; those of grants use
 * GameWorld with sixteen levels. Stored progress must be put into the preferences before the scene
 * starts, because the start itself reads it. From there the tests press buttons or call the
 * controllers, then compare the ball's model object or the owned models.
 */
using System.Numerics;

using Ringfall.Engine;
using Ringfall.Tests.Game;

namespace Ringfall.Tests.Shop;

public class ShopWiringTests
{
    /// <summary>
    /// Feeds the theory below one case per model template, so a newly added template is tested
    /// without touching this class.
    /// </summary>
    public static TheoryData<PlayerName> AllModels => new(ModelTemplates.Models);

    /// <summary>
    /// Presses a button through the real input path instead of calling its handler, so a covered or
    /// misplaced button would fail the test. The button's centre is multiplied by the canvas scale
    /// to get the pointer position, and press and release each get a frame of their own so that
    /// both are seen.
    /// </summary>
    private static void TapButton(ShopGameWorld w, Button b)
    {
        // Rows laid out by a grid get their places when the UI lays out, as it does on every press.
        w.Host.Ui.Layout();
        UiRect r = b.GameObject.GetComponent<RectTransform>()!.GetRect();
        Canvas canvas = w.Ui.GameObject.GetComponent<Canvas>()!;
        Vector2 p = r.Center * canvas.ScaleFactor;
        w.Host.Input.SetPointer(true, p);
        w.Step();
        w.Host.Input.SetPointer(false, p);
        w.Step();
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void The_ball_shows_every_model_with_its_effects_and_animator(PlayerName id)
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        // Assigning CurPlayer is what swaps the model; the object that appears must carry the
        // model's name and bring its own animator and effects, with the combo effect not yet
        // playing.
        w.Player.CurPlayer = id;
        w.Step();
        Assert.Equal(id.ToString(), w.Player.curPlayerObj!.Name);
        Assert.NotNull(w.Player.playerAnimator);
        Assert.NotNull(w.Player.playerTrailParticleSystem);
        Assert.NotNull(w.Player.comboParticleSystem);
        Assert.False(w.Player.comboParticleSystem!.IsPlaying);
    }

    /// <summary>
    /// The two endings exclude each other: the plain ball shows its broken model and hides the
    /// normal one, while other models stay visible and have "Over" set on their animator.
    /// </summary>
    [Theory]
    [InlineData(PlayerName.Defult, true)]
    [InlineData(PlayerName.Axe, false)]
    [InlineData(PlayerName.BaskBall, false)]
    public void The_plain_ball_shatters_on_death_and_the_others_play_their_end(PlayerName id, bool shatters)
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        w.Player.CurPlayer = id;
        w.Player.DestructPlayer();
        w.Step(30);
        Assert.Equal(shatters, w.Player.playerDestructedModel.ActiveSelf);
        Assert.Equal(!shatters, w.Player.playerAnimator!.GetBool("Over"));
        Assert.Equal(!shatters, w.Player.playerTransformBase.ActiveSelf);
    }

    [Fact]
    public void A_run_starts_with_the_model_the_catalogue_chooses()
    {
        using ShopGameWorld w = ShopGameWorld.Start(static host =>
            host.Prefs.SetString(PlayerCfg.RecordKey, """{"curUse":7,"ModelList":[{"PlayerId":7,"isGot":true,"diff":0}]}"""));
        Assert.Equal(PlayerName.Drill, w.Player.CurPlayer);
        Assert.Equal("Drill", w.Player.curPlayerObj!.Name);
    }

    [Fact]
    public void The_start_screen_opens_the_shop_and_closing_it_hands_the_chosen_model_to_the_ball_once()
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        // The axe has to be owned first, since a locked item ignores the click further down.
        PlayerCfg.Instance.BuyModelOpen(PlayerName.Axe);
        Button open = w.Ui.OtherObj.Transform.Find("ButtonRow")!.Find("ShopButton")!.GameObject.GetComponent<Button>()!;
        TapButton(w, open);
        Assert.True(w.ShopPanel.ActiveSelf);
        Assert.False(w.Player.isEnabled);

        ModelShopPanel panel = ModelShopPanel.Instance!;
        panel.allItems.Single(static i => i.cfg!.PlayerId == PlayerName.Axe).ClickSelctSelf();
        // Taken after the axe is selected but before the panel closes, so the different object
        // found afterwards shows that closing, not selecting, replaces the model.
        GameObject before = w.Player.curPlayerObj!;
        panel.ClickBack();
        Assert.False(w.ShopPanel.ActiveSelf);
        Assert.Equal(PlayerName.Axe, w.Player.CurPlayer);
        GameObject axe = w.Player.curPlayerObj!;
        Assert.NotSame(before, axe);

        // Opening and closing again without a change keeps the instance.
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        panel.ClickBack();
        Assert.Same(axe, w.Player.curPlayerObj);
    }

    [Fact]
    public void The_shop_opens_the_random_draw_whose_pick_reaches_the_ball_when_it_closes()
    {
        using ShopGameWorld w = ShopGameWorld.Start();
        PlayerCfg.Instance.BuyModelOpen(PlayerName.FootBall);
        w.Ui.ClickOpenModelShopPanel();
        w.Step();
        ModelShopPanel.Instance!.ClickOpenRandomDraw();
        w.Step();
        ShopManager screen = ShopManager.Instance!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        screen.childs.Single(static c => c.PlayerName == PlayerName.FootBall).ClickSelctSelf();
        screen.ClickBack();
        // The shop panel is still open underneath, so closing the draw screen alone must be enough
        // to hand the pick to the ball.
        Assert.Equal(PlayerName.FootBall, w.Player.CurPlayer);
        Assert.Equal(PlayerName.FootBall, PlayerCfg.Instance.UserModelHad.curUse);
        Assert.True(w.ShopPanel.ActiveSelf);
    }

    /// <summary>
    /// Gives level indexes 0 to 15, which covers the stored indexes 5 and 15 used below.
    /// </summary>
    private static LevelDatabase SixteenLevels() =>
        Game.Levels.Database([8], Enumerable.Range(0, 16).Select(static _ => Game.Levels.Repeat(0, "00000000", 20)).ToArray());

    /// <summary>
    /// Keeps the order of the record, so comparisons also check which model was granted first.
    /// </summary>
    private static PlayerName[] Owned() => PlayerCfg.Instance.UserModelHad.ModelList.Select(static m => m.PlayerId).ToArray();

    [Fact]
    public void The_first_scene_start_grants_what_the_stored_progress_already_earns_and_a_new_best_at_game_over_grants_more()
    {
        // Level index 5 meets the axe's level rule; nothing has ever been granted, so the start checks the rules.
        using GameWorld w = GameWorld.Start(SixteenLevels(), stored: static p => p.SetInt(GameController.LAST_LEVEL_PREFS_NAME, 5));
        Assert.Equal([PlayerName.Axe], Owned());

        // A run that ends with a new best of 120 reaches the bat's 100 but not the needle's 300.
        w.Gc.score = 120;
        GameController.GameOver();
        Assert.Equal([PlayerName.Axe, PlayerName.Bat], Owned());

        // The same score again is no new best: nothing more.
        w.Gc.score = 120;
        GameController.GameOver();
        Assert.Equal([PlayerName.Axe, PlayerName.Bat], Owned());
    }

    /// <summary>
    /// The stored level index of 15 already meets the axe's rule, but the football in the record
    /// stops the check at scene start. Winning a level runs the level rules again and appends both
    /// models that are due.
    /// </summary>
    [Fact]
    public void Once_anything_is_owned_only_a_won_level_grants_level_models()
    {
        // It has to be a constant: the static lambda below cannot capture a local variable.
        const string record = """{"curUse":0,"ModelList":[{"PlayerId":10,"isGot":true,"diff":0}]}""";
        using GameWorld w = GameWorld.Start(SixteenLevels(), stored: static p =>
        {
            p.SetInt(GameController.LAST_LEVEL_PREFS_NAME, 15);
            p.SetString(PlayerCfg.RecordKey, record);
        });
        Assert.Equal([PlayerName.FootBall], Owned());

        GameController.WinGame();
        Assert.Equal([PlayerName.FootBall, PlayerName.Axe, PlayerName.Spade], Owned());
        // The grants must also reach the stored text, not only the record in memory.
        Assert.Contains("\"PlayerId\":5", w.Host.Prefs.GetString(PlayerCfg.RecordKey, ""));
    }
}
