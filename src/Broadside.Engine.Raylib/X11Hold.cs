using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// A connection of our own to the X server, held while raylib opens its window. raylib goes on when
/// GLFW cannot reach the display and crashes the process in its first GL call, so the host makes sure
/// the server answers before asking for a window. An X server whose last client has just left resets
/// itself and turns connections away for a moment (a virtual screen does this between two windows
/// opened one after the other): the connection is tried again until the patience runs out, and it
/// stays open until the window is, so the server cannot reset in between.
/// </summary>
internal sealed class X11Hold : IDisposable
{
    private IntPtr m_Display;

    private X11Hold(IntPtr display) => m_Display = display;

    /// <summary>
    /// Connects to the X server named <paramref name="display"/>: true with the connection to hold when
    /// it answered, true with none where there is nothing to ask (Windows, macOS, no X display named, no
    /// X library), false when it did not answer within <paramref name="patience"/>.
    /// </summary>
    public static bool TryConnect(string? display, TimeSpan patience, out X11Hold? hold)
    {
        hold = null;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || string.IsNullOrWhiteSpace(display)) return true;
        var waited = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    hold = new X11Hold(connection);
                    return true;
                }
                if (waited.Elapsed >= patience) return false;
                Thread.Sleep(50);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library here: nothing to check, raylib finds out for itself.
            return true;
        }
    }

    public void Dispose()
    {
        if (m_Display == IntPtr.Zero) return;
        XCloseDisplay(m_Display);
        m_Display = IntPtr.Zero;
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern IntPtr XOpenDisplay(string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
}
