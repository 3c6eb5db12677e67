/*
 * Tests what EngineObject.Instantiate copies, shares and leaves out. BuildShip makes a small
 * hierarchy whose ShipPart holds one field for each case, filled with values that differ from the
 * defaults, and the first test compares a clone with it field by field. The other tests cover when
 * a clone wakes and where it is placed under a parent. References into the cloned hierarchy must
 * point at the clone's own objects, while references to things outside stay as they are.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class InstantiateTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Being serialisable makes the difference to Settings below: the clone gets its own Slot, and
    /// the Transform inside it is remapped too.
    /// </summary>
    [Serializable]
    public class Slot
    {
        public Transform? point;
        public int weight;
    }

    public class Settings
    {
        public int value;
    }

    public class ShipPart : Behaviour
    {
        public Transform? mast;             // inside the hierarchy: remapped
        public GameObject? outside;         // outside: shared
        public List<Transform> points = new();
        public Transform[] array = Array.Empty<Transform>();
        public Slot slot = new();
        public Settings settings = new();   // not serialisable: shared
        /// <summary>
        /// Private but marked, so it is copied. The next two fields are the opposite cases: public
        /// but excluded, and private without a mark; both stay 0 in the clone.
        /// </summary>
        [SerializeField] private int m_Hidden;
        [NonSerialized] public int skipped;
        private int m_Private;
        /// <summary>
        /// Set to 1 in BuildShip. A clone that still had 42 would show that the initialiser won
        /// over the copied value.
        /// </summary>
        public int initialised = 42;
        public readonly List<int> readOnlyList = new();

        /// <summary>
        /// These let the tests reach the private fields.
        /// </summary>
        public int Hidden { get => m_Hidden; set => m_Hidden = value; }
        public int Private { get => m_Private; set => m_Private = value; }
    }

    private static (GameObject root, ShipPart part, GameObject outside) BuildShip()
    {
        var outside = new GameObject("sea");
        var root = new GameObject("ship");
        var mast = new GameObject("mast");
        mast.transform.SetParent(root.transform, false);
        mast.transform.localPosition = new Vector3(0, 5, 0);
        var sail = new GameObject("sail");
        sail.transform.SetParent(mast.transform, false);
        // Off while its parents are on, so the clone must take over each object's own active flag.
        sail.SetActive(false);
        var part = root.AddComponent<ShipPart>();
        part.mast = mast.transform;
        part.outside = outside;
        part.points.Add(mast.transform);
        part.points.Add(outside.transform);
        part.array = new[] { sail.transform };
        part.slot = new Slot { point = sail.transform, weight = 3 };
        part.settings = new Settings { value = 7 };
        part.Hidden = 5;
        part.skipped = 9;
        part.Private = 11;
        part.initialised = 1;
        part.enabled = false;
        return (root, part, outside);
    }

    [Fact]
    public void Clone_copies_the_hierarchy_and_remaps_references_into_it()
    {
        var (root, part, outside) = BuildShip();
        var copy = EngineObject.Instantiate(root);
        var cp = copy.GetComponent<ShipPart>()!;

        Assert.Equal("ship(Clone)", copy.name);
        Assert.NotSame(part, cp);
        var copyMast = copy.transform.Find("mast")!;
        // Looked up by path in the clone, so the Same checks below compare with the clone's own
        // objects and not the template's.
        var copySail = copy.transform.Find("mast/sail")!;
        Assert.Same(copyMast, cp.mast);
        Assert.Same(outside, cp.outside);
        // The list is new, but its elements are treated one by one: the mast is remapped and the
        // sea outside is kept.
        Assert.Equal(new[] { copyMast, outside.transform }, cp.points);
        Assert.NotSame(part.points, cp.points);
        Assert.Same(copySail, Assert.Single(cp.array));
        Assert.NotSame(part.slot, cp.slot);
        Assert.Same(copySail, cp.slot.point);
        Assert.Equal(3, cp.slot.weight);
        Assert.Same(part.settings, cp.settings);
        Assert.Equal(5, cp.Hidden);
        Assert.Equal(0, cp.skipped);
        Assert.Equal(0, cp.Private);
        Assert.Equal(1, cp.initialised);
        Assert.False(cp.enabled);
        Assert.False(copySail.gameObject.activeSelf);
        Assert.Equal(new Vector3(0, 5, 0), copyMast.localPosition);
    }

    [Fact]
    public void Clone_of_a_component_returns_the_matching_component_and_wakes_like_a_new_object()
    {
        // The journal is static, so entries left by other tests have to go first.
        Recorder.Journal.Clear();
        var template = new GameObject("t");
        // Switched off before the component is added, so the template itself does not wake and
        // write to the journal.
        template.SetActive(false);
        var rec = template.AddComponent<Recorder>();
        rec.Tag = "r";

        var copy = EngineObject.Instantiate(rec);
        Assert.Empty(Recorder.Journal); // the template was off, so the copy is too
        Assert.False(copy.gameObject.activeSelf);
        copy.gameObject.SetActive(true);
        // The tag "r" was set on the template, so finding it in these entries also shows that
        // fields are copied before Awake runs.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_local_values_or_world_placement()
    {
        var template = new GameObject("ball");
        template.transform.localPosition = new Vector3(1, 2, 3);
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);

        // Without the flag the local position is kept, which puts the clone at (11, 2, 3) in the
        // world.
        var local = EngineObject.Instantiate(template, parent.transform);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);
        Assert.Same(parent.transform, local.transform.parent);

        // With true the world position is kept instead, so the local one becomes (-9, 2, 3) under
        // the parent at X = 10.
        var world = EngineObject.Instantiate(template, parent.transform, true);
        AssertNear(new Vector3(1, 2, 3), world.transform.position);

        // A position passed in is a world position even with a parent.
        var placed = EngineObject.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity, parent.transform);
        AssertNear(new Vector3(5, 5, 5), placed.transform.position);
    }

    /// <summary>
    /// World positions are worked out through the parent, so a small rounding difference is
    /// allowed.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
