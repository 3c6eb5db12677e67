using System.Runtime.ExceptionServices;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside;

/// <summary>
/// The window of a start in the window, opened (hidden) first, before the command line is read.
/// Opening it is the longest step of the start, and it is native work (the windowing system, the
/// graphics driver): the reading of the command line, the settings, the designers' data and the icons
/// begin on workers just as it starts, and are done by the time it is open. Before that, the main thread
/// does only what the window needs (the size the player left it at, the host's reset), with no worker
/// running: the runtime's loading of code is shared by all threads, and each goes slower when they all
/// load at once.
/// The window opens as the options' names in the arguments say it will be wanted (the remembered size,
/// or the default size for the autoplayer; multisampling; no frame cap); the parsed line decides. A run
/// that wants it as it is takes it; any other (a refused line, one guessed wrong) leaves it to be closed
/// unseen, and opens its own as it always did.
/// What is said while it opens is kept until the log file is open, then written there after the log's
/// first line. Nothing may be made on disk for a window that may not be taken: on a first start, whose
/// data folder has no screenshot folder yet for the window to work in, the window opens after the line
/// is read, as it did.
/// </summary>
internal sealed class EarlyWindow
{
    private WindowOptions m_Options;
    private readonly LogCapture m_Log = new(attach: false);
    private WindowHost? m_Host;
    private ExceptionDispatchInfo? m_Fault;

    private EarlyWindow(WindowOptions options) => m_Options = options;

    /// <summary>True when a window may open before the command line is read: it makes nothing new on disk.</summary>
    public static bool MayOpen()
    {
        var data = EarlyStart.DataDirectoryAsIs();
        return data != null && Directory.Exists(WindowHost.ScreenshotFolderIn(data));
    }

    /// <summary>
    /// Opens the window that <paramref name="args"/> most likely want. The remembered size is looked up
    /// on a worker while the host resets (both are the runtime's loading of code, but not of the same code).
    /// <paramref name="beside"/> is called as the window itself starts opening (with the remembered size,
    /// when it was looked up), or not at all if it fails before that. A failure to open is kept for the
    /// run to meet as if it had opened the window itself.
    /// </summary>
    public static EarlyWindow Open(IReadOnlyList<string> args, Action<(int width, int height)?> beside)
    {
        var autoplay = Named(args, "--autoplay");
        var remembered = autoplay ? null : new StartWorker<(int width, int height)>("Window size", () =>
        {
            var size = EarlyStart.PeekWindowSize();
            StartupTimeline.Mark("window size read");
            return size;
        });
        var window = new EarlyWindow(Program.WindowWanted(autoplay, Named(args, "--msaa"), Named(args, "--uncapped"), () => (Screen.DefaultWidth, Screen.DefaultHeight)));
        (int width, int height) OpeningSize()
        {
            var size = remembered!.Take();
            window.m_Options = window.m_Options with { Width = size.width, Height = size.height };
            return size;
        }
        try
        {
            window.m_Host = new WindowHost(window.m_Options with
            {
                StartLog = window.m_Log,
                SizeWhenOpening = remembered == null ? null : OpeningSize,
                Opening = () => beside(remembered?.Take()),
            });
        }
        catch (Exception e)
        {
            window.m_Fault = ExceptionDispatchInfo.Capture(e);
            // (It may have failed before it asked for its size: the run that wants it meets the failure all the same.)
            if (remembered != null) OpeningSize();
        }
        return window;
    }

    private static bool Named(IReadOnlyList<string> args, string name) => args.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// The window, when it was opened as <paramref name="wanted"/> (throws what opening it threw);
    /// null, having closed it, when it was not.
    /// </summary>
    public WindowHost? Take(WindowOptions wanted)
    {
        if (wanted != m_Options)
        {
            Close();
            return null;
        }
        m_Fault?.Throw();
        var host = m_Host;
        m_Host = null;
        return host;
    }

    /// <summary>
    /// Stops keeping the log and answers what was said while the window opened (and since), for the log
    /// file about to be opened (the console had the errors as they came).
    /// </summary>
    public IReadOnlyList<LogEntry> TakeLog()
    {
        Log.RemoveSink(m_Log);
        var entries = m_Log.Entries;
        m_Log.Clear();
        return entries;
    }

    /// <summary>Closes the window unseen unless a run took it.</summary>
    public void Close()
    {
        Log.RemoveSink(m_Log);
        m_Host?.Dispose();
        m_Host = null;
        m_Fault = null;
    }
}
