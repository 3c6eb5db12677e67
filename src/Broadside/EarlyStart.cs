using Broadside.Engine;

namespace Broadside;

/// <summary>
/// What a start of the game reads before it can show anything, begun on workers as the process starts,
/// while the main thread reads its command line and then opens the window: the settings, the designers'
/// data and the window's icons. Only reading: a command line that is refused has touched nothing. The
/// main thread takes each when it needs it; a fault is met there, and stops the start as it always did.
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

    private readonly StartWorker<IReadOnlyList<RgbaImage>>? m_Icons;

    /// <summary>The designers' data and the services' configuration, being read.</summary>
    public DesignPreload Design { get; }

    private EarlyStart(Kind kind)
    {
        _ = new StartWorker<bool>("Settings", ReadSettings);
        Design = DesignPreload.Start();
        if (kind == Kind.Window) m_Icons = new StartWorker<IReadOnlyList<RgbaImage>>("Window icons", WindowIcons);
    }

    /// <summary>Starts the reading for a run of <paramref name="kind"/>; null for <see cref="Kind.None"/>.</summary>
    public static EarlyStart? Begin(Kind kind) => kind == Kind.None ? null : new EarlyStart(kind);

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
