/*
 * Runs a countdown that raises ENEMY_SHIP_SHOOT when it drops below zero; the volley itself is
 * left to that event's listeners. START_NEW_GAME loads the countdown and lets the current enemy
 * fire, while start-up and GAMEOVER withdraw that permission, which CheckShoot tests before it
 * counts.
 */
namespace Broadside;

/// <summary>In reload mode the enemies do not wait for their turn: they fire every <c>enemyReloadTime</c> seconds.</summary>
public class EnemyAimController : _BaseController, IController, IEventListener, IEventStart, IEventUpdate
{
    /// <summary>Seconds until the enemies' next timed volley.</summary>
    [NonSerialized] internal float m_Count;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void BehaviourStart() => EnemyCurrent?.SetCanFire(false);

    public void BehaviourUpdate(float deltaTime) => CheckShoot(deltaTime);

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.START_NEW_GAME) OnStartNewGame();
        else if (gameEvent == EventList.GamePlay.GAMEOVER) EnemyCurrent?.SetCanFire(false);
    }

    public void OnStartNewGame()
    {
        // From its default of 0 the countdown would run out on the first counted update.
        m_Count = Game.enemyReloadTime;
        EnemyCurrent?.SetCanFire(true);
    }

    public void CheckShoot(float deltaTime)
    {
        if (!Game.isUseEnemyReload) return;
        var enemy = EnemyCurrent;
        var ally = Ally;
        if (enemy == null || enemy.IsDestroyed || ally == null || ally.IsDestroyed) return;
        if (enemy.hitPoint == null || !enemy.hitPoint.IsAlive || ally.hitPoint == null || !ally.hitPoint.IsAlive || !enemy.IsCanFire) return;
        // Reached only when the checks above pass, so the countdown pauses, and does not restart,
        // while one fails.
        m_Count -= deltaTime;
        if (m_Count < 0)
        {
            m_Count = Game.enemyReloadTime;
            EventController.RaiseEvent(EventList.GamePlay.ENEMY_SHIP_SHOOT);
        }
    }
}
