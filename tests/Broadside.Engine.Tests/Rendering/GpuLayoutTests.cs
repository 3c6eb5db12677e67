using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

/// <summary>What goes to the GPU for a mesh, and when its light may be worked out per vertex.</summary>
public class GpuLayoutTests
{
    private static (Vector3[] v, Vector3[] n, Raylib_cs.Color[] c, ushort[] i, bool faceted, bool faceNormals) Layout(Mesh mesh)
    {
        var count = GpuMeshLayout.VertexCount(mesh);
        var v = new Vector3[count];
        var n = new Vector3[count];
        var c = new Raylib_cs.Color[count];
        var i = new ushort[mesh.triangles.Length];
        var (faceted, faceNormals) = GpuMeshLayout.WriteVertices(mesh, v, n, c);
        GpuMeshLayout.WriteIndices(mesh, i);
        return (v, n, c, i, faceted, faceNormals);
    }

    [Fact]
    public void A_grid_without_normals_goes_up_face_by_face_with_each_face_its_own_normal_and_its_corners_colours()
    {
        // The sea as the game has it: a shared grid, bent by waves, normals left out for flat shading.
        var water = new GameObject("water").AddComponent<AnimatedWater>();
        water.resolution = 6;
        water.Animate(2.5f);
        var mesh = water.mesh!;
        Assert.Null(mesh.normals);

        var (v, n, c, idx, faceted, faceNormals) = Layout(mesh);
        Assert.True(faceted && faceNormals);
        Assert.Equal(mesh.triangles.Length, v.Length);
        var src = mesh.vertices;
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], k = mesh.triangles[t + 2];
            var face = Mesh.FaceNormal(src[a], src[b], src[k]);
            Assert.True(face.Y > 0.5f, "the sea's faces look up");
            for (var j = 0; j < 3; j++)
            {
                var corner = mesh.triangles[t + j];
                Assert.Equal(t + j, idx[t + j]);
                Assert.Equal(src[corner], v[t + j]);
                Assert.Equal(face, n[t + j]);
                Assert.Equal(RlConvert.Color(mesh.colors![corner]), c[t + j]);
            }
        }
    }

    [Fact]
    public void How_a_meshs_normals_stand_decides_whether_they_can_light_it_per_vertex()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 3), Color.white);
        var boxLayout = Layout(box);
        Assert.True(boxLayout.faceted && boxLayout.faceNormals);
        Assert.Equal(box.vertexCount, boxLayout.v.Length);
        Assert.Equal(box.triangles.Select(static t => (ushort)t), boxLayout.i);

        // A cone's tip collapses triangles: they cover nothing and do not count.
        var cone = Layout(MeshBuilder.Cone(1, 2, 6, Color.white));
        Assert.True(cone.faceted && cone.faceNormals);

        // Smooth normals differ across a triangle: only per pixel looks right.
        var smooth = MeshBuilder.PlaneGrid(4, 4, 4, 4, Color.white);
        smooth.vertices = smooth.vertices.Select(static p => p with { Y = MathF.Sin(p.X) * MathF.Cos(p.Z) }).ToArray();
        smooth.RecalculateNormals();
        Assert.False(Layout(smooth).faceted);

        // One normal per face, but not the face's own (turned inwards): fine for smooth lighting, not for flat.
        var inward = MeshBuilder.Box(new Vector3(2, 1, 3), Color.white);
        inward.normals = inward.normals!.Select(static x => -x).ToArray();
        var inwardLayout = Layout(inward);
        Assert.True(inwardLayout.faceted);
        Assert.False(inwardLayout.faceNormals);
    }

    [Theory]
    //          flat   unlit  faceted faceNormals orthographic  per vertex
    [InlineData(false, true, false, false, true, true)]     // unlit: always
    [InlineData(true, false, true, true, false, true)]      // flat, the faces' own normals: the game's solids and the split sea
    [InlineData(true, false, true, false, false, false)]    // flat, normals not the faces'
    [InlineData(true, false, true, true, true, false)]      // flat through an orthographic camera: no eye point to face
    [InlineData(false, false, true, false, true, true)]     // smooth shading of faceted normals
    [InlineData(false, false, false, false, false, false)]  // smooth normals
    public void Lit_per_vertex_only_where_it_lights_every_pixel_as_per_pixel_would(bool flat, bool unlit, bool faceted, bool faceNormals, bool orthographic, bool expected) =>
        Assert.Equal(expected, GpuMeshLayout.LitPerVertex(flat, unlit, faceted, faceNormals, orthographic));

    public static TheoryData<string, Vector3, Vector3, float, float, int> Views => new()
    {
        // name, forward, up, vertical field of view (degrees), aspect, most rows (a uniform grid had 96)
        { "battle camera, a little down", Vector3.Normalize(new Vector3(0, -0.18f, 1)), Vector3.UnitY, 90f, 540f / 960f, 48 },
        { "looking up", Vector3.Normalize(new Vector3(0, 0.6f, 1)), Vector3.UnitY, 60f, 540f / 960f, 48 },
        { "wide window", Vector3.UnitZ, Vector3.UnitY, 60f, 1920f / 1080f, 48 },
        // A tilted horizon crosses many rows: they follow it where it runs.
        { "rolled", Vector3.UnitZ, Vector3.Normalize(new Vector3(0.4f, 1, 0)), 75f, 540f / 960f, 128 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_sky_grid_has_few_rows_and_blending_them_stays_within_a_colour_step_of_the_sky(string view, Vector3 forward, Vector3 up, float fov, float aspect, int mostRows)
    {
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var tanY = MathF.Tan(fov * MathF.PI / 360f);
        // The battle scene's sky, horizon and sea-side colours.
        var sky = new ShaderPrograms.SkyView(right, up, forward, new Vector2(tanY * aspect, tanY),
            new Vector3(0.3f, 0.56f, 0.9f), new Vector3(0.8f, 0.88f, 0.94f), new Vector3(0.45f, 0.62f, 0.74f));
        var rows = new List<float>();
        ShaderPrograms.PlanSkyRows(sky, rows);

        Assert.Equal(-1f, rows[0]);
        Assert.Equal(1f, rows[^1]);
        Assert.True(rows.Count - 1 <= mostRows, $"{view}: {rows.Count - 1} rows");
        // No worse than a colour step, nor than the even grid of 96 rows the sky had before, where its
        // curve turns sharply at a tilted horizon.
        var even = Enumerable.Range(0, 97).Select(static r => -1f + 2f * r / 96).ToList();
        var worst = WorstBlend(sky, rows);
        Assert.True(worst <= MathF.Max(1f / 255f, WorstBlend(sky, even)), $"{view}: {worst * 255f:0.00} colour steps off the sky");
    }

    [Fact]
    public void Sky_rows_planned_ahead_are_the_drawn_views_own_even_when_the_view_moved_after()
    {
        static ShaderPrograms.SkyView View(float yaw, float pitch)
        {
            var forward = Vector3.Normalize(new Vector3(MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(yaw)));
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            var up = Vector3.Cross(forward, right);
            var tanY = MathF.Tan(60f * MathF.PI / 360f);
            return new ShaderPrograms.SkyView(right, up, forward, new Vector2(tanY * 9f / 16f, tanY),
                new Vector3(0.3f, 0.56f, 0.9f), new Vector3(0.8f, 0.88f, 0.94f), new Vector3(0.45f, 0.62f, 0.74f));
        }
        static List<float> Planned(in ShaderPrograms.SkyView v)
        {
            var rows = new List<float>();
            ShaderPrograms.PlanSkyRows(v, rows);
            return rows;
        }
        var planner = new ShaderPrograms.SkyRowPlanner();
        var views = Enumerable.Range(0, 12).Select(i => View(i * 0.05f, -0.1f + i * 0.02f)).ToArray();
        for (var i = 0; i < views.Length; i++)
        {
            var v = views[i];
            // Planned ahead for this view, or for one the camera then left (every third frame).
            planner.PlanAhead(i % 3 == 2 ? views[i - 1] : v);
            Assert.Equal(Planned(v), planner.RowsFor(v).ToList());
            // The same view again: the rows kept, and a plan ahead for it does nothing.
            planner.PlanAhead(v);
            Assert.Equal(Planned(v), planner.RowsFor(v).ToList());
        }
    }

    /// <summary>The largest difference, down every column line of the grid and at every pixel row of a 1920-pixel-high window, between blended rows and the sky.</summary>
    private static float WorstBlend(in ShaderPrograms.SkyView sky, List<float> rows)
    {
        var worst = 0f;
        for (var col = 0; col <= ShaderPrograms.SkyColumns; col++)
        {
            var x = ShaderPrograms.SkyColumnX(col);
            var r = 1;
            for (var p = 0; p <= 1920; p++)
            {
                var y = -1f + 2f * p / 1920;
                while (rows[r] < y) r++;
                var t = (y - rows[r - 1]) / (rows[r] - rows[r - 1]);
                var blended = Vector3.Lerp(ShaderPrograms.SkyColour(sky, x, rows[r - 1]), ShaderPrograms.SkyColour(sky, x, rows[r]), t);
                var d = Vector3.Abs(blended - ShaderPrograms.SkyColour(sky, x, y));
                worst = MathF.Max(worst, MathF.Max(d.X, MathF.Max(d.Y, d.Z)));
            }
        }
        return worst;
    }
}
