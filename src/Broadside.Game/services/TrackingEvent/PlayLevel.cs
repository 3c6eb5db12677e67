namespace Broadside.TrackingEvent;

/// <summary>A level set up for play; "time" is how often the current level has been played.</summary>
public class PlayLevel : UpgradeLevel
{
    public override string Name => "play_level";

    public override IDictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        var player = DataPlayer;
        param["time"] = player.GetCountPlayLevel(player.levelGame);
        return param;
    }
}
