namespace Broadside.TrackingEvent;

/// <summary>The level's reward multiplied by a rewarded advert; "win" tells whether the level was won.</summary>
public class ShowRewardAdXMoney : UpgradeLevel
{
    public override string Name => "show_reward_ad_x_money";

    public override IDictionary<string, object> GetParams()
    {
        var param = base.GetParams();
        param["win"] = DataGame.isWinLevel;
        return param;
    }
}
