/*
 * Checks the arithmetic of the gold holder EconomyItem. Each case builds a fresh item from a
 * starting floatValue and makes one call on it, so nothing carries over between cases.
 */
using System.Numerics;
using Broadside.Engine;
namespace Broadside.Tests.Game;

public class EconomyItemTests
{
    public enum Op { Spend, Add, CheckInit }

    /// <summary>
    /// A negative spend pays in (30 - -10 = 40), while a negative add takes away but stops at zero.
    /// A NaN amount leaves the balance alone. CheckInit treats its argument as a lower bound: 12
    /// with a bound of 50 becomes 50.
    /// </summary>
    [Theory]
    [InlineData(30f, Op.Spend, 50f, 0f)]
    [InlineData(30f, Op.Spend, 30f, 0f)]
    [InlineData(30f, Op.Spend, 12.5f, 17.5f)]
    [InlineData(30f, Op.Spend, -10f, 40f)]
    [InlineData(5f, Op.Add, -10f, 0f)]
    [InlineData(5f, Op.Add, 10f, 15f)]
    [InlineData(0f, Op.Spend, float.PositiveInfinity, 0f)]
    [InlineData(5f, Op.Add, float.NaN, 5f)]
    [InlineData(5f, Op.Spend, float.NaN, 5f)]
    [InlineData(-20f, Op.CheckInit, 0f, 0f)]
    [InlineData(float.NaN, Op.CheckInit, 0f, 0f)]
    [InlineData(12f, Op.CheckInit, 0f, 12f)]
    [InlineData(12f, Op.CheckInit, 50f, 50f)]
    public void Gold_never_goes_below_zero_or_stops_being_a_number(float start, Op op, float amount, float expected)
    {
        var gold = new EconomyItem { floatValue = start };
        switch (op)
        {
            case Op.Spend: gold.SetSpend(amount); break;
            case Op.Add: gold.SetAdd(amount); break;
            case Op.CheckInit: gold.CheckInit(amount); break;
        }
        Assert.Equal(expected, gold.floatValue);
    }

    /// <summary>
    /// The unrounded balance is compared: 29.5 rounds to 30 in IntValue, yet it does not cover a
    /// price of 30.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, true)]
    [InlineData(30f, 30.5f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(29.5f, 30f, false)]
    public void IsEnoughFor_counts_an_exact_balance_as_enough(float gold, float price, bool enough) =>
        Assert.Equal(enough, new EconomyItem { floatValue = gold }.IsEnoughFor(price));

    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(99.4f, 99)]
    public void IntValue_rounds_halves_to_even(float gold, int expected) =>
        Assert.Equal(expected, new EconomyItem { floatValue = gold }.IntValue());
}
