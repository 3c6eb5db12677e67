/*
 * Calls its listeners from an array copy of the list, which the first Invoke after a change
 * rebuilds, so ten additions in a row cost one copy.
 */
namespace Broadside.Engine;

/// <summary>A list of listeners that receive a value (pointer events of a <see cref="PointerTrigger"/>). Same rules as <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();
    private Action<T>[] m_Snapshot = Array.Empty<Action<T>>();
    /// <summary>
    /// True while m_Snapshot lags behind m_Listeners; an edit that left it unset would go unseen by
    /// Invoke.
    /// </summary>
    private bool m_Dirty;

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (m_Listeners.Remove(listener)) m_Dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (m_Listeners.Count == 0) return;
        m_Listeners.Clear();
        m_Dirty = true;
    }

    public void Invoke(T value)
    {
        if (m_Dirty)
        {
            m_Snapshot = m_Listeners.ToArray();
            m_Dirty = false;
        }
        // A listener may edit the list and call Invoke again, replacing m_Snapshot; the local
        // keeps this loop on its own array.
        var listeners = m_Snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
        }
    }
}
