using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The lighting and sky shaders with their uniform locations, looked up once. Depends on raylib alone,
/// so the bare-draw yardstick compiles it in and sets exactly the uniforms the game sets.
/// </summary>
internal sealed unsafe class ShaderPrograms
{
    public readonly Shader Lit;
    public readonly Shader Sky;

    private readonly int m_Emission, m_Flat, m_Unlit, m_FogOn;
    private readonly int m_SunDir, m_SunColor, m_Ambient, m_FogColor, m_FogRange, m_ViewPos;
    private readonly int m_SkyRes, m_SkyRight, m_SkyUp, m_SkyForward, m_SkyTan, m_SkyColor, m_SkyHorizon, m_SkyGround;

    public ShaderPrograms()
    {
        Lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        Sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);

        m_Emission = RL.GetShaderLocation(Lit, "emission");
        m_Flat = RL.GetShaderLocation(Lit, "flatShade");
        m_Unlit = RL.GetShaderLocation(Lit, "unlit");
        m_FogOn = RL.GetShaderLocation(Lit, "fogOn");
        m_SunDir = RL.GetShaderLocation(Lit, "sunDir");
        m_SunColor = RL.GetShaderLocation(Lit, "sunColor");
        m_Ambient = RL.GetShaderLocation(Lit, "ambient");
        m_FogColor = RL.GetShaderLocation(Lit, "fogColor");
        m_FogRange = RL.GetShaderLocation(Lit, "fogRange");
        m_ViewPos = RL.GetShaderLocation(Lit, "viewPos");

        m_SkyRes = RL.GetShaderLocation(Sky, "resolution");
        m_SkyRight = RL.GetShaderLocation(Sky, "camRight");
        m_SkyUp = RL.GetShaderLocation(Sky, "camUp");
        m_SkyForward = RL.GetShaderLocation(Sky, "camForward");
        m_SkyTan = RL.GetShaderLocation(Sky, "tanHalf");
        m_SkyColor = RL.GetShaderLocation(Sky, "skyColor");
        m_SkyHorizon = RL.GetShaderLocation(Sky, "horizonColor");
        m_SkyGround = RL.GetShaderLocation(Sky, "groundColor");
    }

    /// <summary>Light and fog of one camera's pass.</summary>
    public void SetLighting(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange, Vector3 viewPos)
    {
        RL.SetShaderValue(Lit, m_SunDir, &sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, m_SunColor, &sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, m_Ambient, &ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, m_FogColor, &fogColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Lit, m_FogRange, &fogRange, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Lit, m_ViewPos, &viewPos, ShaderUniformDataType.Vec3);
    }

    /// <summary>The material values of one draw.</summary>
    public void SetSurface(Vector4 emission, bool flat, bool unlit, bool fog)
    {
        int flatOn = flat ? 1 : 0, unlitOn = unlit ? 1 : 0, fogOn = fog ? 1 : 0;
        RL.SetShaderValue(Lit, m_Emission, &emission, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(Lit, m_Flat, &flatOn, ShaderUniformDataType.Int);
        RL.SetShaderValue(Lit, m_Unlit, &unlitOn, ShaderUniformDataType.Int);
        RL.SetShaderValue(Lit, m_FogOn, &fogOn, ShaderUniformDataType.Int);
    }

    /// <summary>The sky pass of one camera: its view axes, lens and the three sky colours.</summary>
    public void SetSky(Vector2 resolution, Vector3 right, Vector3 up, Vector3 forward, Vector2 tanHalf, Vector3 sky, Vector3 horizon, Vector3 ground)
    {
        RL.SetShaderValue(Sky, m_SkyRes, &resolution, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Sky, m_SkyRight, &right, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyUp, &up, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyForward, &forward, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyTan, &tanHalf, ShaderUniformDataType.Vec2);
        RL.SetShaderValue(Sky, m_SkyColor, &sky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyHorizon, &horizon, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Sky, m_SkyGround, &ground, ShaderUniformDataType.Vec3);
    }

    public void Unload()
    {
        RL.UnloadShader(Lit);
        RL.UnloadShader(Sky);
    }
}
