namespace Broadside.TrackingEvent;

/// <summary>A level lost: the consolation gold (always a float) and the current enemy's hit points.</summary>
public class Lost : UpgradeLevel
{
    public override string Name => "lost";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        param["gold"] = DataDesign.goldLoseRatio * DataGame.goldWin.IntValue();
        param["health"] = Boxes.Of(HitPointsOf(EnemyShip));
    }
}
