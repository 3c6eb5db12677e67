namespace Broadside;

/// <summary>
/// Copies of templates, recycled. A template prepared with <see cref="CreatePool"/> is served from a
/// list of idle copies (switched off, parked under the pool's object); any other template is plainly
/// copied and destroyed. A copy is either idle or handed out, never both.
/// </summary>
public class ObjectPool : Behaviour
{
    private static ObjectPool? _instance;
    private static readonly List<GameObject> tempList = new();

    // Sized for a battle's copies out at once (balls, hit effects, coin groups), so that handing one out
    // in the middle of play never grows the table.
    private readonly Dictionary<GameObject, List<GameObject>> pooledObjects = new(64);
    private readonly Dictionary<GameObject, GameObject> spawnedObjects = new(256);

    public StartupPoolMode startupPoolMode;
    public StartupPool[] startupPools = Array.Empty<StartupPool>();

    private bool startupPoolsCreated;

    static ObjectPool() => ProcessState.Register(static () =>
    {
        _instance = null;
        tempList.Clear();
    });

    /// <summary>The pool in use: the one in the scene, or a new object "ObjectPool" when there is none.</summary>
    public static ObjectPool instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            _instance = FindObjectOfType<ObjectPool>();
            if (_instance != null) return _instance;
            var go = new GameObject("ObjectPool");
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localScale = Vector3.One;
            _instance = go.AddComponent<ObjectPool>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (startupPoolMode == StartupPoolMode.Awake) CreateStartupPools();
    }

    protected override void Start()
    {
        if (startupPoolMode == StartupPoolMode.Start) CreateStartupPools();
    }

    /// <summary>Prepares the start-up pools of this pool, once.</summary>
    public void CreateStartupPools()
    {
        if (startupPoolsCreated) return;
        startupPoolsCreated = true;
        var pools = startupPools;
        if (pools == null) return;
        foreach (var entry in pools)
            if (entry != null) CreatePool(this, entry.prefab, entry.size);
    }

    // ---- pools ----

    /// <summary>Prepares <paramref name="template"/> for pooling with <paramref name="initialPoolSize"/> idle copies.</summary>
    public static void CreatePool(GameObject? template, int initialPoolSize) => CreatePool(instance, template, initialPoolSize);

    private static void CreatePool(ObjectPool pool, GameObject? template, int initialPoolSize)
    {
        if (template == null || pool.pooledObjects.ContainsKey(template)) return;
        var list = new List<GameObject>();
        pool.pooledObjects[template] = list;
        if (initialPoolSize < 1) return;
        // Copies made while the template is off start off too.
        var active = template.activeSelf;
        template.SetActive(false);
        try
        {
            while (list.Count < initialPoolSize)
            {
                var copy = Instantiate(template);
                copy.transform.SetParent(pool.transform);
                list.Add(copy);
            }
        }
        finally
        {
            template.SetActive(active);
        }
    }

    public static GameObject Spawn(GameObject template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);

    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);

    /// <summary>
    /// A copy of <paramref name="template"/> under <paramref name="parent"/> at the given local placement:
    /// an idle one when the template is pooled and has one, else a new copy.
    /// </summary>
    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var pool = instance;
        GameObject copy;
        if (pool.pooledObjects.TryGetValue(template, out var list))
        {
            GameObject? idle = null;
            while (idle == null && list.Count > 0)
            {
                idle = list[0];
                list.RemoveAt(0);
                // Copies destroyed behind the pool's back are dropped here.
                if (idle.IsDestroyed || idle.IsPendingDestroy) idle = null;
            }
            if (idle != null)
            {
                copy = idle;
                var t = copy.transform;
                t.SetParent(parent);
                t.localPosition = position;
                t.localRotation = rotation;
                copy.SetActive(true);
            }
            else
            {
                copy = NewCopy(template, parent, position, rotation);
            }
            pool.spawnedObjects[copy] = template;
            return copy;
        }
        return NewCopy(template, parent, position, rotation);
    }

    private static GameObject NewCopy(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var copy = Instantiate(template);
        var t = copy.transform;
        t.SetParent(parent);
        t.localPosition = position;
        t.localRotation = rotation;
        return copy;
    }

    /// <summary>Gives a copy back: idle again if the pool handed it out, otherwise destroyed.</summary>
    public static void Recycle(GameObject? copy)
    {
        if (copy == null) return;
        var pool = instance;
        if (pool.spawnedObjects.TryGetValue(copy, out var template)) Recycle(pool, copy, template);
        else Destroy(copy);
    }

    /// <summary>Parks <paramref name="copy"/> as an idle copy of <paramref name="template"/>.</summary>
    public static void Recycle(GameObject? copy, GameObject? template)
    {
        if (copy == null) return;
        var pool = instance;
        if (template == null || !pool.pooledObjects.ContainsKey(template))
        {
            // Not a pooled template: nothing to park it in.
            pool.spawnedObjects.Remove(copy);
            Destroy(copy);
            return;
        }
        Recycle(pool, copy, template);
    }

    private static void Recycle(ObjectPool pool, GameObject copy, GameObject template)
    {
        pool.pooledObjects[template].Add(copy);
        pool.spawnedObjects.Remove(copy);
        copy.transform.SetParent(pool.transform);
        copy.SetActive(false);
    }

    // ---- helpers for new code ----

    /// <summary>Gives back every handed-out copy of <paramref name="template"/>.</summary>
    public static void RecycleAll(GameObject template)
    {
        var pool = instance;
        tempList.Clear();
        foreach (var (copy, source) in pool.spawnedObjects)
            if (source == template) tempList.Add(copy);
        foreach (var copy in tempList) Recycle(pool, copy, template);
        tempList.Clear();
    }

    /// <summary>Gives back every handed-out copy.</summary>
    public static void RecycleAll()
    {
        var pool = instance;
        tempList.Clear();
        tempList.AddRange(pool.spawnedObjects.Keys);
        foreach (var copy in tempList) Recycle(pool, copy, pool.spawnedObjects[copy]);
        tempList.Clear();
    }

    public static bool IsSpawned(GameObject copy) => instance.spawnedObjects.ContainsKey(copy);

    public static int CountPooled(GameObject template) =>
        instance.pooledObjects.TryGetValue(template, out var list) ? list.Count : 0;

    public static int CountSpawned(GameObject template)
    {
        var count = 0;
        foreach (var source in instance.spawnedObjects.Values)
            if (source == template) count++;
        return count;
    }

    public static int CountAllPooled()
    {
        var count = 0;
        foreach (var list in instance.pooledObjects.Values) count += list.Count;
        return count;
    }

    /// <summary>The idle copies of <paramref name="template"/>, into <paramref name="list"/> (a new one when none is given).</summary>
    public static List<GameObject> GetPooled(GameObject template, List<GameObject>? list, bool appendList)
    {
        list ??= new List<GameObject>();
        if (!appendList) list.Clear();
        if (instance.pooledObjects.TryGetValue(template, out var idle)) list.AddRange(idle);
        return list;
    }

    /// <summary>The handed-out copies of <paramref name="template"/>, into <paramref name="list"/> (a new one when none is given).</summary>
    public static List<GameObject> GetSpawned(GameObject template, List<GameObject>? list, bool appendList)
    {
        list ??= new List<GameObject>();
        if (!appendList) list.Clear();
        foreach (var (copy, source) in instance.spawnedObjects)
            if (source == template) list.Add(copy);
        return list;
    }

    /// <summary>Destroys the idle copies of <paramref name="template"/>; the template stays pooled.</summary>
    public static void DestroyPooled(GameObject template)
    {
        if (!instance.pooledObjects.TryGetValue(template, out var idle)) return;
        foreach (var copy in idle) Destroy(copy);
        idle.Clear();
    }

    /// <summary>
    /// Forgets <paramref name="template"/> altogether, for a template that is going away: its idle
    /// copies are destroyed, and copies still handed out are destroyed when they are given back. Does
    /// nothing when there is no pool (it does not make one).
    /// </summary>
    public static void DestroyPool(GameObject template)
    {
        var pool = _instance;
        if (template == null || pool == null || !IsAlive(pool)) return;
        if (pool.pooledObjects.Remove(template, out var idle))
            foreach (var copy in idle) Destroy(copy);
        tempList.Clear();
        foreach (var (copy, source) in pool.spawnedObjects)
            if (source == template) tempList.Add(copy);
        foreach (var copy in tempList) pool.spawnedObjects.Remove(copy);
        tempList.Clear();
    }

    /// <summary>Gives back every handed-out copy of <paramref name="template"/>, then destroys all its idle copies.</summary>
    public static void DestroyAll(GameObject template)
    {
        RecycleAll(template);
        DestroyPooled(template);
    }
}
