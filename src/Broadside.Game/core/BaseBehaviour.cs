namespace Broadside;

/// <summary>
/// Base of scene components that look things up once and keep the answer. Each look-up stores its
/// first result, none included, and every later call for the same key returns it without searching.
/// </summary>
public abstract class BaseBehaviour : Behaviour
{
    private static readonly Dictionary<Type, object?> FindDictionary = new();

    private readonly Dictionary<Type, object?> GetDictionary = new();
    private readonly Dictionary<Type, object?> GetChildDictionary = new();
    private readonly Dictionary<string, object?> CreateIfNotExistDictionary = new();

    static BaseBehaviour() => ProcessState.Register(static () => FindDictionary.Clear());

    /// <summary>The first active <typeparamref name="T"/> in the scene, found once for the whole process.</summary>
    protected static T? SingleFind<T>() where T : class
    {
        if (FindDictionary.TryGetValue(typeof(T), out var found)) return found as T;
        var result = FindObjectOfType<T>();
        FindDictionary[typeof(T)] = result;
        return result;
    }

    /// <summary>The first <typeparamref name="T"/> on this component's own object.</summary>
    protected T? SingleGet<T>() where T : class
    {
        if (GetDictionary.TryGetValue(typeof(T), out var found)) return found as T;
        var result = GetComponent<T>();
        GetDictionary[typeof(T)] = result;
        return result;
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or a descendant. Only the first call's
    /// <paramref name="includeInactive"/> counts.
    /// </summary>
    protected T? SingleGetChild<T>(bool includeInactive) where T : class
    {
        if (GetChildDictionary.TryGetValue(typeof(T), out var found)) return found as T;
        var result = GetComponentInChildren<T>(includeInactive);
        GetChildDictionary[typeof(T)] = result;
        return result;
    }

    /// <summary>What <paramref name="createFunc"/> made on the first call for the key (<paramref name="customName"/>, or the type's full name).</summary>
    protected T? SingleCreateIfNotExist<T>(Func<T> createFunc, string? customName) where T : class
    {
        var key = string.IsNullOrEmpty(customName) ? typeof(T).FullName! : customName;
        if (CreateIfNotExistDictionary.TryGetValue(key, out var found)) return found as T;
        var result = createFunc();
        CreateIfNotExistDictionary[key] = result;
        return result;
    }

    protected T? SingleCreateIfNotExist<T>(string? customName, Func<T> createFunc) where T : class =>
        SingleCreateIfNotExist(createFunc, customName);

    /// <summary>Forgets the created object stored under the type's full name; entries under custom names stay.</summary>
    protected void SingleClear<T>() => CreateIfNotExistDictionary.Remove(typeof(T).FullName!);
}
