namespace Broadside.TrackingEvent;

/// <summary>Adds the player's level and the ally's volley count.</summary>
public class Level : Game
{
    public override string Name => "LEVEL";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        param["level"] = Boxes.Of(DataPlayer.levelGame);
        param["ally_shots"] = Boxes.Of(AllyShip?.fireTurnCount ?? 0);
    }
}
