/*
 * Writes each event and user property to the log during the call that pushes it, holding nothing
 * back, so Init and PushCachedEvents have nothing to do.
 */
namespace Broadside;

/// <summary>The analytics sink of the development build and of test configurations: it only logs.</summary>
public class AnalyticEventMock : IAnalyticEvent
{
    private readonly IJsonService m_Json;

    public AnalyticEventMock() : this(new JsonDotNetModule())
    {
    }

    public AnalyticEventMock(IJsonService json) => m_Json = json;

    public void Init()
    {
    }

    public void PushCachedEvents()
    {
    }

    /// <summary>
    /// The map is serialised here and now, so later changes to it don't reach the log line; value
    /// is not part of that line.
    /// </summary>
    public void PushEvent(string eventName, float value, IDictionary<string, object> param) =>
        Log.Message("AnalyticMockEvent " + eventName + ": " + m_Json.ToJson(param));

    public void SetUserProperty(string name, string property) =>
        Log.Message("AnalyticMock SetUserProperty: " + name + "; " + property);
}
