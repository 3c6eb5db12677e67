namespace Broadside;

// Declared here so that the core's accessors can name it; the subsystem that owns it fills it in.
public partial class PlayerSecret
{
    /// <summary>The level to play next, from 1.</summary>
    public int levelGame;
}
