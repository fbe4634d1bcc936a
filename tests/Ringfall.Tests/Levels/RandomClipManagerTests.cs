/*
 * Pins down how RandomClipManager turns a level's row count into a number of clips to insert and a
 * shortest and longest clip length.
 */
namespace Ringfall.Tests.Levels;

public class RandomClipManagerTests
{
    /// <summary>
    /// The cases sit on both sides of the steps: 19 rows give no clip and 20 give one, 109 rows
    /// keep the longest length at 25 and 110 raise it to 55.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, 5, 15)]
    [InlineData(19, 0, 5, 15)]
    [InlineData(20, 1, 5, 15)]
    [InlineData(29, 1, 5, 15)]
    [InlineData(59, 1, 5, 15)]
    [InlineData(60, 2, 5, 25)]
    [InlineData(109, 2, 5, 25)]
    [InlineData(110, 2, 5, 55)]
    [InlineData(160, 3, 15, 55)]
    [InlineData(210, 3, 15, 105)]
    [InlineData(409, 3, 15, 105)]
    [InlineData(410, 4, 15, 105)]
    [InlineData(460, 4, 15, 105)]
    [InlineData(5000, 4, 15, 105)]
    public void Insert_count_and_lengths_follow_the_row_count(int rows, int count, int from, int to)
    {
        using HostFixture host = LevelFixtures.NewHost();

        List<int> lengths = RandomClipManager.Instance.GetRandomInsertCount(rows, out int insertCount);

        Assert.Equal(count, insertCount);
        Assert.Equal([from, to], lengths);
    }

    [Fact]
    public void Changing_a_returned_pair_leaves_the_table_alone()
    {
        using HostFixture host = LevelFixtures.NewHost();
        // 100 rows belong to the step with lengths 5 and 25, so the second call must still give
        // 25.
        RandomClipManager.Instance.GetRandomInsertCount(100, out _)[1] = 999;

        Assert.Equal([5, 25], RandomClipManager.Instance.GetRandomInsertCount(100, out _));
    }
}
