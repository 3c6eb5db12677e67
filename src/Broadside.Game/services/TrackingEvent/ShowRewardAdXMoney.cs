namespace Broadside.TrackingEvent;

/// <summary>The level's reward multiplied by a rewarded advert; "win" tells whether the level was won.</summary>
public class ShowRewardAdXMoney : UpgradeLevel
{
    public override string Name => "show_reward_ad_x_money";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        param["win"] = Boxes.Of(DataGame.isWinLevel);
    }
}
