using System.Globalization;

namespace Broadside.Engine.Raylib;

/// <summary>
/// The frame figures a run prints with <c>--stats</c>: a line for people, then one line of
/// <c>key=value</c> pairs over the session after warm-up that scripts read. Times in milliseconds.
/// </summary>
public static class FrameReport
{
    /// <summary>An interval longer than this (one and a half frames at 60 Hz) is a frame the player saw dropped.</summary>
    public const double LateInterval = 1.5 / 60.0;

    public static string Summary(FrameStats s, double peakResidentMb) => string.Create(CultureInfo.InvariantCulture,
        $"frames {s.Frames}, median frame work {s.MedianWork() * 1000:0.00} ms, median interval {s.MedianInterval() * 1000:0.00} ms " +
        $"({1 / Math.Max(1e-9, s.MedianInterval()):0} fps), first frame {s.FirstFrameSeconds * 1000:0} ms after start, peak resident {peakResidentMb:0} MB");

    public static string Session(FrameStats s, double peakResidentMb)
    {
        var work = s.SessionWork;
        var interval = s.SessionInterval;
        var draw = s.SessionDraw;
        var fps = interval.Total > 0 ? interval.Count / interval.Total : 0;
        var (cpu, frameCpu) = s.SessionCpuPerFrame();
        var (frameBytes, otherBytes) = s.SessionBytesPerFrame();
        return string.Create(CultureInfo.InvariantCulture,
            $"session frames={work.Count} seconds={interval.Total:0.0} fps={fps:0.0} late={interval.CountAbove(LateInterval)} " +
            $"work_median_ms={Ms(work.Percentile(0.5))} work_p99_ms={Ms(work.Percentile(0.99))} work_worst_ms={Ms(work.Worst)} " +
            $"draw_median_ms={Ms(draw.Percentile(0.5))} draw_p99_ms={Ms(draw.Percentile(0.99))} draw_worst_ms={Ms(draw.Worst)} " +
            $"world_median_ms={Ms(s.SessionWorld.Percentile(0.5))} ui_median_ms={Ms(s.SessionUi.Percentile(0.5))} present_median_ms={Ms(s.SessionPresent.Percentile(0.5))} " +
            $"cpu_ms_per_frame={Ms(cpu)} frame_thread_cpu_ms_per_frame={Ms(frameCpu)} " +
            $"interval_median_ms={Ms(interval.Percentile(0.5))} interval_p99_ms={Ms(interval.Percentile(0.99))} interval_worst_ms={Ms(interval.Worst)} " +
            $"frame_thread_bytes_per_frame={frameBytes:0.0} other_threads_bytes_per_frame={otherBytes:0.0} " +
            $"gen0={s.SessionCollections(0)} gen1={s.SessionCollections(1)} gen2={s.SessionCollections(2)} peak_rss_mb={peakResidentMb:0} rss_end_mb={ResidentMb():0} " +
            $"managed_mb={GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} dropped_fixed_steps={s.DroppedFixedSteps} " +
            $"sleeps={s.SessionSleepOvershoot.Count} sleep_overshoot_median_ms={Ms(s.SessionSleepOvershoot.Percentile(0.5))} sleep_overshoot_p99_ms={Ms(s.SessionSleepOvershoot.Percentile(0.99))}");
    }

    /// <summary>
    /// "other threads, bytes a frame: store writer 1.9, heap trimmer 0.1, the rest (network requests,
    /// the runtime's own threads) 0.4": the other threads' figure one by one, from what each kind of
    /// the game's own work told at the session's start (<paramref name="atStart"/>) and now; empty
    /// before the session.
    /// </summary>
    public static string OtherThreads(FrameStats s, IReadOnlyList<(string what, long bytes)> atStart, IReadOnlyList<(string what, long bytes)> now)
    {
        var frames = s.SessionWork.Count;
        if (frames == 0) return "";
        var (_, others) = s.SessionBytesPerFrame();
        var b = new System.Text.StringBuilder("other threads, bytes a frame:");
        var told = 0.0;
        foreach (var (what, bytes) in now)
        {
            var before = 0L;
            foreach (var (w, n) in atStart) if (w == what) before = n;
            var perFrame = (bytes - before) / (double)frames;
            told += perFrame;
            b.Append(CultureInfo.InvariantCulture, $" {what} {perFrame:0.0},");
        }
        b.Append(CultureInfo.InvariantCulture, $" the rest (network requests, the runtime's own threads) {Math.Max(0, others - told):0.0}");
        return b.ToString();
    }

    /// <summary>The session's frames over two frames' time, each in its parts; empty when there were none.</summary>
    public static string SlowFrames(FrameStats s)
    {
        if (s.SlowFrameCount == 0) return "";
        var b = new System.Text.StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"slow frames (work over {s.SlowFrameSeconds * 1000:0.0} ms): {s.SlowFrameCount}; the first:");
        foreach (var f in s.SlowFrames) b.Append(CultureInfo.InvariantCulture, $" #{f.Frame} {Parts(f)};");
        return b.ToString();
    }

    /// <summary>
    /// The first frame in its parts, then the warm-up frames after it that took longer than two frames
    /// (each in its parts), or that there were none, and the longest of the warm-up frames after the
    /// first; empty before the first frame.
    /// </summary>
    public static string StartFrames(FrameStats s)
    {
        if (s.FirstFrame is not { } first) return "";
        var b = new System.Text.StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"first frame's work {Parts(first)}; ");
        b.Append(CultureInfo.InvariantCulture, $"warm-up frames over {s.StartHitchSeconds * 1000:0.0} ms after it (of {Math.Max(0, Math.Min(s.Frames, s.WarmupFrames) - 1)}): {s.StartHitchCount}");
        foreach (var f in s.StartHitches) b.Append(CultureInfo.InvariantCulture, $"; #{f.Frame} {Parts(f)}");
        if (s.LongestStartFrame is { } longest) b.Append(CultureInfo.InvariantCulture, $"; the longest #{longest.Frame} {Parts(longest)}");
        return b.ToString();
    }

    private static string Parts(FrameStats.SlowFrame f) => string.Create(CultureInfo.InvariantCulture,
        $"{Ms(f.Work)} ms (update {Ms(f.Update)}, world {Ms(f.World)}, ui {Ms(f.Ui)}, swap {Ms(f.Present)}{(f.Collected ? ", a collection" : "")})");

    /// <summary>The process's peak resident memory so far, in MB.</summary>
    public static double PeakResidentMb()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return me.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The process's resident memory now, in MB.</summary>
    public static double ResidentMb()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return me.WorkingSet64 / (1024.0 * 1024.0);
    }

    private static string Ms(double seconds) => (seconds * 1000).ToString("0.00", CultureInfo.InvariantCulture);
}
