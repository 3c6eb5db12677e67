namespace Broadside.Engine;

/// <summary>
/// A named moment of a clip. When the animator plays past <see cref="time"/> it hands the event to
/// every component on its object that implements <see cref="IAnimationEventReceiver"/>.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, int intParameter = 0)
    {
        this.time = time;
        this.functionName = functionName ?? "";
        this.intParameter = intParameter;
    }

    public override string ToString() => $"{functionName}@{time}";
}
