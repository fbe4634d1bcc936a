/*
 * Measures the shipped MainLevels and ClipLevels databases against what play needs: length,
 * obstacle density, enough clips to insert, and readable colours. The first test compares the
 * files with fresh LevelGenerator output; the others load them through a host and look only at the
 * data. The clip tests join three parts: RandomClipManager gives the number and lengths for a row
 * count, the clip database supplies matching clips, and LevelClips.ReplaceRows puts them into a
 * level's rows.
 */
using Ringfall.Engine;
using Ringfall.LevelGen;

namespace Ringfall.Tests.Levels;

/// <summary>The level files shipped with the game: made by the generator, and fit for play.</summary>
public class ShippedLevelsTests
{
    private static readonly int[] SegmentCounts = [8, 10, 12];

    private static (LevelDatabase Main, LevelDatabase Clips) Load(Host host) =>
        (LevelDatabase.LoadFromResources(host, "Levels/MainLevels"), LevelDatabase.LoadFromResources(host, "Levels/ClipLevels"));

    /// <summary>
    /// The share of segments that are obstacles: 4 obstacles in 2 rows of 8 give 4 / 16 = 0.25. The
    /// cast to double prevents an integer division, and the level needs its platform type already
    /// linked.
    /// </summary>
    private static double Density(Level level) =>
        level.levelPlatformsData.Sum(r => r.data.Count(b => b == 1)) / (double)(level.levelPlatformsData.Length * level.levelPlatformType!.elementsAmount);

    [Fact]
    public void Shipped_files_are_exactly_what_the_generator_makes()
    {
        foreach ((string fileName, string json) in LevelGenerator.Generate())
        {
            // Reads the copy in the test's output folder. Line endings are made equal before
            // comparing, because a checkout may have changed them.
            string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Levels", fileName));
            // A mismatch means the generator changed: run it and commit its output (see the tool's usage line).
            Assert.True(shipped.ReplaceLineEndings("\n") == json, $"{fileName} is not the generator's output.");
        }
    }

    [Fact]
    public void Main_levels_grow_from_about_20_rows_to_about_500()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase main = Load(host.Host).Main;
        int[] rows = main.levels.Select(l => l.levelPlatformsData.Length).ToArray();

        Assert.True(rows.Length >= 200);
        Assert.InRange(rows[0], 15, 25);
        Assert.InRange(rows[^1], 450, 550);
        // Averages over ten levels are compared, not single levels, so one level may be shorter
        // than the level before it as long as the trend rises.
        double[] decades = rows.Chunk(10).Select(c => c.Average()).ToArray();
        for (int i = 1; i < decades.Length; i++) Assert.True(decades[i] > decades[i - 1], $"levels {i * 10}-{(i * 10) + 9} are not longer than the ones before");
    }

    [Fact]
    public void Main_levels_start_safe_and_get_denser()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelDatabase main = Load(host.Host).Main;

        foreach (Level level in main.levels)
        {
            Assert.Contains(level.levelPlatformType!.elementsAmount, SegmentCounts);
            Assert.All(level.levelPlatformsData, r => Assert.Equal(level.levelPlatformType.elementsAmount, r.data.Length));
            // The ball starts on the top row: the first presses never meet an obstacle.
            Assert.All(level.levelPlatformsData[^3..], r => Assert.DoesNotContain((byte)1, r.data));
        }
        // Density is judged on averages as well: the first ten levels must be about 9 to 17
        // percent obstacles, the last ten 32 to 43 percent.
        double[] density = main.levels.Select(Density).ToArray();
        Assert.InRange(density[..10].Average(), 0.09, 0.17);
        Assert.InRange(density[^10..].Average(), 0.32, 0.43);
        // The chunk size is rounded down, so a count that is not a multiple of five leaves a short
        // sixth chunk: 203 levels give five of 40 and one of 3. That one must be denser too.
        double[] fifths = density.Chunk(density.Length / 5).Select(c => c.Average()).ToArray();
        for (int i = 1; i < fifths.Length; i++) Assert.True(fifths[i] > fifths[i - 1]);
    }

    [Fact]
    public void Every_segment_count_has_clips_in_several_looks_for_every_insertion_window()
    {
        using HostFixture host = LevelFixtures.NewHost();
        (LevelDatabase main, LevelDatabase clips) = Load(host.Host);
        RandomClipManager table = RandomClipManager.Instance;

        // Goes by the segment counts of the main levels, since a level can only take clips with as
        // many segments as it has.
        foreach (int n in main.SamePlatformDic.Keys)
        {
            List<int> lengths = clips.SamePlatformDic[n].Select(l => l.levelPlatformsData.Length).ToList();
            Assert.True(lengths.Count >= 50, $"{n} segments: {lengths.Count} clips");
            Assert.All(lengths, m => Assert.InRange(m, 5, 105));
            Assert.True(clips.SamePlatCount[n].Select(t => t.look).Distinct().Count() >= 2, $"{n} segments: one look only");
            foreach (int key in table.keys)
            {
                (int from, int to) = (table.randomClipLengthCfg[key][0], table.randomClipLengthCfg[key][1]);
                // Both ends of the window count as fitting.
                int fitting = lengths.Count(m => m >= from && m <= to);
                // Asks for three times as many fitting clips as are inserted, so a step that
                // inserts 4 needs at least 12 to choose from.
                Assert.True(fitting >= 3 * table.randomClipCountCfg[key], $"{n} segments, {from}-{to} rows: only {fitting} clips");
            }
        }
    }

    [Fact]
    public void Clip_insertion_keeps_every_level_playable()
    {
        using HostFixture host = LevelFixtures.NewHost();
        (LevelDatabase main, LevelDatabase clips) = Load(host.Host);

        // The indexes run up to 499 whatever the number of levels in the file, and GetLevel has to
        // return a level for all of them.
        for (int index = LevelDatabase.startSlowId; index < 500; index++)
        {
            Level level = main.GetLevel(index)!;
            int n = level.levelPlatformType!.elementsAmount;
            // ReplaceRows works in place. Cloning the array keeps the database's own list of rows
            // unchanged for later indexes; the row objects themselves are shared.
            LevelBytes[] rows = (LevelBytes[])level.levelPlatformsData.Clone();
            List<int> window = RandomClipManager.Instance.GetRandomInsertCount(rows.Length, out int count);

            LevelClips.ReplaceRows(rows, clips.GetSameElementsClip(n, window, count));

            // Playable means two things here: a row still has the level's segment count, and it
            // has at least one free segment.
            Assert.All(rows, r => Assert.True(r.data.Length == n && r.data.Contains((byte)0)));
        }
    }

    [Fact]
    public void Presets_are_saturated_platforms_on_a_contrasting_background()
    {
        using HostFixture host = LevelFixtures.NewHost();
        (LevelDatabase main, LevelDatabase clips) = Load(host.Host);

        foreach (LevelDatabase db in new[] { main, clips })
        {
            Assert.True(db.levelColorPresets.Length >= 8);
            foreach (LevelColorPreset p in db.levelColorPresets)
            {
                foreach (Color platform in new[] { p.startColor, p.endColor })
                {
                    // Saturation is (max - min) / max: a colour of 0.6, 0.3, 0.3 gives 0.5 and
                    // just reaches the limit. Brightness is tested first, so pure black fails
                    // before the division by zero.
                    float max = Math.Max(platform.R, Math.Max(platform.G, platform.B));
                    float min = Math.Min(platform.R, Math.Min(platform.G, platform.B));
                    // Bright enough to tell from the black obstacles, and saturated.
                    Assert.True(max >= 0.5f && (max - min) / max >= 0.5f, $"{p.name}: platform colour {platform.ToHex()} is dull");
                    foreach (Color background in new[] { p.cameraStartColor, p.cameraEndColor })
                    {
                        // Straight-line distance between the two colours in RGB, without alpha.
                        // Channels run from 0 to 1, so black and white are about 1.73 apart.
                        float distance = MathF.Sqrt(
                            ((platform.R - background.R) * (platform.R - background.R))
                            + ((platform.G - background.G) * (platform.G - background.G))
                            + ((platform.B - background.B) * (platform.B - background.B)));
                        Assert.True(distance >= 0.4f, $"{p.name}: {platform.ToHex()} is too close to the background {background.ToHex()}");
                    }
                }
            }
        }
    }
}
