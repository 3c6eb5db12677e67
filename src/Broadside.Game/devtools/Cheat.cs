namespace Broadside;

/// <summary>
/// Debug offsets set in the scene: a factor on the power bar's speed and the offsets added to each
/// side's damage and hit points. They are all here, and each enters the game's rules in one place:
/// <see cref="OffsetsFor"/> in <see cref="Ship.SetDamage"/> and <see cref="Ship.SetHitPoint"/>,
/// <see cref="powerBarSpeed"/> where the HUD starts the power bar. No command changes them.
/// </summary>
public class Cheat : Behaviour, IGroup
{
    /// <summary>Multiplies the design's power-bar speed when the bar is shown.</summary>
    public float powerBarSpeed = 1;

    /// <summary>Offsets added to the ally's damage and hit points.</summary>
    public CheatShip shipAlly = new();

    /// <summary>Offsets added to every enemy's damage and hit points.</summary>
    public CheatShip shipEnemy = new();

    private static readonly CheatShip s_None = new();

    /// <summary>The offsets for the ally's side or the enemies' (none set: zero).</summary>
    public CheatShip OffsetsFor(bool ally) => (ally ? shipAlly : shipEnemy) ?? s_None;

    public void LocateGroup() => Pool.Set(this);
}
