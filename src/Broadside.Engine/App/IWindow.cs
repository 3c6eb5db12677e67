namespace Broadside.Engine;

/// <summary>
/// What the game may ask of the window it runs in: fullscreen, its place and size on the desktop, the
/// desktop's monitors and the clipboard. Rectangles are desktop pixels with the origin at the top-left
/// of the primary monitor. Headless runs get a <see cref="HeadlessWindow"/> that only remembers.
/// </summary>
public interface IWindow
{
    /// <summary>True while the window covers its monitor.</summary>
    bool fullScreen { get; }

    void SetFullScreen(bool on);

    /// <summary>The window's place and size when it is not fullscreen.</summary>
    Rect placement { get; }

    /// <summary>Moves and sizes the window (not fullscreen); the size is kept at least the minimum.</summary>
    void SetPlacement(Rect windowed);

    /// <summary>The desktop's monitors, the primary first.</summary>
    IReadOnlyList<Rect> monitors { get; }

    /// <summary>Puts text on the system clipboard; false when there is none.</summary>
    bool SetClipboard(string text);
}

/// <summary>A window that is never drawn: it keeps what it is told, for headless runs and tests.</summary>
public sealed class HeadlessWindow : IWindow
{
    private Rect m_Placement = new(100, 60, Screen.DefaultWidth, Screen.DefaultHeight);

    public bool fullScreen { get; private set; }

    public Rect placement => m_Placement;

    public List<Rect> monitorList { get; } = new() { new Rect(0, 0, 1920, 1080) };

    public IReadOnlyList<Rect> monitors => monitorList;

    /// <summary>What was last put on the clipboard.</summary>
    public string? clipboard { get; private set; }

    public void SetFullScreen(bool on)
    {
        fullScreen = on;
        var size = on && monitorList.Count > 0 ? monitorList[0].size : m_Placement.size;
        Screen.SetSize((int)size.X, (int)size.Y);
    }

    public void SetPlacement(Rect windowed)
    {
        m_Placement = new Rect(windowed.x, windowed.y,
            Math.Max(Screen.MinimumWidth, windowed.width), Math.Max(Screen.MinimumHeight, windowed.height));
        if (!fullScreen) Screen.SetSize((int)m_Placement.width, (int)m_Placement.height);
    }

    public bool SetClipboard(string text)
    {
        clipboard = text;
        return true;
    }
}
