namespace Broadside;

/// <summary>How many enemy ships a level has and how strong each of them is.</summary>
[Serializable]
public class MultiShipData
{
    /// <summary>Ship count for levels 1, 2, 3 … in order.</summary>
    public List<int> shipCountFixedLevel = new();

    /// <summary>Counts cycled through for every level after the fixed list.</summary>
    public List<int> shipCountAfterFixedLevel = new();

    /// <summary>Line-ups for levels with two enemies.</summary>
    public List<MultiShipStatPercentage> listStatFor2Enemy = new();

    /// <summary>Line-ups for levels with three enemies.</summary>
    public List<MultiShipStatPercentage> listStatFor3Enemy = new();

    /// <summary>The built-in line-up for a single enemy: one ship at full values, normal size.</summary>
    public static readonly List<MultiShipStatPercentage> default1EnemyStat = NewDefault1EnemyStat();

    static MultiShipData() => ProcessState.Register(ResetDefault1EnemyStat);

    public int ShipCountByLevel(int level)
    {
        // Levels start at 1; anything lower is read as the first level.
        if (level < 1) level = 1;
        var fixedCount = shipCountFixedLevel.Count;
        if (level <= fixedCount) return shipCountFixedLevel[level - 1];
        var afterCount = shipCountAfterFixedLevel.Count;
        if (afterCount == 0)
        {
            // Validated away for shipped data; data built in code still gets an answer.
            Log.Error("MultiShipData: shipCountAfterFixedLevel is empty; level " + level + " gets 1 ship");
            return 1;
        }
        return shipCountAfterFixedLevel[(level - 1 - fixedCount) % afterCount];
    }

    public List<MultiShipStatPercentage> MultiShipDataByShipCount(int shipCount) => shipCount switch
    {
        2 => listStatFor2Enemy,
        3 => listStatFor3Enemy,
        _ => default1EnemyStat,
    };

    private static List<MultiShipStatPercentage> NewDefault1EnemyStat() => new()
    {
        new MultiShipStatPercentage
        {
            listShip = { new MultiShipStatPercentage.Param { hp = 100, damage = 100, gold = 100, shipSize = ShipSize.Normal } },
        },
    };

    // The list is shared by the whole process; a new run starts from the built-in line-up again.
    private static void ResetDefault1EnemyStat()
    {
        default1EnemyStat.Clear();
        default1EnemyStat.AddRange(NewDefault1EnemyStat());
    }
}
