namespace Broadside.TrackingEvent;

/// <summary>The attack upgrade bought with gold.</summary>
public class BuyUpDamage : UpgradeLevel
{
    public override string Name => "buy_up_damage";
}
