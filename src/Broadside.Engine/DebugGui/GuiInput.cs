namespace Broadside.Engine;

/// <summary>The debug GUI's hook into pointer routing, run before the UI's dispatcher each frame.</summary>
internal static class GuiInput
{
    /// <summary>Set once the GUI has been used in this process.</summary>
    internal static bool Used;

    internal static void PointerPass()
    {
        if (Used) GUI.PointerPass();
    }
}
