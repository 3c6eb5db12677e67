namespace Broadside.Engine;

/// <summary>
/// The debug GUI's places in the host's frame: its pointer capture (step 1, before the UI's dispatcher)
/// and its frame around the <c>OnGUI</c> calls (step 10). Each does nothing until the GUI is first used
/// in the process, so a game that never opens a developer tool pays nothing for it.
/// </summary>
internal static class GuiPasses
{
    /// <summary>Set once the GUI has been used in this process.</summary>
    internal static bool Used;

    internal static void PointerPass()
    {
        if (Used) GUI.PointerPass();
    }

    internal static void BeginFrame()
    {
        if (Used) GUI.BeginFrame();
    }

    internal static void EndFrame()
    {
        if (Used) GUI.EndFrame();
    }

    internal static void Reset()
    {
        if (Used) GUI.Reset();
    }
}
