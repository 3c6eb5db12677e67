namespace Broadside.Engine;

/// <summary>
/// Loads scenes built in code. Loading replaces the active scene: its objects are destroyed (those
/// kept with <see cref="EngineObject.DontDestroyOnLoad"/> survive and are not woken again), the builder
/// creates the new objects without waking them, and then every behaviour of the new scene on an active
/// object wakes in hierarchy order, before any of them starts.
/// </summary>
public static class SceneManager
{
    public static Scene activeScene => World.ActiveScene;

    /// <summary>The scene that holds the objects kept across loads.</summary>
    public static Scene persistentScene => World.PersistentScene;

    /// <summary>Fired after a scene was loaded and woken.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Loads now, or at the end of the frame when called from inside a frame.</summary>
    public static void LoadScene(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (World.InFrame) World.DeferSceneLoad(() => LoadNow(name, build));
        else LoadNow(name, build);
    }

    private static void LoadNow(string name, Action<Scene> build)
    {
        var scene = World.BeginLoad(name);
        try
        {
            build(scene);
        }
        finally
        {
            World.EndLoad(scene);
        }
        sceneLoaded?.Invoke(scene);
    }

    internal static void Reset() => sceneLoaded = null;
}
