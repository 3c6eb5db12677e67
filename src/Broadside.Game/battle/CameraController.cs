namespace Broadside;

/// <summary>
/// Orders the battlefield camera's moves from the turn events. Several moves end by raising the event
/// that lets the turn go on, so the camera paces the game.
/// </summary>
public class CameraController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    public const float CANNON_MOVE_TIME = 1.5f;
    public const float SHIP_TURN_TIME = 1.5f;
    public const float AIM_MOVE_TIME = 1f;
    public const float BULLET_MOVE_TIME = 0.3f;
    public const float WAIT_ENEMY_MOVE_TIME = 1.5f;
    public const float WIN_MOVE_TIME = 1.5f;
    public const float GAMEOVER_DELAY = 1f;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void BehaviourAwake()
    {
        // Made once here rather than at the first win, which would make it in the middle of play.
        m_OnReachWinPos = OnReachWinPos;
    }

    [NonSerialized] private Action? m_OnReachWinPos;

    public void BehaviourStart()
    {
    }

    private static CameraData? MainCamera => GamePlay.mainCamera;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.START_NEW_TURN) MoveCameraToCannon();
        else if (gameEvent == EventList.GamePlay.ALLY_SHIP_SHOOT) MoveCameraToBullet();
        else if (gameEvent == EventList.GamePlay.CAMERA_ENEMY_SHIP)
        {
            if (!Game.isUseEnemyReload) MoveCameraToWaitEnemy();
        }
        else if (gameEvent == EventList.GamePlay.ENEMY_SHIP_DEAD) MoveCameraToWinPos();
        else if (gameEvent == EventList.GamePlay.START_ALLY_AIM) MoveCameraToAim();
    }

    /// <summary>Behind the ally's cannon while the ship turns to its enemy; then aiming may begin.</summary>
    public void MoveCameraToCannon()
    {
        var ally = Ally;
        var cam = MainCamera;
        if (ally == null || cam == null) return;
        var enemy = EnemyCurrent;
        if (enemy != null) TurnShip(ally.transform, enemy.transform.position);
        cam.MoveCameraToParent(ally.cannonCameraObj?.transform, CANNON_MOVE_TIME,
            static () => { if (IsAllyTurnStillOn()) EventController.RaiseEvent(EventList.GamePlay.READY_ALLY_AIM); });
    }

    // Each ship's turn to its enemy at each turn's start, kept per ship (the levels take their allies in
    // turn from the kept ones) and played again once its last one has ended (one still running goes on
    // beside a new one, as before).
    [NonSerialized] private readonly List<(Transform ship, Tween turn)> m_ShipTurns = new(8);

    /// <summary>
    /// Makes a kept ship's turn now, stopped, so that its first level turns it without making one in
    /// the middle of play.
    /// </summary>
    public void PrepareTurn(Transform ship)
    {
        foreach (var (turning, _) in m_ShipTurns)
            if (turning == ship) return;
        if (m_ShipTurns.Count >= 16) return;
        var turn = ship.TweenLookAt(ship.position + ship.forward, SHIP_TURN_TIME, Vector3.UnitY);
        turn.Kill();
        m_ShipTurns.Add((ship, turn));
    }

    private void TurnShip(Transform ship, Vector3 point)
    {
        for (var i = 0; i < m_ShipTurns.Count; i++)
        {
            var (turning, turn) = m_ShipTurns[i];
            if (turning != ship || turn.IsActive) continue;
            turn.ChangeEndValue(point, SHIP_TURN_TIME).Restart();
            return;
        }
        // Ships gone for good take their turns with them.
        m_ShipTurns.RemoveAll(static t => t.ship.IsDestroyed);
        if (m_ShipTurns.Count >= 16) m_ShipTurns.RemoveAt(0);
        m_ShipTurns.Add((ship, ship.TweenLookAt(point, SHIP_TURN_TIME, Vector3.UnitY)));
    }

    /// <summary>Over the barrel for aiming; then the marker may be dragged.</summary>
    public void MoveCameraToAim()
    {
        var ally = Ally;
        var cam = MainCamera;
        var aimShip = AimShip.Of(ally);
        if (aimShip == null || cam == null || aimShip.cannonAimCameraObj == null) return;
        cam.MoveCameraToParent(aimShip.cannonAimCameraObj.transform, AIM_MOVE_TIME,
            static () => { if (IsAllyTurnStillOn()) EventController.RaiseEvent(EventList.GamePlay.ALLY_AIMING); });
    }

    /// <summary>
    /// A move is never cancelled, so the ally may have sunk while the camera swung to it (in reload mode
    /// the enemies fire during the ally's turn): then the turn ends there, and aiming does not open over
    /// a decided level.
    /// </summary>
    private static bool IsAllyTurnStillOn()
    {
        var ally = Ally;
        return !Game.isGameOver && ally != null && !ally.IsDestroyed && ally.hitPoint != null && ally.hitPoint.IsAlive && !ally.IsSinking;
    }

    public void MoveCameraToBullet()
    {
        var ally = Ally;
        var cam = MainCamera;
        if (ally == null || cam == null) return;
        cam.MoveCameraToParent(ally.bulletCameraObj?.transform, BULLET_MOVE_TIME, null);
    }

    public void MoveCameraToWaitEnemy()
    {
        var ally = Ally;
        var cam = MainCamera;
        if (ally == null || cam == null) return;
        cam.MoveCameraTo(ally.waitEnemyCameraObj?.transform, WAIT_ENEMY_MOVE_TIME, null);
    }

    /// <summary>The victory view; the win is booked when it is reached and the game is over a second later.</summary>
    public void MoveCameraToWinPos()
    {
        var ally = Ally;
        var cam = MainCamera;
        if (ally == null || cam == null) return;
        cam.MoveCameraTo(ally.winCameraObj?.transform, WIN_MOVE_TIME, m_OnReachWinPos ??= OnReachWinPos);
    }

    private static void OnReachWinPos()
    {
        var game = Game;
        game.goldCollect = game.goldWin.IntValue();
        game.isWinLevel = true;
        GamePlay.ShowVictoryEffects();
        EventController.RaiseEventDelay(GAMEOVER_DELAY, EventList.GamePlay.GAMEOVER);
    }
}
