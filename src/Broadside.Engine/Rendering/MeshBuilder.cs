using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Builds low-poly meshes in code: boxes, cylinders, cones, spheres, wedges and ship hulls, placed
/// and turned inside one mesh so a whole model (a hull with its deck, a mast with its yard) is one draw.
/// Faces get their own vertices and one normal each: the flat, faceted look. Every solid's faces are
/// wound to face outwards. The static shortcuts build one shape centred on the origin.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> m_Vertices = new();
    private readonly List<Vector3> m_Normals = new();
    private readonly List<Color> m_Colors = new();
    private readonly List<int> m_Triangles = new();

    public int vertexCount => m_Vertices.Count;

    // ---- one-shape shortcuts ----

    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).ToMesh("Box");

    public static Mesh Cylinder(float radius, float height, int segments, Color color) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments, color).ToMesh("Cylinder");

    public static Mesh Cone(float radius, float height, int segments, Color color) =>
        new MeshBuilder().AddCone(Vector3.Zero, radius, height, segments, color).ToMesh("Cone");

    public static Mesh Sphere(float radius, int segments, int rings, Color color) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings, color).ToMesh("Sphere");

    public static Mesh Wedge(Vector3 size, Color color) => new MeshBuilder().AddWedge(Vector3.Zero, size, color).ToMesh("Wedge");

    public static Mesh Hull(float length, float width, float height, Color hullColor, Color deckColor) =>
        new MeshBuilder().AddHull(Vector3.Zero, length, width, height, hullColor, deckColor).ToMesh("Hull");

    /// <summary>
    /// A flat grid in the XZ plane facing up, centred on the origin, with shared vertices (so it can be
    /// bent: water, terrain). (cellsX + 1) × (cellsZ + 1) vertices, row by row along +X, rows along +Z.
    /// </summary>
    public static Mesh PlaneGrid(float width, float depth, int cellsX, int cellsZ, Color color)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var count = (cellsX + 1) * (cellsZ + 1);
        if (count > Mesh.MaxVertices) throw new ArgumentException($"A {cellsX} × {cellsZ} grid needs {count} vertices, more than a mesh may have ({Mesh.MaxVertices})");
        var verts = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color[count];
        for (var j = 0; j <= cellsZ; j++)
        for (var i = 0; i <= cellsX; i++)
        {
            var k = j * (cellsX + 1) + i;
            verts[k] = new Vector3(-width / 2 + width * i / cellsX, 0, -depth / 2 + depth * j / cellsZ);
            normals[k] = Vector3.UnitY;
            colors[k] = color;
        }
        var tris = new int[cellsX * cellsZ * 6];
        var t = 0;
        for (var j = 0; j < cellsZ; j++)
        for (var i = 0; i < cellsX; i++)
        {
            var a = j * (cellsX + 1) + i;
            var b = a + cellsX + 1;
            int c = b + 1, d = a + 1;
            tris[t++] = a; tris[t++] = b; tris[t++] = c;
            tris[t++] = a; tris[t++] = c; tris[t++] = d;
        }
        return new Mesh("Grid") { vertices = verts, triangles = tris, normals = normals, colors = colors };
    }

    // ---- faces ----

    /// <summary>A triangle wound clockwise as seen from its front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Mesh.FaceNormal(a, b, c);
        var i = m_Vertices.Count;
        m_Vertices.Add(a); m_Vertices.Add(b); m_Vertices.Add(c);
        m_Normals.Add(n); m_Normals.Add(n); m_Normals.Add(n);
        m_Colors.Add(color); m_Colors.Add(color); m_Colors.Add(color);
        m_Triangles.Add(i); m_Triangles.Add(i + 1); m_Triangles.Add(i + 2);
        return this;
    }

    /// <summary>A quad a-b-c-d wound clockwise as seen from its front.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        AddTriangle(a, b, c, color).AddTriangle(a, c, d, color);

    /// <summary>A triangle that faces along <paramref name="outward"/>, whatever order its corners come in.</summary>
    private void Facing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Mesh.FaceNormal(a, b, c, normalize: false), outward) < 0) (b, c) = (c, b);
        AddTriangle(a, b, c, color);
    }

    private void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        Facing(a, b, c, outward, color);
        Facing(a, c, d, outward, color);
    }

    // ---- solids ----

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), r);
        QuadFacing(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), D(0, 1, 0), color);
        QuadFacing(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), D(0, -1, 0), color);
        QuadFacing(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), D(0, 0, 1), color);
        QuadFacing(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), D(0, 0, -1), color);
        QuadFacing(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), D(1, 0, 0), color);
        QuadFacing(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), D(-1, 0, 0), color);
        return this;
    }

    /// <summary>A cylinder along the local Y axis, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments, Color color, Quaternion? rotation = null, bool capped = true) =>
        AddFrustum(center, radius, radius, height, segments, color, rotation, capped);

    /// <summary>A cone along the local Y axis: base circle at the bottom, tip at the top, centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddCone(Vector3 center, float radius, float height, int segments, Color color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        segments = Math.Max(3, segments);
        var up = Vector3.Transform(Vector3.UnitY, r);
        var tip = center + up * (height / 2);
        var baseCenter = center - up * (height / 2);
        for (var i = 0; i < segments; i++)
        {
            var a = Ring(baseCenter, radius, i, segments, r);
            var b = Ring(baseCenter, radius, i + 1, segments, r);
            Facing(a, tip, b, (a + b) / 2 - center, color);
            Facing(baseCenter, a, b, -up, color);
        }
        return this;
    }

    /// <summary>A truncated cone along local Y (bottom and top radii), centred on <paramref name="center"/>: masts that taper, barrels.</summary>
    public MeshBuilder AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Color color, Quaternion? rotation = null, bool capped = true)
    {
        var r = rotation ?? Quaternion.Identity;
        segments = Math.Max(3, segments);
        var up = Vector3.Transform(Vector3.UnitY, r);
        var bottom = center - up * (height / 2);
        var top = center + up * (height / 2);
        for (var i = 0; i < segments; i++)
        {
            var b0 = Ring(bottom, bottomRadius, i, segments, r);
            var b1 = Ring(bottom, bottomRadius, i + 1, segments, r);
            var t0 = Ring(top, topRadius, i, segments, r);
            var t1 = Ring(top, topRadius, i + 1, segments, r);
            QuadFacing(b0, t0, t1, b1, (b0 + b1 + t0 + t1) / 4 - center, color);
            if (!capped) continue;
            if (topRadius > 0) Facing(top, t0, t1, up, color);
            if (bottomRadius > 0) Facing(bottom, b0, b1, -up, color);
        }
        return this;
    }

    public MeshBuilder AddSphere(Vector3 center, float radius, int segments, int rings, Color color)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        for (var j = 0; j < rings; j++)
        {
            var lat0 = -MathF.PI / 2 + MathF.PI * j / rings;
            var lat1 = -MathF.PI / 2 + MathF.PI * (j + 1) / rings;
            for (var i = 0; i < segments; i++)
            {
                var a = center + OnSphere(radius, lat0, i, segments);
                var b = center + OnSphere(radius, lat1, i, segments);
                var c = center + OnSphere(radius, lat1, i + 1, segments);
                var d = center + OnSphere(radius, lat0, i + 1, segments);
                var outward = (a + b + c + d) / 4 - center;
                // The rings at the poles collapse to a point: one triangle instead of a quad.
                if (j == 0) Facing(a, b, c, outward, color);
                else if (j == rings - 1) Facing(a, b, d, outward, color);
                else QuadFacing(a, b, c, d, outward, color);
            }
        }
        return this;
    }

    /// <summary>
    /// A ramp: full height at the back (-Z), sloping down to nothing at the front (+Z), on a
    /// <paramref name="size"/>.X × <paramref name="size"/>.Z base.
    /// </summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), r);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), r);
        QuadFacing(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), D(0, -1, 0), color);
        QuadFacing(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), D(0, 0, -1), color);
        QuadFacing(P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), D(0, size.Z, size.Y), color);
        Facing(P(1, -1, -1), P(1, 1, -1), P(1, -1, 1), D(1, 0, 0), color);
        Facing(P(-1, -1, -1), P(-1, 1, -1), P(-1, -1, 1), D(-1, 0, 0), color);
        return this;
    }

    /// <summary>
    /// A ship's hull along +Z (bow forward): a flat deck on top with a pointed bow and a square stern,
    /// narrowing and shortening towards the keel. <paramref name="center"/> is the middle of the hull's box.
    /// </summary>
    public MeshBuilder AddHull(Vector3 center, float length, float width, float height, Color hullColor, Color deckColor, Quaternion? rotation = null)
    {
        var r = rotation ?? Quaternion.Identity;
        // Stations from stern to bow: (z as a fraction of the length, half width at the deck, at the keel).
        ReadOnlySpan<(float z, float deck, float keel)> st = stackalloc (float, float, float)[]
        {
            (-0.50f, 0.80f, 0.35f), (-0.30f, 0.97f, 0.45f), (-0.05f, 1.00f, 0.48f),
            (0.20f, 0.92f, 0.40f), (0.38f, 0.62f, 0.22f), (0.50f, 0.00f, 0.00f),
        };
        var hw = width / 2;
        var hh = height / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x, y, z), r);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), r);
        const float keelShort = 0.9f; // the keel ends a little before the stern and the bow

        for (var i = 0; i + 1 < st.Length; i++)
        {
            var (z0, d0, k0) = st[i];
            var (z1, d1, k1) = st[i + 1];
            float zd0 = z0 * length, zd1 = z1 * length, zk0 = z0 * length * keelShort, zk1 = z1 * length * keelShort;
            for (var side = -1f; side <= 1f; side += 2f)
            {
                var td0 = P(side * d0 * hw, hh, zd0);
                var td1 = P(side * d1 * hw, hh, zd1);
                var bk0 = P(side * k0 * hw, -hh, zk0);
                var bk1 = P(side * k1 * hw, -hh, zk1);
                var outward = D(side, 0, (z0 + z1) * 0.5f);
                QuadFacing(td0, td1, bk1, bk0, outward, hullColor);
            }
            // deck and bottom strips
            QuadFacing(P(-d0 * hw, hh, zd0), P(-d1 * hw, hh, zd1), P(d1 * hw, hh, zd1), P(d0 * hw, hh, zd0), D(0, 1, 0), deckColor);
            QuadFacing(P(-k0 * hw, -hh, zk0), P(-k1 * hw, -hh, zk1), P(k1 * hw, -hh, zk1), P(k0 * hw, -hh, zk0), D(0, -1, 0), hullColor);
        }
        // the stern
        var (zs, ds, ks) = st[0];
        QuadFacing(P(-ds * hw, hh, zs * length), P(ds * hw, hh, zs * length), P(ks * hw, -hh, zs * length * keelShort), P(-ks * hw, -hh, zs * length * keelShort), D(0, 0, -1), hullColor);
        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        if (m_Vertices.Count > Mesh.MaxVertices) throw new InvalidOperationException($"'{name}' has {m_Vertices.Count} vertices, more than a mesh may have ({Mesh.MaxVertices}); split it");
        return new Mesh(name)
        {
            vertices = m_Vertices.ToArray(),
            normals = m_Normals.ToArray(),
            colors = m_Colors.ToArray(),
            triangles = m_Triangles.ToArray(),
        };
    }

    private static Vector3 Ring(Vector3 c, float radius, int i, int segments, Quaternion r)
    {
        var a = MathF.Tau * (i % segments) / segments;
        return c + Vector3.Transform(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), r);
    }

    private static Vector3 OnSphere(float radius, float lat, int i, int segments)
    {
        var lon = MathF.Tau * (i % segments) / segments;
        return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * radius;
    }
}
