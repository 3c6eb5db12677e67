namespace Broadside.Engine;

/// <summary>The window's size in pixels and the part of it that is safe to draw controls on.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The smallest window the game allows: below it the HUD would no longer read.</summary>
    public const int MinimumWidth = 400;
    public const int MinimumHeight = 600;

    /// <summary>The window the game runs in (a headless stand-in without one).</summary>
    public static IWindow window { get; private set; } = new HeadlessWindow();

    /// <summary>Installs the window host's window; a new host goes back to a headless one.</summary>
    public static void SetWindow(IWindow value) => window = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>Whether the window covers its monitor; setting it switches.</summary>
    public static bool fullScreen
    {
        get => window.fullScreen;
        set { if (window.fullScreen != value) window.SetFullScreen(value); }
    }

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public static float dpi { get; internal set; } = 96f;

    private static Rect? s_SafeArea;

    /// <summary>The area free of notches and system bars; the whole window on the desktop.</summary>
    public static Rect safeArea
    {
        get => s_SafeArea ?? new Rect(0, 0, width, height);
        internal set => s_SafeArea = value;
    }

    /// <summary>Bumped whenever the size changes, so layouts know to recompute.</summary>
    public static int Version { get; private set; }

    internal static void SetSize(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (w == width && h == height) return;
        width = w;
        height = h;
        Version++;
    }

    /// <summary>Sets a safe area inside the window (tests of notched layouts); none restores the full window.</summary>
    public static void SetSafeArea(Rect? area) { s_SafeArea = area; Version++; }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        dpi = 96f;
        s_SafeArea = null;
        window = new HeadlessWindow();
        Version++;
    }
}
