namespace Broadside;

/// <summary>
/// Reads an analytics event's parameter map into a kept array, in the map's order, without the boxed
/// enumerator that walking it as an <see cref="IDictionary{TKey,TValue}"/> would make: the maps the hub
/// hands its sinks are read this way on every event.
/// </summary>
internal static class EventParamsCopy
{
    /// <summary>Copies <paramref name="param"/> into <paramref name="buffer"/> (grown when too small) and returns the count.</summary>
    public static int Copy(IDictionary<string, object>? param, ref KeyValuePair<string, object>[] buffer)
    {
        if (param == null) return 0;
        if (param.Count > buffer.Length) Array.Resize(ref buffer, Math.Max(param.Count, 2 * buffer.Length));
        var n = 0;
        switch (param)
        {
            case OrderedDictionary<string, object> ordered:
                foreach (var entry in ordered) Put(ref buffer, ref n, entry);
                break;
            case Dictionary<string, object> plain:
                foreach (var entry in plain) Put(ref buffer, ref n, entry);
                break;
            default:
                foreach (var entry in param) Put(ref buffer, ref n, entry);
                break;
        }
        return n;
    }

    // A map whose count was wrong about its entries still copies whole.
    private static void Put(ref KeyValuePair<string, object>[] buffer, ref int n, KeyValuePair<string, object> entry)
    {
        if (n == buffer.Length) Array.Resize(ref buffer, Math.Max(4, 2 * buffer.Length));
        buffer[n++] = entry;
    }
}
