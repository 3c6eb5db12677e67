using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

/// <summary>The session figures behind --stats: percentiles, the worst frame, warm-up and collections.</summary>
public class FrameFiguresTests
{
    [Theory]
    // frame times in ms (each repeated by its count), fraction, expected ms
    [InlineData(new[] { 4.0, 5.0, 6.0 }, new[] { 1, 1, 1 }, 0.5, 5.0)]
    [InlineData(new[] { 4.0, 30.0 }, new[] { 99, 1 }, 0.99, 4.0)]   // one slow frame in a hundred stays out of p99
    [InlineData(new[] { 4.0, 30.0 }, new[] { 98, 2 }, 0.99, 30.0)]  // two are in it
    [InlineData(new[] { 4.0, 500.0 }, new[] { 1, 1 }, 1.0, 500.0)]  // past the last bin: the exact worst
    [InlineData(new[] { 7.0 }, new[] { 1 }, 0.0, 7.0)]
    public void Percentiles_come_out_to_a_bin_of_the_true_value(double[] ms, int[] counts, double fraction, double expectedMs)
    {
        var h = new FrameTimeHistogram();
        for (var i = 0; i < ms.Length; i++)
            for (var k = 0; k < counts[i]; k++) h.Add(ms[i] / 1000);
        Assert.InRange(h.Percentile(fraction) * 1000, expectedMs - 1e-6, expectedMs + FrameTimeHistogram.BinSeconds * 1000 + 1e-6);
        Assert.Equal(ms.Max() / 1000, h.Worst, 9);
        Assert.Equal(counts.Sum(), h.Count);
    }

    [Fact]
    public void Counting_frames_above_a_limit_and_an_empty_histogram()
    {
        var h = new FrameTimeHistogram();
        Assert.Equal(0, h.Percentile(0.99));
        foreach (var ms in new[] { 16.0, 20.0, 26.0, 40.0, 900.0 }) h.Add(ms / 1000);
        h.Add(double.NaN); // counted as an instant frame, never as a fault in the figures
        Assert.Equal(3, h.CountAbove(FrameReport.LateInterval));
        h.Clear();
        Assert.Equal((0L, 0.0), (h.Count, h.Worst));
    }

    [Fact]
    public void Warm_up_frames_stay_out_of_the_session_and_collections_count_from_its_end()
    {
        var stats = new FrameStats { WarmupFrames = 3 };
        for (var i = 0; i < 3; i++)
        {
            stats.RecordDraw(0.030, 0.010, 0.010);
            stats.Record(0.1, 0.060);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        }
        Assert.Equal(0, stats.SessionWork.Count);
        Assert.Equal(0, stats.SessionCollections(2));
        Assert.Equal((-1.0, -1.0), stats.SessionCpuPerFrame());
        for (var i = 0; i < 10; i++)
        {
            stats.RecordDraw(0.002, 0.0005, 0.0005);
            stats.Record(1 / 60.0, 0.004);
        }
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        Assert.Equal(10, stats.SessionWork.Count);
        Assert.Equal(0.004, stats.SessionWork.Worst, 9);
        Assert.Equal(0.003, stats.SessionDraw.Worst, 9);
        Assert.Equal((0.002, 0.0005), (stats.SessionWorld.Worst, stats.SessionPresent.Worst));
        Assert.Equal(1, stats.SessionCollections(2));
        Assert.Contains("fps=60.0 ", FrameReport.Session(stats, 100));
        var (process, frameThread) = stats.SessionCpuPerFrame();
        Assert.True(process >= 0 && (frameThread == -1 && !OperatingSystem.IsLinux() || frameThread >= 0 && frameThread <= process + 0.01),
            $"processor time per frame: process {process}, frame thread {frameThread}");
        Assert.Equal("", FrameReport.SlowFrames(stats));
        stats.RecordDraw(0.001, 0.001, 0.038);
        stats.Record(0.05, 0.045);
        var slow = Assert.Single(stats.SlowFrames.ToArray());
        Assert.Equal((13L, 0.005), (slow.Frame, Math.Round(slow.Update, 9)));
        Assert.Contains("#13 45.00 ms (update 5.00, world 1.00, ui 1.00, swap 38.00", FrameReport.SlowFrames(stats));
        var line = FrameReport.Session(stats, 100);
        Assert.Contains("session frames=11 ", line);
        Assert.Contains("work_worst_ms=45.00 ", line);
        Assert.Contains("gen2=1 ", line);
    }

    /// <summary>
    /// The first frame is kept in its parts; of the warm-up frames after it, those over two frames' time
    /// are start-up hitches, listed with their parts. Session frames are not: they are slow frames.
    /// </summary>
    [Fact]
    public void The_first_frame_and_the_warm_up_hitches_after_it_are_reported_in_their_parts()
    {
        var stats = new FrameStats { WarmupFrames = 4 };
        Assert.Equal("", FrameReport.StartFrames(stats));
        // (world, ui, swap, work) in ms: the first frame, a quick one, a hitch, one just under the limit
        foreach (var (world, ui, swap, work) in new[] { (20.0, 5.0, 15.0, 90.0), (1.0, 1.0, 2.0, 5.0), (25.0, 2.0, 3.0, 130.0), (1.0, 1.0, 1.0, 33.0) })
        {
            stats.RecordDraw(world / 1000, ui / 1000, swap / 1000);
            stats.Record(1 / 60.0, work / 1000);
        }
        // a session frame over the limit is a slow frame, not a start-up hitch
        stats.RecordDraw(0.001, 0.001, 0.038);
        stats.Record(0.05, 0.045);

        Assert.Equal((0L, 0.050), (stats.FirstFrame!.Value.Frame, Math.Round(stats.FirstFrame.Value.Update, 9)));
        var hitch = Assert.Single(stats.StartHitches.ToArray());
        Assert.Equal((2L, 0.1), (hitch.Frame, Math.Round(hitch.Update, 9)));
        Assert.Equal(1, stats.SlowFrameCount);
        // (a collection in this test process between two frames would be named after the parts)
        var report = FrameReport.StartFrames(stats);
        Assert.StartsWith("first frame's work 90.00 ms (update 50.00, world 20.00, ui 5.00, swap 15.00); " +
                          "warm-up frames over 33.3 ms after it (of 3): 1; #2 130.00 ms (update 100.00, world 25.00, ui 2.00, swap 3.00", report);
        Assert.Contains("; the longest #2 130.00 ms (update 100.00,", report);
        Assert.Equal(2L, stats.LongestStartFrame!.Value.Frame);
    }
}
