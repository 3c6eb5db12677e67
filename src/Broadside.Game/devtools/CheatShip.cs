namespace Broadside;

/// <summary>Debug offsets for one side's ships, set in the scene.</summary>
[Serializable]
public class CheatShip
{
    /// <summary>Added to the damage by <see cref="Ship.SetDamage"/>.</summary>
    public int addDamage;

    /// <summary>Added to the hit points by <see cref="Ship.SetHitPoint"/>.</summary>
    public int addHitPoint;
}
