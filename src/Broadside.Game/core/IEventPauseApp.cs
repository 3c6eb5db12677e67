namespace Broadside;

/// <summary>Called when the application is paused (true) or resumed (false).</summary>
public interface IEventPauseApp : IEventBehaviour
{
    void BehaviourPauseApp(bool isPause);
}
