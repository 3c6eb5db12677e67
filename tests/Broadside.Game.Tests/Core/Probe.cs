/*
 * Supplies the test double and scene builders used to watch how the event bus drives its
 * controllers. A probe writes events and lifecycle calls into one static journal, so a test can
 * read the order across several probes, while update calls are kept as counts and last deltas. The
 * builders create probes and buses as ordinary objects, and Load runs a builder as a scene's
 * content so that waking follows the load.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>A controller with every bus contract; it writes what reaches it into a shared journal.</summary>
public class Probe : _BaseController, IController, IEventListener, IEventAwake, IEventStart, IEventUpdate,
    IEventFixedUpdate, IEventPauseApp, IEventQuitApp
{
    /// <summary>
    /// Shared by all probes and never cleared in this class, so a test that compares the whole
    /// journal has to empty it first.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Tag = "";
    public bool Located;
    public int Updates;
    public int FixedUpdates;
    /// <summary>
    /// Starts at -1, which no real frame delta can be, so a test can tell "never called" from a
    /// delta of zero.
    /// </summary>
    public float LastDelta = -1;
    public float LastFixedDelta = -1;
    public double LastEventRealTime = -1;
    public EventParam LastParam;

    /// <summary>Runs inside <see cref="OnEventRaise"/>, after the event was journaled.</summary>
    public Action<string>? React;

    /// <summary>
    /// Falls back to the object's name while no tag is set, so journal entries always carry a label
    /// from one of the two.
    /// </summary>
    private string T => Tag.Length > 0 ? Tag : name;

    public void LocateController()
    {
        Located = true;
        Controllers.Add(this);
    }

    /// <summary>
    /// Looks at the object's own switch alone, so a probe under a switched-off parent still reports
    /// itself active.
    /// </summary>
    public bool IsActive() => gameObject.activeSelf;

    /// <summary>
    /// Writes the entry before calling React, so whatever React sets off is journaled after the
    /// event that caused it.
    /// </summary>
    public void OnEventRaise(string gameEvent, EventParam param)
    {
        Journal.Add(T + ":" + gameEvent);
        LastEventRealTime = Time.realtimeSinceStartupAsDouble;
        LastParam = param;
        React?.Invoke(gameEvent);
    }

    public void BehaviourAwake() => Journal.Add(T + ".awake");
    public void BehaviourStart() => Journal.Add(T + ".start");

    /// <summary>
    /// Counted instead of journaled, so frames don't add entries between the events whose order is
    /// being compared.
    /// </summary>
    public void BehaviourUpdate(float deltaTime)
    {
        Updates++;
        LastDelta = deltaTime;
    }

    public void BehaviourFixedUpdate(float deltaTime)
    {
        FixedUpdates++;
        LastFixedDelta = deltaTime;
    }

    public void BehaviourPauseApp(bool isPause) => Journal.Add(T + ".pause=" + isPause);
    public void BehaviourQuitApp() => Journal.Add(T + ".quit");

    /// <summary>Exposes the class-wide accessors to tests.</summary>
    public static class Access
    {
        /// <summary>
        /// Being nested inside the probe, this class can reach members that the base controller
        /// shares with its subclasses alone.
        /// </summary>
        public static ServicesController? Services => _BaseController.Services;
        public static Broadside.Game Game => _BaseController.Game;
        public static GamePlayGroup GamePlay => _BaseController.GamePlay;
        public static PlayerSecret PlayerData => _BaseController.PlayerData;
        public static UIGroup UI => _BaseController.UI;
        public static GameConfig Config => _BaseController.Config;
        public static Cheat Cheat => _BaseController.Cheat;
        public static DesignConfig Design => _BaseController.Design;
        public static Ship? Ally => _BaseController.Ally;
        public static Ship? EnemyCurrent => _BaseController.EnemyCurrent;
        public static List<Ship> EnemyList => _BaseController.EnemyList;

        /// <summary>
        /// Writes the base class's static field directly, so the value outlasts the probe and has
        /// to be put back by whoever set it.
        /// </summary>
        public static void SetDesignConfig(DesignConfig? config) => m_DesignConfig = config;
    }
}

/// <summary>Builders for small scenes under a bus.</summary>
public static class Scenes
{
    public static GameObject Child(string name, Transform? parent, bool active = true) => SceneTree.Child(name, parent, active: active);

    public static Probe AddProbe(string name, Transform? parent, bool active = true)
    {
        var probe = Child(name, parent, active).AddComponent<Probe>();
        // The tag equals the object's name, so entries written before this assignment carry the
        // same label as later ones.
        probe.Tag = name;
        return probe;
    }

    /// <summary>
    /// The fields are filled in after the component is added, so call this inside a Load builder
    /// when the bus must see them as it wakes.
    /// </summary>
    public static EventController Bus(string name = "EventController", bool dontDestroy = false, GameObject? sceneRoot = null)
    {
        var bus = new GameObject(name).AddComponent<EventController>();
        bus.m_IsDontDestroy = dontDestroy;
        bus.m_SceneRootObj = sceneRoot;
        return bus;
    }

    /// <summary>Loads a scene built by <paramref name="build"/>, woken in the engine's real order.</summary>
    public static void Load(Action build, string name = "Test") => SceneManager.LoadScene(name, _ => build());
}
