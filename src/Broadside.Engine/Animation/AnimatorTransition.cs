namespace Broadside.Engine;

/// <summary>
/// A switch from one state to another (or from any state). It fires when its trigger is set, when
/// the state reaches its exit time, or when both hold if it has both. Switching is immediate.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) => this.destination = destination;

    public AnimatorState destination { get; }

    /// <summary>Trigger that must be set (and is consumed when the transition fires); none = no trigger needed.</summary>
    public string? trigger;

    /// <summary>Wait until the state's normalized time reaches <see cref="exitTime"/>.</summary>
    public bool hasExitTime;

    /// <summary>Normalized time of the source state at which the transition may fire (1 = the end of the first pass).</summary>
    public float exitTime = 1f;

    /// <summary>Normalized time at which the destination starts.</summary>
    public float offset;

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;

    /// <summary>A transition with neither a trigger nor an exit time waits for the end of the state.</summary>
    internal bool UsesExitTime => hasExitTime || trigger == null;
}
