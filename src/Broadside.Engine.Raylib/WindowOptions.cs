namespace Broadside.Engine.Raylib;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public string Title { get; init; } = "Broadside";

    /// <summary>
    /// Four-sample antialiasing. Off by default: under software rendering (virtual screens, machines
    /// without a GPU driver) it nearly doubles the frame's cost; `--msaa` turns it on.
    /// </summary>
    public bool Msaa { get; init; }

    /// <summary>Frames follow each other with no cap, whatever frame rate the game asks for (frame-time measurements).</summary>
    public bool Uncapped { get; init; }

    /// <summary>Wait for the display's refresh. Ignored by virtual screens, which is why the host also caps the rate.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Open the audio device. The game plays on silently when there is none.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Write the log's errors to standard error (the whole log goes to the log file).</summary>
    public bool ConsoleLog { get; init; } = true;

    /// <summary>
    /// A sink that hears the log from the host's start on, what the window's libraries say while it
    /// opens included: for a window opened before the game's log file is (the file gets the lines later).
    /// </summary>
    public ILogSink? StartLog { get; init; }

    /// <summary>
    /// The window's size, asked for just before it opens (after the host's reset) instead of
    /// <see cref="Width"/> and <see cref="Height"/>: for a size still being looked up meanwhile.
    /// </summary>
    public Func<(int width, int height)>? SizeWhenOpening { get; init; }

    /// <summary>
    /// Called on the host's thread just before the window itself is opened (the process's state reset by
    /// then): for work to begin on other threads while the windowing system and the graphics driver start,
    /// which is native work that leaves the runtime free for them.
    /// </summary>
    public Action? Opening { get; init; }

    /// <summary>Open the window hidden, to be shown with <see cref="WindowHost.Show"/> once what it will show is ready.</summary>
    public bool Hidden { get; init; }

    /// <summary>The window's icon at a few sizes, for the desktop to pick from (title bar, panel, task switcher).</summary>
    public IReadOnlyList<RgbaImage>? Icons { get; init; }

    /// <summary>Folder with the shipped fonts; defaults to the assets next to the binaries.</summary>
    public string? FontFolder { get; init; }
}
