namespace Broadside;

/// <summary>A last-in-first-out stack of free components. Components are not reset on reuse.</summary>
public class ComponentPool<TComponent> where TComponent : new()
{
    private readonly Stack<TComponent> m_Pool = new();

    /// <summary>The most recently freed component, or a new one when none is free.</summary>
    public TComponent Get() => m_Pool.Count > 0 ? m_Pool.Pop() : new TComponent();

    public void Free(TComponent component) => m_Pool.Push(component);

    /// <summary>Number of free components.</summary>
    public int Count => m_Pool.Count;
}
