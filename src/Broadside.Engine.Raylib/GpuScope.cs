using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// GPU state switched for the length of a block and switched back when the block ends, also when it
/// throws: <c>using (GpuScope.State(depthWrite: false)) { ... }</c>. rlgl has no way to ask what a switch
/// is set to, so the switches made here are mirrored in <see cref="s_Now"/>, starting from what raylib
/// sets up with the window (depth test off, depth writes, back-face culling of the back faces, blending
/// and colour writes on); each scope remembers the state it found and puts it back. The renderer switches
/// these only through here (the sky pass, shared with the raylib-only yardstick, puts back what it
/// switches itself). Nothing allocates: the scopes are ref structs.
/// </summary>
/// <remarks>
/// Switching state does not draw what raylib has batched so far; flush (<c>Rlgl.DrawRenderBatchActive</c>)
/// before a scope where batched drawing must not take the new state, and before its end for the batch
/// drawn inside it, as the renderer does.
/// </remarks>
internal static class GpuScope
{
    [Flags]
    internal enum Switch : byte
    {
        DepthTest = 1,
        DepthWrite = 2,
        Culling = 4,
        CullFront = 8,
        Blending = 16,
        ColorWrite = 32,
    }

    private const Switch WindowDefaults = Switch.DepthWrite | Switch.Culling | Switch.Blending | Switch.ColorWrite;

    private static Switch s_Now = WindowDefaults;

    /// <summary>The switches as set now (for tests).</summary>
    internal static Switch Current => s_Now;

    /// <summary>A new window's context starts from raylib's defaults.</summary>
    public static void WindowOpened() => s_Now = WindowDefaults;

    /// <summary>
    /// Sets the given switches for the block (the others stay as they are); <paramref name="cullFront"/>
    /// culls the GL front faces instead of the back ones.
    /// </summary>
        public static StateScope State(bool? depthTest = null, bool? depthWrite = null, bool? culling = null, bool? cullFront = null,
        bool? blending = null, bool? colorWrite = null)
    {
        var before = s_Now;
        var wanted = before;
        Choose(ref wanted, Switch.DepthTest, depthTest);
        Choose(ref wanted, Switch.DepthWrite, depthWrite);
        Choose(ref wanted, Switch.Culling, culling);
        Choose(ref wanted, Switch.CullFront, cullFront);
        Choose(ref wanted, Switch.Blending, blending);
        Choose(ref wanted, Switch.ColorWrite, colorWrite);
        Apply(wanted);
        return new StateScope(before);
    }

    /// <summary>Draws with the given matrices for the block (flushing what was batched before).</summary>
    public static MatrixScope Matrices(Matrix4x4 projection, Matrix4x4 modelView)
    {
        Rlgl.DrawRenderBatchActive();
        var scope = new MatrixScope(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        return scope;
    }

    /// <summary>Immediate-mode primitives of <paramref name="mode"/> with <paramref name="texture"/> (0: none) for the block.</summary>
    public static PrimitiveScope Primitives(DrawMode mode, uint texture = 0)
    {
        if (texture != 0) Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        return new PrimitiveScope(texture != 0);
    }

    /// <summary>Draws with <paramref name="shader"/> for the block.</summary>
    public static ShaderScope Shader(Shader shader)
    {
        RL.BeginShaderMode(shader);
        return default;
    }

        private static void Choose(ref Switch state, Switch which, bool? on)
    {
        if (on == true) state |= which;
        else if (on == false) state &= ~which;
    }

        private static void Apply(Switch wanted)
    {
        var changed = wanted ^ s_Now;
        if (changed == 0) return;
        var on = wanted;
        if ((changed & Switch.DepthTest) != 0) { if ((on & Switch.DepthTest) != 0) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest(); }
        if ((changed & Switch.DepthWrite) != 0) { if ((on & Switch.DepthWrite) != 0) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask(); }
        if ((changed & Switch.Culling) != 0) { if ((on & Switch.Culling) != 0) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); }
        // rlgl's cull modes: 0 culls the front faces, 1 the back faces.
        if ((changed & Switch.CullFront) != 0) Rlgl.SetCullFace((on & Switch.CullFront) != 0 ? 0 : 1);
        if ((changed & Switch.Blending) != 0) { if ((on & Switch.Blending) != 0) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend(); }
        if ((changed & Switch.ColorWrite) != 0)
        {
            var write = (on & Switch.ColorWrite) != 0;
            Rlgl.ColorMask(write, write, write, write);
        }
        s_Now = wanted;
    }

    /// <summary>Puts the switches back as they were when the scope began.</summary>
    public readonly ref struct StateScope
    {
        private readonly Switch m_Before;

        internal StateScope(Switch before) => m_Before = before;

                public void Dispose() => Apply(m_Before);
    }

    /// <summary>Draws what was batched with the block's matrices, then puts the previous ones back.</summary>
    public readonly ref struct MatrixScope
    {
        private readonly Matrix4x4 m_Projection, m_ModelView;

        internal MatrixScope(Matrix4x4 projection, Matrix4x4 modelView)
        {
            m_Projection = projection;
            m_ModelView = modelView;
        }

        public void Dispose()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(m_Projection);
            Rlgl.SetMatrixModelView(m_ModelView);
        }
    }

    /// <summary>Ends the primitives and lets go of their texture.</summary>
    public readonly ref struct PrimitiveScope
    {
        private readonly bool m_Textured;

        internal PrimitiveScope(bool textured) => m_Textured = textured;

        public void Dispose()
        {
            Rlgl.End();
            if (m_Textured) Rlgl.SetTexture(0);
        }
    }

    /// <summary>Goes back to raylib's default shader.</summary>
    public readonly ref struct ShaderScope
    {
        public void Dispose() => RL.EndShaderMode();
    }
}
