/*
 * Checks the meshes MeshBuilder makes and the upkeep Mesh does on them. Solids are built by name
 * and tested triangle by triangle against the normals stored with them, while the box, hull and
 * plane grid are tested on bounds, counts and colours. The last tests change a mesh by hand, to
 * see its version and smooth normals follow, or break it on purpose, to see Validate describe the
 * damage. The tests share no state and need no running host.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class MeshTests
{
    /// <summary>
    /// These names are the keys of the switch in Build; a name added here without an arm there
    /// fails with an ArgumentException.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "cylinder", "cone", "sphere", "wedge", "frustum" };

    /// <summary>
    /// Sizes differ along the axes and the frustum is built rotated, so swapped axes or normals
    /// left unrotated would show up.
    /// </summary>
    private static Mesh Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 3, 4), Color.white),
        "cylinder" => MeshBuilder.Cylinder(1, 3, 7, Color.white),
        "cone" => MeshBuilder.Cone(1, 2, 6, Color.white),
        "sphere" => MeshBuilder.Sphere(2, 8, 6, Color.white),
        "wedge" => MeshBuilder.Wedge(new Vector3(2, 1, 3), Color.white),
        "frustum" => new MeshBuilder().AddFrustum(new Vector3(1, 2, 3), 1.5f, 0.5f, 2, 5, Color.white, Rotation.Euler(30, 0, 40)).ToMesh(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_face_of_a_convex_solid_faces_outwards_with_its_stored_normal(string solid)
    {
        var mesh = Build(solid);
        Assert.Null(mesh.Validate());
        var v = mesh.vertices;
        // The mean of the vertices lies inside a convex solid, so an outward normal makes a
        // positive dot product with the way from there to the face. For a concave shape this would
        // not hold.
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Length;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Left unnormalised so that a triangle without area shows as a near-zero length and is
            // skipped before Normalize would divide by that length.
            var n = Mesh.FaceNormal(a, b, c, normalize: false);
            if (n.Length() < 1e-6f) continue; // collapsed corner at a pole or tip
            var faceCentre = (a + b + c) / 3;
            Assert.True(Vector3.Dot(n, faceCentre - centre) > 0, $"{solid}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Distance(Vector3.Normalize(n), mesh.normals![t[i]]) < 1e-4f, $"{solid}: normal of triangle {i / 3} does not match its face");
        }
    }

    [Fact]
    public void A_box_has_twelve_triangles_spanning_its_size()
    {
        // The first vector is the centre and the second the full size: 1 - 2/2 = 0 and 1 + 2/2 = 2
        // along X, which gives the bounds below.
        var box = new MeshBuilder().AddBox(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Color.red).ToMesh();
        Assert.Equal(12, box.triangleCount);
        var (min, max) = box.GetBounds();
        Assert.Equal(new Vector3(0, 0, 0), min);
        Assert.Equal(new Vector3(2, 4, 6), max);
        Assert.All(box.colors!, c => Assert.Equal(Color.red, c));
    }

    [Fact]
    public void A_hull_points_its_bow_along_plus_z_and_its_deck_up()
    {
        var hull = MeshBuilder.Hull(20, 6, 3, Color.gray, Color.white);
        Assert.Null(hull.Validate());
        var (min, max) = hull.GetBounds();
        Assert.Equal(-10, min.Z, 3);
        Assert.Equal(10, max.Z, 3);
        Assert.Equal(3, max.X - min.X, 0.5f * 6 + 0.01f);
        // The bow comes to a point: no vertex at the very front is off the centre line.
        Assert.All(hull.vertices.Where(p => p.Z > 9.99f), p => Assert.Equal(0, p.X, 4));
        // The deck faces up and carries the deck colour.
        var t = hull.triangles;
        // Colour and normal are read at the first corner of a triangle, which stands for the whole
        // face here.
        var deckTriangles = Enumerable.Range(0, t.Length / 3).Count(i => hull.colors![t[i * 3]] == Color.white && hull.normals![t[i * 3]].Y > 0.99f);
        Assert.True(deckTriangles >= 5);
    }

    [Fact]
    public void A_plane_grid_shares_its_vertices_and_faces_up()
    {
        var grid = MeshBuilder.PlaneGrid(10, 20, 4, 5, Color.blue);
        // 4 by 5 cells have 5 by 6 corners, 30 in all. Separate corners for the 40 triangles would
        // make 120.
        Assert.Equal(5 * 6, grid.vertexCount);
        Assert.Equal(4 * 5 * 2, grid.triangleCount);
        var v = grid.vertices;
        var t = grid.triangles;
        for (var i = 0; i < t.Length; i += 3)
            Assert.True(Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]).Y > 0.99f);
        // 301 by 301 corners are 90,601 vertices, more than the 65,536 a ushort index can tell
        // apart.
        Assert.Throws<ArgumentException>(() => MeshBuilder.PlaneGrid(1, 1, 300, 300, Color.blue));
    }

    [Fact]
    public void Changes_bump_the_version_and_smooth_normals_follow_the_shape()
    {
        var grid = MeshBuilder.PlaneGrid(4, 4, 2, 2, Color.blue);
        var before = grid.Version;
        // Writing into the array goes past the mesh, so MarkChanged has to report it. Vertex 4 is
        // the middle one of the 3 by 3 corners.
        grid.vertices[4] = new Vector3(0, 1, 0); // lift the centre
        grid.MarkChanged();
        Assert.True(grid.Version > before);
        grid.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, grid.normals![4]);
        Assert.True(grid.normals[1].Z < 0, "the edge in front of the peak leans away from it");
    }

    /// <summary>
    /// Pairs a piece of the expected message with the one change that should cause it. The mesh has
    /// 3 vertices, so index 3 is the first one out of range.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> Broken => new()
    {
        { "not a multiple of 3", m => m.triangles = new[] { 0, 1 } },
        { "outside its 3 vertices", m => m.triangles = new[] { 0, 1, 3 } },
        { "2 colours for 3 vertices", m => m.colors = new Color[2] },
        { "1 normals for 3 vertices", m => m.normals = new Vector3[1] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Validate_names_what_is_wrong(string expected, Action<Mesh> breakIt)
    {
        var mesh = new Mesh("m") { vertices = new Vector3[3], triangles = new[] { 0, 1, 2 } };
        // Valid before the change, so the message found afterwards can only come from breakIt.
        Assert.Null(mesh.Validate());
        breakIt(mesh);
        Assert.Contains(expected, mesh.Validate());
    }
}
