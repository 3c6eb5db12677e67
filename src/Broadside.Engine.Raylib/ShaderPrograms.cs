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
    /// <summary>The lit variant with every switch off but fog: the one a default material takes.</summary>
    public Shader Lit => Variant(Index(flat: false, unlit: false, fog: true)).Shader;

    public readonly Shader Sky;

    private sealed class LitProgram
    {
        public Shader Shader;
        public int Emission, SunDir, SunColor, Ambient, FogColor, FogRange, ViewPos;
    }

    private readonly LitProgram?[] m_Lit = new LitProgram?[8];
    private readonly int m_SkyRight, m_SkyUp, m_SkyForward, m_SkyTan, m_SkyColor, m_SkyHorizon, m_SkyGround;

    // The sky's grid: rows follow the horizon's bend closely enough that no band shows.
    private const int SkyColumns = 8, SkyRows = 96;

    public ShaderPrograms()
    {
        // Variants are compiled when a surface first needs one; the default one at once, so a driver
        // that cannot compile them is found before anything draws.
        Variant(Index(flat: false, unlit: false, fog: true));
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
        // Unlit surfaces have no normal to take: their flat twin is the same program.
        if ((index & 3) == 3) index &= ~1;
        var p = m_Lit[index];
        if (p != null) return p;
        bool flat = (index & 1) != 0, unlit = (index & 2) != 0, fog = (index & 4) != 0;
        var shader = RL.LoadShaderFromMemory(Shaders.Variant(Shaders.LitVertex, flat, unlit, fog), Shaders.Variant(Shaders.LitFragment, flat, unlit, fog));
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

    private static int Index(bool flat, bool unlit, bool fog) => (flat ? 1 : 0) | (unlit ? 2 : 0) | (fog ? 4 : 0);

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

    /// <summary>The material values of one draw; answers the variant to draw it with.</summary>
    public Shader SetSurface(Vector4 emission, bool flat, bool unlit, bool fog)
    {
        var p = Variant(Index(flat, unlit, fog));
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
    }

    /// <summary>
    /// Paints the sky of the pass set by <see cref="SetSky"/> into the pixels the scene left empty: a
    /// screen-filling grid on the far plane, depth-tested against what the opaque pass drew, so the sky
    /// is filled in only where it shows. Call it after the opaque draws and before the transparent
    /// ones, with the depth test on (as in the opaque pass); leaves the caller's matrices, depth writes
    /// and culling as it found them, also when drawing fails part-way. (The raylib-only yardstick calls
    /// it too, so it switches raylib's state directly and puts back each switch it made.)
    /// </summary>
    public void DrawSkyBehindScene()
    {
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
        try { SkyGrid(); }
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

    private static void SkyGrid()
    {
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var row = 0; row < SkyRows; row++)
        {
            var y0 = -1f + 2f * row / SkyRows;
            var y1 = -1f + 2f * (row + 1) / SkyRows;
            for (var col = 0; col < SkyColumns; col++)
            {
                var x0 = -1f + 2f * col / SkyColumns;
                var x1 = -1f + 2f * (col + 1) / SkyColumns;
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
