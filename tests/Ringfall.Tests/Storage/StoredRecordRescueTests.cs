/*
 * Checks what happens when stored JSON is damaged: readable parts survive, unreadable members fall
 * back to defaults, and the original text is copied to a second key. Each test puts damaged text
 * into Prefs, reads it through LocalData or the shop's model record, and then looks at both the
 * result and the copy. The copy's key is the record key plus a marker and the host clock's time,
 * so the tests can predict it exactly.
 */
using Ringfall.Engine;
using Ringfall.Tests.Shop;

using static Ringfall.Tests.Shop.Catalogue;

namespace Ringfall.Tests;

/// <summary>A stored record that does not read: its text is kept aside once, and what of it reads is kept.</summary>
public sealed class StoredRecordRescueTests
{
    private static readonly ModelCfg[] Models =
    [
        Free(PlayerName.Defult),
        Entry(PlayerName.Axe, combo: 100),
        Entry(PlayerName.Baton, combo: 200),
        Entry(PlayerName.Spade, combo: 300),
    ];

    // Owned models 0, 2, 3 and 5; the entry of model 3 says "yes" where a boolean belongs.
    private const string OwnedWithOneBadEntry =
        """{"curUse":5,"ModelList":[{"PlayerId":0,"isGot":true,"diff":0},{"PlayerId":2,"isGot":true,"diff":0},{"PlayerId":3,"isGot":"yes","diff":0},{"PlayerId":5,"isGot":true,"diff":0}]}""";

    /// <summary>
    /// The undamaged record, from which the cut and out-of-range cases below are derived.
    /// </summary>
    private const string Owned = """{"curUse":5,"ModelList":[{"PlayerId":0,"isGot":true,"diff":0},{"PlayerId":2,"isGot":true,"diff":0},{"PlayerId":3,"isGot":true,"diff":0},{"PlayerId":5,"isGot":true,"diff":0}]}""";

    /// <summary>
    /// The first cut ends right after the third entry's PlayerId, so that model never gets its
    /// isGot and is not owned. The second keeps the closing brace of entry two. The replacement
    /// matches only the last entry, the one followed by "]", and its number is too large for an
    /// int; isGot still reads, so all four models stay owned.
    /// </summary>
    public static TheoryData<string, string, PlayerName[]> Damaged => new()
    {
        { "one member of the wrong type", OwnedWithOneBadEntry, [PlayerName.Defult, PlayerName.Axe, PlayerName.Spade] },
        { "cut short inside the third entry", Owned[..Owned.IndexOf("\"isGot\":true,\"diff\":0},{\"PlayerId\":5", 100, StringComparison.Ordinal)], [PlayerName.Defult, PlayerName.Axe] },
        { "cut short after the second entry", Owned[..(Owned.IndexOf("},{\"PlayerId\":3", StringComparison.Ordinal) + 1)], [PlayerName.Defult, PlayerName.Axe] },
        { "a number out of range", Owned.Replace("\"diff\":0}]", "\"diff\":99999999999}]", StringComparison.Ordinal), [PlayerName.Defult, PlayerName.Axe, PlayerName.Baton, PlayerName.Spade] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void The_models_that_read_stay_owned_and_the_stored_text_is_kept_aside_before_the_save(string what, string stored, PlayerName[] owned)
    {
        _ = what;
        using ShopHost h = new(Models);
        h.Host.Prefs.SetString(PlayerCfg.RecordKey, stored);

        // Reading the record is what triggers the rescue. The save that follows overwrites the
        // damaged text, so the copy must already exist by then.
        UserModelData record = h.Record;
        h.Cfg.SaveModelDate();

        Assert.Equal(owned, record.ModelList.Where(static m => m.isGot).Select(static m => m.PlayerId).Order());
        // The chosen model is kept even in the cases where its own entry was cut away.
        Assert.Equal(PlayerName.Spade, record.curUse);
        string aside = Assert.Single(h.Host.Prefs.KeysStartingWith(PlayerCfg.RecordKey + StoredRecordRescue.AsideMarker));
        Assert.Equal(PlayerCfg.RecordKey + ".damaged-20210101000000", aside);
        Assert.Equal(stored, h.Host.Prefs.GetString(aside));
        Assert.NotEqual(stored, h.StoredRecord);
        (LogLevel level, string line) = Assert.Single(h.Logs, static l => l.Level == LogLevel.Error);
        Assert.Contains("kept what could be read", line, StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_damaged_text_is_kept_aside_once_and_a_new_one_again_with_its_own_time()
    {
        using TestHost t = new();
        t.Host.Prefs.SetString("REC", "{\"level\":\"high\"");

        LocalData.GetData<SampleRecord>("REC");
        // Moves the clock so that a second copy of the same text would get a different key and be
        // noticed.
        t.Clock.Advance(TimeSpan.FromMinutes(5));
        LocalData.GetData<SampleRecord>("REC");
        Assert.Single(t.Host.Prefs.KeysStartingWith("REC.damaged-"));

        t.Host.Prefs.SetString("REC", "[broken");
        LocalData.GetData<SampleRecord>("REC");

        // The new text is copied under the time of its own read, five minutes after the first.
        Assert.Equal(["REC.damaged-20210101000000", "REC.damaged-20210101000500"], t.Host.Prefs.KeysStartingWith("REC.damaged-"));
        Assert.Equal("[broken", t.Host.Prefs.GetString("REC.damaged-20210101000500"));
    }

    [Fact]
    public void A_list_of_records_keeps_its_entries_that_read()
    {
        using TestHost t = new();
        // Row b has a bad rank, 7 is no object, and the closing bracket is missing. So b keeps its
        // name with rank 0, 7 is dropped, and c is still read.
        t.Host.Prefs.SetString("ROWS", """[{"name":"a","rank":1},{"name":"b","rank":"two"},7,{"name":"c","rank":3}""");

        List<Row> rows = LocalData.GetData<List<Row>>("ROWS", false, new List<Row>())!;

        Assert.Equal([("a", 1), ("b", 0), ("c", 3)], rows.Select(static r => (r.name, r.rank)));
    }

    [Fact]
    public void A_record_whose_members_all_read_wrong_is_a_fresh_record_not_the_stored_one()
    {
        using TestHost t = new();
        t.Host.Prefs.SetString("REC", """{"PlayerId":5,"isGot":"yes","level":"high","scores":{"a":1}}""");

        SampleRecord r = LocalData.GetData<SampleRecord>("REC")!;

        // The fallback is the value a new SampleRecord starts with, which is why level is 7 and
        // not 0.
        Assert.Equal(("", false, 7), (r.PlayerId, r.isGot, r.level));
        Assert.Empty(r.scores);
        Assert.Single(t.Host.Prefs.KeysStartingWith("REC.damaged-"));
    }

    [Fact]
    public void A_value_that_does_not_read_gives_its_default_and_is_kept_aside_too()
    {
        using TestHost t = new();
        t.Host.Prefs.SetString("HadStarRate", "2x");

        Assert.Equal(0, LocalData.GetData<int>("HadStarRate"));
        // A plain number has no parts to save, yet its text is still copied.
        Assert.Equal("2x", t.Host.Prefs.GetString(Assert.Single(t.Host.Prefs.KeysStartingWith("HadStarRate.damaged-"))));
    }
}
