namespace Broadside.Engine;

/// <summary>
/// The engine facilities that are not components but advance with the frame (tweens, the debug GUI,
/// the physics world). Each one registers a tick for its phase and a reset; the host calls them in
/// the frame's order.
/// </summary>
internal static class EngineSystems
{
    /// <summary>Step 6 of the frame: tweens, with the scaled and unscaled steps.</summary>
    public static Action<float, float>? TweenTick;

    /// <summary>Step 1, right after input was polled: pointer routing (debug GUI capture, then the UI's dispatcher).</summary>
    public static Action? PointerPass;

    /// <summary>Step 10, before the world is drawn: canvas layout and the UI draw list.</summary>
    public static Action? UiPass;

    /// <summary>Step 10, after the world was drawn: the immediate-mode GUI passes.</summary>
    public static Action? GuiPass;

    /// <summary>Step 10, after every <c>OnGUI</c>: closes the GUI frame (popup windows are drawn last).</summary>
    public static Action? GuiPassEnd;

    private static readonly List<Action> s_Resets = new();

    public static void AddReset(Action reset)
    {
        lock (s_Resets) if (!s_Resets.Contains(reset)) s_Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_Resets) resets = s_Resets.ToArray();
        foreach (var r in resets) r();
    }
}
