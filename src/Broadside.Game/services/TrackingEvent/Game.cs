using Broadside;

namespace Broadside.TrackingEvent;

/// <summary>
/// An event about the game. Its data references are empty unless set, and then read the live records
/// from the registry at the moment the parameters are built.
/// </summary>
public class Game : AnalyticEvent
{
    public global::Broadside.Game? m_DataGame;
    public PlayerSecret? m_DataPlayer;
    public GamePlayGroup? m_DataGamePlay;
    public DesignConfig? m_DataDesign;

    public override string Name => "GAME";

    public global::Broadside.Game DataGame => m_DataGame ?? Pool.Get<global::Broadside.Game>();

    public PlayerSecret DataPlayer => m_DataPlayer ?? Pool.Get<PlayerSecret>();

    public GamePlayGroup DataGamePlay => m_DataGamePlay ?? Pool.Get<GamePlayGroup>();

    public DesignConfig DataDesign => m_DataDesign ?? Pool.Get<DesignConfig>();

    /// <summary>The ally ship, or none when there is none (or it was destroyed).</summary>
    protected Ship? AllyShip => LiveShip(DataGamePlay.ally);

    /// <summary>The battlefield's current enemy, or none.</summary>
    protected Ship? EnemyShip => LiveShip(DataGamePlay.enemy);

    protected static int HitPointsOf(Ship? ship) =>
        ship != null && ship.hitPoint != null && !ship.hitPoint.IsDestroyed ? ship.hitPoint.hp : 0;

    private static Ship? LiveShip(Ship? ship) => ship != null && !ship.IsDestroyed ? ship : null;
}
