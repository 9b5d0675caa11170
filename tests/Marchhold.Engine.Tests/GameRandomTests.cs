/*
 * Checks GameRandom through seeded generators, so a failing run repeats with the same draws. The
 * tests compare two generators or a reseeded one for equal sequences, and sample thousands of
 * draws where a bound or an even spread is the point. Every test builds its own generator, so no
 * state passes between them.
 */
using Marchhold.Engine.Core;

namespace Marchhold.Engine.Tests;

public class GameRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        static int[] Draw(int seed)
        {
            var r = new GameRandom(seed);
            return Enumerable.Range(0, 64).Select(_ => r.Range(0, 1000)).ToArray();
        }
        // Draw builds a new generator per call, so equal arrays can come only from the seed.
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));

        var a = new GameRandom(5);
        var first = Enumerable.Range(0, 10).Select(_ => a.Value()).ToArray();
        a.Reseed(5);
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => a.Value()).ToArray());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 7)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(-1, int.MaxValue)]
    public void Integer_ranges_stay_within_their_bounds(int min, int max)
    {
        var r = new GameRandom(9);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
        {
            var v = r.Range(min, max);
            // InRange includes both ends, so max - 1 is what makes the upper bound exclusive.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // small ranges are covered entirely
        if ((long)max - min <= 8) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_or_reversed_range_gives_its_minimum_and_draws_nothing(int min, int max)
    {
        var r = new GameRandom(1);
        // The twin has the same seed and skips the range call, so equal next values prove that
        // Range consumed nothing.
        var twin = new GameRandom(1);
        Assert.Equal(min, r.Range(min, max));
        Assert.Equal(twin.NextUInt(), r.NextUInt());
    }

    [Fact]
    public void Integer_draws_are_even_across_a_small_range()
    {
        var r = new GameRandom(2024);
        var counts = new int[6];
        for (var i = 0; i < 60_000; i++) counts[r.Range(0, 6)]++;
        // Each face expects 60,000 / 6 = 10,000 hits, with 5% allowed either way.
        Assert.All(counts, c => Assert.InRange(c, 9_500, 10_500));
    }

    [Fact]
    public void Values_lie_in_zero_to_one_and_float_ranges_in_their_bounds_even_when_wide()
    {
        var r = new GameRandom(3);
        double sum = 0;
        for (var i = 0; i < 50_000; i++)
        {
            var v = r.Value();
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.InRange(r.Range(0f, 0.2f), 0f, 0.2f);
            // Here max - min overflows a float to infinity, so a plain min + t * (max - min) would
            // fail.
            var wide = r.Range(float.MinValue, float.MaxValue);
            Assert.True(float.IsFinite(wide));
        }
        Assert.InRange(sum / 50_000, 0.49, 0.51);
    }
}
