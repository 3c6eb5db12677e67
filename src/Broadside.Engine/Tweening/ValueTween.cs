namespace Broadside.Engine;

/// <summary>A tween from a value read at its start to an end value, for any value type with <typeparamref name="TOps"/>.</summary>
internal abstract class ValueTween<T, TOps> : Tween, IValueTween<T>
    where T : struct
    where TOps : struct, ITweenValueOps<T>
{
    private T m_EndValue;
    protected T m_From;
    protected T m_To;

    protected ValueTween(T endValue, float duration) : base(duration) => m_EndValue = endValue;

    public void SetEnd(T endValue, float duration)
    {
        m_EndValue = endValue;
        SetDuration(duration);
    }

    protected abstract T Read();

    protected abstract void Write(T value);

    /// <summary>The value to end on, given the start value.</summary>
    protected virtual T ResolveEnd(T from, T endValue) => m_Relative ? TOps.Add(from, endValue) : endValue;

    protected override void Startup()
    {
        m_From = Read();
        m_To = ResolveEnd(m_From, m_EndValue);
    }

    protected override void Apply(float eased, int cycle)
    {
        var k = m_LoopType == LoopType.Incremental ? cycle + eased : eased;
        Write(TOps.LerpUnclamped(m_From, m_To, k));
    }
}

/// <summary>A tween of a value of type <typeparamref name="T"/> whose end can be set again for its next play.</summary>
internal interface IValueTween<T> where T : struct
{
    void SetEnd(T endValue, float duration);
}
