using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The program the UI's plain shapes (rectangles, rounded rectangles, circles, ellipses, rings and
/// triangles) are drawn with: the vertex colour as it is. raylib draws shapes with its default program,
/// which samples the shapes texture (one white texel) and multiplies by it; the product is the vertex
/// colour to the bit, but a software rasteriser pays for the texture fetch at every pixel and for the
/// texture coordinates at every triangle: a tenth of the process's time on the aiming screen. Text and
/// images keep raylib's program. Switching programs draws what raylib has batched so far, so runs of
/// shapes are drawn under one switch. Shared by the game's UI painter and the bare-draw yardstick.
/// </summary>
internal sealed class UiShapeShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader m_Shader;
    private bool m_Loaded;
    private bool m_Valid;
    private bool m_On;

    /// <summary>Whether shapes are drawn with this program (false until first used, and where it did not compile).</summary>
    public bool Active => m_Valid && m_On;

    /// <summary>Before a shape: switches to the shapes' program unless it is on already.</summary>
    public void Shapes()
    {
        if (m_On) return;
        if (!m_Loaded) Load();
        if (!m_Valid) return;
        RL.BeginShaderMode(m_Shader);
        m_On = true;
    }

    /// <summary>Before text or an image, and at the end of the pass: back to raylib's own program.</summary>
    public void Textured()
    {
        if (!m_On) return;
        RL.EndShaderMode();
        m_On = false;
    }

    private void Load()
    {
        m_Loaded = true;
        m_Shader = RL.LoadShaderFromMemory(Vertex, Fragment);
        // A driver that cannot build it leaves raylib's program in its place: shapes are drawn as before.
        m_Valid = RL.IsShaderValid(m_Shader) && m_Shader.Id != Rlgl.GetShaderIdDefault();
        Failed = !m_Valid;
    }

    /// <summary>Whether the program was asked for and did not compile (shapes then take raylib's own).</summary>
    public bool Failed { get; private set; }

    public void Unload()
    {
        Textured();
        if (m_Valid) RL.UnloadShader(m_Shader);
        m_Loaded = m_Valid = false;
        m_Shader = default;
    }
}
