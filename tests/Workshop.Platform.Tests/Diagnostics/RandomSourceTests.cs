/*
 * Checks that RandomSource repeats its numbers for a given seed and keeps to its bounds.
 */
using Workshop.Platform.Diagnostics;

namespace Workshop.Platform.Tests.Diagnostics;

public class RandomSourceTests
{
    /// <summary>
    /// Mixes draws from two generators and the source itself, so the comparison also covers how
    /// generators are seeded in turn.
    /// </summary>
    static int[] Draw(RandomSource source)
    {
        var a = source.NewGenerator();
        var b = source.NewGenerator();
        return [a.Next(), a.Next(), b.Next(), source.Range(0, 1000), b.Next()];
    }

    [Fact]
    public void The_same_seed_gives_every_generator_the_same_sequence_and_another_seed_another()
    {
        Assert.Equal(Draw(new RandomSource(7)), Draw(new RandomSource(7)));
        Assert.NotEqual(Draw(new RandomSource(7)), Draw(new RandomSource(8)));
    }

    [Fact]
    public void Ranges_stay_inside_their_bounds()
    {
        var source = new RandomSource(3);
        for (int i = 0; i < 1000; i++)
        {
            // The integer upper bound is exclusive: Range(2, 5) gives 2, 3 or 4.
            Assert.InRange(source.Range(2, 5), 2, 4);
            Assert.InRange(source.Range(-1f, 1f), -1f, 1f);
        }
        // An empty range returns its bound instead of throwing.
        Assert.Equal(5, source.Range(5, 5));
    }
}
