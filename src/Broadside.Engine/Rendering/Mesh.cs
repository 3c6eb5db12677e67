using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Triangles over a list of vertices, with a colour and a normal per vertex. A triangle is three
/// indices into the vertices, wound clockwise when seen from its front (the engine's left-handed
/// convention). The mesh keeps the arrays it is given: after changing their contents in place call
/// <see cref="MarkChanged"/> so the renderer uploads them again.
/// At most <see cref="MaxVertices"/> vertices: the renderer's index buffers are 16-bit.
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private int[] m_Triangles = Array.Empty<int>();
    private Color[]? m_Colors;
    private Vector3[]? m_Normals;
    // Work that brings the arrays up to date, held until someone reads the mesh (see DeferFill).
    private Action? m_PendingFill;

    public Mesh(string name = "Mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it drew.</summary>
    public int Version
    {
        get { Flush(); return m_Version; }
        private set => m_Version = value;
    }

    private int m_Version;

    /// <summary>
    /// Bumped by every change but a rewrite of the vertices' positions, colours or normals in place
    /// (<see cref="MarkVerticesChanged"/>): while it stays, the triangles and the arrays' lengths are as they were.
    /// </summary>
    public int ShapeVersion
    {
        get { Flush(); return m_ShapeVersion; }
    }

    private int m_ShapeVersion;

    /// <summary>True when the vertices change every frame (water): the renderer keeps its buffers dynamic.</summary>
    public bool isDynamic { get; set; }

    public Vector3[] vertices
    {
        get { Flush(); return m_Vertices; }
        set { m_PendingFill = null; m_Vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    public int[] triangles
    {
        get { Flush(); return m_Triangles; }
        set { m_PendingFill = null; m_Triangles = value ?? Array.Empty<int>(); MarkChanged(); }
    }

    /// <summary>One colour per vertex, or none (white).</summary>
    public Color[]? colors
    {
        get { Flush(); return m_Colors; }
        set { m_PendingFill = null; m_Colors = value; MarkChanged(); }
    }

    /// <summary>One normal per vertex, or none (the renderer then shades faces flat).</summary>
    public Vector3[]? normals
    {
        get { Flush(); return m_Normals; }
        set { m_PendingFill = null; m_Normals = value; MarkChanged(); }
    }

    public int vertexCount => vertices.Length;

    public int triangleCount => triangles.Length / 3;

    /// <summary>Tells the renderer that the arrays' contents changed.</summary>
    public void MarkChanged()
    {
        m_Version++;
        m_ShapeVersion++;
    }

    /// <summary>
    /// Tells the renderer that only the vertices' positions, colours or normals were rewritten in place:
    /// the triangles and every array's length are as they were (the water, every frame).
    /// </summary>
    internal void MarkVerticesChanged() => m_Version++;

    /// <summary>
    /// Holds <paramref name="fill"/> (which rewrites the arrays in place and calls <see cref="MarkChanged"/>)
    /// until the mesh is next read, so a mesh that changes every frame costs nothing while nobody looks at
    /// it, as in a run without a window. Whoever reads it (the renderer, a snapshot, a test) sees exactly
    /// what running the fill at once would have made. A newer fill replaces one still waiting; setting an
    /// array drops it.
    /// </summary>
    internal void DeferFill(Action fill) => m_PendingFill = fill;

    /// <summary>Forgets a fill still waiting (its result is about to be overwritten).</summary>
    internal void DropPendingFill() => m_PendingFill = null;

    private void Flush()
    {
        var fill = m_PendingFill;
        if (fill == null) return;
        m_PendingFill = null;
        fill();
    }

    public void Clear()
    {
        m_PendingFill = null;
        m_Vertices = Array.Empty<Vector3>();
        m_Triangles = Array.Empty<int>();
        m_Colors = null;
        m_Normals = null;
        MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of the faces that share it.</summary>
    public void RecalculateNormals()
    {
        Flush();
        var n = m_Normals is { Length: var len } && len == m_Vertices.Length ? m_Normals : new Vector3[m_Vertices.Length];
        Array.Clear(n);
        var t = m_Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var face = FaceNormal(m_Vertices[a], m_Vertices[b], m_Vertices[c], normalize: false);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
        {
            var l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        m_Normals = n;
        MarkChanged();
    }

    /// <summary>The outward normal of a clockwise triangle (unnormalised it is twice the area).</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, bool normalize = true)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (!normalize) return n;
        var l = n.Length();
        return l > 1e-12f ? n / l : Vector3.UnitY;
    }

    /// <summary>Smallest box around the vertices (local space); zero for an empty mesh.</summary>
    public (Vector3 min, Vector3 max) GetBounds()
    {
        Flush();
        if (m_Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = m_Vertices[0];
        var max = min;
        foreach (var v in m_Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>Why the mesh cannot be drawn, or null when it can.</summary>
    public string? Validate()
    {
        Flush();
        if (m_Vertices.Length > MaxVertices) return $"mesh '{name}' has {m_Vertices.Length} vertices, more than the {MaxVertices} a mesh may have";
        if (m_Triangles.Length % 3 != 0) return $"mesh '{name}' has {m_Triangles.Length} triangle indices, not a multiple of 3";
        foreach (var i in m_Triangles)
            if ((uint)i >= (uint)m_Vertices.Length) return $"mesh '{name}' has a triangle index {i} outside its {m_Vertices.Length} vertices";
        if (m_Colors != null && m_Colors.Length != m_Vertices.Length) return $"mesh '{name}' has {m_Colors.Length} colours for {m_Vertices.Length} vertices";
        if (m_Normals != null && m_Normals.Length != m_Vertices.Length) return $"mesh '{name}' has {m_Normals.Length} normals for {m_Vertices.Length} vertices";
        return null;
    }
}
