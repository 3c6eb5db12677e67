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
    public virtual IDictionary<string, object> GetParams() => new OrderedDictionary<string, object>();
}
