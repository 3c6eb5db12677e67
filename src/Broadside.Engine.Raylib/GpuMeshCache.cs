using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes. A mesh is uploaded the first time it is drawn and again only
/// when its version changed: vertices, normals and colours are rewritten in place when the counts
/// stay the same (the water, every frame), anything else is uploaded anew. Meshes not drawn for a
/// while are released. The layout on the GPU is <see cref="GpuMeshLayout"/>'s.
/// </summary>
internal sealed unsafe class GpuMeshCache
{
    internal sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version = int.MinValue;
        // The mesh's shape when it was last checked and written: while it stays, only its vertices change.
        public int ShapeVersion = int.MinValue;
        public int VertexCount;
        public int IndexCount;
        public bool Dynamic;
        public long LastUsed;
        public bool Invalid;
        /// <summary>Each triangle has one normal: see <see cref="GpuMeshLayout.WriteVertices"/>.</summary>
        public bool Faceted;
        /// <summary>That normal is the face's own.</summary>
        public bool FaceNormals;
        // The engine's triangles this copy was made from (they differ from the GPU's when faces are split).
        public int[] Triangles = Array.Empty<int>();
    }

    private const int ReleaseAfterFrames = 600;

    private readonly Dictionary<Engine.Mesh, Entry> m_Entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> m_Stale = new(64);

    // What released meshes leave behind, for the next uploads: a mesh set aside for a while (a kept
    // ship's, a spare effect's) comes back with the same triangle count, so it takes its entry and its
    // copy of the triangles back instead of making new ones.
    private const int KeptFree = 32;
    private readonly Stack<Entry> m_FreeEntries = new(KeptFree);
    private readonly List<int[]> m_FreeTriangles = new(KeptFree);

    // Entries and triangle copies made ahead for meshes the scene holds switched off (a sunken ship's
    // coins, effects still to come), so that the frame one first shows in makes nothing: see Reserve.
    private const int MostReservedIndices = 64 * 1024;
    private readonly List<int[]> m_Reserved = new();
    private readonly HashSet<Engine.Mesh> m_ReservedFor = new(ReferenceEqualityComparer.Instance);
    private int m_ReservedIndices;
    private long m_Frame;

    public int Count => m_Entries.Count;

    /// <summary>Uploads made so far (first uploads and full re-uploads), for tests and figures.</summary>
    public int FullUploads { get; private set; }

    /// <summary>In-place buffer updates made so far.</summary>
    public int Updates { get; private set; }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, uploaded or refreshed as needed; null when it cannot be drawn.</summary>
    public Entry? Get(Engine.Mesh mesh)
    {
        if (!m_Entries.TryGetValue(mesh, out var e))
        {
            e = m_FreeEntries.TryPop(out var free) ? free : new Entry();
            m_Entries.Add(mesh, e);
        }
        e.LastUsed = m_Frame;
        if (e.Version == mesh.Version) return e.Invalid || e.IndexCount == 0 ? null : e;

        e.Version = mesh.Version;
        if (e.IndexCount > 0 && e.ShapeVersion == mesh.ShapeVersion && e.Dynamic == mesh.isDynamic)
        {
            // The same triangles over the same arrays: checked when the shape last changed.
            Rewrite(e, mesh);
            return e;
        }
        e.ShapeVersion = mesh.ShapeVersion;
        var problem = mesh.Validate();
        if (problem != null)
        {
            if (!e.Invalid) Log.Error("Cannot draw " + problem);
            Release(e);
            e.Invalid = true;
            return null;
        }
        e.Invalid = false;
        if (mesh.vertexCount == 0 || mesh.triangles.Length == 0)
        {
            Release(e);
            return null;
        }
        if (e.IndexCount > 0 && e.VertexCount == GpuMeshLayout.VertexCount(mesh) && e.Dynamic == mesh.isDynamic && mesh.triangles.AsSpan().SequenceEqual(e.Triangles))
        {
            Rewrite(e, mesh);
            return e;
        }
        Release(e);
        Upload(e, mesh);
        return e;
    }

    // The vertices, normals and colours written into the GPU copy's buffers in place.
    private void Rewrite(Entry e, Engine.Mesh mesh)
    {
        WriteVertexData(e, mesh);
        var n = e.VertexCount;
        RL.UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(e.Gpu, 3, e.Gpu.Colors, n * 4, 0);
        Updates++;
    }

    /// <summary>
    /// Prepares what the first upload of <paramref name="mesh"/> needs (an entry and a copy of its
    /// triangles), for a mesh not drawn yet that is expected to be. Up to a bound in all; nothing for a
    /// mesh already drawn or already prepared for.
    /// </summary>
    public void Reserve(Engine.Mesh mesh)
    {
        var n = mesh.triangles?.Length ?? 0;
        if (n == 0 || m_Entries.ContainsKey(mesh) || m_ReservedIndices + n > MostReservedIndices || !m_ReservedFor.Add(mesh)) return;
        m_Reserved.Add(new int[n]);
        m_ReservedIndices += n;
        if (m_FreeEntries.Count < KeptFree) m_FreeEntries.Push(new Entry());
        m_Entries.EnsureCapacity(m_Entries.Count + m_ReservedFor.Count);
    }

    /// <summary>Advances the frame count and frees meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        m_Frame++;
        if (m_Frame % 120 != 0) return;
        foreach (var (mesh, e) in m_Entries)
            if (m_Frame - e.LastUsed > ReleaseAfterFrames) m_Stale.Add(mesh);
        foreach (var mesh in m_Stale)
        {
            var e = m_Entries[mesh];
            Release(e);
            m_Entries.Remove(mesh);
            if (m_FreeEntries.Count < KeptFree)
            {
                e.Version = int.MinValue;
                e.ShapeVersion = int.MinValue;
                e.Invalid = false;
                m_FreeEntries.Push(e);
            }
        }
        m_Stale.Clear();
    }

    /// <summary>Triangle indices held ready for meshes not drawn yet (see <see cref="Reserve"/>).</summary>
    public int ReservedIndices => m_ReservedIndices;

    public void Clear()
    {
        m_Reserved.Clear();
        m_ReservedFor.Clear();
        m_ReservedIndices = 0;
        foreach (var e in m_Entries.Values) Release(e);
        m_Entries.Clear();
    }

    private void Upload(Entry e, Engine.Mesh mesh)
    {
        var tris = mesh.triangles;
        e.Gpu = new Raylib_cs.Mesh(GpuMeshLayout.VertexCount(mesh), mesh.triangleCount);
        e.Gpu.AllocVertices();
        e.Gpu.AllocNormals();
        e.Gpu.AllocColors();
        e.Gpu.AllocIndices();
        e.VertexCount = e.Gpu.VertexCount;
        WriteVertexData(e, mesh);
        GpuMeshLayout.WriteIndices(mesh, e.Gpu.IndicesAs<ushort>());
        RL.UploadMesh(ref e.Gpu, mesh.isDynamic);
        e.IndexCount = tris.Length;
        e.Triangles = CopyOf(tris);
        e.Dynamic = mesh.isDynamic;
        FullUploads++;
    }

    private static void WriteVertexData(Entry e, Engine.Mesh mesh) =>
        (e.Faceted, e.FaceNormals) = GpuMeshLayout.WriteVertices(mesh, e.Gpu.VerticesAs<Vector3>(), e.Gpu.NormalsAs<Vector3>(), e.Gpu.ColorsAs<Raylib_cs.Color>());

    private int[] CopyOf(int[] triangles)
    {
        int[]? copy = null;
        for (var i = 0; i < m_FreeTriangles.Count; i++)
        {
            if (m_FreeTriangles[i].Length != triangles.Length) continue;
            copy = m_FreeTriangles[i];
            m_FreeTriangles.RemoveAt(i);
            break;
        }
        for (var i = 0; copy == null && i < m_Reserved.Count; i++)
        {
            if (m_Reserved[i].Length != triangles.Length) continue;
            copy = m_Reserved[i];
            m_Reserved.RemoveAt(i);
            m_ReservedIndices -= copy.Length;
        }
        copy ??= new int[triangles.Length];
        triangles.CopyTo(copy, 0);
        return copy;
    }

    private void Release(Entry e)
    {
        if (e.IndexCount > 0 || e.Gpu.VaoId != 0) RL.UnloadMesh(e.Gpu);
        e.Gpu = default;
        e.IndexCount = 0;
        e.VertexCount = 0;
        if (e.Triangles.Length > 0)
        {
            if (m_FreeTriangles.Count >= KeptFree) m_FreeTriangles.RemoveAt(0);
            m_FreeTriangles.Add(e.Triangles);
        }
        e.Triangles = Array.Empty<int>();
    }
}
