namespace Broadside.TrackingEvent;

/// <summary>A level set up for play; "time" is how often the current level has been played.</summary>
public class PlayLevel : UpgradeLevel
{
    public override string Name => "play_level";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        var player = DataPlayer;
        param["time"] = Boxes.Of(player.GetCountPlayLevel(player.levelGame));
    }
}
