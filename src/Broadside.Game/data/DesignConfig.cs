namespace Broadside;

/// <summary>
/// One balancing variant: the growth curves of the player's upgrades, of the enemies and of the
/// reward, the damage floor, the enemies' shot power by level and the multi-ship tables.
/// </summary>
[Serializable]
public class DesignConfig
{
    /// <summary>Nothing reads it: a new player starts with 0 gold.</summary>
    public float goldAtStart;

    /// <summary>Reward of a won level, by the player's level.</summary>
    public UpgradeItem goldWin = new();

    /// <summary>Share of the level reward paid for a lost level.</summary>
    public float goldLoseRatio;

    /// <summary>Handed to the power bar when the HUD shows it.</summary>
    public float powerBarSpeed;

    /// <summary>Share of the full attack dealt at the lowest nonzero power.</summary>
    public float minDamageRatio;

    public UpgradeItem allyAttack = new();
    public UpgradeItem allyHitPoint = new();

    /// <summary>Lower bound of an enemy's shot power where no level entry applies.</summary>
    public float enemyMinPower;

    /// <summary>Upper bound of an enemy's shot power where no level entry applies.</summary>
    public float enemyMaxPower;

    /// <summary>Enemy attack, by the player's level.</summary>
    public UpgradeItem enemyAttack = new();

    /// <summary>Enemy hit points, by the player's level.</summary>
    public UpgradeItem enemyHitPoint = new();

    /// <summary>Enemy shot power ranges from a level on, in ascending level order.</summary>
    public PowerByLevel[] enemyPowerByLevel = Array.Empty<PowerByLevel>();

    public MultiShipData enemyMultiShipData = new();

    /// <summary>The enemies' shot power range at <paramref name="level"/>: the last entry that starts at or below it.</summary>
    public Vector2 GetEnemyPowerMinMax(int level)
    {
        var entries = enemyPowerByLevel;
        if (entries != null)
        {
            for (var i = entries.Length - 1; i >= 0; i--)
            {
                if (entries[i] != null && entries[i].level <= level) return entries[i].minMax;
            }
        }
        return new Vector2(enemyMinPower, enemyMaxPower);
    }

    /// <summary>Designer's check: logs the ship count of levels 1 to 50.</summary>
    public void TestShowShipCountByLevel()
    {
        for (var level = 1; level <= 50; level++)
        {
            Log.Message(string.Format("Level {0}: {1} ships ", level, enemyMultiShipData.ShipCountByLevel(level)));
        }
    }
}
