using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The frame loop in a real window: the real clock, the window's mouse and keyboard, the raylib
/// renderer. Window focus lost and regained reach the game as focus and pause notices; closing the
/// window, or <see cref="Application.Quit"/>, ends the loop with the quit notice.
/// Check <see cref="DisplayCheck.IsAvailable"/> before creating one: without a display raylib would
/// crash the process.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly WindowOptions m_Options;
    private readonly RaylibRenderer m_Renderer;
    private RaylibInput? m_WindowInput;
    private readonly bool m_Audio;
    private bool m_Closed;
    private bool m_WasFocused = true;
    private RaylibWindow? m_Window;
    private int m_AppliedFrameRate = int.MinValue;
    private double m_FrameCap;
    private KeyScreenshots? m_Screenshots;

    /// <summary>How long the display may take to answer (an X server resetting itself takes a moment).</summary>
    internal static readonly TimeSpan DisplayPatience = TimeSpan.FromSeconds(5);

    /// <summary>Opens the window. Throws <see cref="InvalidOperationException"/> with a player-facing message when no window can be opened.</summary>
    public WindowHost(WindowOptions? options = null)
    {
        m_Options = options ?? new WindowOptions();
        // Until the window is open there is nothing to close; a start that fails part-way releases what
        // it opened and leaves the way free for another host.
        m_Closed = true;
        try
        {
            if (m_Options.ConsoleLog) Log.AddSink(new ConsoleLogSink(LogType.Error));
            if (m_Options.StartLog != null) Log.AddSink(m_Options.StartLog);
            if (!DisplayCheck.IsAvailable) throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
            m_Renderer = Open(out m_Audio);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private RaylibRenderer Open(out bool audio)
    {
        RaylibWindow.RouteLibraryLog();
        var flags = ConfigFlags.ResizableWindow;
        if (m_Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (m_Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (m_Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        // raylib does not stop when the display turns it away: the server must answer first, and is held
        // until the window is open.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!X11Hold.TryConnect(display, DisplayPatience, out var hold))
            throw new InvalidOperationException(DisplayCheck.NoAnswerMessage(display!));
        var (width, height) = m_Options.SizeWhenOpening?.Invoke() ?? (m_Options.Width, m_Options.Height);
        m_Options.Opening?.Invoke();
        using (hold)
            m_Screenshots = KeyScreenshots.OpenWindowIn(() =>
                RL.InitWindow(Math.Max(Screen.MinimumWidth, width), Math.Max(Screen.MinimumHeight, height), m_Options.Title));
        if (!RL.IsWindowReady()) throw new InvalidOperationException(DisplayCheck.NoDisplayMessage);
        m_Closed = false;
        StartupTimeline.Mark("window opened");
        RL.SetWindowMinSize(Screen.MinimumWidth, Screen.MinimumHeight);
        m_Window = new RaylibWindow();
        Screen.SetWindow(m_Window);
        PauseOnFocusLoss = true;
        if (m_Options.Icons != null) SetIcons(m_Options.Icons);
        // Escape belongs to the game and its tools, not to a hidden quit.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);

        Application.platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var scale = RL.GetWindowScaleDPI();
        Screen.dpi = 96f * Math.Max(1f, scale.X);

        audio = false;
        if (m_Options.Audio && MayHaveSound())
        {
            RL.InitAudioDevice();
            audio = RL.IsAudioDeviceReady();
        }
        if (audio) Broadside.Engine.Audio.Install(new RaylibAudioBackend());
        else if (m_Options.Audio) Log.Warning("No audio device: the game plays on without sound");
        StartupTimeline.Mark("audio");

        m_WindowInput = new RaylibInput();
        InputSource = m_WindowInput;
        var renderer = new RaylibRenderer(m_Options, Stats);
        Renderer = renderer;
        UiSystem.TextMeasurer = renderer.TextMeasurer;
        StartupTimeline.Mark("renderer");
        return renderer;
    }

    /// <summary>The folder in <paramref name="dataDirectory"/> that the window's F12 pictures go to, made when a window opens.</summary>
    public static string ScreenshotFolderIn(string dataDirectory) => Path.Combine(dataDirectory, KeyScreenshots.FOLDER_NAME);

    /// <summary>Shows a window opened hidden.</summary>
    public void Show()
    {
        if (!m_Closed && RL.IsWindowHidden()) RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// Hands the icons to the desktop. The pictures are read during the call (the desktop keeps its own
    /// copy), so pinning them for its length is enough. macOS takes the bundle's icon instead.
    /// </summary>
    public unsafe void SetIcons(IReadOnlyList<RgbaImage> icons)
    {
        if (m_Closed || icons.Count == 0) return;
        var handles = icons.Select(i => GCHandle.Alloc(i.Pixels, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Raylib_cs.Image[icons.Count];
            for (var i = 0; i < icons.Count; i++)
            {
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            fixed (Raylib_cs.Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>Timings of the frames drawn so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Seconds each frame is held to (0: no cap), as last applied from the game's target frame rate.</summary>
    internal double FrameCap => m_FrameCap;

    /// <summary>Seconds the sound takes to fade out when the window closes.</summary>
    public const float QuitFadeSeconds = 0.3f;

    /// <summary>True when the audio device opened.</summary>
    public bool HasAudio => m_Audio;

    /// <summary>The raylib renderer that draws the loaded scenes.</summary>
    public RaylibRenderer WindowRenderer => m_Renderer;

    /// <summary>
    /// Runs frames until the window is closed or the game quits; at most <paramref name="maxFrames"/>
    /// when given, and no more once <paramref name="until"/> answers true after a frame.
    /// </summary>
    public void Run(long maxFrames = long.MaxValue, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        // Frames are held to the cap by sleeping and then spinning; the sleep's lateness is measured.
        var pacer = new FramePacer(clock) { Measured = Stats.RecordSleep };
        var last = clock.Elapsed.TotalSeconds;
        long frames = 0;
        while (!HasQuit && frames < maxFrames)
        {
            if (RL.WindowShouldClose() || Application.quitRequested) { Quit(); break; }
            var start = clock.Elapsed.TotalSeconds;
            RunOneFrame(start - last);
            var end = clock.Elapsed.TotalSeconds;
            Stats.Record(start - last, end - start);
            Stats.DroppedFixedSteps = DroppedFixedSteps;
            if (Stats.FirstFrameSeconds < 0) Stats.FirstFrameSeconds = SecondsSinceProcessStart();
            last = start;
            frames++;
            if (m_FrameCap > 0) pacer.WaitUntil(start + m_FrameCap);
            if (until != null && until()) break;
        }
    }

    /// <summary>One frame with the given real step: window state, then the engine's frame (which draws and presents).</summary>
    public void RunOneFrame(double realDelta)
    {
        if (HasQuit) return;
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        var focused = RL.IsWindowFocused();
        if (focused != m_WasFocused)
        {
            m_WasFocused = focused;
            Log.Message(focused ? "The window has the focus again" : "The window lost the focus");
            SetFocus(focused);
        }
        // A minimised window may keep its focus on some desktops; it is paused all the same.
        if (RL.IsWindowMinimized() && PauseOnFocusLoss) Application.SetPaused(true);
        ApplyFrameRate();
        RunFrame(realDelta);
        // raylib saved a picture while presenting this frame if F12 was down
        if (Input.GetKeyDown(KeyCode.F12)) m_Screenshots?.KeepNew();
    }

    private void ApplyFrameRate()
    {
        var target = Application.targetFrameRate;
        if (target == m_AppliedFrameRate) return;
        m_AppliedFrameRate = target;
        if (m_Options.Uncapped) m_FrameCap = 0;
        else if (target > 0) m_FrameCap = 1.0 / target;
        else
        {
            // Vsync alone: virtual screens have none, so cap at the monitor's rate as well.
            var hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
            m_FrameCap = 1.0 / (hz is > 0 and < 1000 ? hz : 60);
        }
    }

    /// <summary>
    /// False on a Linux machine with neither a sound card nor a sound server (CI, containers): asking
    /// for audio there only fills the console with the sound library's complaints.
    /// </summary>
    private static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (Directory.Exists(Path.Combine(runtime, "pulse")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Seconds since the operating system started this process.</summary>
    public static double SecondsSinceProcessStart()
    {
        try { return (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds; }
        catch (Exception) { return -1; }
    }

    public override void Dispose()
    {
        if (!m_Closed)
        {
            m_Closed = true;
            if (!HasQuit) Quit();
            try { m_Renderer?.Unload(); }
            catch (Exception e) { Log.Exception(e, "Releasing the renderer"); }
            if (m_Audio)
            {
                // A fade instead of the click of a cut-off sound.
                Broadside.Engine.Audio.FadeOut(QuitFadeSeconds);
                Broadside.Engine.Audio.Install(new NullAudioBackend());
                RL.CloseAudioDevice();
            }
            m_WindowInput?.Dispose();
            RL.CloseWindow();
        }
        base.Dispose();
    }
}
