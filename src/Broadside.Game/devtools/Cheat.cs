namespace Broadside;

// Declared here so that the core's accessors can name it; the subsystem that owns it fills it in.
public partial class Cheat : Behaviour, IGroup
{
    public void LocateGroup() => Pool.Set(this);
}
