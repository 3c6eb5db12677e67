/*
 * Gives SecureStoreBench a plain record to turn into JSON and pass through the secure store;
 * nothing here computes anything, so Sample's prices and values are literals, not worked out from
 * the base fields and the level.
 */
namespace Broadside.Bench;

/// <summary>A record of the stored progress's shape and size: version, gold, level, per-level counters and two upgrades.</summary>
public sealed class ProgressRecord
{
    public sealed class Amount { public float floatValue; }

    public sealed class Upgrade
    {
        public int level;
        public float price;
        public float floatValue;
        public float basePrice;
        public float priceIncrease;
        public float baseValue;
        public float valueAddPerLevel;
    }

    public string lastVersion = "";
    public Amount gold = new();
    public int levelGame;
    /// <summary>
    /// Sample puts 58 entries here, indexes 0 to 57, so its levelGame of 57 is itself a valid
    /// index; the values cycle through 1, 2, 3 and 4.
    /// </summary>
    public List<int> countLevelTime = new();
    public Upgrade upgradeAttack = new();
    public Upgrade upgradeHP = new();

    /// <summary>A player some fifty levels in.</summary>
    public static ProgressRecord Sample() => new()
    {
        lastVersion = "1.4.2",
        gold = new Amount { floatValue = 123456f },
        levelGame = 57,
        countLevelTime = Enumerable.Range(0, 58).Select(i => i % 4 + 1).ToList(),
        upgradeAttack = new Upgrade { level = 23, price = 4521.5f, floatValue = 310.25f, basePrice = 100, priceIncrease = 1.15f, baseValue = 50, valueAddPerLevel = 11.3f },
        upgradeHP = new Upgrade { level = 19, price = 3120.75f, floatValue = 980.5f, basePrice = 120, priceIncrease = 1.12f, baseValue = 200, valueAddPerLevel = 41.6f },
    };
}
