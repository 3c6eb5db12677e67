using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>The start-up's steps as --stats prints them: main-thread steps as durations, a worker's as the moment it ended.</summary>
public class StartupTimelineTests
{
    [Fact]
    public void Steps_follow_one_another_on_the_main_thread_and_a_workers_step_is_a_moment()
    {
        StartupTimeline.Reset();
        try
        {
            Assert.Equal("", StartupTimeline.Report(1.0));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            StartupTimeline.Mark("runtime");
            Thread.Sleep(30);
            var worker = new Thread(() => StartupTimeline.Mark("data read"));
            worker.Start();
            worker.Join();
            StartupTimeline.Mark("window");

            // The process is said to have started 2 s before the report: the runtime's step is that, less
            // what ran since the first step.
            var report = StartupTimeline.Report(2.0);
            var elapsed = (int)Math.Ceiling(clock.Elapsed.TotalMilliseconds);
            var m = System.Text.RegularExpressions.Regex.Match(report, @"^start-up: runtime (\d+) ms, data read at (\d+) ms, window (\d+) ms$");
            Assert.True(m.Success, report);
            var (runtime, readAt, window) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
            Assert.InRange(runtime, 2000 - elapsed - 1, 2001);
            Assert.InRange(window, 29, elapsed + 1);
            Assert.InRange(readAt, runtime + 29, runtime + window + 1);
            // Without the process's age, the worker's moment is counted from the first step.
            Assert.Matches(@"^start-up: runtime 0 ms, data read at \+\d+ ms, window \d+ ms$", StartupTimeline.Report(-1));
        }
        finally { StartupTimeline.Reset(); }
    }
}
