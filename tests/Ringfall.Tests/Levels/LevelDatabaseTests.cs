/*
 * Checks the level database: how Init links levels to platform types and groups both by segment
 * count, how GetLevel turns a stored index into a level, and how random types and clips are picked
 * from the groups. Indexes within reach map to fixed levels, while those beyond the end replay one
 * of the last levels by chance. The random picks draw from the engine's generator, so each test
 * creates a host first. Tests of random picks repeat them until every possible result has
 * practically surely come up.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Levels;

public class LevelDatabaseTests
{
    [Fact]
    public void Init_groups_levels_and_types_by_segment_count_in_order()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelPlatformType classic8 = LevelFixtures.Type("Classic8", 8);
        LevelPlatformType classic10 = LevelFixtures.Type("Classic10", 10);
        LevelPlatformType gapped8 = LevelFixtures.Type("Gapped8", 8, LevelPlatformType.Gapped);
        LevelDatabase db = new()
        {
            levelPlatformTypes = [classic8, classic10, gapped8],
            levelColorPresets = [new LevelColorPreset()],
            levels = [LevelFixtures.Level(0, 5), LevelFixtures.Level(1, 5, 10), LevelFixtures.Level(2, 5), LevelFixtures.Level(0, 6)],
        };

        db.Init();
        db.Init(); // a second run rebuilds rather than appends

        Assert.Equal([8, 10], db.SamePlatformDic.Keys.Order());
        // SamePlatformDic lists the levels for a segment count in database order, across different
        // types: levels 0 and 3 are Classic8 and level 2 is Gapped8.
        Assert.Equal([db.levels[0], db.levels[2], db.levels[3]], db.SamePlatformDic[8]);
        Assert.Equal([db.levels[1]], db.SamePlatformDic[10]);
        // Despite its name, SamePlatCount holds the types of each segment count and not a number.
        Assert.Equal([classic8, gapped8], db.SamePlatCount[8]);
        Assert.Equal([classic10], db.SamePlatCount[10]);
        Assert.Same(gapped8, db.levels[2].levelPlatformType);
        Assert.Same(classic10, db.levels[1].levelPlatformType);
    }

    [Fact]
    public void Types_that_share_a_name_count_as_one_entry()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelPlatformType first = LevelFixtures.Type("Ring8", 8);
        LevelPlatformType sameName = LevelFixtures.Type("Ring8", 8, LevelPlatformType.Beveled);
        LevelDatabase db = new()
        {
            levelPlatformTypes = [first, sameName],
            levelColorPresets = [new LevelColorPreset()],
            levels = [LevelFixtures.Level(0, 5), LevelFixtures.Level(1, 5)],
        };

        db.Init();

        // The first type of a name stands for all later ones in the group, so a repeated name does
        // not get a greater share.
        Assert.Equal([first], db.SamePlatCount[8]);
        // Each level still keeps the type object it names.
        Assert.Same(sameName, db.levels[1].levelPlatformType);
        Assert.Equal(2, db.SamePlatformDic[8].Count);
    }

    [Fact]
    public void Init_reports_a_level_with_an_unknown_type()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = new()
        {
            levelPlatformTypes = [LevelFixtures.Type("Classic8", 8)],
            levels = [LevelFixtures.Level(0, 5), LevelFixtures.Level(3, 5)],
        };

        // The only type has index 0, so index 3 points nowhere. The message gives the level's
        // position and the type index to make the bad entry easy to find.
        FormatException e = Assert.Throws<FormatException>(db.Init);
        Assert.Contains("Level 1", e.Message);
        Assert.Contains("platform type 3", e.Message);
    }

    /// <summary>
    /// Up to 50 the index is the level. After that, several indexes share one level, so progress
    /// through the database slows down: 50 and 53 both give level 50, and 497 still falls within
    /// the 200 levels.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 49)]
    [InlineData(50, 50)]
    [InlineData(53, 50)]
    [InlineData(54, 51)]
    [InlineData(60, 53)]
    [InlineData(100, 66)]
    [InlineData(497, 197)]
    public void Stored_index_maps_to_database_level(int index, int expected)
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Numbered(200);

        Assert.Same(db.levels[expected], db.GetLevel(index));
    }

    [Fact]
    public void Test_clip_mode_plays_indexes_unmapped_and_resets_with_a_new_host()
    {
        using (HostFixture host = LevelFixtures.NewHost())
        {
            LevelDatabase db = LevelFixtures.Numbered(200);
            LevelDatabase.TestClipMode = true;
            // Without the mode, index 100 would give level 66.
            Assert.Same(db.levels[100], db.GetLevel(100));
        }
        using HostFixture next = LevelFixtures.NewHost();
        // The flag is static, so a new host has to clear it or it would carry over into the next
        // game.
        Assert.False(LevelDatabase.TestClipMode);
    }

    [Fact]
    public void Index_beyond_the_database_replays_a_level_from_x_minus_10_to_x_minus_2()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Numbered(70);
        // Looks up a level's position by the object itself, since GetLevel returns the database's
        // own level.
        Dictionary<Level, int> indexOf = db.levels.Select((l, i) => (l, i)).ToDictionary(p => p.l, p => p.i);

        HashSet<int> seen = new();
        // The rarest levels are 50, which needs x = 60, and 67, which needs x = 69. Each comes up
        // once in 10 * 9 = 90 draws on average, so 3000 draws are ample.
        for (int i = 0; i < 3000; i++) seen.Add(indexOf[db.GetLevel(5000)!]);

        // x in [60, 70), then [x - 10, x - 2]: every level from 50 to 67 and no other.
        Assert.Equal(Enumerable.Range(50, 18), seen.Order());
    }

    [Fact]
    public void Index_beyond_the_database_draws_x_then_the_level_from_the_engine_random()
    {
        using HostFixture replica = LevelFixtures.NewHost();
        // The expected picks are worked out on a first host by making the same draws by hand. A
        // second host with the same seed then has to give the same levels, which fixes both the
        // order and the number of draws.
        List<int> expected = new();
        for (int i = 0; i < 50; i++)
        {
            int x = replica.Host.Rng.Range(60, 70);
            // The upper bound is exclusive, so x - 1 makes x - 2 the last possible level.
            expected.Add(replica.Host.Rng.Range(x - 10, x - 1));
            // The result is not needed, but the draw must be made: GetLevel also uses one number
            // for the preset, and without it every later pick would be out of step.
            _ = replica.Host.Rng.Range(0, 2); // the colour preset
        }

        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Numbered(70);
        List<int> actual = new();
        for (int i = 0; i < 50; i++) actual.Add(Array.IndexOf(db.levels, db.GetLevel(1000)));

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// With no more than 60 levels x is the count itself, and both ends are kept at 0 or above. 12
    /// levels give 12 - 10 = 2 to 12 - 2 = 10; for a single level both ends fall below zero and
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 0, 0)]
    [InlineData(12, 2, 10)]
    [InlineData(60, 50, 58)]
    public void Short_database_replays_one_of_its_last_levels(int count, int low, int high)
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Numbered(count);
        HashSet<int> seen = new();
        for (int i = 0; i < 2000; i++) seen.Add(Array.IndexOf(db.levels, db.GetLevel(100_000)));

        Assert.Equal(Enumerable.Range(low, high - low + 1), seen.Order());
    }

    [Fact]
    public void Negative_index_or_empty_database_gives_no_level()
    {
        using HostFixture host = LevelFixtures.NewHost();
        Assert.Null(LevelFixtures.Numbered(10).GetLevel(-1));
        // A new database has no levels, so even index 0 gives null, and callers have to be ready
        // for that.
        Assert.Null(new LevelDatabase().GetLevel(0));
    }

    [Fact]
    public void Every_pick_chooses_a_preset_of_the_database()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Numbered(10);
        HashSet<LevelColorPreset> seen = new();
        // GetLevel sets the preset on the level it returns, and that is the same object each time,
        // so the preset is read before the next pick replaces it.
        for (int i = 0; i < 200; i++) seen.Add(db.GetLevel(3)!.levelColorPreset!);

        Assert.Equal(db.levelColorPresets.ToHashSet(), seen);
    }

    [Fact]
    public void Random_type_picks_among_the_group_and_gives_none_for_a_missing_group()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Clips([5, 6, 7], [5]);
        HashSet<string> seen = new();
        for (int i = 0; i < 200; i++) seen.Add(db.GetRandomType(8)!.name);

        // Two types share the segment count 8, and each must come up in 200 picks.
        Assert.Equal(["Classic8", "Gapped8"], seen.Order());
        Assert.Equal("Classic10", db.GetRandomType(10)!.name);
        Assert.Null(db.GetRandomType(12));
        // A database without types, on which Init has not run, gives null too and does not throw.
        Assert.Null(new LevelDatabase().GetRandomType(8));
    }

    [Fact]
    public void Same_elements_clips_fit_the_length_window_inclusive_and_stop_at_count()
    {
        using HostFixture host = LevelFixtures.NewHost();
        // The first list gives clip lengths for 8 segments, the second for 10. Of the first, only
        // 5, 10 and 15 lie in the window from 5 to 15; 4 and 16 sit just outside its ends.
        LevelDatabase db = LevelFixtures.Clips([4, 5, 10, 15, 16, 30], [10]);

        for (int i = 0; i < 50; i++)
        {
            List<LevelBytes[]> found = db.GetSameElementsClip(8, [5, 15], 2);
            Assert.Equal(2, found.Count);
            Assert.All(found, clip => Assert.InRange(clip.Length, 5, 15));
            // Arrays are compared by reference here, so this shows that no clip is picked twice in
            // one call.
            Assert.Equal(found.Count, found.Distinct().Count());
        }
        // Asking for more than there is gives all that fit, without repeats. When nothing fits,
        // the result is an empty list and not null.
        Assert.Equal(3, db.GetSameElementsClip(8, [5, 15], 9).Count);
        Assert.Single(db.GetSameElementsClip(10, [5, 15], 9));
        Assert.Empty(db.GetSameElementsClip(8, [5, 15], 0));
        Assert.Empty(db.GetSameElementsClip(12, [5, 15], 3));
        Assert.Empty(db.GetSameElementsClip(8, [40, 50], 3));
    }

    [Fact]
    public void Same_elements_clips_come_in_every_order_equally_often()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase db = LevelFixtures.Clips([5, 6, 7]);
        Dictionary<string, int> orders = new();
        const int Draws = 6000;
        for (int i = 0; i < Draws; i++)
        {
            // The three clips have different lengths, so the lengths alone identify an order, such
            // as "6,5,7".
            string order = string.Join(",", db.GetSameElementsClip(8, [5, 15], 3).Select(c => c.Length));
            orders[order] = orders.GetValueOrDefault(order) + 1;
        }

        Assert.Equal(6, orders.Count);
        // Three clips have 3! = 6 orders, so each is expected 1000 times. The count spreads by
        // about 29, which puts the margin of 150 at five times that.
        Assert.All(orders.Values, n => Assert.InRange(n, (Draws / 6) - 150, (Draws / 6) + 150));
    }
}
