namespace Broadside.Engine;

/// <summary>Where an animator is: its state and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? m_Name;

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        m_Name = name;
        shortNameHash = Animator.StringToHash(name);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Time in the state divided by the clip's length: the integer part counts finished passes.</summary>
    public float normalizedTime { get; }

    /// <summary>Length of the state's clip in seconds.</summary>
    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    public int shortNameHash { get; }

    public int fullPathHash => Animator.AppendHash(Animator.StringToHash("Base Layer."), m_Name);

    /// <summary>Whether the state is called <paramref name="name"/> (also accepted with the "Base Layer." prefix).</summary>
    public bool IsName(string name)
    {
        if (m_Name == null || name == null) return false;
        if (name == m_Name) return true;
        const string prefix = "Base Layer.";
        return name.Length == prefix.Length + m_Name.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(m_Name, StringComparison.Ordinal);
    }
}
