namespace Broadside.TrackingEvent;

/// <summary>The attack upgrade earned with a rewarded advert.</summary>
public class ShowRewardAdUpDamage : UpgradeLevel
{
    public override string Name => "show_reward_ad_up_damage";
}
