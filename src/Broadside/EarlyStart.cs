using Broadside.Engine;

namespace Broadside;

/// <summary>
/// What a start of the game reads before it can show anything, begun on workers as the process starts,
/// while the main thread reads its command line and then opens the window: the settings (and the secure
/// store's keys derived from them), the designers' data, the window's icons and the size the player left it at. Only reading: a command line that is
/// refused has touched nothing. The main thread takes each when it needs it; a fault is met there, and
/// stops the start as it always did.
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
    private readonly StartWorker<(int width, int height)>? m_WindowSize;
    private readonly (int width, int height)? m_KnownWindowSize;

    /// <summary>The designers' data and the services' configuration, being read.</summary>
    public DesignPreload Design { get; }

    private EarlyStart(Kind kind, (int width, int height)? windowSize)
    {
        _ = new StartWorker<bool>("Settings", ReadSettings);
        Design = DesignPreload.Start();
        if (kind != Kind.Window) return;
        m_Icons = new StartWorker<IReadOnlyList<RgbaImage>>("Window icons", WindowIcons);
        m_KnownWindowSize = windowSize;
        if (windowSize == null) m_WindowSize = new StartWorker<(int, int)>("Window size", PeekWindowSize);
    }

    /// <summary>
    /// Starts the reading for a run of <paramref name="kind"/>; null for <see cref="Kind.None"/>. The size
    /// the window was left at is looked up too, unless <paramref name="windowSize"/> says it already.
    /// </summary>
    public static EarlyStart? Begin(Kind kind, (int width, int height)? windowSize = null) =>
        kind == Kind.None ? null : new EarlyStart(kind, windowSize);

    /// <summary>The size the player left the window at (or the default), or null when this was not begun as a window's start.</summary>
    public (int width, int height)? TakeWindowSize() => m_KnownWindowSize ?? m_WindowSize?.Take();

    /// <summary>
    /// The remembered size, from a look at the store on disk that moves and makes nothing: the store
    /// proper is opened once the game has decided to start. (Without a data folder, the default.)
    /// </summary>
    public static (int width, int height) PeekWindowSize()
    {
        var directory = DataDirectoryAsIs();
        return WindowMemory.StartSize(directory == null ? PreferenceStore.InMemory() : PreferenceStore.Peek(directory));
    }

    /// <summary>Where the player's data folder is (or would be), found without making any folder; null when there is no place for it.</summary>
    public static string? DataDirectoryAsIs()
    {
        try
        {
            return DataDirectory.Resolve(DataDirectory.CurrentPlatform, Environment.GetEnvironmentVariable,
                folder => Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify));
        }
        catch (IOException) { return null; }
    }

    /// <summary>The window's icons (drawn long before the window has opened); none when this is not a window's start.</summary>
    public IReadOnlyList<RgbaImage> TakeIcons() => m_Icons?.Take() ?? [];

    /// <summary>
    /// Reads the settings file into the process's settings, then derives the secure store's keys from
    /// them (a returning player's progress is decrypted as the scene wakes, a new player's as consent
    /// is given: either way on the main thread, in a frame). A fault is left for the main thread to
    /// meet again where it needs the settings or the keys: there it stops the start, or is handled as
    /// it always was.
    /// </summary>
    private static bool ReadSettings()
    {
        try
        {
            _ = GameSettings.Current;
            SecurityPlayerPrefs.PrepareKeys();
            return true;
        }
        catch (Exception e) when (e is SettingsException or FormatException or System.Security.Cryptography.CryptographicException) { return false; }
    }

    private static IReadOnlyList<RgbaImage> WindowIcons() => GameIcon.WindowSizes.Select(GameIcon.Render).ToList();
}
