using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The lighting shader's variants and the sky shader, with their uniform locations, looked up once.
/// Depends on raylib alone, so the bare-draw yardstick compiles it in and sets exactly the uniforms
/// the game sets.
/// </summary>
internal sealed unsafe class ShaderPrograms
{
    /// <summary>The lit variant most surfaces take (a default material on a faceted mesh): flat, lit per vertex, fogged.</summary>
    public Shader Lit => Variant(Index(perVertex: true, flat: true, unlit: false, fog: true)).Shader;

    public readonly Shader Sky;

    private sealed class LitProgram
    {
        public Shader Shader;
        public int Emission, SunDir, SunColor, Ambient, FogColor, FogRange, ViewPos;
    }

    private readonly LitProgram?[] m_Lit = new LitProgram?[16];
    private readonly int m_SkyRight, m_SkyUp, m_SkyForward, m_SkyTan, m_SkyColor, m_SkyHorizon, m_SkyGround;

    // The sky's grid. Its colour is worked out at the grid's vertices and blended across each cell, so
    // rows go where the colour bends (close together at the horizon, where the sky's curve is
    // steepest) and one row spans what is even: a row is split until blending its edges matches the
    // sky's own colour to within a fraction of a colour step. Few rows make the sky cheap: the
    // rasteriser pays for each triangle, drawn or hidden behind the world.
    internal const int SkyColumns = 8;
    private const int SkyMinDepth = 2, SkyMaxDepth = 8; // at least 4 rows, none thinner than 1/256 of the screen
    private const float SkyTolerance = 0.35f / 255f;
    private readonly SkyRowPlanner m_SkyRows = new();
    private SkyView m_SkyView;

    internal readonly record struct SkyView(Vector3 Right, Vector3 Up, Vector3 Forward, Vector2 TanHalf, Vector3 Sky, Vector3 Horizon, Vector3 Ground);

    public ShaderPrograms()
    {
        // Variants are compiled when a surface first needs one; the default one at once, so a driver
        // that cannot compile them is found before anything draws.
        Variant(Index(perVertex: true, flat: true, unlit: false, fog: true));
        Sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        m_SkyRight = RL.GetShaderLocation(Sky, "camRight");
        m_SkyUp = RL.GetShaderLocation(Sky, "camUp");
        m_SkyForward = RL.GetShaderLocation(Sky, "camForward");
        m_SkyTan = RL.GetShaderLocation(Sky, "tanHalf");
        m_SkyColor = RL.GetShaderLocation(Sky, "skyColor");
        m_SkyHorizon = RL.GetShaderLocation(Sky, "horizonColor");
        m_SkyGround = RL.GetShaderLocation(Sky, "groundColor");
    }

    // The pass's lighting, kept for variants compiled in the middle of it.
    private Vector3 m_SunDir, m_SunColor, m_Ambient, m_FogColor, m_ViewPos;
    private Vector2 m_FogRange;
    private bool m_HasLighting;

    private LitProgram Variant(int index)
    {
        index = Served(index);
        var p = m_Lit[index];
        if (p != null) return p;
        bool flat = (index & 1) != 0, unlit = (index & 2) != 0, fog = (index & 4) != 0, perVertex = (index & 8) != 0;
        var shader = RL.LoadShaderFromMemory(Shaders.Variant(Shaders.LitVertex, perVertex, flat, unlit, fog),
            Shaders.Variant(Shaders.LitFragment, perVertex, flat, unlit, fog));
        p = new LitProgram
        {
            Shader = shader,
            Emission = RL.GetShaderLocation(shader, "emission"),
            SunDir = RL.GetShaderLocation(shader, "sunDir"),
            SunColor = RL.GetShaderLocation(shader, "sunColor"),
            Ambient = RL.GetShaderLocation(shader, "ambient"),
            FogColor = RL.GetShaderLocation(shader, "fogColor"),
            FogRange = RL.GetShaderLocation(shader, "fogRange"),
            ViewPos = RL.GetShaderLocation(shader, "viewPos"),
        };
        m_Lit[index] = p;
        if (m_HasLighting) Apply(p);
        return p;
    }

    /// <summary>Whether the programs compiled (raylib falls back to its default shader when one does not).</summary>
    public bool AllValid
    {
        get
        {
            var fallback = Rlgl.GetShaderIdDefault();
            foreach (var p in m_Lit)
                if (p != null && (!RL.IsShaderValid(p.Shader) || p.Shader.Id == fallback)) return false;
            return RL.IsShaderValid(Sky) && Sky.Id != fallback;
        }
    }

    private static int Index(bool perVertex, bool flat, bool unlit, bool fog) => (flat ? 1 : 0) | (unlit ? 2 : 0) | (fog ? 4 : 0) | (perVertex ? 8 : 0);

    /// <summary>The number a surface's variant goes by: its switches, as the one program that serves them.</summary>
    public static int VariantOf(bool perVertex, bool flat, bool unlit, bool fog) => Served(Index(perVertex, flat, unlit, fog));

    // Unlit surfaces have no normal to take and are coloured per vertex: one program whatever else is asked.
    private static int Served(int index) => (index & 2) != 0 ? (index & ~1) | 8 : index;

    public const int VariantCount = 16;

    // Variants something has been drawn with, by number.
    private readonly bool[] m_Drawn = new bool[VariantCount];

    /// <summary>How many variants something has been drawn with so far.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Whether something has been drawn with variant number <paramref name="variant"/>.</summary>
    public bool IsDrawn(int variant) => m_Drawn[variant];

    /// <summary>
    /// A variant of <paramref name="wanted"/> (by number) that nothing has been drawn with yet, compiled
    /// now if it was not, and counted as drawn from now on; false once each has been. A software driver
    /// builds a program's machine code at its first draw, not when it is linked: drawing nothing visible
    /// with each variant a scene holds, ahead of need, spares the frame in which a surface first takes
    /// one that cost (10–20 ms a variant).
    /// </summary>
    public bool NextUndrawn(bool[] wanted, out Shader shader)
    {
        for (var i = 0; i < m_Drawn.Length; i++)
        {
            if (!wanted[i] || m_Drawn[i]) continue;
            m_Drawn[i] = true;
            DrawnCount++;
            shader = Variant(i).Shader;
            return true;
        }
        shader = default;
        return false;
    }

    /// <summary>Light and fog of one camera's pass, for every variant.</summary>
    public void SetLighting(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPos)
    {
        (m_SunDir, m_SunColor, m_Ambient, m_FogColor, m_FogRange, m_ViewPos) = (sunDir, sunColor, ambient, fogColor, fogRange, viewPos);
        m_HasLighting = true;
        foreach (var p in m_Lit)
            if (p != null) Apply(p);
    }

    private void Apply(LitProgram p)
    {
        var s = p.Shader;
        Vector3 sunDir = m_SunDir, sunColor = m_SunColor, ambient = m_Ambient, fogColor = m_FogColor, viewPos = m_ViewPos;
        var fogRange = m_FogRange;
        RL.SetShaderValue(s, p.SunDir, &sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.SunColor, &sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.Ambient, &ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.FogColor, &fogColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.FogRange, &fogRange, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(s, p.ViewPos, &viewPos, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The material values of one draw; answers the variant to draw it with. <paramref name="perVertex"/>:
    /// light it per vertex (<see cref="GpuMeshLayout.LitPerVertex"/> says when that looks the same).
    /// </summary>
    public Shader SetSurface(Vector4 emission, bool flat, bool unlit, bool fog, bool perVertex)
    {
        var index = VariantOf(perVertex, flat, unlit, fog);
        var p = Variant(index);
        if (!m_Drawn[index]) DrawnCount++;
        m_Drawn[index] = true;
        RL.SetShaderValue(p.Shader, p.Emission, &emission, ShaderUniformDataType.Vec4);
        return p.Shader;
    }

    /// <summary>The sky pass of one camera: its view axes, lens and the three sky colours.</summary>
    public void SetSky(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalf, Vector3 sky, Vector3 horizon, Vector3 ground)
    {
        RL.SetShaderValue(Sky, m_SkyRight, &right, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyUp, &up, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyForward, &forward, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyTan, &tanHalf, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Sky, m_SkyColor, &sky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyHorizon, &horizon, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyGround, &ground, ShaderUniformDataType.Vec3);
        m_SkyView = new SkyView(right, up, forward, tanHalf, sky, horizon, ground);
    }

    /// <summary>The sky's colour through a point of the screen (x, y from -1 to 1), as the sky shader works it out.</summary>
    internal static Vector3 SkyColour(in SkyView v, float x, float y)
    {
        var dir = Vector3.Normalize(v.Forward + v.Right * (x * v.TanHalf.X) + v.Up * (y * v.TanHalf.Y));
        var h = dir.Y;
        return h >= 0f
            ? Vector3.Lerp(v.Horizon, v.Sky, MathF.Pow(Math.Clamp(h, 0f, 1f), 0.6f))
            : Vector3.Lerp(v.Horizon, v.Ground, Math.Clamp(-h * 6f, 0f, 1f));
    }

    /// <summary>The sky grid's column lines, from the left of the screen (-1) to the right (1).</summary>
    internal static float SkyColumnX(int col) => -1f + 2f * col / SkyColumns;

    /// <summary>The rows' edges for the view <see cref="SetSky"/> set (worked out again only when it changes).</summary>
    private List<float> SkyRows() => m_SkyRows.RowsFor(m_SkyView);

    /// <summary>
    /// Starts planning the sky's rows for the view a camera is about to set with <see cref="SetSky"/>, on
    /// the frame helper, so that they are ready when the sky is drawn after the opaque meshes.
    /// </summary>
    public void PlanSkyAhead(Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalf, Vector3 sky, Vector3 horizon, Vector3 ground) =>
        m_SkyRows.PlanAhead(new SkyView(right, up, forward, tanHalf, sky, horizon, ground));

    /// <summary>
    /// The sky grid's rows for the latest view, kept while the view stays. A view known before it is
    /// drawn is planned beside the frame; the rows drawn are always the drawn view's own, whoever
    /// planned them: a view that changed after it was planned ahead is planned again.
    /// </summary>
    internal sealed class SkyRowPlanner
    {
        private List<float> m_Rows = new(1 + (1 << SkyMaxDepth));
        private SkyView m_Planned;
        private PlanJob? m_Job;
        // The sky's colours one planning looks at: the frame's thread and the helper take turns with them.
        private readonly SkySamples m_Samples = new();

        public List<float> RowsFor(in SkyView view)
        {
            if (m_Rows.Count > 0 && m_Planned == view)
            {
                m_Job?.Cancel();
                return m_Rows;
            }
            m_Planned = view;
            if (m_Job is { IsPosted: true } job)
            {
                job.Finish();
                if (job.view == view)
                {
                    (m_Rows, job.rows) = (job.rows, m_Rows);
                    return m_Rows;
                }
            }
            PlanSkyRows(view, m_Rows, m_Samples);
            return m_Rows;
        }

        public void PlanAhead(in SkyView view)
        {
            if (m_Rows.Count > 0 && m_Planned == view) return;
            var job = m_Job ??= new PlanJob(m_Samples);
            job.Cancel();
            job.view = view;
            job.Post();
        }

        private sealed class PlanJob(SkySamples samples) : SideJob
        {
            public SkyView view;
            public List<float> rows = new(1 + (1 << SkyMaxDepth));

            protected override void Run() => PlanSkyRows(view, rows, samples);
        }
    }

    /// <summary>Fills <paramref name="rows"/> with the sky grid's row edges for a view, from the bottom of the screen (-1) to the top (1).</summary>
    internal static void PlanSkyRows(in SkyView view, List<float> rows) => PlanSkyRows(view, rows, t_SkySamples ??= new SkySamples());

    // With the samples' store of the caller's (one planning at a time uses it).
    private static void PlanSkyRows(in SkyView view, List<float> rows, SkySamples samples)
    {
        rows.Clear();
        rows.Add(-1f);
        samples.Begin();
        PlanSkyRows(view, rows, -1f, 1f, 0, samples);
    }

    private static void PlanSkyRows(in SkyView view, List<float> rows, float y0, float y1, int depth, SkySamples samples)
    {
        if (depth < SkyMinDepth || depth < SkyMaxDepth && !SkyRowIsEven(view, y0, y1, samples))
        {
            var mid = (y0 + y1) * 0.5f;
            PlanSkyRows(view, rows, y0, mid, depth + 1, samples);
            PlanSkyRows(view, rows, mid, y1, depth + 1, samples);
        }
        else rows.Add(y1);
    }

    // Whether blending the colours at a row's lower and upper edge, down each of the grid's column
    // lines, stays within the tolerance of the sky's own colour at a few points between.
    private static bool SkyRowIsEven(in SkyView v, float y0, float y1, SkySamples samples)
    {
        for (var col = 0; col <= SkyColumns; col++)
        {
            var x = SkyColumnX(col);
            var bottom = samples.Colour(v, col, x, y0);
            var top = samples.Colour(v, col, x, y1);
            for (var k = 1; k < 4; k++)
            {
                var t = k * 0.25f;
                var d = Vector3.Abs(samples.Colour(v, col, x, y0 + (y1 - y0) * t) - Vector3.Lerp(bottom, top, t));
                if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > SkyTolerance) return false;
            }
        }
        return true;
    }

    [ThreadStatic] private static SkySamples? t_SkySamples;

    // The sky's colour at the points one planning looks at, each worked out once: rows are halved from
    // the whole screen, so every edge and quarter point lies on a lattice of 4 << SkyMaxDepth steps (as
    // exact floats), and neighbouring rows share their edges. A point off the lattice is worked out as is.
    private sealed class SkySamples
    {
        private const int Steps = 4 << SkyMaxDepth;
        private readonly Vector3[] m_Colour = new Vector3[(SkyColumns + 1) * (Steps + 1)];
        private readonly int[] m_Stamp = new int[(SkyColumns + 1) * (Steps + 1)];
        private int m_Plan;

        public void Begin()
        {
            if (++m_Plan != int.MaxValue) return;
            Array.Clear(m_Stamp);
            m_Plan = 1;
        }

        public Vector3 Colour(in SkyView v, int col, float x, float y)
        {
            var step = (int)MathF.Round((y + 1f) * (Steps / 2f));
            if ((uint)step > Steps || -1f + step * (2f / Steps) != y) return SkyColour(v, x, y);
            var i = col * (Steps + 1) + step;
            if (m_Stamp[i] == m_Plan) return m_Colour[i];
            m_Stamp[i] = m_Plan;
            return m_Colour[i] = SkyColour(v, x, y);
        }
    }

    /// <summary>
    /// Paints the sky of the pass set by <see cref="SetSky"/> into the pixels the scene left empty: a
    /// screen-filling grid on the far plane, depth-tested against what the opaque pass drew, so the sky
    /// is filled in only where it shows. Call it after the opaque draws and before the transparent
    /// ones, with the depth test on (as in the opaque pass); leaves the caller's matrices, depth writes
    /// and culling as it found them, also when drawing fails part-way. (The raylib-only yardstick calls
    /// it too, so it switches raylib's state directly and puts back each switch it made.)
    /// </summary>
    public void DrawSkyBehindScene() => DrawSky(ahead: false);

    /// <summary>Whether the sky has been drawn, for real or ahead (<see cref="DrawSkyAhead"/>).</summary>
    public bool SkyDrawn { get; private set; }

    /// <summary>
    /// Draws the sky as <see cref="DrawSkyBehindScene"/> does, in the same state, but as one cell of no
    /// area, which colours no pixel: the driver builds the sky's code then, not in the frame that first
    /// shows it (about 8 ms on a software rasteriser).
    /// </summary>
    public void DrawSkyAhead() => DrawSky(ahead: true);

    private void DrawSky(bool ahead)
    {
        SkyDrawn = true;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // Straight into clip space at depth 1, which the depth test (less or equal) lets through only
        // where the cleared depth is untouched.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(Sky);
        Rlgl.Begin(DrawMode.Quads);
        try
        {
            if (ahead) NoSkyCell();
            else SkyGrid();
        }
        finally
        {
            Rlgl.End();
            RL.EndShaderMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
        }
    }

    private static void NoSkyCell()
    {
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i < 4; i++) Rlgl.Vertex3f(0f, 0f, 1f);
    }

    private void SkyGrid()
    {
        var rows = SkyRows();
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var row = 0; row + 1 < rows.Count; row++)
        {
            float y0 = rows[row], y1 = rows[row + 1];
            for (var col = 0; col < SkyColumns; col++)
            {
                float x0 = SkyColumnX(col), x1 = SkyColumnX(col + 1);
                Rlgl.Vertex3f(x0, y0, 1f);
                Rlgl.Vertex3f(x1, y0, 1f);
                Rlgl.Vertex3f(x1, y1, 1f);
                Rlgl.Vertex3f(x0, y1, 1f);
            }
        }
    }

    public void Unload()
    {
        foreach (var p in m_Lit)
            if (p != null) RL.UnloadShader(p.Shader);
        RL.UnloadShader(Sky);
    }
}
