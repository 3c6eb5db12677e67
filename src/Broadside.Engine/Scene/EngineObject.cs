using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. Destruction is
/// deferred to the end of the frame; from then on <see cref="IsDestroyed"/> is true and holders must
/// check it (<see cref="IsAlive"/>) before use.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;
    private readonly int m_InstanceId = Interlocked.Increment(ref s_NextId);
    private string m_Name = "";

    public virtual string name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    /// <summary>True once the object was removed at the end of the frame in which it was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a call to Destroy and the end of that frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public int GetInstanceID() => m_InstanceId;

    /// <summary>True for a reference that is set and whose object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    public override string ToString() => $"{m_Name} ({GetType().Name})";

    // ---- destruction ----

    /// <summary>Destroys a game object (with its children) or removes a component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => World.Destroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => World.Destroy(obj, delay);

    /// <summary>Destroys at once, inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyImmediate(obj);

    /// <summary>Keeps the object (its root, for a child) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => World.DontDestroyOnLoad(obj);

    // ---- cloning ----

    public static T Instantiate<T>(T original) where T : EngineObject =>
        Cloner.Instantiate(original, null, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, false, null, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        Cloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Cloner.Instantiate(original, null, true, position, rotation);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Cloner.Instantiate(original, parent, true, position, rotation);

    // ---- look-up ----

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindObjectsOfType<T>(includeInactive);
}
