using System.Collections;

namespace Broadside.Engine;

/// <summary>
/// A component with a switch and the engine's callbacks. Override only the callbacks you need: the
/// host calls each callback only on the types that declare it.
/// Wake-up (<see cref="Awake"/>) comes when the object is first active in the hierarchy, start
/// (<see cref="Start"/>) once before the first frame update, and no callback reaches a behaviour that
/// is switched off or sits on an inactive object.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;

    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_EnabledCalled;
    internal bool m_StartQueued;
    internal List<Routine>? m_Routines;

    /// <summary>The behaviour's own switch.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => m_Enabled = value;

    /// <summary>Switched on and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_Enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    // ---- lifecycle, called by the engine ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Immediate-mode GUI pass, after the frame is drawn (also run headless, without drawing).</summary>
    protected internal virtual void OnGUI() { }

    // ---- engine phases for built-in components (rigid bodies, animators, particles) ----
    protected internal virtual void OnPhysicsStep(float deltaTime) { }
    protected internal virtual void OnAnimationStep(float deltaTime) { }
    protected internal virtual void OnParticleStep(float deltaTime) { }

    // ---- deferred routines ----

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first yield and then resumes
    /// in the routines phase of each frame. It dies with the behaviour, when its object becomes inactive,
    /// or when stopped.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => Routines.Stop(routine);

    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the behaviour dies first.</summary>
    public Routine? Invoke(Action action, float seconds) => StartCoroutine(Routines.InvokeAfter(action, seconds));
}
