namespace Broadside;

/// <summary>
/// Base of every controller. Controllers never hold references to each other: they reach the shared
/// records, assets and groups through these class-wide accessors, which read the registries again on
/// every call. A slot that is set overrides the registry.
/// </summary>
public abstract class _BaseController : Behaviour
{
    protected static Game? m_Game;
    protected static GamePlayGroup? m_GamePlay;
    protected static PlayerSecret? m_Player;
    protected static UIGroup? m_UIGroup;
    protected static GameConfig? m_Config;
    protected static Cheat? m_Cheat;
    /// <summary>The active balancing asset, stored by the A/B test step.</summary>
    protected static DesignConfig? m_DesignConfig;

    static _BaseController() => ProcessState.Register(ResetSlots);

    private static void ResetSlots()
    {
        m_Game = null;
        m_GamePlay = null;
        m_Player = null;
        m_UIGroup = null;
        m_Config = null;
        m_Cheat = null;
        m_DesignConfig = null;
    }

    /// <summary>The services hub, if it registered.</summary>
    protected static ServicesController? Services => Controllers.Get<ServicesController>();

    protected static Game Game => m_Game ?? Pool.Get<Game>();

    protected static GamePlayGroup GamePlay => m_GamePlay ?? Pool.Get<GamePlayGroup>();

    protected static PlayerSecret PlayerData => m_Player ?? Pool.Get<PlayerSecret>();

    protected static UIGroup UI => m_UIGroup ?? Pool.Get<UIGroup>();

    protected static GameConfig Config => m_Config ?? Pool.Get<GameConfig>();

    protected static Cheat Cheat => m_Cheat ?? Pool.Get<Cheat>();

    protected static DesignConfig Design => m_DesignConfig ?? Pool.Get<DesignConfig>();

    /// <summary>The player's ship.</summary>
    protected static Ship? Ally => GamePlay.ally;

    /// <summary>The enemy the ally is aiming at.</summary>
    protected static Ship? EnemyCurrent => GamePlay.enemy;

    /// <summary>The living enemies of the level.</summary>
    protected static List<Ship> EnemyList => GamePlay.listEnemy;
}
