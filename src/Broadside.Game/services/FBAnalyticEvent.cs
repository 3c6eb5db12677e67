namespace Broadside;

/// <summary>
/// Sends events to the social network's app-event log. Until its SDK is initialised, events are held
/// in memory in arrival order and go out on the next <see cref="PushCachedEvents"/>.
/// </summary>
public class FBAnalyticEvent : IAnalyticEvent
{
    private readonly List<AnalyticEventData> m_ListCachedEvents = new();

    /// <summary>Events held back so far, in arrival order.</summary>
    public IReadOnlyList<AnalyticEventData> CachedEvents => m_ListCachedEvents;

    public void Init()
    {
    }

    public void PushEvent(string eventName, float value, IDictionary<string, object> param)
    {
        if (!SocialSdk.IsInitialized)
        {
            if (Log.Passes(LogType.Log)) Log.Message("Push Facebook Event Failed: " + eventName);
            // Held for later: a copy, since the hub writes its next event into the same map.
            m_ListCachedEvents.Add(new AnalyticEventData(eventName, value, new OrderedDictionary<string, object>(param)));
            return;
        }
        if (Log.Passes(LogType.Log)) Log.Message("Push Facebook Event: " + eventName + ", " + value);
        SocialSdk.LogAppEvent(eventName, value, param);
    }

    public void PushCachedEvents()
    {
        if (!SocialSdk.IsInitialized || m_ListCachedEvents.Count == 0) return;
        Log.Message("Push Facebook CachedEvents: " + m_ListCachedEvents.Count);
        var cached = m_ListCachedEvents.ToArray();
        m_ListCachedEvents.Clear();
        foreach (var e in cached) PushEvent(e.eventName, e.value, e.param);
    }

    public void SetUserProperty(string name, string property)
    {
    }
}
