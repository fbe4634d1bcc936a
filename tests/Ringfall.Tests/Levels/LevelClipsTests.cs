/*
 * Checks how LevelClips.ReplaceRows lays clips over the rows of a level. The level is cut into as
 * many equal sections as there are clips, and each clip lands at a random place inside its own
 * section. Every test first creates a host, which supplies the seeded random numbers, then builds
 * rows and clips, runs the replacement on the row array in place and finds the clips again with
 * Starts.
 */
using Ringfall.Engine;

namespace Ringfall.Tests.Levels;

public class LevelClipsTests
{
    /// <summary>Where each clip's first row landed, or -1 when it was not placed.</summary>
    private static int[] Starts(LevelBytes[] rows, List<LevelBytes[]> clips) =>
        clips.Select(c => Array.IndexOf(rows, c[0])).ToArray();

    /// <summary>
    /// Builds one clip for each given length, in the same order.
    /// </summary>
    private static List<LevelBytes[]> Clips(params int[] lengths) => lengths.Select(n => LevelFixtures.Rows(n)).ToList();

    [Fact]
    public void Two_clips_of_25_in_60_rows_start_in_the_first_five_rows_of_each_section()
    {
        using HostFixture host = LevelFixtures.NewHost();
        HashSet<int> first = new(), second = new();
        for (int i = 0; i < 400; i++)
        {
            LevelBytes[] rows = LevelFixtures.Rows(60);
            List<LevelBytes[]> clips = Clips(25, 25);

            // Each section has 60 / 2 = 30 rows, so a clip of 25 leaves 5 to spare. The offset is
            // drawn below 5, giving starts 0 to 4 and, in the second section, 30 to 34.
            LevelClips.ReplaceRows(rows, clips);

            int[] starts = Starts(rows, clips);
            first.Add(starts[0]);
            second.Add(starts[1]);
            for (int k = 0; k < 2; k++) Assert.Equal(clips[k], rows.Skip(starts[k]).Take(25));
        }
        Assert.Equal([0, 1, 2, 3, 4], first.Order());
        Assert.Equal([30, 31, 32, 33, 34], second.Order());
    }

    [Fact]
    public void A_clip_as_long_as_its_section_starts_at_the_section_start()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelBytes[] rows = LevelFixtures.Rows(60);
        List<LevelBytes[]> clips = Clips(30, 30);

        LevelClips.ReplaceRows(rows, clips);

        // 30 - 30 leaves nothing to draw from, so the offset is 0, and the two clips together
        // replace the whole level.
        Assert.Equal([0, 30], Starts(rows, clips));
        Assert.Equal(clips[0].Concat(clips[1]), rows);
    }

    [Fact]
    public void One_clip_of_15_in_40_rows_starts_anywhere_from_0_to_24()
    {
        using HostFixture host = LevelFixtures.NewHost();
        HashSet<int> seen = new();
        for (int i = 0; i < 1000; i++)
        {
            LevelBytes[] original = LevelFixtures.Rows(40);
            // A shallow copy: the array is new but its rows are the same objects, so untouched
            // rows can be recognised by reference.
            LevelBytes[] rows = (LevelBytes[])original.Clone();
            List<LevelBytes[]> clips = Clips(15);

            LevelClips.ReplaceRows(rows, clips);

            int start = Starts(rows, clips)[0];
            seen.Add(start);
            // Rows outside the clip are the level's own.
            for (int r = 0; r < 40; r++)
            {
                if (r < start || r >= start + 15) Assert.Same(original[r], rows[r]);
            }
        }
        // 40 - 15 = 25 is the exclusive upper bound of the draw. Start 25 would still fit but does
        // not occur.
        Assert.Equal(Enumerable.Range(0, 25), seen.Order());
    }

    [Fact]
    public void Clips_longer_than_the_level_leave_it_unchanged_with_one_error_line()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelBytes[] original = LevelFixtures.Rows(30);
        LevelBytes[] rows = (LevelBytes[])original.Clone();

        // 15 + 16 = 31 is one row more than the level has. The sum is checked before anything is
        // placed, so even the first clip, which fits its section of 15, is left out.
        LevelClips.ReplaceRows(rows, Clips(15, 16));

        Assert.Equal(original, rows);
        Assert.Single(host.Errors);
    }

    [Theory]
    [InlineData(new[] { 10, 40 }, new[] { true, false })]
    [InlineData(new[] { 40, 10 }, new[] { false, false })]
    public void A_clip_longer_than_its_section_ends_the_placement(int[] lengths, bool[] placed)
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelBytes[] rows = LevelFixtures.Rows(60);
        List<LevelBytes[]> clips = Clips(lengths);

        LevelClips.ReplaceRows(rows, clips);

        // Both pairs add up to 50 and pass the check of the total, but 40 exceeds the section of
        // 30. In the second pair the clip of 10 would fit, yet it comes after the one that ended
        // the placement.
        Assert.Equal(placed, Starts(rows, clips).Select(s => s >= 0));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void No_clips_change_nothing()
    {
        using HostFixture host = LevelFixtures.NewHost();
        LevelBytes[] original = LevelFixtures.Rows(20);
        LevelBytes[] rows = (LevelBytes[])original.Clone();

        LevelClips.ReplaceRows(rows, []);

        Assert.Equal(original, rows);
    }

    [Fact]
    public void Seeded_hosts_place_clips_the_same_way()
    {
        // Builds everything anew under its own host, so both runs begin with the same random state
        // and differ in nothing else.
        static int[] Run()
        {
            using HostFixture host = LevelFixtures.NewHost();
            LevelBytes[] rows = LevelFixtures.Rows(480);
            List<LevelBytes[]> clips = Clips(50, 60, 70, 80);
            LevelClips.ReplaceRows(rows, clips);
            return Starts(rows, clips);
        }

        int[] first = Run();
        Assert.Equal(first, Run());
        // Sections of 480 / 4 = 120 rows have room for each clip, so a -1 here would mean that a
        // clip was dropped.
        Assert.All(first, s => Assert.True(s >= 0));
    }
}
