/*
 * Gives the purchase, advert, play, win and lost events their common parameters: level, ally
 * shots, then both upgrade levels.
 */
namespace Broadside.TrackingEvent;

/// <summary>Adds the levels of the player's two upgrades.</summary>
public class UpgradeLevel : Level
{
    public override string Name => "UPGRADE_LEVEL";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        param["damage_level"] = Boxes.Of(DataPlayer.upgradeAttack.level);
        param["health_level"] = Boxes.Of(DataPlayer.upgradeHP.level);
    }
}
