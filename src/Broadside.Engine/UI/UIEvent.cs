namespace Broadside.Engine;

/// <summary>
/// A list of listeners to call when something happens (a button's click). Listeners added or removed
/// while it fires take effect from the next time; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_Listeners = new();
    private Action[] m_Snapshot = Array.Empty<Action>();
    private bool m_Dirty;

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Dirty = true;
    }

    /// <summary>Removes one registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        if (m_Listeners.Remove(listener)) m_Dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (m_Listeners.Count == 0) return;
        m_Listeners.Clear();
        m_Dirty = true;
    }

    public void Invoke()
    {
        if (m_Dirty)
        {
            m_Snapshot = m_Listeners.ToArray();
            m_Dirty = false;
        }
        var listeners = m_Snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
        }
    }
}
