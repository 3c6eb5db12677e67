/*
 * Covers MathHelper's clamping, vector arithmetic and weighted index choice, together with
 * RandomHelper's ranges. The random tests share the engine's generator, which SetRandomSeed puts
 * into a known state, so they seed first and then draw; a fixed seed makes the statistical checks
 * give the same outcome on every run. The host is created before each test and disposed after it.
 */
using Broadside.Engine;
using System.Numerics;
using EngineRandom = Broadside.Engine.Random;

namespace Broadside.Tests.Game;

public class MathHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(5, 10, 3, 3)]
    [InlineData(-1, 0, 9, 0)]
    [InlineData(5, 0, 9, 5)]
    [InlineData(10, 0, 9, 9)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(int.MinValue, 0, 9, 0)]
    [InlineData(int.MaxValue, 0, 9, 9)]
    public void ClampInt_raises_to_min_then_caps_at_max(int value, int min, int max, int expected)
    {
        Assert.Equal(expected, MathHelper.ClampInt(value, min, max));
    }

    [Fact]
    public void Vectors_multiply_and_divide_component_by_component()
    {
        var a = new Vector3(2, -6, 9);
        // The components are chosen so that products and quotients are exact in single precision,
        // for example 9 / -0.5 = -18, which allows comparison without a tolerance.
        var b = new Vector3(4, 3, -0.5f);
        Assert.Equal(new Vector3(8, -18, -4.5f), MathHelper.MultiplyVector(a, b));
        Assert.Equal(new Vector3(0.5f, -2, -18), MathHelper.DivideVector(a, b));
    }

    [Fact]
    public void SetRandomSeed_makes_the_engine_draws_repeat()
    {
        MathHelper.SetRandomSeed(17);
        // ToList forces the five draws now. Left lazy, they would run only during the comparison,
        // after the second seeding, and would not be the first sequence at all.
        var first = Enumerable.Range(0, 5).Select(_ => RandomHelper.Range(0, 1000)).ToList();
        MathHelper.SetRandomSeed(17);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => RandomHelper.Range(0, 1000)));
    }

    [Fact]
    public void RandomHelper_ranges_exclude_the_int_maximum_and_include_both_float_ends()
    {
        MathHelper.SetRandomSeed(4);
        // Five values and 500 draws leave practically no chance of one failing to appear, so the
        // set must be exactly -2 to 2, with 3 shut out.
        var ints = Enumerable.Range(0, 500).Select(_ => RandomHelper.Range(-2, 3)).ToHashSet();
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, ints.Order());
        // Equal bounds form an empty range when the maximum is excluded, yet the call answers with
        // the bound instead of failing.
        Assert.Equal(5, RandomHelper.Range(5, 5));

        var floats = Enumerable.Range(0, 500).Select(_ => RandomHelper.Range(1.5f, 2.5f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 1.5f, 2.5f));
        Assert.Equal(7f, RandomHelper.Range(7f, 7f));
    }

    /// <summary>
    /// The number of weights need not match the item count. Two zero weights with three items still
    /// allow index 2, because the uniform fallback goes by the item count, as it does for empty and
    /// null weights.
    /// </summary>
    public static TheoryData<float[]?, int, int[]> WeightCases => new()
    {
        // weights, item count, every index that may come out
        { new float[] { -5, 10 }, 2, new[] { 1 } },        // the draw stays within the sum 5, under 10
        { new float[] { 0, 7, 0 }, 3, new[] { 1 } },
        { new float[] { 5, -10 }, 2, new[] { 0 } },        // negative sum: the draw is ≤ 0, the first weight covers it
        { new float[] { 0, 0 }, 3, new[] { 0, 1, 2 } },    // nothing positive: uniform over the items
        { new float[] { -1, -2 }, 2, new[] { 0, 1 } },
        { new float[0], 4, new[] { 0, 1, 2, 3 } },
        { null, 4, new[] { 0, 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(WeightCases))]
    public void Weighted_index_with_zero_negative_and_missing_weights(float[]? weights, int itemLength, int[] possible)
    {
        var fromFloats = new HashSet<int>();
        var fromInts = new HashSet<int>();
        // The weights are whole numbers, so the cast loses nothing and both overloads can be held
        // to the same expected indices. A null list stays null.
        var intWeights = weights?.Select(w => (int)w).ToArray();
        MathHelper.SetRandomSeed(8);
        for (var i = 0; i < 300; i++)
        {
            fromFloats.Add(MathHelper.GetRandomIndexByRatioList(weights, itemLength));
            fromInts.Add(MathHelper.GetRandomIndexByRatioList(intWeights, itemLength));
        }
        // Comparing the whole set checks two things: no index outside the list came out, and each
        // listed one turned up within 300 draws.
        Assert.Equal(possible, fromFloats.Order());
        Assert.Equal(possible, fromInts.Order());
    }

    [Fact]
    public void Weighted_index_follows_the_weights()
    {
        MathHelper.SetRandomSeed(12);
        var counts = new int[3];
        // Weights 1, 0, 3 share 8000 draws as 2000, 0 and 6000. The bands below allow 200 either
        // way, about five standard deviations of roughly 39.
        for (var i = 0; i < 8000; i++) counts[MathHelper.GetRandomIndexByRatioList(new[] { 1, 0, 3 }, 3)]++;
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0], 1800, 2200);
        Assert.InRange(counts[2], 5800, 6200);
    }
}
