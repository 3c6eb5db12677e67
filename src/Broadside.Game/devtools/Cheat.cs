namespace Broadside;

// Declared here so that the core's accessors can name it; the subsystem that owns it fills it in.
public partial class Cheat : Behaviour, IGroup
{
    /// <summary>Offsets added to the ally's damage and hit points.</summary>
    public CheatShip shipAlly = new();

    /// <summary>Offsets added to every enemy's damage and hit points.</summary>
    public CheatShip shipEnemy = new();

    public void LocateGroup() => Pool.Set(this);
}
