namespace Broadside;

/// <summary>Receives every named event raised on the bus and picks out the ones it answers.</summary>
public interface IEventListener : IEventBehaviour
{
    void OnEventRaise(string gameEvent, EventParam param);
}
