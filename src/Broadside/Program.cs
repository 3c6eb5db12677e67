using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside;

/// <summary>The composition root: settings, design data, the window, the battle scene; runs until the window closes.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try { GameSettings.Startup(); }
        catch (SettingsException e)
        {
            Console.Error.WriteLine("Broadside cannot start: " + e.Message);
            return 1;
        }
        FileLogSink.Install();

        // The designers' data is read and checked before anything opens; a fault names its file and field.
        try { s_Config = DesignDataLoader.LoadShipped(); }
        catch (ConfigurationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        var stats = args.Contains("--stats");
        var maxFrames = long.MaxValue;
        var framesAt = Array.IndexOf(args, "--frames");
        if (framesAt >= 0 && (framesAt + 1 >= args.Length || !long.TryParse(args[framesAt + 1], out maxFrames) || maxFrames < 1))
        {
            Console.Error.WriteLine("--frames needs a positive number of frames, for example --frames 300");
            return 1;
        }
        var warmup = 120;
        var warmupAt = Array.IndexOf(args, "--warmup");
        if (warmupAt >= 0 && (warmupAt + 1 >= args.Length || !int.TryParse(args[warmupAt + 1], out warmup) || warmup < 0))
        {
            Console.Error.WriteLine("--warmup needs a number of frames, for example --warmup 120");
            return 1;
        }

        // A snapshot of what the world pass draws after the given frames, taken headless (no window).
        var exportAt = Array.IndexOf(args, "--export-draws");
        if (exportAt >= 0)
        {
            if (exportAt + 1 >= args.Length || args[exportAt + 1].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("--export-draws needs a file path, for example --export-draws /tmp/draws.bin");
                return 1;
            }
            return ExportDraws(args[exportAt + 1], maxFrames == long.MaxValue ? warmup : maxFrames);
        }

        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        WindowHost host;
        try { host = new WindowHost(new WindowOptions { Msaa = args.Contains("--msaa"), Uncapped = args.Contains("--uncapped") }); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using (host)
        {
            host.Stats.WarmupFrames = warmup;
            // The world pass alone, for measuring it against the bare draw of the same meshes.
            if (args.Contains("--no-canvas")) host.WindowRenderer.DrawCanvases = host.WindowRenderer.ShowFrameRate = false;
            var autoplay = args.Contains("--autoplay") ? new AutoPlayer() : null;
            if (autoplay != null) host.InputSource = autoplay;
            LoadScene();
            var shotAt = Array.IndexOf(args, "--screenshot");
            if (shotAt >= 0 && shotAt + 1 < args.Length && maxFrames < long.MaxValue)
            {
                // Run all frames but the last, then read the last one back into the file.
                host.Run(maxFrames - 1);
                host.WindowRenderer.RequestCapture(args[shotAt + 1]);
                host.Run(1);
            }
            else host.Run(maxFrames);
            if (stats) PrintStats(host.Stats);
            if (stats && autoplay != null) Console.WriteLine($"autoplay fired {autoplay.Shots} shots");
        }
        return 0;
    }

    /// <summary>The scene the game starts with, in the window and in a headless snapshot alike.</summary>
    private static void LoadScene() => GameScene.Load(s_Config!);

    private static GameConfig? s_Config;

    private static int ExportDraws(string path, long frames)
    {
        using var host = new HeadlessHost(Screen.DefaultWidth, Screen.DefaultHeight);
        LoadScene();
        host.StepFrames((int)Math.Min(frames, int.MaxValue));
        try
        {
            var snapshot = DrawSnapshotCapture.CaptureTo(path);
            Console.WriteLine($"{snapshot.Draws.Count} draws of {snapshot.Meshes.Count} meshes after {frames} frames written to {Path.GetFullPath(path)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write {path}: {e.Message}");
            return 1;
        }
    }

    private static void PrintStats(FrameStats s)
    {
        var peakMb = FrameReport.PeakResidentMb();
        Console.WriteLine(FrameReport.Summary(s, peakMb));
        Console.WriteLine(FrameReport.Session(s, peakMb));
        var slow = FrameReport.SlowFrames(s);
        if (slow.Length > 0) Console.WriteLine(slow);
    }
}
