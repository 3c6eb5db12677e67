namespace Broadside;

/// <summary>An event held back by a sink until it can be sent; the parameter map is kept by reference.</summary>
public class AnalyticEventData
{
    public string eventName;
    public float value = 1;
    public IDictionary<string, object> param;

    public AnalyticEventData(string eventName, float value, IDictionary<string, object> param)
    {
        this.eventName = eventName;
        this.value = value;
        this.param = param;
    }
}
