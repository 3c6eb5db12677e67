using System.Runtime.InteropServices;
using Broadside.Engine;

namespace Broadside;

/// <summary>
/// What a start of the game reads before it can show anything, begun on workers as the process starts,
/// while the main thread reads its command line and then opens the window: the log file and, for a
/// window, its remembered size (one worker, in that order, so that whatever reading the player's data
/// says goes into the log), the settings, the designers' data and the window's icons. The main thread
/// takes each when it needs it; a fault is met there, and stops the start as it always did.
/// Runs that only print or write files (help, the version, the icons) begin none of it.
/// </summary>
internal sealed class EarlyStart
{
    public enum Kind
    {
        /// <summary>Help, the version or the icon files: nothing of the game starts.</summary>
        None,
        Window,
        /// <summary>The headless game or the draw snapshot.</summary>
        Headless,
    }

    /// <summary>
    /// The kind of run the arguments ask for, told from the options' names alone before the command line
    /// is parsed (a wrong guess only costs the head start; the parsed options decide what runs).
    /// </summary>
    public static Kind KindOf(IReadOnlyList<string> args)
    {
        var headless = false;
        foreach (var a in args)
        {
            if (a is "-h" or "-?" or "/?" or "/h" || IsOption(a, "--help") || IsOption(a, "--version") || IsOption(a, "--write-icons")) return Kind.None;
            headless |= IsOption(a, "--headless") || IsOption(a, "--export-draws");
        }
        return headless ? Kind.Headless : Kind.Window;
    }

    private static bool IsOption(string arg, string name) =>
        arg.StartsWith(name, StringComparison.Ordinal) && (arg.Length == name.Length || arg[name.Length] is '=' or ':');

    private readonly StartWorker<(int width, int height)?> m_LogAndSize;
    private readonly StartWorker<IReadOnlyList<RgbaImage>>? m_Icons;
    private readonly StartWorker<bool> m_Settings;

    /// <summary>The designers' data and the services' configuration, being read.</summary>
    public DesignPreload Design { get; }

    private EarlyStart(Kind kind)
    {
        var window = kind == Kind.Window;
        m_LogAndSize = new StartWorker<(int, int)?>("Log and settings", () =>
        {
            FileLogSink.Install();
            Log.Message($"Broadside {Application.displayVersion} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) starting in {AppContext.BaseDirectory}");
            // Only the window's start reads the player's data this early.
            return window ? WindowMemory.StartSize() : null;
        });
        m_Settings = new StartWorker<bool>("Settings", ReadSettings);
        Design = DesignPreload.Start();
        if (window) m_Icons = new StartWorker<IReadOnlyList<RgbaImage>>("Window icons", WindowIcons);
    }

    /// <summary>Starts the reading for a run of <paramref name="kind"/>; null for <see cref="Kind.None"/>.</summary>
    public static EarlyStart? Begin(Kind kind) => kind == Kind.None ? null : new EarlyStart(kind);

    /// <summary>Waits until the log is installed; the window's remembered size (null when this is not a window's start).</summary>
    public (int width, int height)? TakeLogAndWindowSize() => m_LogAndSize.Take();

    /// <summary>The window's icons (drawn long before the window has opened); none when this is not a window's start.</summary>
    public IReadOnlyList<RgbaImage> TakeIcons() => m_Icons?.Take() ?? [];

    /// <summary>
    /// Reads the settings file into the process's settings; a fault is left for the main thread to meet
    /// again when it applies them, where it stops the start.
    /// </summary>
    private static bool ReadSettings()
    {
        try { return GameSettings.Current != null; }
        catch (SettingsException) { return false; }
    }

    private static IReadOnlyList<RgbaImage> WindowIcons() => GameIcon.WindowSizes.Select(GameIcon.Render).ToList();
}
