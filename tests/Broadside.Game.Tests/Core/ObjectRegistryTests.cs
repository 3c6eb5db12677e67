/*
 * Covers the lookup structures that game code leans on: the id-keyed component map, the
 * one-per-type set of those maps, the cached component look-ups of the base behaviour, and the
 * self-creating singleton. Much of what is pinned is caching that callers can trip over, such as
 * reused objects keeping old values and a failed look-up staying failed. The map and cache tests
 * therefore depend on the exact order of their calls. The singleton tests start a second host
 * inside the test to get fresh state.
 */
using Broadside.Engine;

namespace Broadside.Tests.Game;

public class ObjectRegistryTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LogCapture m_Log = new();

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    private sealed class Cell
    {
        public int value;
    }

    [Fact]
    public void ComponentMap_caches_its_ids_until_a_change_and_recycles_what_it_frees()
    {
        var map = new ComponentMap<Cell>();
        var a = map.AddNew(5);
        var b = new Cell();
        Assert.True(map.Add(7, b));

        var ids = map.GetArrayObjID();
        Assert.Equal(new[] { 5, 7 }, ids.OrderBy(i => i));
        // The id array is built once and handed out again until the map changes, so callers share
        // one instance and must not write to it.
        Assert.Same(ids, map.GetArrayObjID());
        Assert.Same(map.GetListObjID(), map.GetListObjID());

        map.Remove(5);
        var after = map.GetArrayObjID();
        // Removing an id drops the cached array, and the next call builds a new one holding just
        // 7.
        Assert.NotSame(ids, after);
        Assert.Equal(new[] { 7 }, after);
        Assert.Equal(new[] { 7 }, map.GetListObjID());
        map.Remove(42); // absent: nothing happens
        Assert.Same(after, map.GetArrayObjID());

        // This object was freed by Remove(5). The next AddNew hands it out again with the 9 still
        // in it, so callers must set each field themselves.
        a.value = 9;
        var reused = map.AddNew(8);
        Assert.Same(a, reused);
        Assert.Equal(9, reused.value); // not reset on reuse
        // The one freed object is in use again, so this call has to make a new one.
        Assert.NotSame(a, map.AddNew(9));
    }

    [Fact]
    public void ComponentMap_refuses_a_taken_id_and_reports_an_absent_one_leaving_the_map_as_it_was()
    {
        var map = new ComponentMap<Cell>();
        var first = map.AddNew(1);
        var intruder = new Cell();

        Assert.False(map.Add(1, intruder));
        Assert.Same(first, map.Get(1));
        // For a taken id AddNew returns the object already stored there, not a new one and not
        // null.
        Assert.Same(first, map.AddNew(1));
        Assert.Equal(1, map.Count);
        Assert.Null(map.Get(2));
        // One error each comes from the refused Add, the refused AddNew and the Get of absent id
        // 2.
        Assert.Equal(3, m_Log.Errors.Count());

        // The spare taken for the refused AddNew went back to the free stack.
        var spare = map.AddNew(3);
        Assert.NotSame(first, spare);
        map.RemoveAll();
        Assert.Empty(map.GetArrayObjID());
        Assert.False(map.IsContain(1));
        // Clearing the map frees both objects for reuse. The order in which they come back is left
        // open, hence the Contains checks.
        var recycled = new[] { map.AddNew(10), map.AddNew(11) };
        Assert.Contains(first, recycled);
        Assert.Contains(spare, recycled);
    }

    [Fact]
    public void Pool_maps_are_one_per_type_and_removal_reaches_every_map()
    {
        var cells = Pool.GetMap<Cell>();
        Assert.Same(cells, Pool.GetMap<Cell>());
        var empties = Pool.GetMap<Empty>();
        cells.AddNew(1);
        cells.AddNew(2);
        empties.AddNew(1);

        // Removal goes by id across types: cells drop from 1 and 2 to just 2, and the other map
        // loses its only entry.
        Pool.Remove(1);
        Assert.Equal(new[] { 2 }, cells.GetArrayObjID());
        Assert.Empty(empties.GetArrayObjID());

        // Refills the second map so that RemoveAll has something to clear in both.
        empties.AddNew(3);
        Pool.RemoveAll();
        Assert.Empty(cells.GetArrayObjID());
        Assert.Empty(empties.GetArrayObjID());
    }

    private sealed class Marker : Behaviour;

    /// <summary>
    /// Opens the base class's cached look-ups to the tests. The two create methods pass the same
    /// arguments in opposite order, to show that both overloads share one cache.
    /// </summary>
    private sealed class Finder : BaseBehaviour
    {
        public static Marker? Find() => SingleFind<Marker>();
        public Marker? Own() => SingleGet<Marker>();
        public Marker? Child(bool includeInactive) => SingleGetChild<Marker>(includeInactive);
        public string? Create(string? name, Func<string> make) => SingleCreateIfNotExist(make, name);
        public string? CreateOtherOrder(string? name, Func<string> make) => SingleCreateIfNotExist(name, make);
        public void Clear() => SingleClear<string>();
    }

    [Fact]
    public void Cached_look_ups_keep_their_first_answer_even_when_it_was_none()
    {
        var finder = new GameObject("finder").AddComponent<Finder>();

        Assert.Null(finder.Child(false));
        var child = Scenes.Child("child", finder.transform).AddComponent<Marker>();
        // The first miss was cached, so a Marker added afterwards stays unseen. Asking with the
        // other flag changes nothing, because both flag values share the stored answer.
        Assert.Null(finder.Child(true));

        Assert.Null(finder.Own());
        finder.gameObject.AddComponent<Marker>();
        Assert.Null(finder.Own());

        // Each object has its own cache; the class-wide find is shared.
        var other = new GameObject("other").AddComponent<Finder>();
        var otherChild = Scenes.Child("otherChild", other.transform).AddComponent<Marker>();
        Assert.Same(otherChild, other.Child(false));
        var found = Finder.Find();
        Assert.NotNull(found);
        // The cache keeps its reference after the object is destroyed, so a caller can be handed a
        // destroyed component.
        EngineObject.DestroyImmediate(found!.gameObject);
        Assert.Same(found, Finder.Find());
    }

    [Fact]
    public void Created_objects_are_made_once_per_key_and_clear_forgets_only_the_type_name_key()
    {
        var finder = new GameObject("finder").AddComponent<Finder>();
        var made = 0;
        string Make() => "made" + ++made;

        // A null and an empty name both fall back to the type-name key and share "made1", while
        // "custom" has an entry of its own. The counter in the text shows how often the factory
        // really ran.
        Assert.Equal("made1", finder.Create(null, Make));
        Assert.Equal("made1", finder.CreateOtherOrder("", Make));
        Assert.Equal("made2", finder.Create("custom", Make));
        Assert.Equal("made2", finder.CreateOtherOrder("custom", Make));

        // Drops just the entry under the type-name key, so the next unnamed call runs the factory
        // a third time and "custom" still answers "made2".
        finder.Clear();
        Assert.Equal("made3", finder.Create(null, Make));
        Assert.Equal("made2", finder.Create("custom", Make));
    }

    private sealed class Solo : Singleton<Solo>;

    [Fact]
    public void Singleton_creates_its_own_object_once_and_answers_none_after_it_was_destroyed()
    {
        var instance = Solo.Instance;
        Assert.NotNull(instance);
        Assert.Same(instance, Solo.instance);
        Assert.Equal("(singleton) " + typeof(Solo).FullName, instance!.gameObject.name);
        Assert.Equal(SceneManager.persistentScene, instance.gameObject.scene);
        Assert.Single(EngineObject.FindObjectsOfType<Solo>());

        EngineObject.Destroy(instance.gameObject);
        m_Host.Step();
        // Once its object is destroyed the singleton answers null and does not build a
        // replacement, so callers must handle null late in a run.
        Assert.Null(Solo.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<Solo>());

        // A new host starts the type afresh.
        m_Host.Dispose();
        using var next = new HeadlessHost();
        Assert.NotNull(Solo.Instance);
    }

    [Fact]
    public void Singleton_takes_the_scene_instance_and_never_creates_while_there_are_several()
    {
        var first = new GameObject("a").AddComponent<Solo>();
        // An instance already in the scene is adopted, so no extra object is made.
        Assert.Same(first, Solo.Instance);

        m_Host.Dispose();
        using var next = new HeadlessHost();
        var one = new GameObject("one").AddComponent<Solo>();
        new GameObject("two").AddComponent<Solo>();
        // With two candidates the one created first is returned, and the count below shows that no
        // third was added.
        Assert.Same(one, Solo.Instance);
        Assert.Equal(2, EngineObject.FindObjectsOfType<Solo>().Count);
    }
}
