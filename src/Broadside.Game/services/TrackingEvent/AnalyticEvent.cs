namespace Broadside.TrackingEvent;

/// <summary>
/// A typed analytics event. Each subclass names itself and adds its own parameters after its
/// parent's, so the map's keys come in a fixed order.
/// </summary>
public class AnalyticEvent
{
    public virtual string Name => "EVENT";

    public virtual float GetValue() => 0;

    /// <summary>A new parameter map (ints, floats, bools and strings, in insertion order).</summary>
    public IDictionary<string, object> GetParams()
    {
        var param = new OrderedDictionary<string, object>();
        AddParams(param);
        return param;
    }

    /// <summary>Adds the event's parameters, its parent's first, to <paramref name="param"/>.</summary>
    public virtual void AddParams(IDictionary<string, object> param)
    {
    }
}
