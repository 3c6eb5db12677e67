namespace Broadside;

/// <summary>
/// Debug offsets set in the scene: a factor on the power bar's speed and the offsets added to each
/// side's damage and hit points. Read by the ship and HUD code; no command changes them.
/// </summary>
public partial class Cheat : Behaviour, IGroup
{
    /// <summary>Multiplies the design's power-bar speed when the bar is shown.</summary>
    public float powerBarSpeed = 1;

    /// <summary>Offsets added to the ally's damage and hit points.</summary>
    public CheatShip shipAlly = new();

    /// <summary>Offsets added to every enemy's damage and hit points.</summary>
    public CheatShip shipEnemy = new();

    public void LocateGroup() => Pool.Set(this);
}
