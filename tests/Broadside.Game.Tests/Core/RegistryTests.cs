/*
 * Exercises the program-wide registries: Controllers, Pool, the EventController slots and the
 * Probe.Access readers over them. They are reached through their types and not through a test's
 * own objects, so each test works under a HeadlessHost, whose renewal empties them. xUnit builds a
 * new RegistryTests for each test, which gives it a new host and log capture, and calls Dispose
 * afterwards. Tests that need a scene build it inside a Scenes.Load callback and look at the
 * registries once Load has returned.
 */
using System.Numerics;
using Broadside.Engine;
using GameState = Broadside.Game;

namespace Broadside.Tests.Game;

public class RegistryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written and before the constructor body, so the host is
    /// up before the log capture is created.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// The journal belongs to the type and outlives a test instance, so entries from an earlier
    /// test have to be cleared here.
    /// </summary>
    public RegistryTests() => Probe.Journal.Clear();

    public void Dispose()
    {
        // Released in reverse order of creation, so the capture is gone before the host it was
        // created under.
        m_Log.Dispose();
        m_Host.Dispose();
    }

    private sealed class OtherController : _BaseController;

    [Fact]
    public void Controllers_keeps_the_last_entry_per_named_type_and_stores_none_with_an_error()
    {
        // Asking for an unregistered controller gives null and creates nothing, unlike Pool.Get
        // further down.
        Assert.Null(Controllers.Get<OtherController>());

        var first = new GameObject("a").AddComponent<OtherController>();
        var second = new GameObject("b").AddComponent<OtherController>();
        // The type argument is inferred from the variable, so both calls file under
        // OtherController and the second replaces the first.
        Controllers.Add(first);
        Controllers.Add(second);
        Assert.Same(second, Controllers.Get<OtherController>());
        // The key is the type named at the call, not the object's own type.
        Controllers.Add<_BaseController>(first);
        Assert.Same(first, Controllers.Get<_BaseController>());
        Assert.Same(second, Controllers.Get<OtherController>());

        // A null is reported but still takes effect: the entry that held second is empty
        // afterwards. Pool.Set differs, as it reports the null and keeps the old record.
        Controllers.Add<OtherController>(null);
        Assert.True(m_Log.Contains(LogType.Error, "add null controller"));
        Assert.Null(Controllers.Get<OtherController>());
    }

    [Fact]
    public void Pool_creates_a_record_on_first_get_and_refuses_none()
    {
        var created = Pool.Get<GameState>();
        Assert.Same(created, Pool.Get<GameState>());

        var other = new GameState();
        Pool.Set(other);
        Assert.Same(other, Pool.Get<GameState>());

        Pool.Set<GameState>(null);
        Assert.True(m_Log.Contains(LogType.Error, "Cannot set null object to Pool"));
        Assert.Same(other, Pool.Get<GameState>());

        // The key is again the type named at the call, so one instance can sit under both
        // GameState and object.
        Pool.Set<object>(other);
        Assert.Same(other, Pool.Get<object>());
        Pool.Set<PlayerSecret>(null);
        // The refused null left nothing usable under this key, so Get creates a record as on any
        // first request.
        Assert.NotNull(Pool.Get<PlayerSecret>());
    }

    [Fact]
    public void Accessors_read_the_registries_every_time_and_a_set_design_slot_wins()
    {
        GamePlayGroup group = null!;
        Ship ally = null!, enemy = null!;
        Scenes.Load(() =>
        {
            var root = Scenes.Child("SceneRoot", null);
            var bus = Scenes.Bus(sceneRoot: root);
            // Groups register at any depth, switched off or not.
            var deep = Scenes.Child("deep", Scenes.Child("mid", root.transform, active: false).transform);
            group = deep.AddComponent<GamePlayGroup>();
            ally = Scenes.Child("ally", deep.transform).AddComponent<Ship>();
            enemy = Scenes.Child("enemy", deep.transform).AddComponent<Ship>();
            // Ally, EnemyCurrent and EnemyList are read from these three fields of the registered
            // group; the list is filled separately from the enemy field.
            group.ally = ally;
            group.enemy = enemy;
            group.listEnemy.Add(enemy);
            Scenes.Child("ui", root.transform).AddComponent<UIGroup>();
        });

        Assert.Same(group, Probe.Access.GamePlay);
        Assert.Same(ally, Probe.Access.Ally);
        Assert.Same(enemy, Probe.Access.EnemyCurrent);
        Assert.Equal(new[] { enemy }, Probe.Access.EnemyList);
        Assert.Same(Pool.Get<UIGroup>(), Probe.Access.UI);
        // The expected value is evaluated first, so Pool.Get may create the record here; the
        // accessor must then find that same one and not make its own.
        Assert.Same(Pool.Get<GameState>(), Probe.Access.Game);
        Assert.Same(Pool.Get<PlayerSecret>(), Probe.Access.PlayerData);
        Assert.Same(Pool.Get<GameConfig>(), Probe.Access.Config);
        // With no services object in the scene this accessor gives null instead of creating one.
        Assert.Null(Probe.Access.Services);

        var registered = new DesignConfig();
        Pool.Set(registered);
        Assert.Same(registered, Probe.Access.Design);
        var chosen = new DesignConfig();
        // The slot takes precedence without touching the pool, where registered is still the
        // DesignConfig entry.
        Probe.Access.SetDesignConfig(chosen);
        Assert.Same(chosen, Probe.Access.Design);

        // Nothing is cached: a later registration shows at once.
        var replacement = new GameObject("g2").AddComponent<GamePlayGroup>();
        Pool.Set(replacement);
        Assert.Same(replacement, Probe.Access.GamePlay);
        // The new group has no ally set, so null shows that Ally is looked up through the current
        // group and not remembered from the old one.
        Assert.Null(Probe.Access.Ally);
    }

    [Fact]
    public void A_new_host_resets_every_registry_and_class_wide_slot()
    {
        Scenes.Load(() =>
        {
            var root = Scenes.Child("SceneRoot", null);
            var bus = Scenes.Bus(sceneRoot: root);
            Scenes.AddProbe("p", bus.transform);
            Scenes.Child("g", root.transform).AddComponent<_EmptyGroup>();
            new GameObject("Static").AddComponent<StaticObjectsContainer>();
            new GameObject("Modules").AddComponent<Broadside.Modules.ModuleController>();
        });
        var map = Pool.GetMap<Empty>();
        // Key 1 marks this map, so that a map handed out after the reset can be told apart by
        // content as well as by identity.
        map.AddNew(1);
        Probe.Access.SetDesignConfig(new DesignConfig());
        var state = Pool.Get<GameState>();
        // Confirms that the slot was filled before the reset; otherwise the null checks below
        // would prove nothing.
        Assert.NotNull(EventController.Instance);

        // Dispose runs again on this host when the test ends, so HeadlessHost has to accept a
        // second call.
        m_Host.Dispose();
        using var next = new HeadlessHost();

        Assert.Null(EventController.Instance);
        Assert.Null(EventController.StaticObjects);
        Assert.Null(Controllers.Get<Probe>());
        Assert.Null(Controllers.Get<EventController>());
        Assert.Null(Broadside.Modules.ModuleController.instance);
        Assert.NotSame(state, Pool.Get<GameState>());
        Assert.NotSame(map, Pool.GetMap<Empty>());
        Assert.False(Pool.GetMap<Empty>().IsContain(1));
        // The design set above is gone, so the accessor falls back to the pool's record.
        Assert.Same(Pool.Get<DesignConfig>(), Probe.Access.Design);

        // A fresh scene after the reset is checked for a single bus again.
        Scenes.Load(() => Scenes.Bus());
        Assert.NotNull(EventController.Instance);
    }

    [Fact]
    public void Empty_templates_register_and_answer_the_none_event()
    {
        Application.isEditor = true;
        _EmptyGroup group = null!;
        Scenes.Load(() =>
        {
            var root = Scenes.Child("SceneRoot", null);
            var bus = Scenes.Bus(sceneRoot: root);
            Scenes.Child("empty", bus.transform).AddComponent<_EmptyController>();
            group = Scenes.Child("group", root.transform).AddComponent<_EmptyGroup>();
        });

        Assert.NotNull(Controllers.Get<_EmptyController>());
        Assert.Same(group, Pool.Get<_EmptyGroup>());
        EventController.RaiseEvent("GamePlay.NEW_GAME");
        Assert.False(m_Log.Contains("event none"));
        EventController.RaiseEvent(EventList.NONE);
        // Both templates are loaded, yet one raise must give exactly one message.
        Assert.Equal(1, m_Log.Count("event none"));
    }

    [Fact]
    public void Event_names_are_their_group_and_constant_name()
    {
        foreach (var (group, prefix) in new[] { (typeof(EventList.GamePlay), "GamePlay."), (typeof(EventList.Service), "Service.") })
        {
            var fields = group.GetFields().Where(f => f.IsLiteral).ToList();
            // Without this an empty field list would let the loop below pass unnoticed.
            Assert.NotEmpty(fields);
            foreach (var f in fields) Assert.Equal(prefix + f.Name, (string)f.GetRawConstantValue()!);
        }
        // Counts public fields of every kind, so adding or removing an event means changing these
        // numbers too.
        Assert.Equal(18, typeof(EventList.GamePlay).GetFields().Length); // the design's 17 and SAVE_PROGRESS
        Assert.Equal(9, typeof(EventList.Service).GetFields().Length);
        Assert.Equal("NONE", EventList.NONE);
    }

    [Fact]
    public void LogHelper_writes_the_label_then_each_component()
    {
        LogHelper.Log(new Vector2(1.5f, -2f), "aim");
        Assert.Equal(new[] { "aim", "x: 1.5", "y: -2" }, m_Log.Messages);
    }
}
