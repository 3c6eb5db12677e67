namespace Broadside.TrackingEvent;

/// <summary>A level won: its gold reward and the ally's remaining hit points.</summary>
public class Win : UpgradeLevel
{
    public override string Name => "win";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        param["gold"] = Boxes.Of(DataGame.goldWin.IntValue());
        param["health"] = Boxes.Of(HitPointsOf(AllyShip));
    }
}
