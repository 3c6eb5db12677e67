/*
 * Checks the order in which behaviours get their callbacks while objects load, activate, switch
 * off, get destroyed or outlive a scene change. Each test builds objects through Make, moves time
 * by stepping a HeadlessHost by hand, and compares the static Recorder.Journal with an expected
 * list. Because most comparisons are exact, an extra callback fails a test just as a missing one
 * does. A test that cares about later callbacks alone clears the journal halfway.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// The journal is static and outlives the test instance, so entries left by an earlier test
    /// would break the exact comparisons. The field initializer has already made the host by the
    /// time this runs.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Parent and active state are set before AddComponent, because they decide whether Awake runs
    /// inside that call. Tag can be set only afterwards, so the object carries the same text as its
    /// name, and Recorder uses the name until Tag is there.
    /// </summary>
    private static Recorder Make(string tag, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(tag);
        if (parent != null) go.transform.SetParent(parent, false);
        go.SetActive(active);
        var r = go.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Loading_wakes_everything_in_hierarchy_order_before_any_start()
    {
        SceneManager.LoadScene("test", _ =>
        {
            var a = Make("a");
            Make("a1", a.transform);
            Make("b");
        });
        // Each object gets Awake and OnEnable together before the next is touched, and a1 comes
        // before b because the walk goes down into children before moving to the next root.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a1.Awake", "a1.OnEnable", "b.Awake", "b.OnEnable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        m_Host.Step();
        Assert.Equal(new[] { "a.Start", "a1.Start", "b.Start", "a.Update", "a1.Update", "b.Update" }, Recorder.Journal);
    }

    [Fact]
    public void Component_added_to_active_object_wakes_inside_the_call_and_starts_before_its_first_update()
    {
        var r = Make("x");
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Recorder.Journal);
        // The first step brings Start and then Update, the second brings just Update, hence one
        // Start and two updates.
        m_Host.Step();
        m_Host.Step();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.Update" }, Recorder.Journal);
        Assert.Equal(2, r.Updates);
    }

    private sealed class RemovesItselfOnWake : Behaviour
    {
        /// <summary>
        /// Destroying at once takes the object out of its parent's child list while the engine is
        /// still waking that list. A walk by a plain index would then step over the next sibling.
        /// </summary>
        protected override void Awake() => DestroyImmediate(gameObject);
    }

    [Fact]
    public void An_object_destroyed_at_once_while_waking_does_not_keep_its_next_sibling_asleep()
    {
        // During a load and during a later activation alike.
        SceneManager.LoadScene("test", _ =>
        {
            var parent = new GameObject("p");
            // Make adds the Recorder first, so first.Awake and first.OnEnable are journalled
            // before the second component destroys the object.
            Make("first", parent.transform).gameObject.AddComponent<RemovesItselfOnWake>();
            Make("second", parent.transform);
        });
        var later = new GameObject("q");
        later.SetActive(false);
        Make("third", later.transform).gameObject.AddComponent<RemovesItselfOnWake>();
        Make("fourth", later.transform);
        later.SetActive(true);

        // OnDisable entries are filtered out, so the test does not fix where they fall during the
        // destruction.
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "first.OnDestroy", "second.Awake", "second.OnEnable",
            "third.Awake", "third.OnEnable", "third.OnDestroy", "fourth.Awake", "fourth.OnEnable" }, Recorder.Journal.Where(e => !e.EndsWith("OnDisable")));
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_first_activated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = Make("c", parent.transform);
        m_Host.StepFrames(3);
        Assert.Empty(Recorder.Journal);
        // activeSelf is the object's own switch and stays on; activeInHierarchy also needs every
        // ancestor to be on.
        Assert.False(child.gameObject.activeInHierarchy);
        Assert.True(child.gameObject.activeSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Recorder.Journal);
        m_Host.Step();
        Assert.Contains("c.Start", Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(false);
        m_Host.Step();
        // OnDisable is the sole entry although a frame was stepped, so a switched-off object gets
        // no Update.
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(true);
        m_Host.Step();
        // Woken and started once only.
        Assert.Equal(new[] { "c.OnEnable", "c.Update" }, Recorder.Journal);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_start_or_update_until_enabled()
    {
        var go = new GameObject("d");
        // Switched off first so that enabled can be cleared before the object wakes. On an active
        // object AddComponent would already have called OnEnable.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Tag = "d";
        r.enabled = false;
        go.SetActive(true);
        m_Host.StepFrames(2);
        Assert.Equal(new[] { "d.Awake" }, Recorder.Journal);
        r.enabled = true;
        m_Host.Step();
        Assert.Equal(new[] { "d.Awake", "d.OnEnable", "d.Start", "d.Update" }, Recorder.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var parent = Make("p");
        var child = Make("c", parent.transform);
        m_Host.Step();
        Recorder.Journal.Clear();

        EngineObject.Destroy(parent.gameObject);
        // Destroy only marks the object here; the destruction itself, children included, happens
        // during the next Step.
        Assert.False(parent.gameObject.IsDestroyed);
        Assert.True(parent.gameObject.IsPendingDestroy);
        m_Host.Step();

        Assert.True(parent.gameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(child.gameObject.IsDestroyed);
        Assert.False(EngineObject.IsAlive(child));
        Assert.Empty(SceneManager.activeScene.GetRootGameObjects());
        Assert.Contains("p.OnDestroy", Recorder.Journal);
        Assert.Contains("c.OnDestroy", Recorder.Journal);
        // The frame in which Destroy was called still updated both (it took effect at its end).
        Assert.Equal(new[] { "p.Update", "c.Update" }, Recorder.Journal.Where(s => s.EndsWith("Update")));
    }

    [Fact]
    public void Destroy_with_delay_waits_game_time()
    {
        var r = Make("t");
        EngineObject.Destroy(r.gameObject, 0.5f);
        // The delay is 0.5 s: at 0.4 s the object must still live, at 0.6 s it must be gone. The
        // 0.1 s on either side leaves room for the length of a frame.
        m_Host.RunFor(0.4);
        Assert.False(r.IsDestroyed);
        m_Host.RunFor(0.2);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Scene_load_keeps_persistent_objects_without_waking_them_again()
    {
        Recorder? kept = null;
        SceneManager.LoadScene("one", _ =>
        {
            kept = Make("kept");
            EngineObject.DontDestroyOnLoad(kept.gameObject);
            Make("gone");
        });
        // Lets both objects start and update before the journal is cleared, so the list below
        // holds nothing but what the second load causes.
        m_Host.Step();
        var gone = SceneManager.activeScene.GetRootGameObjects().Single(g => g.name == "gone");
        Recorder.Journal.Clear();

        SceneManager.LoadScene("two", _ => Make("fresh"));

        Assert.True(gone.IsDestroyed);
        Assert.False(kept!.IsDestroyed);
        // The old scene's object is torn down before the new one wakes. No entry for kept appears,
        // so it was neither disabled nor woken again.
        Assert.Equal(new[] { "gone.OnDisable", "gone.OnDestroy", "fresh.Awake", "fresh.OnEnable" }, Recorder.Journal);
        Assert.Equal("two", SceneManager.activeScene.name);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var go = new GameObject("boom");
        // Added before the second object so that its throw comes earlier in the frame; the updates
        // of "after" then show that the loop went on.
        go.AddComponent<Thrower>();
        var after = Make("after");
        m_Host.StepFrames(2);
        Assert.Equal(2, after.Updates);
        var errors = log.Errors.ToList();
        // Two frames give two errors, so a behaviour that throws is still updated in the next
        // frame.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("kaboom", e.Message));
        Assert.All(errors, e => Assert.Contains("Thrower", e.StackTrace));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("kaboom");
    }

    [Fact]
    public void New_host_starts_from_a_clean_process_state()
    {
        Make("old");
        Time.timeScale = 0.25f;
        m_Host.Step();
        // The class's Dispose disposes this host once more after the test, so HeadlessHost must
        // accept a second Dispose.
        m_Host.Dispose();
        using var second = new HeadlessHost();
        Assert.Empty(SceneManager.activeScene.GetRootGameObjects());
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
    }
}
