namespace Broadside;

/// <summary>
/// Anything that grows by levels: the player's attack and hit points, the enemies' attack and hit
/// points and the level reward. The four curve fields come from the design data; <c>level</c>,
/// <c>price</c> and <c>floatValue</c> are the live state.
/// </summary>
[Serializable]
public class UpgradeItem
{
    /// <summary>Current level, 1 or more once set.</summary>
    public int level;

    /// <summary>Price of the step from <see cref="level"/> to the next one.</summary>
    public int price;

    /// <summary>Value at <see cref="level"/>.</summary>
    public float floatValue;

    /// <summary>Curve: price at level 1.</summary>
    public int basePrice;

    /// <summary>Curve: price added per level.</summary>
    public int priceIncrease;

    /// <summary>Curve: value at level 1.</summary>
    public float baseValue;

    /// <summary>Curve: value added per level.</summary>
    public float valueAddPerLevel;

    public int IntValue() => RoundToInt(floatValue);

    /// <summary>Every stored field of <paramref name="from"/> into <paramref name="to"/>.</summary>
    public static void Copy(UpgradeItem from, UpgradeItem to)
    {
        to.level = from.level;
        to.price = from.price;
        to.floatValue = from.floatValue;
        to.basePrice = from.basePrice;
        to.priceIncrease = from.priceIncrease;
        to.baseValue = from.baseValue;
        to.valueAddPerLevel = from.valueAddPerLevel;
    }

    /// <summary>What the next upgrade adds, as shown on the upgrade buttons.</summary>
    public int IntValueIncrease() => RoundToInt(valueAddPerLevel);

    /// <summary>Sets the curve; the live level, price and value stay as they are.</summary>
    public void SetConfig(int basePrice, int increase, float baseValue, float valueAddPerLevel)
    {
        this.basePrice = basePrice;
        priceIncrease = increase;
        this.baseValue = baseValue;
        this.valueAddPerLevel = valueAddPerLevel;
    }

    /// <summary>Copies the curve of <paramref name="config"/>; nothing else.</summary>
    public void SetConfig(UpgradeItem config) =>
        SetConfig(config.basePrice, config.priceIncrease, config.baseValue, config.valueAddPerLevel);

    /// <summary>Re-derives price and value at the present level (a fresh item goes to level 1).</summary>
    public void SetLevel() => SetLevel(Math.Max(1, level));

    public void SetLevel(int level)
    {
        if (level <= 0)
        {
            Log.Error("Cannot set level <= 0");
            return;
        }

        this.level = level;
        // The price is exact integer arithmetic, so it can be computed in one go; it stops at the
        // int range instead of wrapping round to a negative price at very high levels.
        price = Saturate(basePrice + (long)(level - 1) * priceIncrease);
        // The value is built by one single-precision addition per level, as the curve has always
        // been evaluated, so stored games keep exactly the values they had.
        floatValue = RepeatedSum(baseValue, valueAddPerLevel, level - 1L);
    }

    /// <summary>
    /// <paramref name="start"/> with <paramref name="step"/> added <paramref name="count"/> times, one
    /// single-precision addition at a time, in time that does not grow with the count (any int level
    /// answers at once, where the plain loop took seconds, or for ever once its counter overflowed).
    /// <para>
    /// Within one binade (the floats between two powers of two) every float is a multiple of the same
    /// unit, so each addition rounds <paramref name="step"/> to that unit the same way, except for an
    /// exact tie, where it depends on whether the running value is an even or odd multiple; that
    /// parity repeats after at most one step. So after a short run of real additions the increments
    /// repeat with period two, and whole pairs can be added at once, exactly, in double precision,
    /// for as long as the value stays in the binade. At its edge the real additions take over again.
    /// </para>
    /// </summary>
    internal static float RepeatedSum(float start, float step, long count)
    {
        var x = start;
        while (count > 0)
        {
            // Beyond the finite range one more addition settles it: NaN and infinity stay what they are
            // (an infinity meeting the opposite one once becomes NaN).
            if (!float.IsFinite(x)) return float.IsFinite(step) ? x : x + step;
            if (count < 8)
            {
                x += step;
                count--;
                continue;
            }
            var x1 = x + step;
            var x2 = x1 + step;
            var x3 = x2 + step;
            var x4 = x3 + step;
            count -= 4;
            x = x4;
            if (!float.IsFinite(x4)) continue;
            double e1 = (double)x2 - x1, e2 = (double)x3 - x2, e3 = (double)x4 - x3;
            var exponent = Binade(x1);
            if (e3 != e1 || Binade(x4) != exponent || exponent == int.MinValue) continue;
            // From x4 the increments run e2, e1, e2, e1, …: whole pairs of D each.
            var d = e1 + e2;
            var pairs = count / 2;
            if (d != 0)
            {
                var (lo, hi) = BinadeBounds(x4);
                var room = d > 0 ? hi - x4 : x4 - lo;
                pairs = Math.Min(pairs, (long)Math.Floor(room / Math.Abs(d)));
                while (pairs > 0 && Binade((float)(x4 + pairs * d)) != exponent) pairs--;
            }
            if (pairs <= 0) continue;
            x = (float)(x4 + pairs * d);
            count -= pairs * 2;
        }
        return x;
    }

    /// <summary>The sign and exponent of a float: equal for two floats exactly when they share a binade. <see cref="int.MinValue"/> for zero and subnormals.</summary>
    private static int Binade(float value)
    {
        var bits = BitConverter.SingleToInt32Bits(value);
        var exponent = (bits >> 23) & 0xFF;
        if (exponent == 0) return int.MinValue;
        return bits < 0 ? -exponent : exponent;
    }

    /// <summary>The range of doubles whose float lies in the binade of <paramref name="value"/> (a normal, finite float).</summary>
    private static (double lo, double hi) BinadeBounds(float value)
    {
        var magnitude = Math.Abs((double)value);
        var low = Math.Pow(2, Math.Floor(Math.Log2(magnitude)));
        if (low > magnitude) low /= 2;
        if (low * 2 <= magnitude) low *= 2;
        return value > 0 ? (low, low * 2) : (-low * 2, -low);
    }

    public void UpgradeOne()
    {
        if (level < int.MaxValue) level++;
        price = Saturate((long)price + priceIncrease);
        floatValue += valueAddPerLevel;
    }

    /// <summary>
    /// Nearest integer, halves to the even neighbour (12.5 → 12, 13.5 → 14). Values beyond the int
    /// range stop at its ends; a value that is not a number counts as 0.
    /// </summary>
    internal static int RoundToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        var rounded = MathF.Round(value, MidpointRounding.ToEven);
        if (rounded >= int.MaxValue) return int.MaxValue;
        if (rounded <= int.MinValue) return int.MinValue;
        return (int)rounded;
    }

    private static int Saturate(long value) =>
        value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;
}
