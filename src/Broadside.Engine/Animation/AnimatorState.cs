namespace Broadside.Engine;

/// <summary>A named state of an animator controller: the clip it plays, its speed and its way out.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> m_Transitions = new();

    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.clip = clip;
        this.speed = speed;
    }

    public string name { get; }

    public int nameHash { get; }

    public AnimationClip? clip;

    /// <summary>Playback speed of this state, multiplied by the animator's speed.</summary>
    public float speed;

    public IReadOnlyList<AnimatorTransition> transitions => m_Transitions;

    /// <summary>Adds a transition to <paramref name="destination"/>; configure it on the result.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorTransition(destination);
        m_Transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}
