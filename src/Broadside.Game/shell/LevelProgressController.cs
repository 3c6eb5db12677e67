namespace Broadside;

/// <summary>
/// Knows whether a level is being played: from the tap that starts it until its game over. Quitting
/// in that span loses the level in progress, so the pause panel asks first.
/// </summary>
public class LevelProgressController : _BaseController, IController, IEventListener
{
    [NonSerialized] public bool levelInProgress;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.START_NEW_GAME) levelInProgress = true;
        else if (gameEvent == EventList.GamePlay.GAMEOVER || gameEvent == EventList.GamePlay.NEW_GAME) levelInProgress = false;
    }
}
