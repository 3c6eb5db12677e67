namespace Broadside;

/// <summary>Counts how often each analytics event was pushed, in the plain store. Nothing here saves.</summary>
public class EventCountModule
{
    public const string COUNT_PREFIX = "EventCount.";

    private readonly IDataService m_Data;

    public EventCountModule(IDataService data) => m_Data = data;

    public string GetSaveKey(string id) => COUNT_PREFIX + id;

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
