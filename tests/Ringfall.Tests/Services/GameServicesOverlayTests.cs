/*
 * Tests the card that shows leaderboards and achievements over the game. SignedInWithScores puts
 * other players' scores in the store and signs the player in; a test then posts or unlocks through
 * GooglePlayManager, steps the host, opens a screen and inspects GameServicesOverlay.Current. The
 * step between posting and opening matters, because the tests expect the opened card to show the
 * new state. Content tests compare the texts of the rows, where a leaderboard starts with a
 * heading row; layout tests compare rectangles, and input tests play pointer and key states frame
 * by frame.
 */
using System.Numerics;
using Ringfall.Engine;

using static Ringfall.Tests.LayoutAsserts;

namespace Ringfall.Tests.Services;

public class GameServicesOverlayTests
{
    /// <summary>
    /// Press and release each get a frame of their own. If both were set before a single step, the
    /// host would see just the released state and no tap.
    /// </summary>
    private static void Tap(ServiceWorld w, Vector2 p)
    {
        w.Host.Input.SetPointer(true, p);
        w.Step();
        w.Host.Input.SetPointer(false, p);
        w.Step();
    }

    /// <summary>
    /// Writes the other players' scores straight to the store, before signing in, so they do not
    /// pass through the player's account. The signed-in player is "Tester", who has no score yet;
    /// the caller must dispose the world.
    /// </summary>
    private static ServiceWorld SignedInWithScores(params (string Player, long Score)[] others)
    {
        ServiceWorld w = new(inMemory: true);
        foreach ((string player, long score) in others) w.GameServices.Store.PostScore(GPGSIds.leaderboard_most_value_player, player, score, ServiceWorld.Start);
        w.SignIn();
        return w;
    }

    [Fact]
    public void The_empty_id_lists_all_leaderboards_and_an_id_shows_that_one()
    {
        using ServiceWorld w = SignedInWithScores(("Ada", 40), ("Grace", 12));
        // 25 falls between the 40 and 12 already on the board, so Tester is expected at rank 2.
        GooglePlayManager.PostScore(25, GPGSIds.leaderboard_most_value_player);
        w.Step();

        GooglePlayManager.ShowLeaderboard("");
        GameServicesOverlay all = GameServicesOverlay.Current!;
        Assert.Equal((GameServicesScreen.Leaderboards, "", "Leaderboards", "Signed in as Tester"), (all.Screen, all.LeaderboardId, all.Title.Content, all.Subtitle.Content));
        Assert.Equal(["Most Valuable Player", "LEVEL"], all.Rows[0].Texts);
        // The first row is the board's heading, so the comparison starts at the second.
        Assert.Equal([["1", "Ada", "40"], ["2", "Tester", "25"], ["3", "Grace", "12"]], all.Rows.Skip(1).Select(r => r.Texts.ToArray()));

        // Opened while the first card is still showing: the new card must replace it, not stack on
        // top.
        GooglePlayManager.ShowLeaderboard(GPGSIds.leaderboard_most_value_player);
        w.Step();
        GameServicesOverlay one = GameServicesOverlay.Current!;
        Assert.NotSame(all, one);
        Assert.False(all.Alive);
        Assert.Equal((GPGSIds.leaderboard_most_value_player, "Most Valuable Player", "Highest level reached by each player."), (one.LeaderboardId, one.Title.Content, one.Subtitle.Content));
        Assert.Equal(["RANK", "PLAYER", "LEVEL"], one.Rows[0].Texts);
        // One heading row and three players.
        Assert.Equal(4, one.Rows.Count);
    }

    [Fact]
    public void An_unknown_leaderboard_shows_nothing_and_an_empty_board_shows_the_players_row_and_how_to_get_on_it()
    {
        using ServiceWorld w = SignedInWithScores();
        GooglePlayManager.ShowLeaderboard("rf_leaderboard_unknown");
        Assert.Null(GameServicesOverlay.Current);
        // The warning has to name the id, as nothing appears on screen to explain the refusal.
        Assert.Contains(w.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("rf_leaderboard_unknown", StringComparison.Ordinal));

        GooglePlayManager.ShowLeaderboard();
        IReadOnlyList<GameServicesRow> rows = GameServicesOverlay.Current!.Rows;
        Assert.Equal(["Most Valuable Player", "LEVEL"], rows[0].Texts);
        // A player without a score still gets a row, with dashes for rank and score, followed by a
        // hint on how to get onto the board.
        Assert.Equal("you", rows[1].Kind);
        Assert.Equal(["-", "Tester", "-"], rows[1].Texts);
        Assert.Equal(["Start a level to put it on this board."], rows[2].Texts);
        Assert.Equal(3, rows.Count);
    }

    [Fact]
    public void A_player_on_the_board_gets_no_extra_row()
    {
        using ServiceWorld w = SignedInWithScores(("Ada", 40));
        GooglePlayManager.PostScore(3, GPGSIds.leaderboard_most_value_player);
        w.Step();
        GooglePlayManager.ShowLeaderboard();
        // Tester is already listed at rank 2, so neither the dashed row nor the hint is added.
        Assert.Equal([["1", "Ada", "40"], ["2", "Tester", "3"]], GameServicesOverlay.Current!.Rows.Skip(1).Select(r => r.Texts.ToArray()));
    }

    [Fact]
    public void Every_achievement_is_named_for_what_wins_it()
    {
        using ServiceWorld w = SignedInWithScores();
        GameServicesAccount account = w.GameServices.Account;
        // Looks the title up by id. The ids do not say what wins an achievement, for instance
        // achievement_goat stands for level 500, so a swapped title would otherwise go unnoticed.
        string Name(string id) => account.FindAchievement(id)!.name;
        Assert.Equal("Down to Level 25", Name(GPGSIds.achievement_first_try));
        Assert.Equal("Down to Level 100", Name(GPGSIds.achievement_courageous_explorer));
        Assert.Equal("Down to Level 500", Name(GPGSIds.achievement_goat));
        Assert.Equal("Best Score 500", Name(GPGSIds.achievement_prencision_strike));
        Assert.Equal("Best Score 1000", Name(GPGSIds.achievement_stable_play));
        Assert.Equal("Best Score 2000", Name(GPGSIds.achievement_extreme_play));
        Assert.Equal("Five Days of Play", Name(GPGSIds.achievement_pressure_relief));
    }

    [Fact]
    public void Achievements_show_medal_or_lock_name_description_and_state()
    {
        using ServiceWorld w = SignedInWithScores();
        GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_stable_play);
        w.Step();
        GooglePlayManager.ShowAchievementsUI();

        GameServicesOverlay o = GameServicesOverlay.Current!;
        Assert.Equal((GameServicesScreen.Achievements, "Achievements", "1 of 7 unlocked"), (o.Screen, o.Title.Content, o.Subtitle.Content));
        Assert.Equal(7, o.Rows.Count);
        // One achievement is unlocked, so exactly one row may carry the medal. That row is then
        // left out by reference when the other six are checked for the lock.
        GameServicesRow stable = Assert.Single(o.Rows, r => r.Icon == UiIcon.Medal);
        // The date shown comes from the world's fake clock, not from the real day.
        Assert.Equal(["Best Score 1000", "Set a best score of 1000 or more.", "Unlocked on 14 Mar 2025"], stable.Texts);
        Assert.All(o.Rows.Where(r => r != stable), r => Assert.Equal((UiIcon.Lock, "Locked"), (r.Icon, r.Texts[2])));
    }

    /// <summary>
    /// Each name selects a screen in the test below, where any text other than the first and third
    /// opens the single leaderboard.
    /// </summary>
    public static TheoryData<string> Screens => new() { "all leaderboards", "one leaderboard", "achievements" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Everything_on_the_card_is_inside_it_and_nothing_overlaps(string screen)
    {
        using ServiceWorld w = SignedInWithScores(("Ada", 1234567), ("Bartholomew Longname", 900), ("Cy", 5), ("Di", 4), ("Ed", 3), ("Flo", 2), ("Gus", 1));
        GooglePlayManager.UnlockingAchievement(GPGSIds.achievement_first_try);
        w.Step();
        if (screen == "achievements") GooglePlayManager.ShowAchievementsUI();
        else GooglePlayManager.ShowLeaderboard(screen == "all leaderboards" ? "" : GPGSIds.leaderboard_most_value_player);
        GameServicesOverlay o = GameServicesOverlay.Current!;
        // Headless steps do not lay out the interface, so this call is needed before the
        // rectangles below mean anything.
        w.Host.Ui.Layout();

        UiRect canvas = o.GameObject.Rect().GetRect();
        UiRect card = o.Card.GetRect();
        Assert.True(Inside(card, canvas), "card leaves the window");

        // The header: icon, title, subtitle and close button, each inside the card, none over another or the list.
        UiRect list = o.List.GameObject.Rect().GetRect();
        // The list is left out by name and added back with its own rectangle, so it is compared
        // with the header parts once and not with itself.
        List<(string, UiRect)> header = o.Card.Transform.Children
            .Where(c => c.GameObject.Name != "List")
            .Select(c => (c.GameObject.Name, c.GameObject.Rect().GetRect()))
            .Append(("List", list))
            .ToList();
        // The last argument names the pairs that are allowed to overlap.
        AssertApart(header, card, BadgeUnderRank);

        // Every row: inside the list's width, apart from the next row; its parts inside it and apart from each other.
        UiRect? previous = null;
        foreach (GameServicesRow row in o.Rows)
        {
            UiRect r = row.Object.Rect().GetRect();
            // Allows 0.01 for rounding. Only the width is checked against the list, because rows
            // may run past its lower edge and be scrolled into view.
            Assert.True(r.X >= list.X - 0.01f && r.Right <= list.Right + 0.01f, $"row {row.Object.Name} is wider than the list");
            // Y grows downwards, so a row must start at or below the bottom of the one before; the
            // first row has nothing to be compared with.
            if (previous is UiRect p) Assert.True(r.Y >= p.Bottom, $"row {row.Object.Name} overlaps the row above");
            previous = r;
            List<(string, UiRect)> parts = row.Object.Transform.Children.Select(c => (c.GameObject.Name, c.GameObject.Rect().GetRect())).ToList();
            AssertApart(parts, r, BadgeUnderRank);
            foreach (Text t in row.Object.GetComponentsInChildren<Text>()) AssertFits(t);
        }
        foreach (Text t in new[] { o.Title, o.Subtitle }) AssertFits(t);
    }

    [Fact]
    public void A_long_list_scrolls_inside_its_clip()
    {
        using ServiceWorld w = SignedInWithScores();
        GooglePlayManager.ShowAchievementsUI();
        GameServicesOverlay o = GameServicesOverlay.Current!;
        Vector2 inList = o.List.GameObject.Rect().GetRect().Center;
        // A drawn frame lays the list out (the window draws every frame; headless steps do not).
        w.Host.Step(1f / 60f, () => w.Host.Ui.Collect(new List<UiDrawItem>()));
        // The pointer has to be over the list for the wheel movement to reach it.
        w.Host.Input.SetPointerPosition(inList);
        // A negative value scrolls down, which raises the offset above 0.
        w.Host.Input.SetScroll(-3);
        w.Step(2);
        Assert.True(o.List.ScrollOffset > 0);
        // Confirms that the content is taller than the visible part; if everything fitted, there
        // would be nothing to scroll.
        Assert.True(o.List.ContentHeight > o.List.GameObject.Rect().GetRect().Height);
    }

    /// <summary>
    /// Each name selects a way of closing in the switch below, where the back key is the default
    /// branch.
    /// </summary>
    public static TheoryData<string> Closers => new() { "close button", "backdrop", "back key" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_close_button_a_tap_beside_the_card_or_the_back_key_close_it_and_a_tap_on_the_card_does_not(string closer)
    {
        using ServiceWorld w = SignedInWithScores();
        GooglePlayManager.ShowAchievementsUI();
        GameServicesOverlay o = GameServicesOverlay.Current!;
        UiRect card = o.Card.GetRect();
        // A point in the middle of the card's width and 136 below its top edge is on the card but
        // away from the close button, so this tap must leave the same overlay open.
        Tap(w, new Vector2(card.Center.X, card.Y + 136));
        Assert.Same(o, GameServicesOverlay.Current);
        // The pointer must be up again, or the next tap would not begin with a new press.
        Assert.False(w.Host.Input.Primary);

        switch (closer)
        {
            case "close button":
                UiRect close = o.CloseButton.GameObject.Rect().GetRect();
                Tap(w, close.Center);
                break;
            case "backdrop":
                // Halving the card's left and top edges gives a point outside it: a card starting
                // at (200, 100) is tapped at (100, 50).
                Tap(w, new Vector2(card.X / 2, card.Y / 2));
                break;
            default:
                w.Host.Input.SetKey(Key.Escape, true);
                w.Step();
                w.Host.Input.SetKey(Key.Escape, false);
                break;
        }
        // Gives the host one more frame, after which the overlay must be gone as an object and not
        // merely hidden.
        w.Step();
        Assert.Null(GameServicesOverlay.Current);
        Assert.False(o.Alive);
    }

    [Fact]
    public void Long_names_are_shortened_to_fit_the_name_column()
    {
        // The limit includes the dots: the 11 letters of "Bartholomew" and 3 dots make exactly 14.
        Assert.Equal("Bartholomew...", GameServicesOverlay.Fit("Bartholomew Longname", 14));
        Assert.Equal("Ada", GameServicesOverlay.Fit("Ada", 14));
    }

    // A rank badge sits under its number.
    private static bool BadgeUnderRank(string a, string b) => (a, b) is ("Badge", "Rank") or ("Rank", "Badge");
}
