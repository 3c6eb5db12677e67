using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A low-poly sea: a grid mesh on its object whose vertices rise and fall with time, coloured from the
/// troughs to the crests. The motion belongs to each frame's time, headless runs included; the vertices
/// are worked out when the mesh is next read (by the renderer, or anyone else), so a run that draws
/// nothing does not pay for them. Needs (and adds) a <see cref="MeshRenderer"/>.
/// </summary>
public sealed class AnimatedWater : Behaviour
{
    /// <summary>Extent of the sea in local X and Z.</summary>
    public Vector2 size = new(600, 600);

    /// <summary>Grid cells along each side.</summary>
    public int resolution = 64;

    /// <summary>Height from the mean level to a crest.</summary>
    public float waveHeight = 1.4f;

    /// <summary>How fast the waves travel.</summary>
    public float waveSpeed = 1f;

    /// <summary>Waves per unit of distance: larger is choppier.</summary>
    public float waveScale = 0.09f;

    public Color deepColor = new(0.05f, 0.36f, 0.58f);
    public Color crestColor = new(0.30f, 0.66f, 0.80f);

    [NonSerialized] private Mesh? m_Mesh;
    [NonSerialized] private Vector3[]? m_Base;
    // The grid's corners, each shared by up to six faces' vertices: heights are worked out once per corner.
    [NonSerialized] private Vector2[]? m_Corners;
    [NonSerialized] private int[]? m_CornerOf;
    [NonSerialized] private float[]? m_Heights;
    [NonSerialized] private Color[]? m_CornerColors;
    // The first swell runs along x alone: worked out once per column of corners, not per corner.
    [NonSerialized] private float[]? m_ColumnX;
    [NonSerialized] private float[]? m_ColumnSwell;
    [NonSerialized] private int[]? m_ColumnOf;
    [NonSerialized] private int m_BuiltResolution;
    [NonSerialized] private Vector2 m_BuiltSize;
    // The frame time whose surface the mesh still has to take, and the fill that does it.
    [NonSerialized] private float m_PendingTime;
    [NonSerialized] private Action? m_FillPending;
    // In a drawn frame the surface is worked out beside the frame, from the frame's start to the draw.
    [NonSerialized] private SurfaceJob? m_Surface;

    public Mesh? mesh => m_Mesh;

    protected override void Awake()
    {
        Rebuild();
        Animate(Time.time);
    }

    protected override void Update()
    {
        m_Surface?.Cancel();
        if (m_Mesh == null || m_Base == null || resolution != m_BuiltResolution || size != m_BuiltSize) Rebuild();
        m_PendingTime = Time.time;
        m_Mesh!.DeferFill(m_FillPending ??= FillPending);
        if (!GameHost.IsDrawing) return;
        var job = m_Surface ??= new SurfaceJob(this);
        job.waves = WavesAt(m_PendingTime);
        job.Post();
    }

    // What one moment's surface is worked out from: the time, and the sea's settings as they stood.
    private readonly record struct Waves(float Time, float Scale, float Speed, float Height, Color Deep, Color Crest);

    private Waves WavesAt(float time) => new(time, waveScale, waveSpeed, waveHeight, deepColor, crestColor);

    /// <summary>The surface height at local (x, z) at <paramref name="time"/>: two crossing swells and a ripple.</summary>
    public float HeightAt(float x, float z, float time)
    {
        var w = WavesAt(time);
        return HeightAt(w, FirstSwell(w, x), x, z);
    }

    // The first swell's share of the height at x: it does not depend on z.
    private static float FirstSwell(in Waves w, float x) => MathF.Sin(x * w.Scale + w.Time * w.Speed) * 0.5f;

    // The same sum, term by term, as HeightAt: the first swell worked out beforehand.
    private static float HeightAt(in Waves w, float firstSwell, float x, float z)
    {
        var s = w.Scale;
        var t = w.Time * w.Speed;
        var h = firstSwell
              + MathF.Sin((x * 0.6f + z * 0.8f) * s * 1.3f + t * 1.31f) * 0.35f
              + MathF.Sin((z * 1.7f - x * 0.4f) * s * 2.1f + t * 1.87f) * 0.15f;
        return h * w.Height;
    }

    /// <summary>Moves the vertices to their heights at <paramref name="time"/> and recolours them.</summary>
    public void Animate(float time)
    {
        m_Surface?.Cancel();
        if (m_Mesh == null || m_Base == null || resolution != m_BuiltResolution || size != m_BuiltSize) Rebuild();
        m_Mesh!.DropPendingFill();
        Shape(WavesAt(time));
        Lay();
    }

    // Run by the mesh when it is read: the surface of the frame that deferred it. A mesh rebuilt
    // meanwhile is a new mesh with its own fill; the old one is not drawn again.
    private void FillPending()
    {
        if (m_Mesh == null || m_Base == null || resolution != m_BuiltResolution || size != m_BuiltSize) return;
        var waves = WavesAt(m_PendingTime);
        if (m_Surface is { IsPosted: true } job)
        {
            job.Finish();
            // Settings changed after the frame's start: the surface as they stand now.
            if (job.waves != waves) Shape(waves);
        }
        else Shape(waves);
        Lay();
    }

    // The corners' heights and colours at one moment. Touches only the sea's own arrays, so it may run
    // on the frame helper while the frame goes on.
    private void Shape(in Waves w)
    {
        var inv = w.Height > 1e-6f ? 1f / w.Height : 0f;
        var corners = m_Corners!;
        var heights = m_Heights!;
        var columnX = m_ColumnX!;
        var swell = m_ColumnSwell!;
        var columnOf = m_ColumnOf!;
        for (var k = 0; k < columnX.Length; k++) swell[k] = FirstSwell(w, columnX[k]);
        for (var c = 0; c < corners.Length; c++) heights[c] = HeightAt(w, swell[columnOf[c]], corners[c].X, corners[c].Y);
        // Each corner's colour once, as Color.Lerp works it out (the same sums, so the same bits).
        var tints = m_CornerColors!;
        var deep = w.Deep;
        float dr = w.Crest.r - deep.r, dg = w.Crest.g - deep.g, db = w.Crest.b - deep.b, da = w.Crest.a - deep.a;
        for (var c = 0; c < corners.Length; c++)
        {
            var t = heights[c] * inv * 0.5f + 0.5f;
            t = t < 0 ? 0 : t > 1 ? 1 : t;
            tints[c] = new Color(deep.r + dr * t, deep.g + dg * t, deep.b + db * t, deep.a + da * t);
        }
    }

    // The worked-out corners into the mesh's vertices, on the frame's thread.
    private void Lay()
    {
        var verts = m_Mesh!.vertices;
        var cols = m_Mesh.colors!;
        var heights = m_Heights!;
        var tints = m_CornerColors!;
        var cornerOf = m_CornerOf!;
        var baseVertices = m_Base!;
        for (var i = 0; i < verts.Length; i++)
        {
            var corner = cornerOf[i];
            verts[i] = new Vector3(baseVertices[i].X, heights[corner], baseVertices[i].Z);
            cols[i] = tints[corner];
        }
        m_Mesh.MarkVerticesChanged();
    }

    private sealed class SurfaceJob(AnimatedWater water) : SideJob
    {
        public Waves waves;

        protected override void Run() => water.Shape(waves);
    }

    // The distinct keys of 0 .. count - 1 in the order first met, and where each one's key stands among them.
    private static (TKey[] keys, int[] placeOf) Distinct<TKey>(int count, Func<int, TKey> keyOf) where TKey : notnull
    {
        var index = new Dictionary<TKey, int>();
        var keys = new List<TKey>();
        var placeOf = new int[count];
        for (var i = 0; i < count; i++)
        {
            var key = keyOf(i);
            if (!index.TryGetValue(key, out var place))
            {
                place = keys.Count;
                index[key] = place;
                keys.Add(key);
            }
            placeOf[i] = place;
        }
        return (keys.ToArray(), placeOf);
    }

    private void Rebuild()
    {
        resolution = Math.Clamp(resolution, 1, 250);
        m_Mesh = MeshBuilder.PlaneGrid(size.X, size.Y, resolution, resolution, deepColor);
        m_Mesh.name = "Water";
        m_Mesh.isDynamic = true;
        // Faces are shaded flat from their slope; the renderer needs no normals.
        m_Mesh.normals = null;
        m_Base = (Vector3[])m_Mesh.vertices.Clone();
        var baseVertices = m_Base;
        (m_Corners, m_CornerOf) = Distinct(baseVertices.Length, i => new Vector2(baseVertices[i].X, baseVertices[i].Z));
        m_Heights = new float[m_Corners.Length];
        m_CornerColors = new Color[m_Corners.Length];
        var corners = m_Corners;
        (m_ColumnX, m_ColumnOf) = Distinct(corners.Length, c => corners[c].X);
        m_ColumnSwell = new float[m_ColumnX.Length];
        m_BuiltResolution = resolution;
        m_BuiltSize = size;
        var r = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        r.mesh = m_Mesh;
        r.sharedMaterial ??= new Material("Water") { flatShaded = true };
    }
}
