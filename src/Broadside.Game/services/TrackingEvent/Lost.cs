namespace Broadside.TrackingEvent;

/// <summary>A level lost: the consolation gold (always a float) and the current enemy's hit points.</summary>
public class Lost : UpgradeLevel
{
    public override string Name => "lost";

    public override void AddParams(IDictionary<string, object> param)
    {
        base.AddParams(param);
        param["gold"] = GoldBox(DataDesign.goldLoseRatio * DataGame.goldWin.IntValue());
        param["health"] = Boxes.Of(HitPointsOf(EnemyShip));
    }

    // The last gold boxed: a level lost again at the same reward pushes the same box. A box is never
    // written again, so an event kept from before still holds its own number.
    private object? m_GoldBox;

    private object GoldBox(float gold)
    {
        if (m_GoldBox is float last && last.Equals(gold)) return m_GoldBox;
        return m_GoldBox = gold;
    }
}
