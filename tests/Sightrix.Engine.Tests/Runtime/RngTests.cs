/*
 * Checks that the random generator repeats itself for a given seed and that its draws keep to
 * their ranges. The seeds are fixed, so the statistical bounds give the same result on each run.
 */
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

public class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_others()
    {
        // Builds a new generator per call, so two calls with one seed both start from the
        // beginning of its sequence.
        static float[] Draws(ulong seed) { var r = new Rng(seed); return Enumerable.Range(0, 50).Select(_ => r.Uniform(-3, 3)).ToArray(); }
        Assert.Equal(Draws(42), Draws(42));
        Assert.NotEqual(Draws(42), Draws(43));
        Assert.NotEqual(Draws(0), Draws(1));
    }

    [Fact]
    public void Draws_stay_in_their_ranges_and_reach_both_ends()
    {
        var r = new Rng(5);
        var wholes = new HashSet<int>();
        // Each starts at the opposite end of the range, so the draws have to pull them apart.
        float min = 1, max = 0;
        int heads = 0;
        for (int i = 0; i < 200_000; i++)
        {
            int w = r.Whole(-2, 3);
            Assert.InRange(w, -2, 2);
            wholes.Add(w);
            float v = r.Value();
            min = MathF.Min(min, v); max = MathF.Max(max, v);
            if (r.Coin()) heads++;
        }
        // The upper bound is excluded: Whole(-2, 3) gives -2, -1, 0, 1 and 2, five values.
        Assert.Equal(5, wholes.Count);
        Assert.InRange(min, 0f, 1e-4f);
        Assert.InRange(max, 1f - 1e-4f, 1f);
        // The expected count is 100,000 with a standard deviation of about 224, so the margin of
        // 1,000 is wide.
        Assert.InRange(heads, 99_000, 101_000);
        Assert.Equal(4, r.Whole(4, 4));
        // An empty or reversed range gives the lower bound instead of throwing.
        Assert.Equal(4, r.Whole(4, 1));
        Assert.Equal(2.5f, r.Uniform(2.5f, 2.5f));
    }

    [Fact]
    public void Shuffle_is_a_permutation_that_depends_on_the_seed()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        new Rng(9).Shuffle(a);
        new Rng(9).Shuffle(b);
        Assert.Equal(a, b);
        // Sorting brings back 0 to 19, so no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), a.OrderBy(x => x));
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        var c = Enumerable.Range(0, 20).ToList();
        new Rng(10).Shuffle(c);
        Assert.NotEqual(a, c);
    }
}
