namespace Broadside;

/// <summary>Called when the application quits.</summary>
public interface IEventQuitApp : IEventBehaviour
{
    void BehaviourQuitApp();
}
