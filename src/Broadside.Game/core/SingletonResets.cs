namespace Broadside;

/// <summary>
/// The class-wide state of every closed <see cref="Singleton{T}"/> type, reset together when a new
/// host starts. Each closed type adds its own reset the first time it is used.
/// </summary>
internal static class SingletonResets
{
    private static readonly List<Action> s_Resets = new();

    static SingletonResets() => ProcessState.Register(ResetAll);

    public static void Add(Action reset)
    {
        lock (s_Resets) s_Resets.Add(reset);
    }

    private static void ResetAll()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var reset in resets) reset();
    }
}
