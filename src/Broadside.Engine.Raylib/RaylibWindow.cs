using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The real window behind <see cref="Screen.window"/>. Fullscreen is borderless at the monitor's own
/// resolution (no video-mode switch, so leaving it is instant and the desktop is left as it was);
/// the windowed place is remembered across it, so it is what the game saves.
/// </summary>
internal sealed class RaylibWindow : IWindow
{
    private Rect m_Windowed;
    private bool m_FullScreen;

    public RaylibWindow()
    {
        m_Windowed = ReadPlacement();
    }

    public bool fullScreen => m_FullScreen;

    public Rect placement
    {
        get
        {
            if (!m_FullScreen && !RL.IsWindowMinimized()) m_Windowed = ReadPlacement();
            return m_Windowed;
        }
    }

    public IReadOnlyList<Rect> monitors
    {
        get
        {
            var list = new List<Rect>();
            var n = RL.GetMonitorCount();
            for (var i = 0; i < n; i++)
            {
                var p = RL.GetMonitorPosition(i);
                list.Add(new Rect(p.X, p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
            }
            return list;
        }
    }

    public void SetFullScreen(bool on)
    {
        if (on == m_FullScreen) return;
        if (on) m_Windowed = ReadPlacement();
        RL.ToggleBorderlessWindowed();
        m_FullScreen = on;
        if (!on) ApplyPlacement(m_Windowed);
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Log.Message(on ? "Fullscreen" : $"Windowed at {m_Windowed.width} x {m_Windowed.height}");
    }

    public void SetPlacement(Rect windowed)
    {
        m_Windowed = new Rect(windowed.x, windowed.y,
            Math.Max(Screen.MinimumWidth, windowed.width), Math.Max(Screen.MinimumHeight, windowed.height));
        if (m_FullScreen) return;
        ApplyPlacement(m_Windowed);
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    public bool SetClipboard(string text)
    {
        try
        {
            RL.SetClipboardText(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Could not reach the clipboard: " + e.Message);
            return false;
        }
    }

    private static void ApplyPlacement(Rect r)
    {
        RL.SetWindowSize((int)r.width, (int)r.height);
        RL.SetWindowPosition((int)r.x, (int)r.y);
    }

    private static Rect ReadPlacement()
    {
        var p = RL.GetWindowPosition();
        return new Rect(p.X, p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    // ---- raylib's own messages, into the game's log ----

    /// <summary>From now on raylib's messages go to the game's log at their level, not to standard output.</summary>
    public static unsafe void RouteLibraryLog()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&OnLibraryLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnLibraryLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var type = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogType.Error,
                TraceLogLevel.Warning => LogType.Warning,
                _ => LogType.Log,
            };
            // A line the log's filter drops is not made at all: raylib tells of every mesh it uploads
            // or frees, and a player's log takes warnings and worse only.
            if (!Log.Passes(type)) return;
            // One formatting call into a buffer on the stack: raylib's arguments can be read only once.
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = Format(buffer, size, text, args);
            var message = "raylib: " + (n >= 0
                ? System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1))
                : new string(text));
            Log.Write(type, message, null);
        }
        catch
        {
            // nothing may escape into native code
        }
    }

    private static unsafe int Format(byte* buffer, int size, sbyte* format, sbyte* args)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsFormat(buffer, (nuint)size, format, args);
            if (OperatingSystem.IsMacOS()) return MacFormat(buffer, (nuint)size, format, args);
            return LinuxFormat(buffer, (nuint)size, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1; // the bare format string is logged instead
        }
    }

    // C's vsnprintf: a va_list is passed as a pointer on every platform the game ships for.
    [DllImport("libc.so.6", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int LinuxFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem.dylib", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int MacFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern unsafe int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
