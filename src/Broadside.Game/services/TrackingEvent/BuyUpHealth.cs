namespace Broadside.TrackingEvent;

/// <summary>The hit-point upgrade bought with gold.</summary>
public class BuyUpHealth : UpgradeLevel
{
    public override string Name => "buy_up_health";
}
