namespace Broadside;

/// <summary>
/// Components by object id, with recycled components and cached id lists that are rebuilt only
/// after a change.
/// </summary>
public class ComponentMap<TComponent> : IComponentMap where TComponent : new()
{
    private readonly Dictionary<int, TComponent> m_Map = new();
    private int[] m_ArrayObjID = Array.Empty<int>();
    private List<int>? m_ListObjID;
    private bool m_IsArrayChanged = true;
    private bool m_IsListChanged = true;
    private readonly ComponentPool<TComponent> m_Pool = new();

    public int Count => m_Map.Count;

    /// <summary>Takes a free component (or a new one) and adds it under <paramref name="objID"/>.</summary>
    public TComponent AddNew(int objID)
    {
        var component = m_Pool.Get();
        if (Add(objID, component)) return component;
        // The id was taken: the spare goes back and the caller gets what the map holds for it.
        m_Pool.Free(component);
        return m_Map[objID];
    }

    /// <summary>Adds a component; an id that is already present is an error and leaves the map as it was.</summary>
    public bool Add(int objID, TComponent component)
    {
        if (!m_Map.TryAdd(objID, component))
        {
            Log.Error($"ComponentMap<{typeof(TComponent).Name}>: id {objID} is already in the map");
            return false;
        }
        m_IsArrayChanged = true;
        m_IsListChanged = true;
        return true;
    }

    /// <summary>The component under <paramref name="objID"/>; an absent id is an error and gives the default.</summary>
    public TComponent? Get(int objID)
    {
        if (m_Map.TryGetValue(objID, out var component)) return component;
        Log.Error($"ComponentMap<{typeof(TComponent).Name}>: no component for id {objID}");
        return default;
    }

    public bool IsContain(int objID) => m_Map.ContainsKey(objID);

    /// <summary>Gives the component back to the free stack and drops the id; an absent id does nothing.</summary>
    public void Remove(int objID)
    {
        if (!m_Map.Remove(objID, out var component)) return;
        m_Pool.Free(component);
        m_IsArrayChanged = true;
        m_IsListChanged = true;
    }

    public void RemoveAll()
    {
        foreach (var id in GetListObjID()) m_Pool.Free(m_Map[id]);
        m_Map.Clear();
        m_IsArrayChanged = true;
        m_IsListChanged = true;
    }

    /// <summary>The ids in the map; the same array until the next change.</summary>
    public int[] GetArrayObjID()
    {
        if (m_IsArrayChanged)
        {
            var array = new int[m_Map.Count];
            m_Map.Keys.CopyTo(array, 0);
            m_ArrayObjID = array;
            m_IsArrayChanged = false;
        }
        return m_ArrayObjID;
    }

    /// <summary>The ids in the map; one list object, refilled after a change.</summary>
    public List<int> GetListObjID()
    {
        m_ListObjID ??= new List<int>();
        if (m_IsListChanged)
        {
            m_ListObjID.Clear();
            m_ListObjID.AddRange(m_Map.Keys);
            m_IsListChanged = false;
        }
        return m_ListObjID;
    }
}
