namespace Broadside;

/// <summary>
/// The object registry: one shared object per type (records, configuration assets, view groups),
/// keyed by the type named at the call, plus one component map per component type.
/// </summary>
public static class Pool
{
    private static readonly Dictionary<Type, object> m_Dict = new();
    private static readonly Dictionary<Type, IComponentMap> m_DictMap = new();
    private static readonly List<IComponentMap> s_ListMap = new();

    static Pool() => ProcessState.Register(Reset);

    private static void Reset()
    {
        m_Dict.Clear();
        m_DictMap.Clear();
        s_ListMap.Clear();
    }

    /// <summary>Stores <paramref name="t"/> under <typeparamref name="T"/>, replacing an earlier entry. None is refused with an error.</summary>
    public static void Set<T>(T? t) where T : class
    {
        if (t == null)
        {
            Log.Error("Cannot set null object to Pool");
            return;
        }
        m_Dict[typeof(T)] = t;
    }

    /// <summary>
    /// The entry under <typeparamref name="T"/>. A type never stored is created with its parameterless
    /// constructor and stored, so records come into being on first use. A scene component made this
    /// way is attached to nothing: groups must register before anyone asks for them.
    /// </summary>
    public static T Get<T>() where T : class, new()
    {
        if (m_Dict.TryGetValue(typeof(T), out var entry)) return (T)entry;
        var created = new T();
        m_Dict[typeof(T)] = created;
        return created;
    }

    /// <summary>The component map for <typeparamref name="T"/>, created on first use.</summary>
    public static ComponentMap<T> GetMap<T>() where T : new()
    {
        if (m_DictMap.TryGetValue(typeof(T), out var map)) return (ComponentMap<T>)map;
        var created = NewMap<T>(null);
        m_DictMap[typeof(T)] = created;
        return created;
    }

    private static ComponentMap<T> NewMap<T>(ComponentMap<T>? map) where T : new()
    {
        var created = new ComponentMap<T>();
        s_ListMap.Add(created);
        return created;
    }

    /// <summary>Removes the id from every component map, in creation order.</summary>
    public static void Remove(int objID)
    {
        for (var i = 0; i < s_ListMap.Count; i++) s_ListMap[i].Remove(objID);
    }

    /// <summary>Empties every component map, in creation order.</summary>
    public static void RemoveAll()
    {
        for (var i = 0; i < s_ListMap.Count; i++) s_ListMap[i].RemoveAll();
    }
}
