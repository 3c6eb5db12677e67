namespace Broadside;

/// <summary>
/// The window's size, place and fullscreen state across runs, kept in the player's settings. A place
/// that is no longer on any monitor (a monitor unplugged, a resolution lowered) gives way to the
/// default size centred on the primary monitor, so the window never opens where nobody can see it.
/// </summary>
public static class WindowMemory
{
    /// <summary>How much of the window's top strip (its title bar) must lie on a monitor to count as visible.</summary>
    public const float MIN_VISIBLE_WIDTH = 120f;
    public const float TITLE_STRIP = 40f;

    /// <summary>Leaves room for the desktop's panels when the window is fitted to a monitor.</summary>
    public const float MONITOR_MARGIN = 80f;

    /// <summary>
    /// The size to open the window at: the remembered one (in <paramref name="store"/>, else the game's
    /// store), else the default; never under the minimum.
    /// </summary>
    public static (int width, int height) StartSize(PreferenceStore? store = null)
    {
        var r = store == null ? PlayerSettings.windowPlacement : PlayerSettings.WindowPlacementIn(store);
        var w = r?.width ?? Screen.DefaultWidth;
        var h = r?.height ?? Screen.DefaultHeight;
        return ((int)Math.Max(Screen.MinimumWidth, w), (int)Math.Max(Screen.MinimumHeight, h));
    }

    /// <summary>Puts the open window where it was last time (or somewhere sane), and back to fullscreen if it was.</summary>
    public static void Restore(IWindow window)
    {
        var place = SanePlacement(PlayerSettings.windowPlacement, window.monitors);
        window.SetPlacement(place);
        if (PlayerSettings.fullscreen) window.SetFullScreen(true);
    }

    /// <summary>Stores the window's windowed place and its fullscreen state (not written to disk here).</summary>
    public static void Remember(IWindow window)
    {
        PlayerSettings.windowPlacement = window.placement;
        PlayerSettings.fullscreen = window.fullScreen;
    }

    /// <summary>
    /// The remembered place if its title strip is on a monitor (its size cut down to fit that monitor),
    /// else the default size, fitted to the primary monitor and centred on it.
    /// </summary>
    public static Rect SanePlacement(Rect? remembered, IReadOnlyList<Rect> monitors)
    {
        var primary = monitors.Count > 0 ? monitors[0] : new Rect(0, 0, 1920, 1080);
        if (remembered is { } r && float.IsFinite(r.x + r.y + r.width + r.height) && r.width > 0 && r.height > 0)
        {
            for (var i = 0; i < monitors.Count; i++)
            {
                var m = monitors[i];
                var strip = new Rect(r.x, r.y, r.width, TITLE_STRIP);
                var overlap = Math.Min(strip.xMax, m.xMax) - Math.Max(strip.xMin, m.xMin);
                var stripOn = strip.yMin >= m.yMin - TITLE_STRIP && strip.yMin < m.yMax - TITLE_STRIP;
                if (overlap >= Math.Min(MIN_VISIBLE_WIDTH, r.width) && stripOn)
                {
                    var fitted = Fit(r.width, r.height, m, keepAspect: false, margin: 0);
                    return new Rect(r.x, r.y, fitted.X, fitted.Y);
                }
            }
        }
        // The default size as it is when the monitor holds it, else cut down with room for the desktop's panels.
        var fits = Screen.DefaultWidth <= primary.width && Screen.DefaultHeight <= primary.height;
        var size = Fit(Screen.DefaultWidth, Screen.DefaultHeight, primary, keepAspect: true, margin: fits ? 0 : MONITOR_MARGIN);
        return new Rect(primary.x + (primary.width - size.X) / 2f, primary.y + (primary.height - size.Y) / 2f, size.X, size.Y);
    }

    /// <summary>The size cut down to the monitor less a margin (keeping the shape if asked), never under the minimum.</summary>
    private static Vector2 Fit(float width, float height, Rect monitor, bool keepAspect, float margin)
    {
        var maxW = Math.Max(Screen.MinimumWidth, monitor.width - margin);
        var maxH = Math.Max(Screen.MinimumHeight, monitor.height - margin);
        if (keepAspect)
        {
            var k = Math.Min(1f, Math.Min(maxW / width, maxH / height));
            width *= k;
            height *= k;
        }
        return new Vector2(
            MathF.Round(Math.Clamp(width, Screen.MinimumWidth, maxW)),
            MathF.Round(Math.Clamp(height, Screen.MinimumHeight, maxH)));
    }
}
