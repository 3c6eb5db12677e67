namespace Broadside.TrackingEvent;

/// <summary>The hit-point upgrade earned with a rewarded advert.</summary>
public class ShowRewardAdUpHealth : UpgradeLevel
{
    public override string Name => "show_reward_ad_up_health";
}
