/*
 * Checks the bounds and the repeatability of SharedRandom, with fixed seeds so that the draws are
 * the same on each run.
 */
using KitLens.Platform.Services;

namespace KitLens.Platform.Tests.Services;

public sealed class SharedRandomTests
{
    [Fact]
    public void The_integer_range_never_reaches_its_exclusive_top_and_covers_the_rest()
    {
        var random = new SharedRandom(3);

        // Nine values are possible but there are ten slots, so a draw of the excluded 9 is counted
        // in the last slot and does not fail on the index.
        int[] counts = new int[10];
        for (int i = 0; i < 9000; i++)
        {
            counts[random.Range(0, 9)]++;
        }

        Assert.Equal(0, counts[9]);
        // 9000 draws over nine values average 1000 each, and the bounds allow 20 percent either
        // way.
        Assert.All(counts[..9], count => Assert.InRange(count, 800, 1200));
    }

    /// <summary>
    /// The row -5, -4 leaves -5 as the only value, while 7, 7 and 7, 3 are empty ranges that must
    /// give 7.
    /// </summary>
    [Theory]
    [InlineData(100, 999)]
    [InlineData(-5, -4)]
    [InlineData(7, 7)]
    [InlineData(7, 3)]
    public void Draws_stay_in_range_and_an_empty_range_gives_its_bottom(int min, int max)
    {
        var random = new SharedRandom(5);

        for (int i = 0; i < 500; i++)
        {
            int value = random.Range(min, max);
            if (max <= min)
            {
                Assert.Equal(min, value);
            }
            else
            {
                Assert.InRange(value, min, max - 1);
            }
        }
    }

    [Fact]
    public void The_same_seed_repeats_the_same_sequence()
    {
        var first = new SharedRandom(12345);
        var second = new SharedRandom(1);
        // Reseeding must discard the state from seed 1, or the two sequences would differ.
        second.InitState(12345);

        int[] a = Enumerable.Range(0, 20).Select(_ => first.Range(0, 1000)).ToArray();
        int[] b = Enumerable.Range(0, 20).Select(_ => second.Range(0, 1000)).ToArray();

        Assert.Equal(a, b);
        Assert.InRange(first.Value, 0f, 1f);
        Assert.InRange(first.Range(2f, 3f), 2f, 3f);
    }
}
