/*
 * Checks how Transform derives world values from the parent chain, what reparenting keeps or
 * changes, and the Rotation helpers behind it. No frame is stepped in these tests, so each value
 * has to be right as soon as a property is set. Results of float arithmetic are compared with a
 * small tolerance, positions through Near and rotations by the angle between them.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The tolerance is an absolute distance of 0.0001, which suits the small coordinates used
    /// here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Rotation.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns forward (+Z) to the right (+X); scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);

        // Only the parent moves; the child must follow on the next read, from (12, 0, 0) to (2, 0,
        // 0).
        parent.position = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.position);
    }

    [Fact]
    public void SetParent_keeps_world_placement_by_default()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Rotation.Euler(0, 45, 0);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);
        child.rotation = Rotation.Euler(10, 20, 30);

        // Without the second argument the local values are recomputed so that the world placement
        // stays, even under a parent that is moved and turned.
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.position);
        Assert.True(Rotation.Angle(Rotation.Euler(10, 20, 30), child.rotation) < 0.01f);

        // A null parent makes the child a root of the active scene again.
        child.SetParent(null, false);
        Assert.Null(child.parent);
        Assert.Contains(child.gameObject, SceneManager.activeScene.GetRootGameObjects());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(0, 0, 250)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // The rotations are compared and not the angles, because different angle triples can
        // describe the same rotation.
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.05f, $"{Rotation.ToEuler(q)}");
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = new GameObject("eye").transform;
        t.position = new Vector3(0, 10, 0);
        t.LookAt(new Vector3(0, 0, 10));
        // The way from (0, 10, 0) to (0, 0, 10) is (0, -10, 10), which has the direction (0, -1,
        // 1).
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), t.forward);
        // Forward alone would also fit an eye hanging upside down; up rules that out.
        Assert.True(t.up.Y > 0);
    }

    [Fact]
    public void Cannot_parent_under_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // b already hangs under a, so this would close a loop in which a walk up the parents has
        // no end.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Deactivating_through_reparenting_under_an_inactive_parent_disables()
    {
        Recorder.Journal.Clear();
        var off = new GameObject("off");
        off.SetActive(false);
        var go = new GameObject("r");
        // The object is still active here, so Awake and OnEnable run inside AddComponent;
        // OnDisable then comes from SetParent itself, without a frame.
        go.AddComponent<Recorder>().Tag = "r";
        go.transform.SetParent(off.transform);
        Assert.False(go.activeInHierarchy);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, Recorder.Journal);
    }
}
