using Broadside.Autoplay;
using System.Runtime.InteropServices;
using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside;

/// <summary>The composition root: settings, design data, the window, the battle scene; runs until the window closes.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTimeline.Mark("runtime");
        args = WithoutLauncherArguments(args);
        var kind = EarlyStart.KindOf(args);
        if (kind == EarlyStart.Kind.Window && DisplayCheck.IsAvailable && EarlyWindow.MayOpen()) return RunBesideTheWindow(args);
        s_Early = EarlyStart.Begin(kind);
        return CommandLineValues.Run(GameCommandLine.Create(Run), args, "broadside", Console.Out, Console.Error);
    }

    /// <summary>
    /// A start in the window (a player's, or a measuring run's) with a data folder from an earlier start:
    /// the window opens first, and the command line is read on a worker beside it. Once the line is known
    /// to be good, the worker also begins the start-up profile, so that compiling ahead starts as early as
    /// it did before the window.
    /// </summary>
    private static int RunBesideTheWindow(string[] args)
    {
        StartWorker<CommandLineValues.ParsedLine>? line = null;
        void Begin((int width, int height)? windowSize)
        {
            s_Early = EarlyStart.Begin(EarlyStart.Kind.Window, windowSize);
            line = new StartWorker<CommandLineValues.ParsedLine>("Command line", () =>
            {
                var read = CommandLineValues.Read(GameCommandLine.Create(Run), args);
                StartupTimeline.Mark("command line read");
                var data = EarlyStart.DataDirectoryAsIs();
                if (read.Problems.Count == 0 && data != null) StartupJit.Begin(headless: false, data);
                return read;
            });
        }
        s_Window = EarlyWindow.Open(args, Begin);
        // (A window that failed before it began to open began nothing beside it.)
        if (line == null) Begin(null);
        try { return CommandLineValues.Finish(line!.Take(), "broadside", Console.Out, Console.Error); }
        finally { s_Window.Close(); }
    }

    /// <summary>The window opened before the command line was read, until the run takes it (or it is closed unseen).</summary>
    private static EarlyWindow? s_Window;

    /// <summary>
    /// How a start in the window opens it: hidden (it shows once its first frame's scene is ready), at the
    /// size the player left it at or, for the autoplayer's measuring runs, always at the default size.
    /// </summary>
    internal static WindowOptions WindowWanted(bool autoplay, bool msaa, bool uncapped, Func<(int width, int height)> rememberedSize)
    {
        var (width, height) = autoplay ? (Screen.DefaultWidth, Screen.DefaultHeight) : rememberedSize();
        return new WindowOptions { Width = width, Height = height, Msaa = msaa, Uncapped = uncapped, Hidden = true };
    }

    /// <summary>The reading begun before the command line was parsed (none for help, the version and the icons).</summary>
    private static EarlyStart? s_Early;

    /// <summary>Older macOS hands an application bundle started from the Finder its process serial number ("-psn_0_12345").</summary>
    private static string[] WithoutLauncherArguments(string[] args) =>
        OperatingSystem.IsMacOS() ? args.Where(a => !a.StartsWith("-psn_", StringComparison.Ordinal)).ToArray() : args;

    private static int Run(GameOptions options)
    {
        // The release's icon files come from the same drawing as the window's icon; nothing else starts.
        if (options.WriteIcons != null) return WriteIcons(options.WriteIcons);
        StartupTimeline.Mark("command line");

        // The log file is installed first, so that what the window's libraries say on the way in is kept.
        // Workers have been reading the settings, the designers' data and the services' configuration
        // (with its A/B tests), and drawing the window's icons, since the process started; they go on
        // while the window opens (hidden) on this thread. All of it is checked before anything shows: a
        // fault names its file and field, and nothing starts.
        var headless = options.Headless || options.ExportDraws != null;
        // (A line that asks for no window cannot have opened one first; were it so, it is closed before anything.)
        if (headless) s_Window?.Close();
        var early = s_Early ?? EarlyStart.Begin(headless ? EarlyStart.Kind.Headless : EarlyStart.Kind.Window)!;
        var openingLog = s_Window?.TakeLog() ?? [];
        var logFile = FileLogSink.Install();
        StartupJit.Begin(headless, Prefs.DefaultDirectoryProvider());
        Log.Message($"Broadside {Application.displayVersion} ({RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) starting in {AppContext.BaseDirectory}");
        // What the window's libraries said while it opened before the command line was read.
        if (logFile != null) foreach (var entry in openingLog) logFile.Write(entry);
        StartupTimeline.Mark("log");
        var design = early.Design;

        var maxFrames = options.Frames ?? long.MaxValue;
        // A snapshot of what a frame draws after the given frames: in the window when there is a
        // display (the world and the HUD), headless otherwise (the world alone).
        if (options.ExportDraws != null && !DisplayCheck.IsAvailable)
        {
            if (!TakeSettings() || !TakeDesign(design)) return 1;
            return ExportDraws(options.ExportDraws, options.Frames ?? options.Warmup, options.Hold, options.Seed);
        }

        // SIGTERM, SIGINT and SIGHUP save and quit as closing the window does.
        using var signals = QuitSignals.Install();

        // The real game without a window, as fast as the machine runs it (tools and the kill tests).
        if (options.Headless) return TakeSettings() && TakeDesign(design) ? RunHeadless(options.Autoplay, options.Hold, options.Seed, maxFrames) : 1;

        if (!DisplayCheck.IsAvailable)
        {
            if (!TakeSettings() || !TakeDesign(design)) return 1;
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        WindowHost host;
        // The window opens at the size the player left it at, then goes where it was (or somewhere sane).
        // It may be open already, from before the command line was read.
        var wanted = WindowWanted(options.Autoplay, options.Msaa, options.Uncapped, () => early.TakeWindowSize() ?? WindowMemory.StartSize());
        try { host = s_Window?.Take(wanted) ?? new WindowHost(wanted); }
        catch (InvalidOperationException e)
        {
            if (!TakeSettings() || !TakeDesign(design)) return 1;
            StartFailed(e.Message);
            return 2;
        }

        // Every sound started, with the wall clock, for checking a recording of the sound server.
        if (options.SoundLog != null)
        {
            try { Audio.Install(new AudioEventLog(Audio.Backend, options.SoundLog), disposePrevious: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not write {options.SoundLog}: {e.Message}");
                host.Dispose();
                return 1;
            }
        }

        var code = 0;
        using (host)
        {
            if (!TakeSettings()) return 1;
            StartupTimeline.Mark("settings");
            if (!TakeDesign(design)) return 1;
            StartupTimeline.Mark("design data taken");
            // The icons were drawn long before the window opened; the desktop has them before it shows.
            host.SetIcons(early.TakeIcons());
            host.Show();
            // The trimmer's first full collection comes once the first frames are drawn: start-up's garbage
            // (the design data's reading, the scene's building) is dead by then, and the pages it filled
            // would otherwise stay the process's high-water mark.
            HeapTrimmer.Start(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(2));
            host.Stats.WarmupFrames = options.Warmup;
            if (!options.Autoplay) WindowMemory.Restore(Screen.window);
            // The world pass alone, for measuring it against the bare draw of the same meshes.
            if (options.NoCanvas) host.WindowRenderer.DrawCanvases = false;
            var autoplay = options.Autoplay || options.Hold != HoldScreen.None ? new AutoPlayerInput(options.Seed, hold: options.Hold, consentAfter: options.ConsentAfter) : null;
            if (autoplay != null)
            {
                host.InputSource = autoplay;
                // A measuring run plays on whatever window has the focus.
                host.PauseOnFocusLoss = false;
            }
            StartupTimeline.Mark("window shown");
            LoadScene();
            StartupTimeline.Mark("scene");
            if (options.Hold != HoldScreen.None)
            {
                // The figures and the frame count start on the held screen: none are taken on the way.
                host.Stats.WarmupFrames = int.MaxValue;
                host.Run(MaxFramesToHold, () => autoplay!.Holding);
                if (!autoplay!.Holding)
                {
                    if (!host.HasQuit) StartFailed(NotHeldMessage(options.Hold));
                    return 3;
                }
                host.Stats.WarmupFrames = (int)Math.Min(int.MaxValue, host.Stats.Frames + options.Warmup);
            }
            // The other threads' garbage, one by one, counted from the session's start as the rest of its figures.
            IReadOnlyList<(string what, long bytes)> workersAtSession = Array.Empty<(string, long)>();
            host.Stats.SessionStarted = () => workersAtSession = WorkerAllocations.Snapshot();
            if (options.ExportDraws != null)
            {
                host.Run(Math.Max(0, (options.Frames ?? options.Warmup) - 1));
                host.WindowRenderer.RequestSnapshot(options.ExportDraws);
                // The same frame as a picture too, to hold the bare draw's picture of the snapshot against.
                if (options.Screenshot != null) host.WindowRenderer.RequestCapture(options.Screenshot);
                RunUntilDrawn(host);
                code = ReportSnapshot(host.WindowRenderer.SnapshotWritten, host.WindowRenderer.SnapshotError, options.ExportDraws);
            }
            else if (options.Screenshot != null)
            {
                // Run all frames but the last, then read the last one back into the file.
                host.Run(maxFrames - 1);
                host.WindowRenderer.RequestCapture(options.Screenshot);
                RunUntilDrawn(host);
            }
            else if (options.AllocSources && options.Stats) RunTallied(host, maxFrames);
            else host.Run(maxFrames);
            if (options.Stats) PrintStats(host.Stats, workersAtSession);
            if (options.Stats && autoplay != null) Console.WriteLine($"autoplay fired {autoplay.Shots} shots");
        }
        Prefs.Flush();
        return code;
    }

    /// <summary>Frames a held run may play before the screen it waits for must have shown (six minutes at 60 a second).</summary>
    private const long MaxFramesToHold = 6 * 60 * 60;

    private static string NotHeldMessage(HoldScreen screen) => screen == HoldScreen.Consent
        ? $"The consent panel did not show within {MaxFramesToHold} frames: it shows on a first start only (run with a fresh data folder)"
        : $"The {screen.ToString().ToLowerInvariant()} screen did not show within {MaxFramesToHold} frames";

    /// <summary>
    /// Runs one frame, and more while it was not drawn (the few frames of the game's wake-up behind the
    /// consent screen keep its picture): what was asked for is taken from the first frame drawn.
    /// </summary>
    private static void RunUntilDrawn(WindowHost host)
    {
        host.Run(1);
        for (var extra = 0; host.WindowRenderer.Pending && !host.HasQuit && extra < MaxFramesUndrawn; extra++) host.Run(1);
    }

    // More than the wake-up ever keeps in a row.
    private const int MaxFramesUndrawn = 10;

    private static int ReportSnapshot(DrawSnapshot? written, string? error, string path)
    {
        if (written == null)
        {
            Console.Error.WriteLine(error ?? $"Could not write {path}: the frame was not drawn");
            return 1;
        }
        var ui = written.HasUi ? $", {written.UiCalls.Count} UI calls with {written.Fonts.Count} font atlases" : " (no display: the world alone, without the HUD)";
        Console.WriteLine($"{written.Draws.Count} draws of {written.Meshes.Count} meshes{(written.WorldHidden ? " (hidden under a full-screen panel)" : "")}{ui} written to {Path.GetFullPath(path)}");
        return 0;
    }

    /// <summary>
    /// The game's scene in a headless host stepped at 60 frames a second of game time with no waiting,
    /// until it quits (a signal, the developer menu) or <paramref name="maxFrames"/> have run. The log
    /// goes to the console as well as the file, and every progress save prints a line "progress saving: "
    /// with what it holds when it is taken and "progress saved: " once it is on disk.
    /// </summary>
    private static int RunHeadless(bool autoplay, HoldScreen hold, int seed, long maxFrames)
    {
        using (var host = new HeadlessHost(Screen.DefaultWidth, Screen.DefaultHeight))
        {
            Log.AddSink(new ConsoleLogSink());
            DataController.ProgressSaving += what => Console.WriteLine("progress saving: " + what);
            DataController.ProgressWritten += what => Console.WriteLine("progress saved: " + what);
            var player = autoplay || hold != HoldScreen.None ? new AutoPlayerInput(seed, buyUpgrades: hold == HoldScreen.None, hold: hold) : null;
            host.InputSource = player;
            LoadScene();
            if (hold != HoldScreen.None && !PlayUpTo(host, player!, hold)) return 3;
            for (long frame = 0; frame < maxFrames && !host.HasQuit; frame++) host.Step();
            host.Quit();
        }
        Prefs.Flush();
        return 0;
    }

    /// <summary>
    /// Says why the game cannot start: on the error output, and on Windows also in a message box, since
    /// the player's build there has no console to show it.
    /// </summary>
    private static void StartFailed(string message)
    {
        Console.Error.WriteLine(message);
        if (OperatingSystem.IsWindows())
        {
            try { _ = MessageBoxW(IntPtr.Zero, message, "Broadside", MB_OK | MB_ICONERROR); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }

    private const uint MB_OK = 0x0;
    private const uint MB_ICONERROR = 0x10;

    [DllImport("user32.dll", CharSet = CharSet.Unicode, ExactSpelling = true)]
    private static extern int MessageBoxW(IntPtr hWnd, string text, string caption, uint type);

    /// <summary>Applies the settings (read by then, or read now); false, with the reason said, when they cannot be used.</summary>
    private static bool TakeSettings()
    {
        try { GameSettings.Startup(); }
        catch (SettingsException e)
        {
            StartFailed("Broadside cannot start: " + e.Message);
            return false;
        }
        return true;
    }

    private static bool TakeDesign(DesignPreload design)
    {
        try
        {
            s_Config = design.Take();
            s_Services = design.Services;
        }
        catch (ConfigurationException e)
        {
            StartFailed(e.Message);
            return false;
        }
        return true;
    }

    /// <summary>The scene the game starts with, in the window and in a headless snapshot alike.</summary>
    private static void LoadScene() => GameScene.Load(s_Config!, s_Services);

    private static GameConfig? s_Config;
    private static ServicesConfig? s_Services;

    private static int ExportDraws(string path, long frames, HoldScreen hold, int seed)
    {
        using var host = new HeadlessHost(Screen.DefaultWidth, Screen.DefaultHeight);
        var player = hold != HoldScreen.None ? new AutoPlayerInput(seed, hold: hold) : null;
        host.InputSource = player;
        LoadScene();
        if (player != null && !PlayUpTo(host, player, hold)) return 3;
        host.StepFrames((int)Math.Min(frames, int.MaxValue));
        try
        {
            return ReportSnapshot(DrawSnapshotCapture.CaptureTo(path), null, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReportSnapshot(null, $"Could not write {path}: {e.Message}", path);
        }
    }

    /// <summary>Steps a headless game until the autopilot holds <paramref name="hold"/>; says so and answers false when it never shows.</summary>
    private static bool PlayUpTo(HeadlessHost host, AutoPlayerInput player, HoldScreen hold)
    {
        for (long frame = 0; frame < MaxFramesToHold && !player.Holding && !host.HasQuit; frame++) host.Step();
        if (player.Holding) return true;
        if (!host.HasQuit) Console.Error.WriteLine(NotHeldMessage(hold));
        return false;
    }

    private static int WriteIcons(string directory)
    {
        try
        {
            foreach (var file in GameIcon.WriteFiles(directory)) Console.WriteLine(Path.GetFullPath(file));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the icons into {directory}: {e.Message}");
            return 1;
        }
    }

    // The run as usual, with the allocation probe on from the end of the warm-up; its sources are printed at the end.
    private static void RunTallied(WindowHost host, long maxFrames)
    {
        var tally = new AllocationTally();
        var atSession = host.Stats.SessionStarted;
        host.Stats.SessionStarted = () =>
        {
            atSession?.Invoke();
            tally.Listen();
        };
        host.Run(maxFrames);
        AllocationTally.StopListening();
        Console.WriteLine("allocated on the frame thread after the warm-up, by step and callback (they nest):");
        foreach (var line in tally.Lines.Take(20)) Console.WriteLine("  " + line);
        Console.WriteLine("the same, each by itself (what the calls nested in it made left out):");
        foreach (var line in tally.SelfLines.Take(30)) Console.WriteLine("  " + line);
    }

    private static void PrintStats(FrameStats s, IReadOnlyList<(string what, long bytes)> workersAtSession)
    {
        var peakMb = FrameReport.PeakResidentMb();
        Console.WriteLine(FrameReport.Summary(s, peakMb));
        Console.WriteLine(StartupTimeline.Report(WindowHost.SecondsSinceProcessStart()));
        Console.WriteLine(FrameReport.StartFrames(s));
        Console.WriteLine(FrameReport.Session(s, peakMb));
        var others = FrameReport.OtherThreads(s, workersAtSession, WorkerAllocations.Snapshot());
        if (others.Length > 0) Console.WriteLine(others);
        var slow = FrameReport.SlowFrames(s);
        if (slow.Length > 0) Console.WriteLine(slow);
    }
}
