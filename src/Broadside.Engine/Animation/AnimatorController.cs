namespace Broadside.Engine;

/// <summary>
/// The state machine an animator runs: named states, transitions between them and from any state,
/// and the default state it starts in. A controller is a shared asset: clones of an animated object
/// share it, each animator keeping its own current state and triggers.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> m_States = new();
    internal readonly List<AnimatorTransition> m_AnyStateTransitions = new();

    public string name;

    public AnimatorController(string name = "") => this.name = name ?? "";

    public IReadOnlyList<AnimatorState> states => m_States;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public IReadOnlyList<AnimatorTransition> anyStateTransitions => m_AnyStateTransitions;

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name", nameof(name));
        if (FindState(name) != null) throw new ArgumentException($"The controller already has a state '{name}'", nameof(name));
        if (!float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "A state's speed is a finite number");
        var state = new AnimatorState(name, clip, speed);
        m_States.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_States)
            if (s.name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in m_States)
            if (s.nameHash == nameHash) return s;
        return null;
    }

    /// <summary>A transition that can fire from whichever state is playing.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorTransition(destination);
        m_AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Whether some transition listens to this trigger.</summary>
    public bool HasTrigger(string trigger)
    {
        foreach (var t in m_AnyStateTransitions)
            if (t.trigger == trigger) return true;
        foreach (var s in m_States)
            foreach (var t in s.m_Transitions)
                if (t.trigger == trigger) return true;
        return false;
    }
}
