/*
 * Measures cloning a prepared object tree and destroying the clone. Setup builds the template once
 * and checks a trial clone against the expected counts, so a change to the template or to cloning
 * stops the run instead of quietly altering what is measured.
 */
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// Cloning a ship-sized template: 50 objects in a hierarchy four levels deep carrying 100 components
/// (the transforms not counted), with references into the hierarchy, lists and plain values to copy.
/// Each clone is destroyed again at once so the scene does not grow.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private HeadlessHost? m_Host;
    private GameObject? m_Template;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Template = BuildTemplate();
        var probe = EngineObject.Instantiate(m_Template);
        // The template's root is inactive, hence the true arguments, which include inactive
        // objects in the counts.
        var objects = probe.GetComponentsInChildren<Transform>(true).Length;
        var parts = probe.GetComponentsInChildren<Part>(true).Length + probe.GetComponentsInChildren<Marker>(true).Length;
        if (objects != 50 || parts != 100) throw new InvalidOperationException($"template has {objects} objects and {parts} components");
        EngineObject.DestroyImmediate(probe);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void Instantiate()
    {
        var copy = EngineObject.Instantiate(m_Template!);
        EngineObject.DestroyImmediate(copy);
    }

    private static GameObject BuildTemplate()
    {
        var root = new GameObject("ship");
        root.SetActive(false);
        var all = new List<GameObject> { root };
        for (var i = 1; i < 50; i++)
        {
            var go = new GameObject("part" + i);
            // Gives each parent up to three children: objects 1 to 3 hang under 0, 4 to 12 under 1
            // to 3, and so on, with 40 to 49 at the deepest level, four below the root.
            go.transform.SetParent(all[(i - 1) / 3].transform, false);
            all.Add(go);
        }
        // A second pass, because the references point to objects later in the list as well.
        for (var i = 0; i < 50; i++)
        {
            var part = all[i].AddComponent<Part>();
            // Wraps around the list: part 8 targets 56 % 50 = 6. As 7 and 50 share no factor, each
            // object is the target of exactly one part.
            part.target = all[(i * 7) % 50].transform;
            part.points = new List<Transform> { all[(i + 1) % 50].transform, all[(i + 2) % 50].transform };
            part.damage = i;
            part.label = "part " + i;
            all[i].AddComponent<Marker>().weight = i * 0.5f;
        }
        return root;
    }

    public sealed class Part : Behaviour
    {
        public Transform? target;
        public List<Transform> points = new();
        public int damage;
        public string label = "";
        [SerializeField] private float m_Speed = 1f;
        public float Speed => m_Speed;
    }

    public sealed class Marker : Component
    {
        public float weight;
    }
}
