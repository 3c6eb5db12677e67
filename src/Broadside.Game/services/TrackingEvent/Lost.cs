namespace Broadside.TrackingEvent;

/// <summary>A level lost: the consolation gold (always a float) and the current enemy's hit points.</summary>
public class Lost : UpgradeLevel
{
    public override string Name => "lost";

    public override IDictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["gold"] = DataDesign.goldLoseRatio * DataGame.goldWin.IntValue();
        param["health"] = HitPointsOf(EnemyShip);
        return param;
    }
}
