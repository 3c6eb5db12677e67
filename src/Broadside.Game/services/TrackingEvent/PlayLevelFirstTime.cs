namespace Broadside.TrackingEvent;

/// <summary>The current level played for the first time.</summary>
public class PlayLevelFirstTime : UpgradeLevel
{
    public override string Name => "play_level_first_time";
}
