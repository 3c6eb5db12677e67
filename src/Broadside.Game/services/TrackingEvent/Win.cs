namespace Broadside.TrackingEvent;

/// <summary>A level won: its gold reward and the ally's remaining hit points.</summary>
public class Win : UpgradeLevel
{
    public override string Name => "win";

    public override IDictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["gold"] = DataGame.goldWin.IntValue();
        param["health"] = HitPointsOf(AllyShip);
        return param;
    }
}
