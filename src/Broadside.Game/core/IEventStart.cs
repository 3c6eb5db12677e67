namespace Broadside;

/// <summary>Called once when the bus starts.</summary>
public interface IEventStart : IEventBehaviour
{
    void BehaviourStart();
}
