namespace Broadside;

/// <summary>
/// Stand-in for the HUD's taps until the HUD screens exist (to be replaced by them): a click on the
/// start of a level starts it, releasing the aim fires when the ally may fire, and a click after the
/// game is over takes the camera home and starts the next level.
/// </summary>
public class InterimTapToPlay : _BaseController, IController, IEventListener, IEventUpdate
{
    /// <summary>Seconds the camera takes back to its start placement after a level.</summary>
    public const float CAMERA_HOME_TIME = 1f;

    private bool m_WaitStart;
    private bool m_WaitNewGame;
    private Action? m_StartNext;

    public bool IsWaitingForStart => m_WaitStart;

    public bool IsWaitingForNewGame => m_WaitNewGame;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.NEW_GAME)
        {
            m_WaitStart = true;
            m_WaitNewGame = false;
        }
        else if (gameEvent == EventList.GamePlay.ON_TAP_SHOOT)
        {
            var ally = Ally;
            if (ally != null && ally.IsCanFire) EventController.RaiseEvent(EventList.GamePlay.ALLY_SHIP_SHOOT);
        }
        else if (gameEvent == EventList.GamePlay.GAMEOVER)
        {
            m_WaitStart = false;
            m_WaitNewGame = true;
        }
    }

    public void BehaviourUpdate(float deltaTime)
    {
        if (Input.pointerBlocked || !Input.GetMouseButtonDown(0)) return;
        if (m_WaitStart)
        {
            m_WaitStart = false;
            EventController.RaiseEvent(EventList.GamePlay.START_NEW_GAME);
            EventController.RaiseEvent(EventList.GamePlay.START_NEW_TURN);
        }
        else if (m_WaitNewGame)
        {
            m_WaitNewGame = false;
            var camera = GamePlay.mainCamera;
            m_StartNext ??= () => EventController.RaiseEvent(EventList.GamePlay.NEW_GAME);
            if (camera != null && camera.initTransform != null) camera.MoveToInitTransform(CAMERA_HOME_TIME, m_StartNext);
            else m_StartNext();
        }
    }
}
