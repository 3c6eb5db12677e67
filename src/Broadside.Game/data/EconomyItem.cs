namespace Broadside;

/// <summary>An amount of currency (the player's gold). Every operation leaves it at 0 or above.</summary>
[Serializable]
public class EconomyItem
{
    public float floatValue;

    public int IntValue() => UpgradeItem.RoundToInt(floatValue);

    /// <summary>Raises the amount to at least <paramref name="minValue"/> (also mends an unreadable stored amount).</summary>
    public void CheckInit(float minValue)
    {
        if (float.IsNaN(floatValue) || floatValue < minValue) floatValue = minValue;
    }

    public bool IsEnoughFor(float spendValue) => spendValue <= floatValue;

    /// <summary>Takes <paramref name="spendValue"/> away; spending more than there is leaves 0.</summary>
    public void SetSpend(float spendValue) => Set(floatValue - spendValue);

    /// <summary>Adds <paramref name="addValue"/>; a negative amount subtracts, never below 0.</summary>
    public void SetAdd(float addValue) => Set(floatValue + addValue);

    private void Set(float value)
    {
        // An amount that is not a number would poison the balance for good: keep what there was.
        if (float.IsNaN(value)) return;
        floatValue = Math.Max(0f, value);
    }
}
