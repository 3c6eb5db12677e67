namespace Broadside.Engine;

/// <summary>
/// Calls listeners for pointer events on its object: a list of entries, each an event type with its
/// listeners. A full-screen image with a trigger on pointer down is a tap-anywhere input. A trigger that
/// is switched off receives nothing (the pointer still stops at its graphic).
/// </summary>
public sealed class PointerTrigger : Behaviour, IPointerHandler
{
    /// <summary>One event type and what to call for it.</summary>
    public sealed class Entry
    {
        public PointerEventType eventID;
        public readonly UIEvent<PointerEventData> callback = new();

        public Entry() { }

        public Entry(PointerEventType eventID, Action<PointerEventData>? listener = null)
        {
            this.eventID = eventID;
            if (listener != null) callback.AddListener(listener);
        }
    }

    private readonly List<Entry> m_Triggers = new();


    /// <summary>The entries, in the order they are called.</summary>
    public List<Entry> triggers => m_Triggers;

    /// <summary>Adds an entry for <paramref name="type"/> calling <paramref name="listener"/>, and returns it.</summary>
    public Entry AddEntry(PointerEventType type, Action<PointerEventData> listener)
    {
        var e = new Entry(type, listener);
        m_Triggers.Add(e);
        return e;
    }

    void IPointerHandler.OnPointer(PointerEventType type, PointerEventData data)
    {
        if (!isActiveAndEnabled) return;
        // entries may be changed by a listener (a tap that disarms the trigger): walk a stable count
        var count = m_Triggers.Count;
        for (var i = 0; i < count && i < m_Triggers.Count; i++)
        {
            var e = m_Triggers[i];
            if (e.eventID == type) e.callback.Invoke(data);
            if (!isActiveAndEnabled) return;
        }
    }
}
