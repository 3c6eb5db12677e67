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

    /// <summary>Step 10, after the world was drawn: the immediate-mode GUI passes.</summary>
    public static Action? GuiPass;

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
