namespace Broadside;

/// <summary>Called every frame with the frame's scaled time step.</summary>
public interface IEventUpdate : IEventBehaviour
{
    void BehaviourUpdate(float deltaTime);
}
