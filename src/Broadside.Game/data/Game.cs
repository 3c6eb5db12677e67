namespace Broadside;

/// <summary>
/// The state of the running game: the level's enemy curves and reward, the result of the level,
/// the shot's power, and the switches that the A/B tests and the developer menu flip. Never stored;
/// made fresh with these defaults on first use.
/// </summary>
public class Game
{
    /// <summary>Set by the developer command that erases all stored data.</summary>
    public bool isDebugReset;

    /// <summary>Minimum seconds between end-of-level adverts.</summary>
    public float timeDelayFullAds = 30;

    /// <summary>The level's result has been handled; cleared at a new level.</summary>
    public bool isGameOver;

    public bool isWinLevel;

    public UpgradeItem enemyAttack = new();
    public UpgradeItem enemyHP = new();

    /// <summary>Reward of a won level at the player's level.</summary>
    public UpgradeItem goldWin = new();

    /// <summary>Gold earned in the current level so far.</summary>
    public int goldCollect;

    /// <summary>
    /// The part of <see cref="goldCollect"/> already added to the player's gold: the reward is credited
    /// when the level ends, so a save (or a closed window) at the game-over panel keeps it.
    /// </summary>
    public int goldCredited;

    /// <summary>The level's enemy hit points at level start.</summary>
    public int enemyTotalMaxHp;

    /// <summary>Power of the current shot.</summary>
    public float powerBarValue;

    /// <summary>Double-shot offers used in the level.</summary>
    public int countUseDoubleShot;

    public bool isCanUpgradeAttackByAds;
    public bool isCanUpgradeHPByAds;

    /// <summary>Rewarded-advert upgrades are offered at all.</summary>
    public bool isUpgradeByAds;

    public bool isCoinFlyEffect = true;
    public bool isRandomSkybox;
    public bool isPowerText = true;
    public bool isHaveMultiShip;
    public bool isHaveRewardx3Gameover;

    /// <summary>Aiming damage coefficient.</summary>
    public float damageCoef = 5;

    /// <summary>Seconds between enemy volleys in reload mode.</summary>
    public float enemyReloadTime = 3;

    /// <summary>Reload mode: enemies fire on a timer instead of by turns.</summary>
    public bool isUseEnemyReload;

    public bool IsCanUseDoubleShot => countUseDoubleShot <= 0;

    /// <summary>Opens both advert upgrade paths when they are offered and the player is past level 1; closes them otherwise.</summary>
    public void ResetUpgradebyAds()
    {
        var open = isUpgradeByAds && Pool.Get<PlayerSecret>().levelGame > 1;
        isCanUpgradeAttackByAds = open;
        isCanUpgradeHPByAds = open;
    }
}
