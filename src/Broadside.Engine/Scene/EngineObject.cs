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
    /// <summary>
    /// Puts <paramref name="copy"/>, made from <paramref name="template"/> with Instantiate and switched
    /// off since, back to how the template stands, so that it can be used again instead of a new copy:
    /// each object of the template's part of the tree gets back its active switch, layer and local
    /// placement, each behaviour its enabled switch; animators return to their default state with
    /// their template's settings, bodies to rest with theirs, renderers to their mesh and material.
    /// What a game behaviour keeps in its fields is its own to reset. Objects and components the copy
    /// gained since (at the ends of its lists) are left as they are. The copy stays off. False, with
    /// nothing changed, when the copy is on or no longer matches its template (an object or component
    /// gone, renamed or of another kind): then it cannot stand in for a new copy.
    /// </summary>
    /// <summary>
    /// Switches <paramref name="go"/> off at the end of this frame, the moment a destroy asked for now
    /// would take it away, and then calls <paramref name="then"/> (an object kept for reuse instead of
    /// destroyed leaves the frame as it did).
    /// </summary>
    public static void SwitchOffAtEndOfFrame(GameObject go, Action<GameObject>? then = null) => World.SwitchOffAtEndOfFrame(go, then);

    public static bool ResetToTemplate(GameObject copy, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(copy);
        ArgumentNullException.ThrowIfNull(template);
        return TemplateReset.Apply(copy, template);
    }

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
