namespace Broadside;

/// <summary>
/// A thin wrapper over one animator: triggers, playing a state at a phase, speed, root motion, and
/// the int callback that the clips' events call. It sits on the animator's own object, so the events
/// of the animator's clips reach it.
/// </summary>
public class AnimatorData : Behaviour, IAnimationEventReceiver
{
    /// <summary>The function name the clips' events use.</summary>
    public const string EVENT_FUNCTION = "OnAnimationEvent";

    /// <summary>The wrapped animator.</summary>
    public Animator? animator;

    /// <summary>What runs when the playing clip fires its event.</summary>
    [NonSerialized] public Action<int>? animationEvent;

    protected override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
    }

    /// <summary>Whether the clip's root motion moves the object.</summary>
    public void SetApplyRootMotion(bool value)
    {
        if (animator != null) animator.applyRootMotion = value;
    }

    public void SetCallback(Action<int>? callback) => animationEvent = callback;

    /// <summary>Called by the clips' events: hands <paramref name="param"/> to the callback, if any.</summary>
    public void OnAnimationEvent(int param) => animationEvent?.Invoke(param);

    void IAnimationEventReceiver.OnAnimationEvent(AnimationEvent animationEvent)
    {
        var function = animationEvent.functionName;
        if (string.IsNullOrEmpty(function) || function == EVENT_FUNCTION) OnAnimationEvent(animationEvent.intParameter);
    }

    /// <summary>Switches the animator component (not its object) on or off.</summary>
    public void SetActive(bool value)
    {
        if (animator != null) animator.enabled = value;
    }

    public void SetTrigger(string trigger)
    {
        if (animator != null) animator.SetTrigger(trigger);
    }

    /// <summary>Plays <paramref name="animState"/> on layer 0 from <paramref name="normalizedTime"/>.</summary>
    public void PlayAnimation(string animState, float normalizedTime)
    {
        if (animator != null) animator.Play(animState, 0, normalizedTime);
    }

    /// <summary>The animator's playback speed.</summary>
    public void SetSpeed(float speed)
    {
        if (animator != null) animator.speed = speed;
    }
}
