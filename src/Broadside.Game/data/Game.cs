namespace Broadside;

// Declared here so that the core's accessors can name it; the subsystem that owns it fills it in.
public partial class Game
{
    /// <summary>The level's result has been handled; while set, a hit on the ally has no follow-up.</summary>
    public bool isGameOver;

    /// <summary>Power of the current shot, 0..1.</summary>
    public float powerBarValue;

    /// <summary>Reload mode: enemies fire on a timer instead of by turns.</summary>
    public bool isUseEnemyReload;
}
