namespace Broadside;

/// <summary>Called every physics step with the fixed time step.</summary>
public interface IEventFixedUpdate : IEventBehaviour
{
    void BehaviourFixedUpdate(float deltaTime);
}
