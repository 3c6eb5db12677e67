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
        var value = baseValue;
        for (var i = 2; i <= level; i++) value += valueAddPerLevel;
        floatValue = value;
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
