using System.Diagnostics;
using System.Numerics;
using Broadside.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.BareDraw;

/// <summary>
/// Opens a window like the game's and draws a frame snapshot of it every frame: the same meshes,
/// shader, uniforms, camera and sky, with nothing else around — no scene graph, no behaviours, no UI.
/// Prints the same figures as the game's <c>--stats</c>.
/// Usage: BareDraw SNAPSHOT [--frames N] [--warmup N] [--uncapped] [--screenshot PATH]
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: BareDraw SNAPSHOT [--frames N] [--warmup N] [--uncapped] [--screenshot PATH]");
            return 1;
        }
        if (!TryNumber(args, "--frames", 600, out var frames) || !TryNumber(args, "--warmup", 120, out var warmup)) return 1;
        var uncapped = args.Contains("--uncapped");
        var shotAt = Array.IndexOf(args, "--screenshot");
        var shot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;

        DrawSnapshot snapshot;
        try
        {
            using var file = File.OpenRead(args[0]);
            snapshot = DrawSnapshot.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Cannot read the snapshot {args[0]}: {e.Message}");
            return 1;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under xvfb-run");
            return 2;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(snapshot.Width, snapshot.Height, "Broadside bare draw");
        RL.SetTargetFPS(0);
        var stats = new FrameStats { WarmupFrames = (int)warmup };
        using (var scene = new BareScene(snapshot))
        {
            var clock = Stopwatch.StartNew();
            var cap = uncapped ? 0 : 1.0 / 60;
            var last = clock.Elapsed.TotalSeconds;
            for (long f = 0; f < frames && !RL.WindowShouldClose(); f++)
            {
                var start = clock.Elapsed.TotalSeconds;
                scene.DrawFrame(stats, shot != null && f == frames - 1 ? shot : null);
                var end = clock.Elapsed.TotalSeconds;
                stats.Record(start - last, end - start);
                if (stats.FirstFrameSeconds < 0) stats.FirstFrameSeconds = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;
                last = start;
                Wait(clock, start, cap);
            }
        }
        RL.CloseWindow();
        var peak = FrameReport.PeakResidentMb();
        Console.WriteLine($"bare draw: {snapshot.Draws.Count} draws of {snapshot.Meshes.Count} meshes");
        Console.WriteLine(FrameReport.Summary(stats, peak));
        Console.WriteLine(FrameReport.Session(stats, peak));
        return 0;
    }

    /// <summary>The game's wait for the next frame: sleep most of it, spin the rest.</summary>
    private static void Wait(Stopwatch clock, double frameStart, double cap)
    {
        if (cap <= 0) return;
        var until = frameStart + cap;
        for (var left = until - clock.Elapsed.TotalSeconds; left > 0; left = until - clock.Elapsed.TotalSeconds)
        {
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }

    private static bool TryNumber(string[] args, string name, long fallback, out long value)
    {
        value = fallback;
        var at = Array.IndexOf(args, name);
        if (at < 0) return true;
        if (at + 1 < args.Length && long.TryParse(args[at + 1], out value) && value >= 0) return true;
        Console.Error.WriteLine($"{name} needs a number, for example {name} 600");
        return false;
    }
}
