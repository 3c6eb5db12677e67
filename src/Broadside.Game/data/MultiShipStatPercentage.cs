namespace Broadside;

/// <summary>One line-up of enemy ships: one entry per ship, in ship order.</summary>
[Serializable]
public class MultiShipStatPercentage
{
    public List<Param> listShip = new();

    /// <summary>One ship's share of the level's enemy values, in percent (100 = the full value).</summary>
    [Serializable]
    public class Param
    {
        /// <summary>Percent of the level's enemy hit points.</summary>
        public float hp;

        /// <summary>Percent of the level's enemy attack.</summary>
        public float damage;

        /// <summary>Percent of the level reward paid when this ship sinks.</summary>
        public float gold;

        public ShipSize shipSize;
    }
}
