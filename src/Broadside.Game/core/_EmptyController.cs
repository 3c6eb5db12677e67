namespace Broadside;

/// <summary>Template for a new controller: copy it, rename it, keep the pattern.</summary>
public class _EmptyController : _BaseController, IController, IEventListener, IEventAwake, IEventStart
{
    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.NONE) Log.Message("event none");
    }

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
    }
}
