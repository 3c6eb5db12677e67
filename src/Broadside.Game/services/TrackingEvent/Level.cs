namespace Broadside.TrackingEvent;

/// <summary>Adds the player's level and the ally's volley count.</summary>
public class Level : Game
{
    public override string Name => "LEVEL";

    public override IDictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["level"] = DataPlayer.levelGame;
        param["ally_shots"] = AllyShip?.fireTurnCount ?? 0;
        return param;
    }
}
