namespace Broadside;

/// <summary>Counts how often each analytics event was pushed, in the plain store. Nothing here saves.</summary>
public class EventCountModule
{
    public const string COUNT_PREFIX = "EventCount.";

    private readonly IDataService m_Data;

    public EventCountModule(IDataService data) => m_Data = data;

    // The few event names there are, each with its key made once.
    private readonly Dictionary<string, string> m_Keys = new(MostKeys);
    private const int MostKeys = 256;

    public string GetSaveKey(string id)
    {
        if (m_Keys.TryGetValue(id, out var key)) return key;
        key = COUNT_PREFIX + id;
        if (m_Keys.Count < MostKeys) m_Keys[id] = key;
        return key;
    }

    public int GetCount(string id) => m_Data.GetInt(GetSaveKey(id), 0);

    /// <summary>Adds one and returns the new count.</summary>
    public int IncreaseCount(string id)
    {
        var count = GetCount(id) + 1;
        m_Data.SetInt(GetSaveKey(id), count);
        return count;
    }

    public void ResetCount(string id) => m_Data.SetInt(GetSaveKey(id), 0);
}
