namespace Broadside;

/// <summary>
/// The controller registry: one object per type, keyed by the type named at the call. Later
/// registrations replace earlier ones; nothing is ever removed while the process runs.
/// </summary>
public static class Controllers
{
    private static readonly Dictionary<Type, object?> m_Dict = new();

    static Controllers() => ProcessState.Register(Reset);

    private static void Reset() => m_Dict.Clear();

    /// <summary>Stores <paramref name="controller"/> under <typeparamref name="T"/>; none is logged as an error but stored all the same.</summary>
    public static void Add<T>(T? controller) where T : class
    {
        if (controller == null) Log.Error("add null controller");
        m_Dict[typeof(T)] = controller;
    }

    /// <summary>The entry under <typeparamref name="T"/>, or none.</summary>
    public static T? Get<T>() where T : class =>
        m_Dict.TryGetValue(typeof(T), out var entry) ? entry as T : null;
}
