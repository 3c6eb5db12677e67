namespace Broadside.Autoplay;

/// <summary>One played level (a retry of a lost level is a new record).</summary>
public sealed class LevelRecord
{
    /// <summary>1 for the first level played in the run.</summary>
    public int Play;
    /// <summary>The game's level number while it was played.</summary>
    public int Level;
    public double Skill;
    public int Enemies;
    public bool Won;
    /// <summary>Volleys the ally fired.</summary>
    public int Shots;
    /// <summary>Volleys the ally fired with the double shot.</summary>
    public int DoubleShots;
    /// <summary>Times the enemies fired back.</summary>
    public int EnemyTurns;
    public int AllyHp;
    public int AllyHpMax;
    /// <summary>Gold credited by the game-over screen for this level.</summary>
    public int GoldEarned;
    /// <summary>Gold spent on upgrades during this level.</summary>
    public int GoldSpent;
    /// <summary>The player's gold when the next start screen opened.</summary>
    public int GoldAfter;
    public int UpgradesBought;
    public int AttackLevel;
    public int HpLevel;
    /// <summary>Price of the next attack and hit-point step after the level.</summary>
    public int AttackPrice;
    public int HpPrice;
    public double AveragePower;
    public double SimSeconds;
}
