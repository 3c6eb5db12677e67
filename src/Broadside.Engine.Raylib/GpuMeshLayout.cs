using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// How an engine mesh is laid out on the GPU, and what that lets the lit shader do. Shared by the mesh
/// cache and the draw snapshot, so the bare-draw yardstick uploads exactly what the game uploads.
/// <para>
/// A mesh without normals is shaded flat. It goes up with its own three vertices per triangle and the
/// triangle's normal on each (the water's grid shares its corners between six faces), so the light of a
/// face can be worked out once per vertex instead of once per pixel from the slope on screen.
/// </para>
/// </summary>
internal static class GpuMeshLayout
{
    /// <summary>Whether <paramref name="mesh"/> goes up with a vertex per triangle corner (see the class).</summary>
    public static bool SplitsFaces(Mesh mesh) => mesh.normals == null && mesh.triangles.Length <= ushort.MaxValue;

    /// <summary>The number of vertices the GPU copy of <paramref name="mesh"/> has.</summary>
    public static int VertexCount(Mesh mesh) => SplitsFaces(mesh) ? mesh.triangles.Length : mesh.vertexCount;

    /// <summary>
    /// Writes the GPU copy's vertices, normals and colours, and answers how its normals stand: whether
    /// each triangle's three normals are one (so lighting per vertex is exactly lighting per pixel), and
    /// whether that normal is also the face's own (so it is exactly what flat shading takes from the slope).
    /// </summary>
    public static (bool faceted, bool faceNormals) WriteVertices(Mesh mesh, Span<Vector3> vertices, Span<Vector3> normals, Span<Raylib_cs.Color> colors)
    {
        var src = mesh.vertices;
        var srcColors = mesh.colors;
        var tris = mesh.triangles;
        if (SplitsFaces(mesh))
        {
            WriteFaces(src, srcColors, tris, vertices, normals, colors);
            return (true, true);
        }

        var count = mesh.vertexCount;
        src.AsSpan().CopyTo(vertices);
        var srcNormals = mesh.normals!;
        srcNormals.AsSpan().CopyTo(normals);
        if (srcColors == null) colors[..count].Fill(new Raylib_cs.Color(255, 255, 255, 255));
        else for (var i = 0; i < count; i++) colors[i] = RlConvert.Color(srcColors[i]);
        return NormalsStand(src, srcNormals, tris);
    }

    // Each face its own three corners and its normal: the water's grid, every frame. The outputs are
    // walked by reference (their lengths checked once); the corners are read through checked indices.
    private static void WriteFaces(Vector3[] src, Engine.Color[]? srcColors, int[] tris, Span<Vector3> vertices, Span<Vector3> normals, Span<Raylib_cs.Color> colors)
    {
        var n = tris.Length - tris.Length % 3;
        if (vertices.Length < n || normals.Length < n || colors.Length < n)
            throw new ArgumentException($"the GPU copy has room for {Math.Min(vertices.Length, Math.Min(normals.Length, colors.Length))} vertices, not {n}");
        ref var v = ref MemoryMarshal.GetReference(vertices);
        ref var nm = ref MemoryMarshal.GetReference(normals);
        ref var col = ref MemoryMarshal.GetReference(colors);
        for (var t = 0; t < n; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector3 va = src[a], vb = src[b], vc = src[c];
            Unsafe.Add(ref v, t) = va;
            Unsafe.Add(ref v, t + 1) = vb;
            Unsafe.Add(ref v, t + 2) = vc;
            var face = Mesh.FaceNormal(va, vb, vc);
            Unsafe.Add(ref nm, t) = face;
            Unsafe.Add(ref nm, t + 1) = face;
            Unsafe.Add(ref nm, t + 2) = face;
        }
        if (srcColors == null)
        {
            colors[..n].Fill(new Raylib_cs.Color(255, 255, 255, 255));
            return;
        }
        // Each corner's colour is converted once, then copied to the faces that share it.
        Span<Raylib_cs.Color> corner = Scratch(src.Length);
        for (var i = 0; i < corner.Length; i++) corner[i] = RlConvert.Color(srcColors[i]);
        for (var t = 0; t < n; t++) Unsafe.Add(ref col, t) = corner[tris[t]];
    }

    /// <summary>How the normals of <paramref name="mesh"/>'s GPU copy stand (see <see cref="WriteVertices"/>), without writing it.</summary>
    public static (bool faceted, bool faceNormals) NormalsOf(Mesh mesh) =>
        SplitsFaces(mesh) ? (true, true) : NormalsStand(mesh.vertices, mesh.normals!, mesh.triangles);

    /// <summary>The GPU copy's triangle indices.</summary>
    public static void WriteIndices(Mesh mesh, Span<ushort> indices)
    {
        var tris = mesh.triangles;
        if (SplitsFaces(mesh))
            for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)i;
        else
            for (var i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
    }

    // Kept between calls, so the water's rewrite each frame allocates nothing. Meshes are written on the
    // frame's thread; a snapshot taken elsewhere gets its own.
    [ThreadStatic] private static Raylib_cs.Color[]? t_Scratch;

    private static Span<Raylib_cs.Color> Scratch(int length)
    {
        if (t_Scratch == null || t_Scratch.Length < length) t_Scratch = new Raylib_cs.Color[Math.Max(length, 64)];
        return t_Scratch.AsSpan(0, length);
    }

    private static (bool faceted, bool faceNormals) NormalsStand(Vector3[] vertices, Vector3[] normals, int[] tris)
    {
        var faceNormals = true;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            var n = normals[tris[t]];
            if (normals[tris[t + 1]] != n || normals[tris[t + 2]] != n) return (false, false);
            if (!faceNormals) continue;
            // Near enough to the face's own to light it the same to the last bit of a colour byte. A
            // collapsed triangle (a cone's tip) covers no pixel and has no face to compare with.
            var face = Mesh.FaceNormal(vertices[tris[t]], vertices[tris[t + 1]], vertices[tris[t + 2]], normalize: false);
            var area = face.Length();
            if (area > 1e-9f && Vector3.Dot(n, face / area) < 0.99999f) faceNormals = false;
        }
        return (true, faceNormals);
    }

    /// <summary>
    /// Whether a surface's light can be worked out per vertex and look as it does per pixel: unlit
    /// surfaces always; lit ones when every triangle has one normal, and for flat shading (which takes
    /// the normal from the face's slope on screen) when that normal is the face's own. Not for flat
    /// shading through an orthographic camera, whose viewer is not at a point.
    /// </summary>
    public static bool LitPerVertex(bool flat, bool unlit, bool faceted, bool faceNormals, bool orthographic) =>
        unlit || (flat ? faceNormals && !orthographic : faceted);
}
