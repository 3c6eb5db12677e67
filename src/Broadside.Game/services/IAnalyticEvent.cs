namespace Broadside;

/// <summary>An analytics sink. Parameter maps hold ints, floats, bools and strings, in insertion order.</summary>
public interface IAnalyticEvent
{
    void Init();

    /// <summary>Sends what was held back while the sink was not ready.</summary>
    void PushCachedEvents();

    void PushEvent(string eventName, float value, IDictionary<string, object> param);

    void SetUserProperty(string name, string property);
}
