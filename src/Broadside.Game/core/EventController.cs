using System.Collections;
using Broadside.Modules;

namespace Broadside;

/// <summary>
/// The event bus. The engine drives it and it drives the game: at wake-up it registers the
/// controllers and groups of the scene, builds its listener tables once, and from then on forwards
/// start, frame, physics-step, pause and quit calls to them and delivers named events. One bus is live
/// per scene load; the rest stay inert.
/// </summary>
public class EventController : Behaviour
{
    private const string MORE_THAN_ONE_BUS = "More than 1 EventController on Scene";

    private static EventController? s_Instance;
    private static StaticObjectsContainer? s_StaticObjects;
    private static bool s_IsCheckInstance;

    /// <summary>Keep the bus's object alive across scene loads.</summary>
    [SerializeField] internal bool m_IsDontDestroy;

    /// <summary>Root under which the view groups are looked for; may be left empty.</summary>
    [SerializeField] internal GameObject? m_SceneRootObj;

    // The listener tables: absent until the bus initialised, never changed afterwards.
    private IEventListener[]? m_Listeners;
    private IEventAwake[]? m_AwakeEvents;
    private IEventStart[]? m_StartEvents;
    private IEventUpdate[]? m_UpdateEvents;
    private IEventFixedUpdate[]? m_FixedUpdateEvents;
    private IEventPauseApp[]? m_PauseAppEvents;
    private IEventQuitApp[]? m_QuitAppEvents;

    private bool m_WaitingForConsent;

    // Woken by the consent step in the middle of a frame (the accept button's tap): the start hooks
    // wait for the next frame, and neither frame is drawn (see OnConsentDone).
    private bool m_AskingConsent;
    private bool m_WokenInFrame;
    private long m_WokenAtFrame;
    private bool m_StartWaiting;

    static EventController() => ProcessState.Register(ResetStatics);

    private static void ResetStatics()
    {
        Delivered = null;
        s_Instance = null;
        s_StaticObjects = null;
        s_IsCheckInstance = false;
    }

    /// <summary>The live bus, if one woke and was not destroyed since.</summary>
    public static EventController? Instance => IsAlive(s_Instance) ? s_Instance : null;

    /// <summary>The container of process-wide controllers found at the first wake-up.</summary>
    public static StaticObjectsContainer? StaticObjects => IsAlive(s_StaticObjects) ? s_StaticObjects : null;

    /// <summary>True once the listener tables exist.</summary>
    public bool IsInitialised => m_Listeners != null;

    // ---- wake-up ----

    protected override void Awake()
    {
        if (!s_IsCheckInstance)
        {
            s_IsCheckInstance = true;
            EventController? candidate = null;
            var count = 0;
            foreach (var bus in FindObjectsOfType<EventController>())
            {
                if (!IsPresent(bus) || bus == s_Instance) continue;
                count++;
                candidate ??= bus;
            }
            if (count > 1)
            {
                Log.Error(MORE_THAN_ONE_BUS);
                return;
            }
            if (candidate != null)
            {
                if (IsAlive(s_Instance))
                {
                    // Delayed events of the old bus must not reach the new scene's listeners.
                    s_Instance!.StopAllCoroutines();
                    Destroy(s_Instance.gameObject);
                }
                s_Instance = candidate;
            }
        }

        if (s_Instance != this) return;

        Log.Message("EventController Awake");
        if (m_IsDontDestroy) DontDestroyOnLoad(gameObject);

        if (!IsAlive(s_StaticObjects))
        {
            s_StaticObjects = FindObjectOfType<StaticObjectsContainer>();
            if (s_StaticObjects != null) DontDestroyOnLoad(s_StaticObjects.gameObject);
        }
        else
        {
            foreach (var container in FindObjectsOfType<StaticObjectsContainer>())
                if (container != s_StaticObjects) Destroy(container.gameObject);
        }

        LocateController();
        if (m_SceneRootObj != null && IsAlive(m_SceneRootObj)) LocateGroup(m_SceneRootObj.transform);

        var consent = FindObjectOfType<ConsentController>();
        if (consent == null)
        {
            InitFromAwake();
            return;
        }

        // Nothing of the game may run before consent is settled: with the bus's object off, no frame,
        // physics, start or pause call reaches it, and the awake hooks wait for the callback.
        m_WaitingForConsent = true;
        gameObject.SetActive(false);
        var services = Controllers.Get<ServicesController>();
        m_AskingConsent = true;
        try { consent.StartGetConsent(services, OnConsentDone); }
        finally { m_AskingConsent = false; }
        // The panel waits for the player: the wake-up's first-run code is compiled meanwhile, aside.
        if (m_WaitingForConsent) WakeUpWarmUp.Begin();
    }

    private void OnConsentDone()
    {
        // The consent step calls back once; a repeated call (or one after the bus died) is ignored so
        // the awake hooks never run twice.
        if (!m_WaitingForConsent || !IsAlive(this)) return;
        m_WaitingForConsent = false;
        // Accepted by a tap, in the middle of a frame: the game wakes now and its start hooks follow in
        // the next frame, each frame with about half of the work. Neither is drawn (the window keeps
        // the consent screen's picture the while): the first frame shown is the battle, started.
        // Consent given on an earlier launch passes straight through, as the scene loads.
        m_WokenInFrame = GameHost.InFrame && !m_AskingConsent;
        m_WokenAtFrame = GameHost.FramesBegun;
        gameObject.SetActive(true);
        InitFromAwake();
        if (m_WokenInFrame) GameHost.KeepPicture();
    }

    private static bool IsPresent(EngineObject? obj) => obj is { IsDestroyed: false, IsPendingDestroy: false };

    // ---- registration ----

    /// <summary>Registers the bus itself, then the controllers under the persistent container and under the bus.</summary>
    public void LocateController()
    {
        Controllers.Add(this);
        var statics = StaticObjects;
        if (statics != null && statics.staticControllersParent != null) LocateController(statics.staticControllersParent);
        LocateController(transform);
    }

    /// <summary>Registers every controller on a switched-on object one or two levels below <paramref name="parentT"/>.</summary>
    public void LocateController(Transform parentT)
    {
        for (var i = 0; i < parentT.childCount; i++)
        {
            var child = parentT.GetChild(i);
            LocateControllerOn(child);
            for (var j = 0; j < child.childCount; j++) LocateControllerOn(child.GetChild(j));
        }
    }

    private static void LocateControllerOn(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        go.GetComponent<IController>()?.LocateController();
    }

    /// <summary>Registers every group on <paramref name="parentT"/> and all its descendants, switched-off ones included.</summary>
    public void LocateGroup(Transform parentT)
    {
        foreach (var group in parentT.gameObject.GetComponentsInChildren<IGroup>(true)) group.LocateGroup();
    }

    // ---- initialisation ----

    /// <summary>Builds the listener tables, applies the frame-rate and log settings and runs the awake hooks.</summary>
    public void InitFromAwake()
    {
        m_Listeners = Collect<IEventListener>();
        m_AwakeEvents = Collect<IEventAwake>();
        m_StartEvents = Collect<IEventStart>();
        m_UpdateEvents = Collect<IEventUpdate>();
        m_FixedUpdateEvents = Collect<IEventFixedUpdate>();
        m_PauseAppEvents = Collect<IEventPauseApp>();
        m_QuitAppEvents = Collect<IEventQuitApp>();

        ModuleController.ApplyLogFilter();
        Application.targetFrameRate = 60;

        var awake = m_AwakeEvents;
        for (var i = 0; i < awake.Length; i++)
        {
            var entry = awake[i];
            if (!IsCallable(entry)) continue;
            try { entry.BehaviourAwake(); }
            catch (Exception e) { LogHookFailure(e, "BehaviourAwake", entry); }
        }
    }

    private T[] Collect<T>() where T : class, IEventBehaviour
    {
        var list = new List<T>();
        var statics = StaticObjects;
        if (statics != null && statics.staticControllersParent != null) CollectUnder(statics.staticControllersParent, list);
        CollectUnder(transform, list);
        return list.ToArray();
    }

    // Two levels below the root, depth first; the root itself is not visited.
    private static void CollectUnder<T>(Transform root, List<T> list) where T : class, IEventBehaviour
    {
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            CollectOn(child, list);
            for (var j = 0; j < child.childCount; j++) CollectOn(child.GetChild(j), list);
        }
    }

    private static void CollectOn<T>(Transform t, List<T> list) where T : class, IEventBehaviour
    {
        var component = t.gameObject.GetComponent<T>();
        if (component != null && component.IsActive()) list.Add(component);
    }

    // A listener whose component was destroyed stays in the table but is never called again.
    private static bool IsCallable(IEventBehaviour entry) => entry is not EngineObject { IsDestroyed: true } && entry.IsActive();

    private static void LogHookFailure(Exception e, string hook, object entry) =>
        Log.Exception(e, $"{hook} of {entry.GetType().Name}");

    // ---- engine callbacks ----

    protected override void Start()
    {
        Log.Message("EventController Start");
        s_IsCheckInstance = false;
        if (m_WokenInFrame)
        {
            m_WokenInFrame = false;
            if (GameHost.FramesBegun == m_WokenAtFrame)
            {
                m_StartWaiting = true;
                GameHost.AtNextFrameStart(RunWaitingStartHooks);
                return;
            }
            // Woken after this frame's starts (from an update): its start comes a frame later anyway;
            // that frame is not drawn either.
            GameHost.KeepPicture();
        }
        RunStartHooks();
    }

    private void RunWaitingStartHooks()
    {
        if (!m_StartWaiting || !IsAlive(this)) return;
        m_StartWaiting = false;
        GameHost.KeepPicture();
        RunStartHooks();
    }

    private void RunStartHooks()
    {
        var table = m_StartEvents;
        if (table == null) return;
        for (var i = 0; i < table.Length; i++)
        {
            var entry = table[i];
            if (!IsCallable(entry)) continue;
            try { entry.BehaviourStart(); }
            catch (Exception e) { LogHookFailure(e, "BehaviourStart", entry); }
        }
    }

    protected override void Update()
    {
        if (m_StartWaiting) return; // no update hook runs before the start hooks
        var table = m_UpdateEvents;
        if (table == null) return;
        var deltaTime = Time.deltaTime;
        for (var i = 0; i < table.Length; i++)
        {
            var entry = table[i];
            if (!IsCallable(entry)) continue;
            var before = AllocationProbe.Start();
            try { entry.BehaviourUpdate(deltaTime); }
            catch (Exception e) { LogHookFailure(e, "BehaviourUpdate", entry); }
            AllocationProbe.End(entry, "BehaviourUpdate", before);
        }
    }

    protected override void FixedUpdate()
    {
        if (m_StartWaiting) return; // nor any fixed-update hook
        var table = m_FixedUpdateEvents;
        if (table == null) return;
        var deltaTime = Time.fixedDeltaTime;
        for (var i = 0; i < table.Length; i++)
        {
            var entry = table[i];
            if (!IsCallable(entry)) continue;
            try { entry.BehaviourFixedUpdate(deltaTime); }
            catch (Exception e) { LogHookFailure(e, "BehaviourFixedUpdate", entry); }
        }
    }

    protected override void OnApplicationPause(bool pause)
    {
        var table = m_PauseAppEvents;
        if (table == null) return;
        for (var i = 0; i < table.Length; i++)
        {
            var entry = table[i];
            if (!IsCallable(entry)) continue;
            try { entry.BehaviourPauseApp(pause); }
            catch (Exception e) { LogHookFailure(e, "BehaviourPauseApp", entry); }
        }
    }

    protected override void OnApplicationQuit()
    {
        var table = m_QuitAppEvents;
        if (table == null) return;
        for (var i = 0; i < table.Length; i++)
        {
            var entry = table[i];
            if (!IsCallable(entry)) continue;
            try { entry.BehaviourQuitApp(); }
            catch (Exception e) { LogHookFailure(e, "BehaviourQuitApp", entry); }
        }
    }

    // ---- raising events ----

    /// <summary>Delivers the event now, through the live bus. Without a live bus nothing happens.</summary>
    public static void RaiseEvent(string gameEvent, EventParam param = default)
    {
        var bus = s_Instance;
        if (bus == null || bus.IsDestroyed) return;
        bus.RaiseEventLocal(gameEvent, param);
    }

    /// <summary>
    /// Delivers the event after <paramref name="timeDelay"/> seconds of game time (a slowed or stopped
    /// clock delays it too). The wait is a routine of the live bus and dies with it.
    /// </summary>
    public static void RaiseEventDelay(float timeDelay, string gameEvent, EventParam param = default)
    {
        var bus = s_Instance;
        if (bus == null || bus.IsDestroyed || bus.IsPendingDestroy) return;
        // A bus held back by the consent step has no listeners yet and cannot run routines; the event is dropped.
        if (!bus.gameObject.activeInHierarchy) return;
        bus.StartCoroutineUnheld(DelayedEvent.Take(timeDelay, gameEvent, param));
    }

    /// <summary>
    /// The routine of one delayed event: a wait of game time, then the delivery through the bus live at
    /// that moment. Kept and used again once delivered, so delaying an event allocates nothing; one
    /// stopped on the way (its bus died) is simply dropped.
    /// </summary>
    private sealed class DelayedEvent : IEnumerator
    {
        private static readonly Stack<DelayedEvent> s_Free = new();
        private readonly WaitForSeconds m_Wait = new(0f);
        private float m_Delay;
        private string m_Event = "";
        private EventParam m_Param;
        private bool m_Waited;

        public static DelayedEvent Take(float timeDelay, string gameEvent, EventParam param)
        {
            var e = s_Free.Count > 0 ? s_Free.Pop() : new DelayedEvent();
            e.m_Delay = timeDelay;
            e.m_Event = gameEvent;
            e.m_Param = param;
            e.m_Waited = false;
            return e;
        }

        public object? Current => m_Waited ? m_Wait : null;

        public bool MoveNext()
        {
            if (!m_Waited)
            {
                if (!IsAlive(s_Instance)) return Done();
                m_Waited = true;
                m_Wait.Reset(m_Delay);
                return true;
            }
            var bus = s_Instance;
            if (bus != null && !bus.IsDestroyed) bus.RaiseEventLocal(m_Event, m_Param);
            return Done();
        }

        // Free for the next delay, holding nothing of this one.
        private bool Done()
        {
            m_Event = "";
            m_Param = default;
            s_Free.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// Told of every event a bus delivers, before its listeners get it. For tools that watch the game
    /// from outside (the simulator's turn referee, tests); the game itself never listens here. A new
    /// host clears it.
    /// </summary>
    public static event Action<string, EventParam>? Delivered;

    /// <summary>
    /// Delivers the event to every active listener of this bus, in table order. A listener may raise
    /// further events; they are delivered completely before the next listener gets this one.
    /// </summary>
    public void RaiseEventLocal(string gameEvent, EventParam param = default)
    {
        if (m_Listeners == null) return;
        Delivered?.Invoke(gameEvent, param);
        for (var i = 0; i < m_Listeners.Length; i++)
        {
            var listener = m_Listeners[i];
            if (!IsCallable(listener)) continue;
            var before = AllocationProbe.Start();
            try { listener.OnEventRaise(gameEvent, param); }
            catch (Exception e) { Log.Exception(e, $"OnEventRaise({gameEvent}) of {listener.GetType().Name}"); }
            AllocationProbe.End(listener, gameEvent, before);
        }
    }
}
