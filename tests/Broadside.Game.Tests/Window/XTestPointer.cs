using System.Runtime.InteropServices;
using Raylib_cs;

namespace Broadside.Tests.Game;

/// <summary>
/// The X server's test pointer: moves the real mouse and clicks it as a touchpad tap does, press and
/// release sent back to back, so that both reach the game between two of its frames.
/// </summary>
internal sealed class XTestPointer : IDisposable
{
    private IntPtr m_Display = XOpenDisplay(IntPtr.Zero);

    public XTestPointer() => Assert.True(m_Display != IntPtr.Zero, "no X display for the test pointer");

    /// <summary>Puts the pointer on a point of the game window, given from its bottom-left as the engine counts.</summary>
    public void MoveTo(System.Numerics.Vector2 windowPoint)
    {
        var origin = Raylib.GetWindowPosition();
        var x = (int)MathF.Round(origin.X + windowPoint.X);
        var y = (int)MathF.Round(origin.Y + Raylib.GetScreenHeight() - 1 - windowPoint.Y);
        XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        XSync(m_Display, false);
    }

    /// <summary>A press and its release of the left button, with nothing between them.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(m_Display, 1, true, 0);
        XTestFakeButtonEvent(m_Display, 1, false, 0);
        XSync(m_Display, false);
    }

    public void Dispose()
    {
        if (m_Display == IntPtr.Zero) return;
        XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
