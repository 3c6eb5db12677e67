/*
 * Pins down the event bus: which objects it collects, in what order hooks and events reach them,
 * and how it starts, waits for consent and gets replaced. Scenes.Load runs a builder that puts a
 * small scene together; unless consent holds it back, the bus has woken up when Load returns, and
 * its start hooks follow with the host's next step. Probes write what they receive to the shared
 * Probe.Journal, as tag.hook for life-cycle calls and tag:event for events. Several tests clear
 * the journal once the scene is up, so that wake-up entries do not mix with the events under test.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class EventControllerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    /// <summary>
    /// The journal is static and outlives a test, so the entries of the one before have to go
    /// first.
    /// </summary>
    public EventControllerTests() => Probe.Journal.Clear();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void One_bus_goes_live_runs_awake_hooks_at_wake_up_and_start_hooks_with_its_start()
    {
        Application.isEditor = true; // so plain messages stay in the log after initialisation
        EventController bus = null!;
        Scenes.Load(() =>
        {
            bus = Scenes.Bus();
            Scenes.AddProbe("a", bus.transform);
            Scenes.AddProbe("b", bus.transform);
        });

        Assert.Same(bus, EventController.Instance);
        Assert.True(bus.IsInitialised);
        Assert.Same(bus, Controllers.Get<EventController>());
        Assert.Equal(new[] { "a.awake", "b.awake" }, Probe.Journal);
        Assert.True(m_Log.Contains("EventController Awake"));
        Assert.False(m_Log.Contains("EventController Start"));

        // The awake hooks ran inside Load. The first step gives the bus its start, which it passes
        // on to the probes in the same order.
        m_Host.Step();
        Assert.Equal(new[] { "a.awake", "b.awake", "a.start", "b.start" }, Probe.Journal);
        Assert.True(m_Log.Contains("EventController Start"));
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void Two_buses_in_a_fresh_scene_are_an_error_and_neither_initialises()
    {
        EventController first = null!, second = null!;
        Scenes.Load(() =>
        {
            first = Scenes.Bus("bus1");
            Scenes.AddProbe("a", first.transform);
            second = Scenes.Bus("bus2");
            Scenes.AddProbe("b", second.transform);
        });
        // Two frames give a late initialisation the chance to show itself.
        m_Host.StepFrames(2);

        // The error comes once for the scene, not once per bus, and neither bus becomes the live
        // instance.
        Assert.Equal(1, m_Log.Count("More than 1 EventController on Scene"));
        Assert.Null(EventController.Instance);
        Assert.False(first.IsInitialised);
        Assert.False(second.IsInitialised);
        Assert.Empty(Probe.Journal);
        Assert.False(m_Log.Contains("EventController Awake"));
        // Both still get the engine's start call, which only logs.
        Assert.Equal(2, m_Log.Count("EventController Start"));
        // With no live instance the event goes nowhere, not even to the probes below the two
        // buses.
        EventController.RaiseEvent("X");
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Only_two_levels_below_the_roots_are_collected_and_only_what_was_active_at_collection()
    {
        var probes = new Dictionary<string, Probe>();
        Scenes.Load(() =>
        {
            var bus = Scenes.Bus();
            // This probe is one level below the bus, grandchild two and greatGrandchild three,
            // which is past the limit even though it is active.
            var child = Scenes.AddProbe("child", bus.transform);
            var grandchild = Scenes.AddProbe("grandchild", child.transform);
            var greatGrandchild = Scenes.AddProbe("greatGrandchild", grandchild.transform);
            var offChild = Scenes.AddProbe("offChild", bus.transform, active: false);
            // Only the probe's own switch counts, so one under a switched-off parent is still collected.
            var underOff = Scenes.AddProbe("underOffParent", offChild.transform);
            foreach (var p in new[] { child, grandchild, greatGrandchild, offChild, underOff }) probes[p.Tag] = p;
        });

        var expected = new[]
        {
            ("child", true),
            ("grandchild", true),
            ("greatGrandchild", false),
            ("offChild", false),
            ("underOffParent", true),
        };

        // offChild is switched on after the collection and must stay out all the same, since its
        // state at wake-up decides. greatGrandchild stays out because of its depth.
        probes["offChild"].gameObject.SetActive(true);
        probes["greatGrandchild"].gameObject.SetActive(true);
        // Drops the wake-up entries. Three frames, a loss of focus and one event then exercise
        // start, update, fixed update, pause and event delivery; a probe must get all five or
        // none.
        Probe.Journal.Clear();
        m_Host.StepFrames(3);
        m_Host.SetFocus(false);
        EventController.RaiseEvent("PING");

        foreach (var (tag, collected) in expected)
        {
            Assert.Equal(collected, Probe.Journal.Contains(tag + ".start"));
            Assert.Equal(collected, Probe.Journal.Contains(tag + ":PING"));
            Assert.Equal(collected, Probe.Journal.Contains(tag + ".pause=True"));
            Assert.Equal(collected, probes[tag].Updates > 0);
            Assert.Equal(collected, probes[tag].FixedUpdates > 0);
        }
        // Registration uses the same walk but skips objects switched off at wake-up.
        Assert.True(probes["child"].Located);
        Assert.True(probes["grandchild"].Located);
        Assert.False(probes["greatGrandchild"].Located);
        Assert.False(probes["offChild"].Located);
    }

    [Fact]
    public void Persistent_container_controllers_come_first_in_every_table()
    {
        Scenes.Load(() =>
        {
            var container = new GameObject("Static").AddComponent<StaticObjectsContainer>();
            var parent = Scenes.Child("Controllers", container.transform);
            container.staticControllersParent = parent.transform;
            var bus = Scenes.Bus();
            Scenes.AddProbe("scene", bus.transform);
            // Created after the scene's probe, so its first place in the journal comes from the
            // container and not from the order of creation.
            Scenes.AddProbe("static", parent.transform);
        });
        EventController.RaiseEvent("E");

        Assert.Equal(new[] { "static.awake", "scene.awake", "static:E", "scene:E" }, Probe.Journal);
    }

    /// <summary>
    /// Delivery is synchronous and depth first. l1 raises INNER while it handles OUTER, and l2
    /// raises DEEPEST while it handles INNER. DEEPEST therefore reaches l1, l2 and l3 before l3
    /// sees INNER, and l2 and l3 get OUTER after both nested events are done. A listener can thus
    /// see a later event before an earlier one.
    /// </summary>
    [Fact]
    public void A_nested_event_reaches_every_listener_before_later_listeners_get_the_outer_one()
    {
        Scenes.Load(() =>
        {
            var bus = Scenes.Bus();
            var first = Scenes.AddProbe("l1", bus.transform);
            first.React = e => { if (e == "OUTER") EventController.RaiseEvent("INNER"); };
            var second = Scenes.AddProbe("l2", bus.transform);
            second.React = e => { if (e == "INNER") EventController.RaiseEvent("DEEPEST"); };
            Scenes.AddProbe("l3", bus.transform);
        });
        Probe.Journal.Clear();

        EventController.RaiseEvent("OUTER");

        Assert.Equal(new[]
        {
            "l1:OUTER",
            "l1:INNER",
            "l2:INNER", "l1:DEEPEST", "l2:DEEPEST", "l3:DEEPEST",
            "l3:INNER",
            "l2:OUTER",
            "l3:OUTER",
        }, Probe.Journal);
    }

    [Fact]
    public void The_record_reaches_listeners_as_sent_and_without_a_bus_raising_does_nothing()
    {
        // Without a bus both forms of raising return quietly: they neither throw nor write to the
        // log.
        EventController.RaiseEvent("LOST");
        EventController.RaiseEventDelay(0.1f, "LOST");
        Assert.Empty(m_Log.Entries);

        Probe probe = null!;
        Scenes.Load(() => probe = Scenes.AddProbe("l", Scenes.Bus().transform));
        var sender = new object();

        // Two values are given after the sender, so the third arrives as null.
        EventController.RaiseEvent(EventList.GamePlay.ON_SET_POWER_VALUE, new EventParam(sender, 0.5f, -1f));
        Assert.Same(sender, probe.LastParam.sender);
        Assert.Equal(0.5f, probe.LastParam.p0);
        Assert.Equal(-1f, probe.LastParam.p1);
        Assert.Null(probe.LastParam.p2);

        // An empty record replaces the one before, so no sender or value is left over from the
        // previous event.
        EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, new EventParam());
        Assert.Equal(default, probe.LastParam);
        Assert.Equal("l:GamePlay.NEW_GAME", Probe.Journal[^1]);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_get_the_event()
    {
        Scenes.Load(() =>
        {
            var bus = Scenes.Bus();
            // The probe writes its journal entry before it reacts, so bad:E is there despite the
            // exception.
            Scenes.AddProbe("bad", bus.transform).React = _ => throw new InvalidOperationException("boom");
            Scenes.AddProbe("good", bus.transform);
        });
        Probe.Journal.Clear();

        EventController.RaiseEvent("E");

        Assert.Equal(new[] { "bad:E", "good:E" }, Probe.Journal);
        Assert.Contains(m_Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("boom"));
    }

    /// <summary>
    /// One second of game time takes 2 s of real time at a scale of 0.5. The upper bound allows one
    /// step of 0.02 s on top, since a delay can only run out on a frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0)]
    [InlineData(0.5f, 2.0)]
    public void A_delayed_event_waits_in_game_time(float timeScale, double expectedRealSeconds)
    {
        Probe probe = null!;
        Scenes.Load(() => probe = Scenes.AddProbe("l", Scenes.Bus().transform));
        m_Host.Step(0.02f);
        Time.timeScale = timeScale;
        var raisedAt = Time.realtimeSinceStartupAsDouble;

        EventController.RaiseEventDelay(1f, "LATER");

        Assert.True(m_Host.RunUntil(() => Probe.Journal.Contains("l:LATER"), 5, 0.02f));
        var waited = probe.LastEventRealTime - raisedAt;
        Assert.InRange(waited, expectedRealSeconds - 1e-3, expectedRealSeconds + 0.021);
        Assert.Equal(1, Probe.Journal.Count(e => e == "l:LATER"));
    }

    [Fact]
    public void Several_delays_fire_each_on_its_own_and_all_die_with_the_bus()
    {
        EventController bus = null!;
        Scenes.Load(() =>
        {
            bus = Scenes.Bus();
            Scenes.AddProbe("l", bus.transform);
        });
        // Raised in the order A, B, C but due at 0.5, 0.2 and 2 s, so B has to arrive before A.
        EventController.RaiseEventDelay(0.5f, "A");
        EventController.RaiseEventDelay(0.2f, "B");
        EventController.RaiseEventDelay(2f, "C");
        m_Host.RunFor(1, 0.02f);
        // The colon picks out events; hook entries are written with a dot and fall away.
        Assert.Equal(new[] { "l:B", "l:A" }, Probe.Journal.Where(e => e.Contains(':')));

        // C has waited 1 s of its 2 when the bus goes. The 2 s that follow run past its due time,
        // so a delay that outlived the bus would have come due.
        EngineObject.Destroy(bus.gameObject);
        m_Host.RunFor(2, 0.02f);
        Assert.DoesNotContain("l:C", Probe.Journal);
    }

    [Fact]
    public void Frame_physics_pause_and_quit_are_forwarded_with_their_time_steps()
    {
        Probe probe = null!;
        Scenes.Load(() => probe = Scenes.AddProbe("l", Scenes.Bus().transform));
        m_Host.Step(); // the bus starts
        Time.timeScale = 0.5f;
        // A real step of 0.05 s at a scale of 0.5 must reach the probe as 0.025 s, while the
        // physics step keeps its fixed length. With the step before, this makes two updates.
        m_Host.Step(0.05f);

        Assert.Equal(2, probe.Updates);
        Assert.Equal(0.025f, probe.LastDelta, 5);
        Assert.True(probe.FixedUpdates >= 1);
        Assert.Equal(Time.fixedDeltaTime, probe.LastFixedDelta);

        m_Host.SetFocus(false);
        m_Host.SetFocus(true);
        m_Host.Quit();
        // Losing focus is passed on as a pause and regaining it as the end of the pause. The two
        // entries skipped are those of awake and start.
        Assert.Equal(new[] { "l.pause=True", "l.pause=False", "l.quit" }, Probe.Journal.Skip(2));
    }

    /// <summary>
    /// Plain messages pass the filter in the editor; elsewhere it is set to warnings.
    /// </summary>
    [Theory]
    [InlineData(true, LogType.Log)]
    [InlineData(false, LogType.Warning)]
    public void Initialisation_sets_the_log_filter_by_development_mode(bool isEditor, LogType expected)
    {
        Application.isEditor = isEditor;
        Scenes.Load(() => Scenes.Bus());
        Assert.Equal(expected, Log.filterLogType);
    }

    /// <summary>
    /// With a consent step in the scene, the bus's object stays switched off and no hook runs until
    /// the callback. The step is handed the services hub as its configuration. The callback then
    /// runs the awake hooks at once, while start and the first update come with the next frame.
    /// </summary>
    [Fact]
    public void The_consent_step_holds_every_hook_back_until_its_callback()
    {
        HeldConsent consent = null!;
        ServicesController services = null!;
        EventController bus = null!;
        Scenes.Load(() =>
        {
            bus = Scenes.Bus(sceneRoot: Scenes.Child("Root", null));
            services = Scenes.Child("Services", bus.transform).AddComponent<RegisteredServices>();
            Scenes.AddProbe("a", bus.transform);
            consent = Scenes.Child("Consent", null).AddComponent<HeldConsent>();
        });

        Assert.NotNull(consent.Callback);
        Assert.Same(services, consent.Config);
        Assert.False(bus.gameObject.activeSelf);
        Assert.False(bus.IsInitialised);
        m_Host.StepFrames(3);
        Assert.Empty(Probe.Journal);
        Assert.False(m_Log.Contains("EventController Start"));

        // The probe is registered although its hooks are still held back, so it can be fetched
        // before the callback.
        var probe = Controllers.Get<Probe>()!;
        consent.Callback!();
        Assert.True(bus.gameObject.activeSelf);
        Assert.Equal(new[] { "a.awake" }, Probe.Journal);
        Assert.Equal(0, probe.Updates);

        // A second call from a faulty consent step must not run the awake hooks again.
        consent.Callback!();
        Assert.Equal(new[] { "a.awake" }, Probe.Journal);

        m_Host.Step();
        // Only the hooks: the services hub's own start-up events may follow them.
        Assert.Equal(new[] { "a.awake", "a.start" }, Probe.Journal.Where(e => !e.Contains(':')));
        Assert.Equal(1, probe.Updates);
    }

    [Fact]
    public void A_kept_bus_is_replaced_by_the_next_scenes_bus_and_a_second_container_is_destroyed()
    {
        EventController oldBus = null!;
        StaticObjectsContainer firstContainer = null!;
        Scenes.Load(() =>
        {
            firstContainer = new GameObject("Static").AddComponent<StaticObjectsContainer>();
            // A bus marked this way moves to the persistent scene, so it outlives its own scene
            // and is still there when the next one brings its bus.
            oldBus = Scenes.Bus("old", dontDestroy: true);
            Scenes.AddProbe("old", oldBus.transform);
        }, "First");
        m_Host.Step();
        // Due after 1 s, while the run below lasts 2 s, so the new probe could hear it if the
        // delay outlived the old bus.
        EventController.RaiseEventDelay(1f, "FROM_OLD");
        Assert.Equal(SceneManager.persistentScene, oldBus.gameObject.scene);

        EventController newBus = null!;
        StaticObjectsContainer secondContainer = null!;
        Scenes.Load(() =>
        {
            // Containers go the other way round from buses: the first stays in use and the
            // newcomer is destroyed.
            secondContainer = new GameObject("Static2").AddComponent<StaticObjectsContainer>();
            newBus = Scenes.Bus("new");
            Scenes.AddProbe("new", newBus.transform);
        }, "Second");
        m_Host.RunFor(2, 0.02f);

        Assert.Same(newBus, EventController.Instance);
        Assert.True(oldBus.IsDestroyed);
        Assert.True(secondContainer.IsDestroyed);
        Assert.False(firstContainer.IsDestroyed);
        Assert.Same(firstContainer, EventController.StaticObjects);
        Assert.DoesNotContain(Probe.Journal, e => e.EndsWith(":FROM_OLD"));

        Probe.Journal.Clear();
        EventController.RaiseEvent("E");
        Assert.Equal(new[] { "new:E" }, Probe.Journal);
    }

    /// <summary>
    /// Keeps the configuration and the callback instead of answering, so the test decides when
    /// consent is done and can call back twice.
    /// </summary>
    private sealed class HeldConsent : ConsentController
    {
        public Action? Callback;
        public object? Config;

        public override void StartGetConsent(object? config, Action onGetDone)
        {
            Config = config;
            Callback = onGetDone;
        }
    }

    // The hub registers itself under its own type.
    private sealed class RegisteredServices : ServicesController
    {
    }
}
