namespace Broadside;

/// <summary>
/// Gives a scene component type a single instance: the first one in the scene, or one made on an
/// object of its own that survives scene loads. Once the instance was destroyed (also at exit) the
/// type answers none for good, so nothing is re-created while the application shuts down.
/// Derived types that override <see cref="OnDestroy"/> must call the base.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static Singleton() => SingletonResets.Add(ResetStatics);

    private static void ResetStatics()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                if (!IsAlive(_instance))
                {
                    _instance = FindObjectOfType<T>();
                    if (FindObjectsOfType<T>().Count > 1) return _instance;
                    if (_instance == null)
                    {
                        var go = new GameObject("(singleton) " + typeof(T).FullName);
                        _instance = go.AddComponent<T>();
                        DontDestroyOnLoad(go);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Lower-case alias of <see cref="Instance"/>.</summary>
    public static T? instance => Instance;

    protected override void OnDestroy() => applicationIsQuitting = true;
}
