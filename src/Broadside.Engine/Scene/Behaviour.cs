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
    private BehaviourTypeInfo? m_TypeInfo;

    /// <summary>Which engine callbacks this behaviour's type declares.</summary>
    internal BehaviourTypeInfo TypeInfo => m_TypeInfo ??= BehaviourTypeInfo.Of(GetType());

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

    /// <summary>
    /// Keeps getting <see cref="Update"/> while the game is paused (<see cref="Application.isPaused"/>):
    /// for the pause panel and the keys that close it, nothing that belongs to the game's own time.
    /// </summary>
    public bool runWhilePaused { get; set; }

    /// <summary>Switched on and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_Enabled && IsAttached && gameObject.activeInHierarchy && !IsDestroyed;

    // ---- lifecycle, called by the engine ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pause) { }
    protected virtual void OnApplicationFocus(bool focus) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Immediate-mode GUI pass, after the frame is drawn (also run headless, without drawing).</summary>
    protected virtual void OnGUI() { }

    // ---- engine phases for built-in components (rigid bodies, animators, particles) ----
    protected virtual void OnPhysicsStep(float deltaTime) { }
    protected virtual void OnAnimationStep(float deltaTime) { }
    protected virtual void OnParticleStep(float deltaTime) { }

    /// <summary>
    /// The engine's own components hand back what they hold for reuse when destroyed, whether or not
    /// they ever woke (an effect switched off all its life still holds its buffers).
    /// </summary>
    internal virtual void ReleaseOnDestroy() { }

    // ---- what the engine calls (the callbacks themselves stay protected) ----
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool pause) => OnApplicationPause(pause);
    internal void InvokeOnApplicationFocus(bool focus) => OnApplicationFocus(focus);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeOnGUI() => OnGUI();
    internal void InvokePhysicsStep(float dt) => OnPhysicsStep(dt);
    internal void InvokeAnimationStep(float dt) => OnAnimationStep(dt);
    internal void InvokeParticleStep(float dt) => OnParticleStep(dt);

    // ---- deferred routines ----

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first yield and then resumes
    /// in the routines phase of each frame. It dies with the behaviour, when its object becomes inactive,
    /// or when stopped.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine as <see cref="StartCoroutine"/> does, for a caller that keeps no handle to it:
    /// nobody can stop it or wait for it but its owner's death (or <see cref="StopAllCoroutines"/>),
    /// so its bookkeeping is reused once it ended and starting one allocates nothing.
    /// </summary>
    public void StartCoroutineUnheld(IEnumerator routine) => Routines.Start(this, routine, held: false);

    public void StopCoroutine(Routine? routine) => Routines.Stop(routine);

    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the behaviour dies first.</summary>
    public Routine? Invoke(Action action, float seconds) => StartCoroutine(Routines.InvokeAfter(action, seconds));
}
