/*
 * Command-line front end that times a recorded frame being redrawn. Main declares the options and
 * passes their values to Draw, which reads the snapshot, then either lists its contents or opens a
 * window, builds a BareScene and loops over DrawFrame. FrameStats collects the timings from the
 * scene, the loop and the pacer, and FrameReport prints them after the window has closed. The exit
 * code is 0 on success, 1 when the snapshot cannot be read or drawn, and 2 when there is no
 * display.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Broadside.BareDraw;

/// <summary>
/// Opens a window like the game's and draws a frame snapshot of it every frame: the same meshes,
/// shader, uniforms, camera and sky, and the same UI calls on the same font atlases and images, with
/// nothing else around: no scene graph, no behaviours, no UI layout, no sound. Waits for the next frame
/// as the game does. Prints the same figures as the game's <c>--stats</c>.
/// Usage: BareDraw SNAPSHOT [--frames N] [--warmup N] [--uncapped] [--screenshot PATH]
/// </summary>
public static unsafe class Program
{
    public static int Main(string[] args)
    {
        var snapshotPath = new Argument<string>("SNAPSHOT") { Description = "the frame snapshot to draw (the game's --export-draws FILE)" };
        // The count includes the warm-up: with the defaults 600 frames are drawn, and the first
        // 120 of them are the warm-up.
        var framesOption = CommandLineValues.Whole<long>("--frames", "frames to draw, then close", "N", min: 1, defaultValue: 600);
        var warmupOption = CommandLineValues.Whole<long>("--warmup", "frames left out of the figures at the start", "N", min: 0, defaultValue: 120);
        var uncappedOption = CommandLineValues.Flag("--uncapped", "do not hold the frame rate at 60");
        var screenshotOption = CommandLineValues.Text("--screenshot", "save the last frame to this PNG file", "PNG", "a file path");
        var listOption = CommandLineValues.Flag("--list", "print what the snapshot draws (meshes, fonts, images, every UI call) and quit, no window");
        var root = new RootCommand("Draws a frame snapshot of the game with raylib alone, the yardstick the game's draw path is held against.")
        {
            snapshotPath, framesOption, warmupOption, uncappedOption, screenshotOption, listOption,
        };
        // The number Draw returns becomes the action's exit code.
        root.SetAction(r => Draw(r.GetValue(snapshotPath)!, r.GetValue(framesOption), r.GetValue(warmupOption), r.GetValue(uncappedOption), r.GetValue(screenshotOption), r.GetValue(listOption)));
        return CommandLineValues.Run(root, args, "BareDraw", Console.Out, Console.Error);
    }

    private static int Draw(string snapshotPath, long frames, long warmup, bool uncapped, string? shot, bool list)
    {
        DrawSnapshot snapshot;
        try
        {
            // The file is closed again at the end of this block, before anything is drawn.
            using var file = File.OpenRead(snapshotPath);
            snapshot = DrawSnapshot.Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Cannot read the snapshot {snapshotPath}: {e.Message}");
            return 1;
        }
        // Comes before the display check, so listing works on a machine without a screen.
        if (list)
        {
            List(snapshot, Console.Out);
            return 0;
        }
        // Either variable is enough, X11 or Wayland. Checked ahead of InitWindow to give a plain
        // message and an exit code of its own.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("No display: run under xvfb-run");
            return 2;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(snapshot.Width, snapshot.Height, "Broadside bare draw");
        // Zero switches off raylib's own frame limiter, which would wait inside EndDrawing and be
        // counted as swap time. The pacer below holds the rate instead.
        RL.SetTargetFPS(0);
        var stats = new FrameStats { WarmupFrames = (int)warmup };
        BareScene scene;
        // Loading needs the graphics context, so it follows InitWindow, and on failure the window
        // is closed before the message is printed.
        try { scene = new BareScene(snapshot); }
        catch (InvalidDataException e)
        {
            RL.CloseWindow();
            Console.Error.WriteLine($"Cannot draw the snapshot {snapshotPath}: {e.Message}");
            return 1;
        }
        // The block ends before CloseWindow because Dispose frees GPU objects and needs the
        // context alive.
        using (scene)
        {
            var clock = Stopwatch.StartNew();
            // Seconds per frame, about 0.0167; 0 means no waiting.
            var cap = uncapped ? 0 : 1.0 / 60;
            // Shares the loop's clock, so that start + cap below is a time the pacer can compare
            // with. The waits it measures go to RecordSleep.
            var pacer = new FramePacer(clock) { Measured = stats.RecordSleep };
            var last = clock.Elapsed.TotalSeconds;
            for (long f = 0; f < frames && !RL.WindowShouldClose(); f++)
            {
                var start = clock.Elapsed.TotalSeconds;
                // The path is passed on the last planned frame alone, so the cost of reading back
                // and saving falls on one frame. Closing the window earlier saves nothing.
                scene.DrawFrame(stats, shot != null && f == frames - 1 ? shot : null);
                var end = clock.Elapsed.TotalSeconds;
                // The first value is the distance between two frame starts, waiting included; the
                // second is the work alone. A capped frame may show 16.7 ms and 4 ms.
                stats.Record(start - last, end - start);
                // A negative value means not measured yet. The time runs from the start of the
                // process to the end of the first frame, so runtime start-up and loading are in
                // it.
                if (stats.FirstFrameSeconds < 0) stats.FirstFrameSeconds = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;
                last = start;
                // Counted from this frame's start, so a frame that overran does not shorten the
                // ones after it.
                if (cap > 0) pacer.WaitUntil(start + cap);
            }
        }
        RL.CloseWindow();
        var peak = FrameReport.PeakResidentMb();
        // A hidden world counts as 0 draws, since DrawFrame skips the cameras then.
        Console.WriteLine($"bare draw: {(snapshot.WorldHidden ? 0 : snapshot.Draws.Count)} draws of {snapshot.Meshes.Count} meshes, {snapshot.UiCalls.Count} UI calls with {snapshot.Fonts.Count} font atlases and {snapshot.Textures.Count} images");
        Console.WriteLine(FrameReport.Summary(stats, peak));
        Console.WriteLine(FrameReport.Session(stats, peak));
        return 0;
    }

    /// <summary>
    /// Prints fonts and images with the indices that the UI calls refer to, then the calls in
    /// drawing order.
    /// </summary>
    private static void List(DrawSnapshot s, TextWriter o)
    {
        // Keeps a point as the decimal sign in the call lines on any system. The colour is printed
        // as packed, alpha first: opaque red is #FF0000FF.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        o.WriteLine($"{s.Width} x {s.Height}, {s.Cameras.Count} cameras, {s.Draws.Count} draws of {s.Meshes.Count} meshes{(s.WorldHidden ? " (the world hidden under a panel)" : "")}, {s.Particles.Count} particles");
        for (var i = 0; i < s.Fonts.Count; i++)
            o.WriteLine($"font {i}: {(s.Fonts[i].File.Length > 0 ? s.Fonts[i].File : "(raylib's built-in)")} at {s.Fonts[i].Size} px, {s.Fonts[i].CodePoints.Length} characters");
        for (var i = 0; i < s.Textures.Count; i++) o.WriteLine($"image {i}: {s.Textures[i]}");
        foreach (var c in s.UiCalls)
            o.WriteLine(string.Create(inv, $"{c.Kind,-16} {c.A.X:0.#} {c.A.Y:0.#} {c.A.Z:0.#} {c.A.W:0.#} | {c.B.X:0.##} {c.B.Y:0.##} {c.B.Z:0.#} {c.B.W:0.#} | {c.Index} #{c.Color:X8}{(c.Text != null ? " \"" + c.Text + "\"" : "")}"));
    }
}
