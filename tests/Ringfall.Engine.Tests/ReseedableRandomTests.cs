/*
 * Checks ReseedableRandom against the platform's seeded Random: a reseed must restart the same
 * number sequence, and RandomSource must use up its seeds in one order whether it creates
 * generators or reseeds existing ones.
 */
namespace Ringfall.Engine.Tests;

public sealed class ReseedableRandomTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-123456789)]
    public void It_draws_what_a_seeded_Random_draws_and_again_after_a_reseed(int seed)
    {
        // Starts from a seed other than the one under test (0 starts from 1, 7 from 0), so a
        // Reseed that did nothing would show.
        ReseedableRandom mine = new(seed == 0 ? 1 : 0);
        for (int round = 0; round < 2; round++)
        {
            mine.Reseed(seed);
            Random reference = new(seed);
            for (int i = 0; i < 500; i++) Assert.Equal(reference.NextDouble(), mine.NextDouble());
        }
    }

    [Fact]
    public void A_seeded_source_reseeds_in_the_same_order_as_it_hands_out_new_generators()
    {
        RandomSource a = new(42), b = new(42);
        ReseedableRandom reused = new(0);

        Random first = a.NewGenerator();
        b.Reseed(reused);
        Assert.Equal(first.NextDouble(), reused.NextDouble());

        Random second = a.NewGenerator();
        b.Reseed(reused);
        Assert.Equal(second.NextDouble(), reused.NextDouble());
        // Guards against a source that hands out its first seed again.
        Assert.NotEqual(new RandomSource(42).NewGenerator().NextDouble(), second.NextDouble());
    }
}
