namespace Broadside.TrackingEvent;

/// <summary>The double shot earned with a rewarded advert.</summary>
public class ShowRewardAdUpDoubleShot : UpgradeLevel
{
    public override string Name => "show_reward_ad_doubleshot";
}
