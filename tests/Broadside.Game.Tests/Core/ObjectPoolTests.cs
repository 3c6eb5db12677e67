/*
 * Exercises the object pool and the helper that clones and destroys through it, covering both
 * pooled templates and templates the pool does not know. Most tests make a template, fill a pool,
 * then clone and destroy through the helper while checking identity, active state, parent and
 * counts. Idle copies are found as children of the pool's object, so several checks rest on that
 * parenting. A frame is stepped wherever a plain destroy has to have taken effect before it is
 * checked.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ObjectPoolTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// The child gives the clone tests something below the root to look for: a copy without it
    /// would have a child count of 0 instead of 1.
    /// </summary>
    private static GameObject Template(string name = "ball")
    {
        var go = new GameObject(name);
        Scenes.Child("trail", go.transform);
        return go;
    }

    /// <summary>
    /// Lists the pool's children in child order as a snapshot, so later spawns don't alter the
    /// list. The tests call it before anything is spawned, when the children are exactly the idle
    /// copies.
    /// </summary>
    private static List<GameObject> IdleCopies(ObjectPool pool) =>
        Enumerable.Range(0, pool.transform.childCount).Select(i => pool.transform.GetChild(i).gameObject).ToList();

    [Theory]
    [InlineData(StartupPoolMode.Awake, 3, 3)]
    [InlineData(StartupPoolMode.Start, 0, 3)]
    [InlineData(StartupPoolMode.CallManually, 0, 0)]
    public void Start_up_pools_are_made_when_the_mode_says(StartupPoolMode mode, int afterWake, int afterFirstFrame)
    {
        ObjectPool pool = null!;
        Scenes.Load(() =>
        {
            var template = Template();
            pool = new GameObject("Pool").AddComponent<ObjectPool>();
            // The mode and list are set after AddComponent, yet the Awake case must already see
            // them. That works because the load wakes the objects after this builder has returned.
            pool.startupPoolMode = mode;
            pool.startupPools = new[] { new StartupPool { size = 3, prefab = template } };
        });
        Assert.Equal(afterWake, pool.transform.childCount);
        m_Host.Step();
        Assert.Equal(afterFirstFrame, pool.transform.childCount);

        // Calling it twice shows that the pools are filled once: the manual case goes from 0 to 3
        // and not to 6, and the other modes stay at 3.
        pool.CreateStartupPools();
        pool.CreateStartupPools();
        Assert.Equal(mode == StartupPoolMode.CallManually ? 3 : afterFirstFrame, pool.transform.childCount);
        Assert.All(IdleCopies(pool), c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void Pooled_copies_are_served_in_creation_order_then_new_ones_are_made()
    {
        var template = Template();
        ObjectPool.CreatePool(template, 3);
        var pool = ObjectPool.instance;
        var idle = IdleCopies(pool);
        Assert.Equal(3, idle.Count);
        // Idle copies are switched off, but filling the pool must leave the template itself
        // switched on.
        Assert.True(template.activeSelf);

        var served = Enumerable.Range(0, 3).Select(_ => PrefabHelper.Clone(template)).ToList();
        // List equality compares position by position, so this pins the serving order as well as
        // the set of copies.
        Assert.Equal(idle, served);
        Assert.All(served, c => Assert.True(c.activeSelf));
        Assert.Equal(0, ObjectPool.CountPooled(template));

        // The three idle copies are used up, so this clone has to be a new object, and it counts
        // as spawned too: 3 + 1 = 4.
        var fourth = PrefabHelper.Clone(template);
        Assert.DoesNotContain(fourth, idle);
        Assert.True(ObjectPool.IsSpawned(fourth));
        Assert.Equal(4, ObjectPool.CountSpawned(template));
    }

    [Fact]
    public void A_recycled_copy_comes_back_switched_on_at_the_new_placement()
    {
        var template = Template();
        // With a single pooled copy, the second clone can be checked to be the very same object.
        PrefabHelper.SetUpPrefab(template, 1);
        var parent = new GameObject("slot");
        parent.transform.position = new Vector3(10, 0, 5);

        var copy = PrefabHelper.Clone(template, parent.transform);
        // Moves the copy off its origin so that the later zero check proves a reset. Without this
        // step it would pass even if the old offset were kept.
        copy.transform.localPosition = new Vector3(1, 2, 3);
        PrefabHelper.Destroy(copy);
        Assert.False(copy.activeSelf);
        // Recycling is complete as soon as the call returns: the copy is off, back under the pool
        // and no longer counted as spawned, with no frame stepped.
        Assert.Same(ObjectPool.instance.transform, copy.transform.parent);
        Assert.False(ObjectPool.IsSpawned(copy));

        var again = PrefabHelper.Clone(template, parent.transform);
        Assert.Same(copy, again);
        Assert.True(again.activeSelf);
        Assert.Same(parent.transform, again.transform.parent);
        Assert.Equal(Vector3.Zero, again.transform.localPosition);
        // With a zero local offset the copy sits exactly at its parent, so its world position is
        // the slot's (10, 0, 5).
        Assert.Equal(new Vector3(10, 0, 5), again.transform.position);
    }

    [Fact]
    public void Unpooled_templates_are_plainly_copied_and_destroyed()
    {
        var template = Template();
        var a = PrefabHelper.Clone(template);
        var b = PrefabHelper.Clone(template);
        Assert.NotSame(a, b);
        Assert.NotSame(template, a);
        Assert.Equal(1, a.transform.childCount);

        // No pool was made for this template, so the helper really destroys the copy instead of
        // keeping it, and the other copy and the template must survive.
        PrefabHelper.Destroy(a);
        m_Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Copies_destroyed_behind_the_pools_back_are_skipped()
    {
        var template = Template();
        ObjectPool.CreatePool(template, 2);
        var idle = IdleCopies(ObjectPool.instance);
        EngineObject.Destroy(idle[0]);

        // The destroyed copy is passed over before any frame has been stepped, so the pool can't
        // count on a later clean-up.
        Assert.Same(idle[1], PrefabHelper.Clone(template));
        m_Host.Step();
        // One pooled copy is destroyed and the other already served, so a new object has to be
        // made.
        var fresh = PrefabHelper.Clone(template);
        Assert.False(fresh.IsDestroyed);
        Assert.DoesNotContain(fresh, idle);
        Assert.True(fresh.activeSelf);
    }

    [Fact]
    public void CloneTransform_puts_the_copy_where_the_template_is_in_the_world()
    {
        var parent = new GameObject("deck");
        parent.transform.position = new Vector3(3, 1, -2);
        // The turned and doubled parent makes local and world placement differ: local (1, 0, 0)
        // ends up two units from (3, 1, -2). A copy that took over just the local values would
        // land elsewhere.
        parent.transform.rotation = Rotation.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var template = Template();
        template.transform.SetParent(parent.transform, false);
        template.transform.localPosition = new Vector3(1, 0, 0);
        template.transform.localRotation = Rotation.Euler(30, 0, 0);

        var copy = PrefabHelper.CloneTransform(template);

        Assert.True(Vector3.Distance(template.transform.position, copy.transform.position) < 1e-4f);
        // A dot product near 1 means the two rotations match; the small tolerances here and above
        // allow for float rounding.
        Assert.True(Quaternion.Dot(template.transform.rotation, copy.transform.rotation) > 0.99999f);
    }

    [Fact]
    public void The_pool_object_is_made_on_first_use_when_the_scene_has_none()
    {
        Assert.Null(GameObject.Find("ObjectPool"));
        PrefabHelper.Clone(Template());
        var made = GameObject.Find("ObjectPool");
        Assert.NotNull(made);
        Assert.Same(made, ObjectPool.instance.gameObject);
        Assert.Single(EngineObject.FindObjectsOfType<ObjectPool>());
    }

    [Fact]
    public void Bad_templates_and_unknown_copies_are_handled()
    {
        // A null template is logged and otherwise ignored, with or without a size, which gives the
        // two messages counted below. Cloning null throws instead, as there is no copy to return.
        PrefabHelper.SetUpPrefab(null);
        PrefabHelper.SetUpPrefab(null, 4);
        Assert.Equal(2, m_Log.Count("prefab is null"));
        Assert.Throws<ArgumentNullException>(() => PrefabHelper.Clone(null!));

        var template = Template();
        ObjectPool.CreatePool(template, 1);
        ObjectPool.CreatePool(template, 5); // already pooled: nothing more
        Assert.Equal(1, ObjectPool.CountPooled(template));

        var stranger = new GameObject("stranger");
        // This object never came from a pool, so it is destroyed for real and must not end up
        // among the idle copies. The null call after it has to pass quietly.
        PrefabHelper.Destroy(stranger);
        PrefabHelper.Destroy(null);
        m_Host.Step();
        Assert.True(stranger.IsDestroyed);
        Assert.Equal(1, ObjectPool.CountPooled(template));
    }

    [Fact]
    public void Recycle_all_and_destroy_all_clear_out_a_template()
    {
        var template = Template();
        var other = Template("other");
        // Pools of size zero hold no idle copies, so each of the three spawns below makes a new
        // object.
        ObjectPool.CreatePool(template, 0);
        ObjectPool.CreatePool(other, 0);
        var copies = new[] { ObjectPool.Spawn(template), ObjectPool.Spawn(template), ObjectPool.Spawn(other) };

        ObjectPool.RecycleAll(template);
        Assert.Equal(2, ObjectPool.CountPooled(template));
        Assert.Equal(1, ObjectPool.CountSpawned(other));
        // The pooled order is not part of the check, so the copies are sorted by instance ID; this
        // expects the first spawned copy to have the lower one.
        Assert.Equal(new[] { copies[0], copies[1] }, ObjectPool.GetPooled(template, null, false).OrderBy(c => c.GetInstanceID()));

        ObjectPool.RecycleAll();
        // Recycling without a template also takes back the other template's copy, so 2 + 1 = 3 are
        // idle.
        Assert.Equal(3, ObjectPool.CountAllPooled());

        // Clears one template's idle copies and leaves the other's alone, although both kinds are
        // idle by now.
        ObjectPool.DestroyAll(template);
        m_Host.Step();
        Assert.Equal(0, ObjectPool.CountPooled(template));
        Assert.True(copies[0].IsDestroyed);
        Assert.False(copies[2].IsDestroyed);
    }
}
