namespace Broadside.TrackingEvent;

/// <summary>Adds the levels of the player's two upgrades.</summary>
public class UpgradeLevel : Level
{
    public override string Name => "UPGRADE_LEVEL";

    public override IDictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["damage_level"] = DataPlayer.upgradeAttack.level;
        param["health_level"] = DataPlayer.upgradeHP.level;
        return param;
    }
}
