/*
 * Pins down how an UpgradeItem turns its curve and a level into a price and a value. Level L costs
 * basePrice + (L − 1) × priceIncrease, held at the int range, and its value is baseValue plus L −
 * 1 separate single-precision additions. SetLevel in one go, UpgradeOne step by step and
 * RepeatedSum at a huge count must all agree, so the tests compare these routes with each other
 * and with NaiveSum, a plain loop. SetConfig only loads the curve; SetLevel has to follow before
 * level, price and value match it.
 */
using System.Numerics;
using Broadside.Engine;
namespace Broadside.Tests.Game;

public class UpgradeItemTests
{
    /// <summary>
    /// Loads the curve only: level, price and floatValue stay at zero until the test calls
    /// SetLevel.
    /// </summary>
    private static UpgradeItem Curve(int basePrice, int increase, float baseValue, float add)
    {
        var item = new UpgradeItem();
        item.SetConfig(basePrice, increase, baseValue, add);
        return item;
    }

    /// <summary>
    /// At level 3 the price is 100 + 2 × 50 = 200 and the value 10 + 2.5 + 2.5 = 15. IntValue
    /// rounds a half to the even neighbour, so 12.5 gives 12 while 257.5 gives 258.
    /// </summary>
    [Theory]
    // curve (basePrice, priceIncrease, baseValue, valueAddPerLevel), level → price, value, IntValue
    [InlineData(100, 50, 10f, 2.5f, 1, 100, 10f, 10)]
    [InlineData(100, 50, 10f, 2.5f, 2, 150, 12.5f, 12)]
    [InlineData(100, 50, 10f, 2.5f, 3, 200, 15f, 15)]
    [InlineData(100, 50, 10f, 2.5f, 10, 550, 32.5f, 32)]
    [InlineData(100, 50, 10f, 2.5f, 100, 5050, 257.5f, 258)]
    [InlineData(90, 40, 400f, 50f, 100, 4050, 5350f, 5350)]
    // 0.1 is not exact in binary: the value is the sum of 99 single-precision additions, not 1 + 99 × 0.1
    [InlineData(0, 0, 1f, 0.1f, 100, 0, 10.900005f, 11)]
    // prices stop at the int range instead of wrapping to a negative price
    [InlineData(2_000_000_000, 100_000_000, 0f, 0f, 100, int.MaxValue, 0f, 0)]
    public void SetLevel_derives_price_and_value_from_the_curve(int basePrice, int increase, float baseValue, float add,
        int level, int price, float value, int intValue)
    {
        using var host = new HeadlessHost();
        var item = Curve(basePrice, increase, baseValue, add);
        item.SetLevel(level);
        Assert.Equal(level, item.level);
        Assert.Equal(price, item.price);
        Assert.Equal(value, item.floatValue);
        Assert.Equal(intValue, item.IntValue());
    }

    [Fact]
    public void UpgradeOne_keeps_the_curve_invariant_step_by_step()
    {
        using var host = new HeadlessHost();
        var stepped = Curve(100, 50, 10f, 2.5f);
        stepped.SetLevel(3);
        stepped.UpgradeOne();
        Assert.Equal((4, 250, 17.5f, 18), (stepped.level, stepped.price, stepped.floatValue, stepped.IntValue()));

        // 0.3 and 0.7 are inexact in binary, so a route that multiplied instead of adding could
        // end on a slightly different float. Level 1 plus 40 steps is level 41, and the values are
        // compared without tolerance.
        var odd = Curve(7, 13, 0.3f, 0.7f);
        odd.SetLevel(1);
        for (var i = 0; i < 40; i++) odd.UpgradeOne();
        var direct = Curve(7, 13, 0.3f, 0.7f);
        direct.SetLevel(41);
        Assert.Equal((direct.level, direct.price, direct.floatValue), (odd.level, odd.price, odd.floatValue));
    }

    [Fact]
    public void UpgradeOne_stops_the_price_at_the_int_range()
    {
        using var host = new HeadlessHost();
        // One step of 50 would pass the top by 40. The price is held there, yet the level still
        // rises to 2.
        var item = Curve(int.MaxValue - 10, 50, 1f, 1f);
        item.SetLevel(1);
        item.UpgradeOne();
        Assert.Equal(int.MaxValue, item.price);
        Assert.Equal(2, item.level);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void SetLevel_below_one_logs_and_changes_nothing(int level)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var item = Curve(100, 50, 10f, 2.5f);
        item.SetLevel(4);
        item.SetLevel(level);
        Assert.True(log.Contains(LogType.Error, "Cannot set level <= 0"));
        Assert.Equal((4, 250, 17.5f), (item.level, item.price, item.floatValue));
    }

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999998f, 2)]
    [InlineData(float.NaN, 0)]
    [InlineData(3e9f, int.MaxValue)]
    [InlineData(-3e9f, int.MinValue)]
    [InlineData(float.PositiveInfinity, int.MaxValue)]
    public void IntValue_rounds_halves_to_even_and_stays_in_range(float value, int expected)
    {
        Assert.Equal(expected, new UpgradeItem { floatValue = value }.IntValue());
        Assert.Equal(expected, new UpgradeItem { valueAddPerLevel = value }.IntValueIncrease());
    }

    /// <summary>
    /// The level, price and floatValue in config are decoys that must not be copied. SetLevel
    /// without an argument keeps the item's own level, or starts at 1 when it is still 0, so the
    /// stored item at level 7 ends at 100 + 6 × 40 = 340 and 400 + 6 × 50 = 700.
    /// </summary>
    [Fact]
    public void SetConfig_copies_only_the_curve_and_SetLevel_refreshes()
    {
        using var host = new HeadlessHost();
        var fresh = new UpgradeItem();
        var config = new UpgradeItem { level = 9, price = 999, floatValue = 99, basePrice = 100, priceIncrease = 40, baseValue = 400, valueAddPerLevel = 50 };
        fresh.SetConfig(config);
        Assert.Equal((0, 0, 0f), (fresh.level, fresh.price, fresh.floatValue));
        fresh.SetLevel();
        Assert.Equal((1, 100, 400f), (fresh.level, fresh.price, fresh.floatValue));

        var stored = Curve(1, 1, 1, 1);
        stored.SetLevel(7);
        stored.SetConfig(config);
        Assert.Equal((7, 7, 7f), (stored.level, stored.price, stored.floatValue)); // stale until SetLevel
        stored.SetLevel();
        Assert.Equal((7, 340, 700f), (stored.level, stored.price, stored.floatValue));
    }

    /// <summary>
    /// The reference for RepeatedSum: x is rounded to single precision after each addition, which
    /// is the rounding the fast version has to reproduce.
    /// </summary>
    private static float NaiveSum(float start, float step, long count)
    {
        var x = start;
        for (long i = 0; i < count; i++) x += step;
        return x;
    }

    /// <summary>
    /// From 16,777,216 (2^24) upwards neighbouring floats are 2 apart. Adding 1 lands halfway and
    /// rounds back to the even neighbour, so that sum never moves, while adding 3 rounds up to
    /// 16,777,220.
    /// </summary>
    public static TheoryData<float, float> HardCurves => new()
    {
        { 400f, 50f }, { 1f, 0.1f }, { 10f, 2.5f }, // ordinary curves
        { 16_777_216f, 1f }, { 16_777_216f, 3f }, { 8_388_608.5f, 0.25f }, // exact ties: the parity of the value decides
        { 0.3f, 1e-8f }, { 1e30f, 1e22f }, { 3.4e38f, 1e31f }, // stalls, and a sum that runs into infinity
        { -1000f, 0.7f }, { 1000f, -0.7f }, { -5f, -1.1f }, // through zero, and growing below it
        { 1e-40f, 1e-45f }, { float.PositiveInfinity, float.NegativeInfinity }, { 5f, float.NaN },
    };

    [Theory]
    [MemberData(nameof(HardCurves))]
    public void The_value_at_any_level_is_the_repeated_single_precision_sum_got_without_the_loop(float baseValue, float add)
    {
        // Against the plain loop at every level up to 3,000 (binade edges included), at a million, and far beyond.
        var stepped = baseValue;
        // The comparison comes before the addition, so stepped holds exactly n additions and n = 0
        // must return baseValue itself. Assert.Equal treats NaN as equal to NaN, which the last
        // curves rely on.
        for (var n = 0; n <= 3_000; n++)
        {
            Assert.Equal(stepped, UpgradeItem.RepeatedSum(baseValue, add, n));
            stepped += add;
        }
        foreach (var n in new long[] { 1_000_000, 12_345_677, 50_000_001 })
            Assert.Equal(NaiveSum(baseValue, add, n), UpgradeItem.RepeatedSum(baseValue, add, n));
    }

    [Fact]
    public void A_random_curve_agrees_with_the_loop_and_the_largest_level_answers_at_once()
    {
        // The fixed seed repeats the same 300 curves on each run, and the failure message prints
        // the curve and count needed to replay one.
        var random = new System.Random(11);
        for (var i = 0; i < 300; i++)
        {
            var baseValue = (float)(random.NextDouble() * Math.Pow(10, random.Next(-3, 7)) * (random.Next(4) == 0 ? -1 : 1));
            var add = (float)(random.NextDouble() * Math.Pow(10, random.Next(-4, 4)) * (random.Next(5) == 0 ? -1 : 1));
            var n = random.Next(0, 200_000);
            Assert.True(NaiveSum(baseValue, add, n) == UpgradeItem.RepeatedSum(baseValue, add, n), $"{baseValue} + {add} x {n}");
        }

        // A stored level of 2147483647 once looped for ever at every start (its time is measured in the bench).
        using var host = new HeadlessHost();
        var item = Curve(90, 40, 400f, 50f);
        item.SetLevel(int.MaxValue);
        Assert.Equal(int.MaxValue, item.level);
        Assert.Equal(int.MaxValue, item.price);
        // Level L has L − 1 additions behind it. This sum stops growing at 2^30, about 1.07e9,
        // where floats are 128 apart and adding 50 rounds back.
        Assert.Equal(UpgradeItem.RepeatedSum(400f, 50f, int.MaxValue - 1L), item.floatValue);
        Assert.True(item.floatValue > 1e9f);
    }
}
