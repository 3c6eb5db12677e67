using Broadside.Engine;
using Broadside.Engine.Raylib;

namespace Broadside;

/// <summary>The composition root: opens the window, loads the scene, runs until the window closes.</summary>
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

        if (!DisplayCheck.IsAvailable)
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }

        var stats = args.Contains("--stats");
        var maxFrames = long.MaxValue;
        var framesAt = Array.IndexOf(args, "--frames");
        if (framesAt >= 0 && (framesAt + 1 >= args.Length || !long.TryParse(args[framesAt + 1], out maxFrames) || maxFrames < 1))
        {
            Console.Error.WriteLine("--frames needs a positive number of frames, for example --frames 300");
            return 1;
        }

        WindowHost host;
        try { host = new WindowHost(new WindowOptions { Msaa = args.Contains("--msaa") }); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        using (host)
        {
            if (args.Contains("--uncapped")) Application.targetFrameRate = 10000;
            DemoScene.Load();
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
        }
        return 0;
    }

    private static void PrintStats(FrameStats s)
    {
        var peakMb = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        Console.WriteLine(
            $"frames {s.Frames}, median frame work {s.MedianWork() * 1000:0.00} ms, median interval {s.MedianInterval() * 1000:0.00} ms " +
            $"({1 / Math.Max(1e-9, s.MedianInterval()):0} fps), first frame {s.FirstFrameSeconds * 1000:0} ms after start, peak resident {peakMb:0} MB");
    }
}
