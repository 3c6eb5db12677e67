using System.Runtime.InteropServices;
using Raylib_cs;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Clears the window's buffers, the depth buffer always together with the stencil buffer that shares
/// its pixels. rlgl clears colour and depth only; with a 24-bit depth and 8-bit stencil buffer a
/// depth-only clear has to keep every pixel's stencil bits, so a software rasteriser reads each pixel
/// back and masks it, where a clear of both just fills the tile: on Mesa's rasteriser at 540 x 960
/// that read-back was an eighth of the whole process's time. Nothing draws with the stencil, so
/// clearing it changes no pixel. The GL entry point is the one raylib itself loaded; a raylib build
/// that does not export it is cleared through rlgl as before.
/// </summary>
internal static unsafe class FrameClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static delegate* unmanaged<uint, void> s_Clear;
    private static bool s_Looked;
    private static nint s_Slot;

    /// <summary>Whether clears go straight to GL (the depth and stencil together), for tests.</summary>
    internal static bool Direct
    {
        get
        {
            Resolve();
            return s_Clear != null;
        }
    }

    /// <summary>Clears colour (to <paramref name="color"/>), depth and stencil: the start of a frame.</summary>
    public static void All(Raylib_cs.Color color)
    {
        Resolve();
        if (s_Clear == null)
        {
            Raylib_cs.Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        s_Clear(ColorBit | DepthBit | StencilBit);
    }

    /// <summary>Clears depth (and stencil) only, flushing what was batched before so it is drawn first.</summary>
    public static void Depth()
    {
        Rlgl.DrawRenderBatchActive();
        Resolve();
        if (s_Clear != null)
        {
            s_Clear(DepthBit | StencilBit);
            return;
        }
        // rlgl clears colour with depth: mask the colour off for it.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    // glad keeps each GL function it loaded in an exported pointer variable, filled in when raylib opens
    // its window: until then it is looked at again each time.
    private static void Resolve()
    {
        if (s_Looked) return;
        if (s_Slot == 0)
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Rlgl).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "glad_glClear", out s_Slot) || s_Slot == 0)
            {
                s_Looked = true;
                return;
            }
        }
        var clear = *(nint*)s_Slot;
        if (clear == 0) return;
        s_Clear = (delegate* unmanaged<uint, void>)clear;
        s_Looked = true;
    }
}
