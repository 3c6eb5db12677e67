namespace Broadside;

// Declared here so that the core's accessors can name it; the battle subsystem fills it in.
public partial class GamePlayGroup : BaseBehaviour, IGroup
{
    /// <summary>The player's ship.</summary>
    public Ship? ally;

    /// <summary>The enemy the ally is aiming at.</summary>
    public Ship? enemy;

    /// <summary>The living enemies of the level.</summary>
    public List<Ship> listEnemy = new();

    /// <summary>The battlefield camera.</summary>
    public CameraData? mainCamera;

    public void LocateGroup() => Pool.Set(this);
}
