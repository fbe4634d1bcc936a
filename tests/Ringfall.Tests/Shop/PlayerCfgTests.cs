/*
 * Checks the shop's model record: how it is stored, which rules grant a model, and which model is
 * shown. ShopHost supplies a catalogue and the values the rules read (best score, level index,
 * login days), and its sink collects the bonuses and model uses sent. A test sets these values,
 * calls a PlayerCfg method, then compares the record in memory with the stored JSON. The two can
 * differ on purpose, because some calls change memory without saving. The last tests cover the
 * login days read from the stored first launch.
 */
using static Ringfall.Tests.Shop.Catalogue;

namespace Ringfall.Tests.Shop;

public class PlayerCfgTests
{
    /// <summary>
    /// One free model plus three score limits, one level rule and one login rule, so each check can
    /// grant its own kind and leave the rest locked. A score of 250, for instance, reaches Bat and
    /// Axe but not Baton.
    /// </summary>
    private static readonly ModelCfg[] ScoreCatalogue =
    [
        Free(PlayerName.Defult),
        Entry(PlayerName.Bat, combo: 100),
        Entry(PlayerName.Axe, combo: 200),
        Entry(PlayerName.Baton, combo: 500),
        Entry(PlayerName.Spade, level: 3),
        Entry(PlayerName.Drill, login: 4),
    ];

    /// <summary>
    /// Counts saves through the refresh event raised with them. The handler is removed afterwards
    /// so that later saves do not reach an old counter.
    /// </summary>
    private static int CountSaves(Action act)
    {
        int saves = 0;
        void Count() => saves++;
        PlayerCfg.OnModelDataRefresh += Count;
        act();
        PlayerCfg.OnModelDataRefresh -= Count;
        return saves;
    }

    [Fact]
    public void The_record_of_a_player_who_owns_and_uses_only_the_bat_is_stored_as_that_exact_json()
    {
        using ShopHost h = new(ScoreCatalogue);
        h.Record.curUse = PlayerName.Bat;
        h.Record.ModelList.Add(new ModelData(PlayerName.Bat, true));
        h.Cfg.SaveModelDate();
        // Models are stored by number, here 1 for Bat, and the field names are part of the saved
        // format. Renaming a field or renumbering PlayerName would make existing records read
        // differently.
        Assert.Equal("""{"curUse":1,"ModelList":[{"PlayerId":1,"isGot":true,"diff":0}]}""", h.StoredRecord);

        // With the application controller's user id the key carries its prefix.
        LocalData.UserIdSource = static () => "Vx";
        h.Cfg.SaveModelDate();
        Assert.Equal(h.StoredRecord, h.Host.Prefs.GetString("Vx_LOC_PLAYER_MODEL_RECORD", ""));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("null")]
    [InlineData("""{"curUse":3,"ModelList":null}""")]
    public void A_missing_empty_or_damaged_record_reads_as_a_new_one(string? stored)
    {
        using ShopHost h = new(ScoreCatalogue);
        // A null row leaves the key unwritten, which is a different case from storing an empty
        // text.
        if (stored is not null) h.Host.Prefs.SetString(PlayerCfg.RecordKey, stored);
        UserModelData r = h.Record;
        Assert.Empty(r.ModelList);
        // The record with a null list is repaired rather than thrown away: its current model 3,
        // Baton, is kept and the list becomes empty. The other rows fall back to Defult.
        Assert.Equal(stored?.Contains("\"curUse\":3", StringComparison.Ordinal) == true ? PlayerName.Baton : PlayerName.Defult, r.curUse);
    }

    [Fact]
    public void A_stored_record_is_read_once_and_kept()
    {
        using ShopHost h = new(ScoreCatalogue);
        h.Host.Prefs.SetString(PlayerCfg.RecordKey, """{"curUse":2,"ModelList":[{"PlayerId":2,"isGot":true,"diff":0},{"PlayerId":5,"isGot":false,"diff":0}]}""");
        UserModelData r = h.Record;
        Assert.Equal(PlayerName.Axe, r.curUse);
        // GetAllUse splits the list by isGot: entry 2 (Axe) is owned, entry 5 (Spade) is listed
        // but not owned.
        Assert.Equal([PlayerName.Axe], r.GetAllUse(true).Select(static m => m.PlayerId));
        Assert.Equal([PlayerName.Spade], r.GetAllUse(false).Select(static m => m.PlayerId));
        // Emptying the stored text has no effect now, because the record is kept in memory after
        // the first read.
        h.Host.Prefs.SetString(PlayerCfg.RecordKey, "");
        Assert.Same(r, h.Record);
    }

    [Fact]
    public void A_new_best_score_grants_every_model_it_reaches_once_with_one_save()
    {
        using ShopHost h = new(ScoreCatalogue) { BestScore = 250 };
        // 250 reaches the limits 100 and 200 but not 500. Both grants share one save, made after
        // the list is complete.
        int saves = CountSaves(h.Cfg.CheckComboComplete);
        Assert.Equal(1, saves);
        Assert.Equal([PlayerName.Bat, PlayerName.Axe], h.Record.ModelList.Select(static m => m.PlayerId));
        Assert.All(h.Record.ModelList, static m => Assert.True(m.isGot));
        // Score grants send 7 as the middle value, level grants send 4.
        Assert.Equal([("Bat", 7, 1.0), ("Axe", 7, 1.0)], h.Sink.Bonuses);
        Assert.Contains("\"PlayerId\":2", h.StoredRecord, StringComparison.Ordinal);

        // The same score again: nothing granted, sent or saved.
        saves = CountSaves(h.Cfg.CheckComboComplete);
        // Ownership is tested before granting, so a repeated score neither adds an entry nor sends
        // another bonus.
        Assert.Equal(0, saves);
        Assert.Equal(2, h.Record.ModelList.Count);
        Assert.Equal(2, h.Sink.Bonuses.Count);
    }

    [Theory]
    [InlineData(0, 2, new PlayerName[0])]            // index 0 means "the current level", which is 2: below 3
    [InlineData(0, 3, new[] { PlayerName.Spade })]   // the current level reaches the rule
    [InlineData(5, 0, new[] { PlayerName.Spade })]   // the won level's index
    [InlineData(2, 9, new PlayerName[0])]            // a given index is used even when the current one is higher
    public void The_level_rule_uses_the_won_index_or_the_current_one(int won, int current, PlayerName[] granted)
    {
        using ShopHost h = new(ScoreCatalogue) { LevelIndex = current };
        h.Cfg.CheckLevelComplete(won);
        Assert.Equal(granted, h.Record.ModelList.Select(static m => m.PlayerId));
        Assert.Equal(granted.Select(static g => (g.ToString(), 4, 1.0)), h.Sink.Bonuses);
    }

    /// <summary>
    /// Bat has no level rule, so its limit is 0. A plain comparison of 0 with 0 would hand it out;
    /// the rule has to be above zero to apply. Axe needs level 1 and stays locked.
    /// </summary>
    [Fact]
    public void Winning_level_zero_grants_nothing_because_a_level_rule_of_zero_does_not_apply()
    {
        using ShopHost h = new([Free(PlayerName.Defult), Entry(PlayerName.Bat), Entry(PlayerName.Axe, level: 1)]);
        int saves = CountSaves(() => h.Cfg.CheckLevelComplete(0));
        Assert.Equal(0, saves);
        Assert.Empty(h.Record.ModelList);
    }

    [Fact]
    public void First_init_of_a_new_player_grants_exactly_the_rules_met_in_catalogue_order_and_saves_once()
    {
        // Each entry sits on or just beyond a limit: login 1 is met by one day, login 2 is not,
        // and score 1 and level 1 both miss at 0. Spade has no score, level or login rule and must
        // not be granted either.
        ModelCfg[] catalogue =
        [
            Free(PlayerName.Defult),
            Entry(PlayerName.Drill, login: 1),
            Entry(PlayerName.Bat, combo: 1),
            Entry(PlayerName.Axe, level: 1),
            Entry(PlayerName.Baton, login: 2),
            Entry(PlayerName.Spade, weight: 0),
        ];
        using ShopHost h = new(catalogue) { BestScore = 0, LevelIndex = 0, LoginDays = 1 };
        int saves = CountSaves(h.Cfg.FirstInit);
        Assert.Equal(1, saves);
        Assert.Equal([PlayerName.Drill], h.Record.ModelList.Select(static m => m.PlayerId));
        Assert.Equal([("Drill", 7, 1.0)], h.Sink.Bonuses);
    }

    [Fact]
    public void First_init_checks_again_at_every_start_until_something_is_granted_then_never_again()
    {
        using ShopHost h = new(ScoreCatalogue) { LoginDays = 1 };
        // Nothing is met on day one, so nothing is saved and the stored record stays empty. That
        // is why the next start checks again.
        Assert.Equal(0, CountSaves(h.Cfg.FirstInit));
        Assert.Equal("", h.StoredRecord);

        // Next start: four login days reach the drill's rule.
        h.LoginDays = 4;
        h.Cfg.FirstInit();
        Assert.Equal([PlayerName.Drill], h.Record.ModelList.Select(static m => m.PlayerId));

        // Once anything is owned the start-up checks are off, so a later login-day model is never won this way.
        ModelCfg[] later = [Free(PlayerName.Defult), Entry(PlayerName.Bat, login: 6)];
        using ShopHost h2 = new(later) { BestScore = 0, LoginDays = 9 };
        // Axe is owned from the start, so the check is skipped although nine login days exceed
        // Bat's rule of six.
        h2.Record.ModelList.Add(new ModelData(PlayerName.Axe, true));
        h2.Cfg.FirstInit();
        Assert.Equal([PlayerName.Axe], h2.Record.ModelList.Select(static m => m.PlayerId));
        Assert.Empty(h2.Sink.Bonuses);
    }

    [Fact]
    public void Buying_an_owned_model_appends_a_second_entry_and_it_stays_owned()
    {
        using ShopHost h = new(ScoreCatalogue);
        // Buying does not look for an existing entry: each call appends and saves, so readers of
        // the list must cope with duplicates.
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        h.Cfg.BuyModelOpen(PlayerName.Bat);
        Assert.Equal([PlayerName.Bat, PlayerName.Bat], h.Record.ModelList.Select(static m => m.PlayerId));
        Assert.True(h.Record.Owns(PlayerName.Bat));
        Assert.Equal("""{"curUse":0,"ModelList":[{"PlayerId":1,"isGot":true,"diff":0},{"PlayerId":1,"isGot":true,"diff":0}]}""", h.StoredRecord);

        // A rule check does not grant it again.
        h.BestScore = 1000;
        // A score of 1000 also reaches other models, so just the Bat entries are counted; they
        // stay at 2.
        h.Cfg.CheckComboComplete();
        Assert.Equal(2, h.Record.ModelList.Count(static m => m.PlayerId == PlayerName.Bat));
    }

    public static TheoryData<string, PlayerName, double, PlayerName, bool> CurrentModelCases => new()
    {
        // case, current model, hours since a 2-hour video period started (-1: none), shown model, period still stored
        { "free", PlayerName.Defult, -1, PlayerName.Defult, false },
        { "owned", PlayerName.Bat, -1, PlayerName.Bat, false },
        { "period running", PlayerName.Spatula, 1.5, PlayerName.Spatula, true },
        { "period over", PlayerName.Spatula, 2.01, PlayerName.Defult, false },
        { "never watched", PlayerName.Spatula, -1, PlayerName.Defult, false },
        { "locked by a rule", PlayerName.Axe, -1, PlayerName.Defult, false },
        { "not in the catalogue", PlayerName.Null, -1, PlayerName.Defult, false },
    };

    [Theory]
    [MemberData(nameof(CurrentModelCases))]
    public void The_shown_model_is_the_current_one_while_usable_else_the_first_free_one(string why, PlayerName current, double hoursSincePeriod, PlayerName shown, bool periodKept)
    {
        _ = why;
        // A locked model comes before the free one, so falling back to the first entry, instead of
        // the first free entry, would fail.
        ModelCfg[] catalogue = [Entry(PlayerName.Axe, level: 9), Free(PlayerName.Defult), Entry(PlayerName.Bat, combo: 5), Entry(PlayerName.Spatula, video: 2)];
        using ShopHost h = new(catalogue);
        h.Record.ModelList.Add(new ModelData(PlayerName.Bat, true));
        h.Record.curUse = current;
        if (hoursSincePeriod >= 0)
        {
            // The period starts at the current clock time, which is then moved on: 1.5 of 2 hours
            // leaves it running, 2.01 ends it.
            h.Cfg.StartUseTime(PlayerName.Spatula, 2);
            h.Clock.Advance(TimeSpan.FromHours(hoursSincePeriod));
        }
        string storedBefore = h.StoredRecord;

        Assert.Equal(shown, h.Cfg.RefrehCurUseState());
        Assert.Equal(shown, h.Record.curUse);
        Assert.Equal([shown.ToString()], h.Sink.ModelUses);
        // The fallback changes the current model in memory and reports the use, but must not write
        // the record.
        Assert.Equal(storedBefore, h.StoredRecord);
        // Checking the model also removes a period that has run out, so its entry is gone
        // afterwards.
        Assert.Equal(periodKept, TimeSpanManager.Instance.LocData.Exists(static r => r.key == "Spatula"));
    }

    /// <summary>
    /// Bat is neither owned nor free and the catalogue has no fallback, so Defult is returned
    /// although it is not listed, and an error is logged.
    /// </summary>
    [Fact]
    public void Without_a_free_model_the_plain_ball_is_shown()
    {
        using ShopHost h = new([Entry(PlayerName.Bat, combo: 5)]);
        h.Record.curUse = PlayerName.Bat;
        Assert.Equal(PlayerName.Defult, h.Cfg.RefrehCurUseState());
        Assert.Contains(h.Logs, static l => l.Level == Engine.LogLevel.Error && l.Text.Contains("no free model", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers an absent file, a valid but empty list, and cut-off JSON. Each must log an error
    /// naming the file and give a catalogue of one free model, so that there is something to show.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("[]")]
    [InlineData("[{\"PlayerId\":")]
    public void A_missing_or_broken_catalogue_still_offers_the_free_plain_ball(string? text)
    {
        using TestHost t = new(resources: text is null ? [("Cfg/Other.json", "[]")] : [("Cfg/ModelCfg.json", text)]);
        ModelCfg only = Assert.Single(PlayerCfg.Instance.ModelCfg);
        Assert.Equal((PlayerName.Defult, true), (only.PlayerId, only.IsFree));
        Assert.Contains(t.Errors, static e => e.Contains("Cfg/ModelCfg", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whole days plus one, as in the controller: 23 hours give 1, a day and one second (1/3600
    /// hour) gives 2, and 96.5 hours hold 4 days and give 5. A first launch in the future gives 0.
    /// </summary>
    [Theory]
    [InlineData(23.0, 1)]
    [InlineData(24.0 + (1 / 3600.0), 2)]
    [InlineData(96.5, 5)]
    [InlineData(-1.0, 0)]
    public void The_default_login_days_count_from_the_stored_first_launch(double hoursSinceFirst, int days)
    {
        using TestHost t = new();
        // Subtracting -1 hour puts the first launch one hour ahead of the clock.
        DateTime first = t.Host.Time.LocalNow - TimeSpan.FromHours(hoursSinceFirst);
        LocalData.SaveData(Const.PrefKeys.TotalLoginDay, LocalDateText.ToText(first));
        Assert.Equal(days, ShopLinks.StoredLoginDays());
    }

    [Fact]
    public void Before_any_first_launch_is_stored_it_is_the_first_login_day()
    {
        using TestHost t = new();
        Assert.Equal(1, ShopLinks.LoginDays());
        // Asking for the count must not store a date; otherwise the controller would find one and
        // no longer treat its start as the first launch.
        Assert.False(t.Host.Prefs.HasKey(Const.PrefKeys.TotalLoginDay));
    }
}
