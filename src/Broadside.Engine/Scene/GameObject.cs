namespace Broadside.Engine;

/// <summary>
/// A node of the scene: a name, a layer, an on/off switch, a transform and an ordered list of
/// components. A new game object is a root of the active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> m_Components = new(4);
    private bool m_ActiveSelf = true;
    internal Scene? m_Scene;
    /// <summary>A canvas or a rect transform was attached at some time (the UI's walk skips the rest).</summary>
    internal bool m_MayHaveUi;
    /// <summary>A behaviour with a listed callback was attached at some time (rebuilding the callback lists skips the rest).</summary>
    internal bool m_MayHaveCallbacks;

    public Transform transform { get; }

    /// <summary>Physics layer, 0..31.</summary>
    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, attachToScene: true) { }

    /// <summary>Creates the object with the given components added in order.</summary>
    public GameObject(string name, params Type[] components) : this(name, attachToScene: true)
    {
        foreach (var type in components) AddComponent(type);
    }

    internal GameObject(string name, bool attachToScene)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        m_Components.Add(transform);
        if (attachToScene) World.AddRoot(this, World.ActiveScene);
    }

    /// <summary>The object's own switch.</summary>
    public bool activeSelf => m_ActiveSelf;

    /// <summary>True when this object and every parent are switched on.</summary>
    public bool activeInHierarchy
    {
        get
        {
            // Asked for every callback of every behaviour, every frame: kept until a switch, a parent
            // or a destruction anywhere changes.
            if (m_ActivityVersion == World.ActivityVersion) return m_ActiveInHierarchy;
            var active = !IsDestroyed;
            for (var t = transform; active && t != null; t = t.parent)
                if (!t.gameObject.m_ActiveSelf) active = false;
            m_ActiveInHierarchy = active;
            m_ActivityVersion = World.ActivityVersion;
            return active;
        }
    }

    private bool m_ActiveInHierarchy;
    private int m_ActivityVersion = int.MinValue;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? scene => transform.root.gameObject.m_Scene;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed) return;
        var wasActive = activeInHierarchy;
        m_ActiveSelf = value;
        World.ActivityVersion++;
        World.OnActivationChanged(this, wasActive);
    }

    /// <summary>Sets the switch without any callbacks; for building objects before they go live.</summary>
    internal void SetActiveSilently(bool value)
    {
        m_ActiveSelf = value;
        World.ActivityVersion++;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("A game object already has its transform", nameof(type));
        return AddComponentInstance((Component)Cloner.Construct(type));
    }

    internal Component AddComponentInstance(Component component, bool wake = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{name}'");
        component.Attach(this);
        m_Components.Add(component);
        World.OnComponentAdded(this, component, wake);
        return component;
    }

    internal void RemoveComponentInstance(Component component) => m_Components.Remove(component);

    /// <summary>Number of components, the transform included.</summary>
    public int ComponentCount => m_Components.Count;

    public Component GetComponentAt(int index) => m_Components[index];

    public T? GetComponent<T>() where T : class
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    /// <summary>Appends every <typeparamref name="T"/> on this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        go.GetComponents(results);
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!includeInactive && !child.activeSelf) continue;
            CollectInChildren(child, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a root object of the loaded scenes by name (active objects only).</summary>
    public static GameObject? Find(string name) => World.FindByName(name);

    public override string ToString() => name;
}
