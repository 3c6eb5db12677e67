namespace Broadside.Engine;

/// <summary>
/// A list of listeners to call when something happens (a button's click). Listeners added or removed
/// while it fires take effect from the next time; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_Listeners = new();
    // What a firing calls, made as the listeners change (when the UI is built), so a click makes nothing.
    private Action[] m_Snapshot = Array.Empty<Action>();

    public int listenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
        m_Snapshot = m_Listeners.ToArray();
    }

    /// <summary>Removes one registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        if (m_Listeners.Remove(listener)) m_Snapshot = m_Listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        if (m_Listeners.Count == 0) return;
        m_Listeners.Clear();
        m_Snapshot = Array.Empty<Action>();
    }

    public void Invoke()
    {
        var listeners = m_Snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            var listener = listeners[i];
            var before = AllocationProbe.Start();
            try { listener(); }
            catch (Exception e) { Log.Exception(e, "UI listener"); }
            AllocationProbe.End(listener.Target ?? listener, "UI listener", before);
        }
    }
}
