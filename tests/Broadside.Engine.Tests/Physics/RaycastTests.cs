using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class RaycastTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Vector3 euler = default, Vector3? scale = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localEulerAngles = euler;
        go.transform.localScale = scale ?? Vector3.One;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private static SphereCollider Sphere(string name, Vector3 position, float radius, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale ?? Vector3.One;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    public static TheoryData<string, Vector3, Vector3, float, Vector3> Shapes => new()
    {
        // A unit box at z = 10: the ray down +z meets its front face at 9.5.
        { "box", new Vector3(0, 0, 0), Vector3.UnitZ, 9.5f, -Vector3.UnitZ },
        // Scaled ×4 along z: the front face comes to 8.
        { "scaled box", new Vector3(0, 0, 0), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        // Turned 45° about y, an edge faces the ray: just right of it the face turned to +x is hit.
        { "rotated box", new Vector3(0.1f, 0.2f, 0), Vector3.UnitZ, 10 - MathF.Sqrt(0.5f) + 0.1f, Vector3.Normalize(new Vector3(1, 0, -1)) },
        // Radius 1 scaled ×2: the surface at 8 on the axis.
        { "sphere", new Vector3(0, 0, 0), Vector3.UnitZ, 8f, -Vector3.UnitZ },
        // An oblique ray (its direction need not be of unit length) hits the box's side face.
        { "side", new Vector3(-5, 0, 10), new Vector3(2, 0, 0), 4.5f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_meets_the_transformed_shape_at_its_surface(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        Collider c = shape switch
        {
            "scaled box" => Box(shape, new Vector3(0, 0, 10), Vector3.One, scale: new Vector3(1, 1, 4)),
            "rotated box" => Box(shape, new Vector3(0, 0, 10), Vector3.One, euler: new Vector3(0, 45, 0)),
            "sphere" => Sphere(shape, new Vector3(0, 0, 10), 1, new Vector3(2, 1, 1)),
            _ => Box(shape, new Vector3(0, 0, 10), Vector3.One),
        };

        Assert.True(Physics.Raycast(origin, direction, out var hit));
        Assert.Same(c, hit.collider);
        Assert.Same(c.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 3);
        var expected = origin + Vector3.Normalize(direction) * distance;
        Assert.True(Vector3.Distance(expected, hit.point) < 1e-3f, $"point {hit.point}, expected {expected}");
        Assert.True(Vector3.Distance(normal, hit.normal) < 1e-3f, $"normal {hit.normal}, expected {normal}");
    }

    [Fact]
    public void A_box_under_a_scaled_and_turned_parent_is_hit_where_it_is_drawn()
    {
        var parent = new GameObject("ship");
        parent.transform.position = new Vector3(0, 0, 50);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var hull = Box("hull", Vector3.Zero, new Vector3(10, 1, 1));
        hull.center = new Vector3(0, 0, 0);
        hull.transform.SetParent(parent.transform, false);

        // The hull's long local x now lies along world z, 20 long: its near end is at z = 40.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(40, hit.distance, 3);
        // Across it, the hull is 2 thick around x = 0.
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 45), Vector3.UnitX, out hit));
        Assert.Equal(9, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(-10, 0, 61), Vector3.UnitX, out _));
    }

    [Fact]
    public void The_nearest_hit_wins_and_the_limits_exclude_what_they_should()
    {
        LayerMask.SetLayerName(8, "Ship");
        var far = Box("far", new Vector3(0, 0, 20), Vector3.One, layer: 8);
        var near = Box("near", new Vector3(0, 0, 10), Vector3.One);
        var origin = Vector3.Zero;

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.collider);

        // Only the ship layer: the near box is not on it.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100, LayerMask.GetMask("Ship")));
        Assert.Same(far, hit.collider);
        Assert.Equal(19.5f, hit.distance, 3);

        // Too short to reach the far box.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out hit, 19, LayerMask.GetMask("Ship")));
        Assert.Null(hit.collider);
        Assert.Equal(Vector3.Zero, hit.point); // a miss leaves a zeroed record

        // Switched off, or on an inactive object: ignored.
        near.enabled = false;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.collider);
        near.enabled = true;
        near.gameObject.SetActive(false);
        Assert.Same(far, Raycast(origin)!);
        near.gameObject.SetActive(true);
        Assert.Same(near, Raycast(origin)!);

        // Destroyed: gone for good.
        EngineObject.DestroyImmediate(near.gameObject);
        Assert.Same(far, Raycast(origin)!);

        // The "Ignore Raycast" layer is left out of the default mask, but not out of all layers.
        far.gameObject.layer = Physics.IgnoreRaycastLayer;
        Assert.Null(Raycast(origin));
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, 100, Physics.AllLayers));
    }

    private static Collider? Raycast(Vector3 origin) =>
        Physics.Raycast(origin, Vector3.UnitZ, out var hit) ? hit.collider : null;

    [Fact]
    public void Rays_from_inside_behind_or_without_a_direction_hit_nothing()
    {
        Box("box", new Vector3(0, 0, 10), new Vector3(4, 4, 4));
        Sphere("ball", new Vector3(0, 0, -10), 2);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out _));   // inside the box
        Assert.False(Physics.Raycast(new Vector3(0, 0, -10), -Vector3.UnitZ, out _)); // inside the ball
        Assert.False(Physics.Raycast(new Vector3(0, 0, 20), Vector3.UnitZ, out _));   // box behind
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 0, -20), Vector3.UnitZ), out var hit));
        Assert.Equal(8, hit.distance, 3);
    }

    [Fact]
    public void Layer_names_are_configurable_and_reset_with_the_host()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Ship"));
        LayerMask.SetLayerName(9, "Ship");
        LayerMask.SetLayerName(10, "Debris");
        Assert.Equal(9, LayerMask.NameToLayer("Ship"));
        Assert.Equal((1 << 9) | (1 << 10), LayerMask.GetMask("Ship", "Debris", "Nowhere"));
        LayerMask mask = LayerMask.GetMask("Ship");
        Assert.True(mask.Contains(9));
        Assert.False(mask.Contains(10));
        Assert.False(mask.Contains(40));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));

        m_Host.Dispose();
        using var next = new HeadlessHost();
        Assert.Equal(-1, LayerMask.NameToLayer("Ship"));
        Assert.Equal("Water", LayerMask.LayerToName(4));
    }
}
