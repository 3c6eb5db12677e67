namespace Broadside.Engine;

/// <summary>
/// The UI's frame work and what the renderer reads. Once per frame, just before the world is drawn, the
/// canvases are collected, laid out and turned into <see cref="DrawList"/> (world-space canvases first,
/// then screen canvases by sort order); right after input is polled, the pointer is routed (debug GUI
/// first, then the scene's <see cref="UIInputDispatcher"/>). The debug GUI draws into
/// <see cref="GuiDrawList"/> during the GUI passes.
/// <para>The renderer draws, after the 3D world: <see cref="DrawList"/>, then <see cref="GuiDrawList"/>
/// (in <c>EndFrame</c>, since the GUI passes run after <c>RenderWorld</c>).</para>
/// </summary>
public static class UiSystem
{
    private static ITextMeasurer s_Measurer = HeadlessTextMeasurer.Instance;
    private static int s_Version;

    static UiSystem()
    {
        ProcessState.Register(Reset);
    }

    /// <summary>The canvases' commands, screen pixels from the top-left.</summary>
    public static UiDrawList DrawList { get; } = new();

    /// <summary>The debug GUI's commands, drawn over the canvases.</summary>
    public static UiDrawList GuiDrawList { get; } = new();

    /// <summary>Text metrics used by labels and the debug GUI. The window host sets the real font's after creating the host.</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => s_Measurer;
        set
        {
            s_Measurer = value ?? HeadlessTextMeasurer.Instance;
            s_Version++;
            LayoutEpoch++;
        }
    }

    /// <summary>Bumped when text metrics change, so every label lays itself out again.</summary>
    internal static int LayoutEpoch { get; private set; }

    /// <summary>Something drawn changed; the draw list is rebuilt this frame.</summary>
    internal static void MarkChanged() => s_Version++;

    internal static int Version => s_Version;

    internal static void Reset()
    {
        s_Measurer = HeadlessTextMeasurer.Instance;
        DrawList.Clear();
        GuiDrawList.Clear();
        s_Version++;
        LayoutEpoch++;
    }
}
