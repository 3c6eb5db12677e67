namespace Broadside.Engine;

/// <summary>Tweens any value through a getter (read once, at the start) and a setter (every update).</summary>
internal sealed class DelegateTween<T, TOps> : ValueTween<T, TOps>
    where T : struct
    where TOps : struct, ITweenValueOps<T>
{
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;

    public DelegateTween(Func<T> getter, Action<T> setter, T endValue, float duration) : base(endValue, duration)
    {
        m_Getter = getter;
        m_Setter = setter;
    }

    protected override T Read() => m_Getter();

    protected override void Write(T value) => m_Setter(value);
}
