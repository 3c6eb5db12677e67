using Broadside.Engine.Raylib;

namespace Broadside.Tests.Engine;

public class FramePacerTests
{
    // A clock that only moves when the pacer sleeps (by what it asked plus the timer's lateness) or spins.
    private sealed class FakeClock
    {
        public double Now;
        public double Lateness;
        public int Sleeps, Spins;
        public FramePacer Pacer(List<double>? measured = null) => new(
            () => Now,
            s => { Sleeps++; Now += s + Lateness; },
            () => { Spins++; Now += 0.00005; }) { Measured = measured == null ? null : measured.Add };
    }

    [Theory]
    [InlineData(0.0000, FramePacer.MinMargin)] // a precise timer: the margin shrinks to its floor
    [InlineData(0.0030, 0.0030)]               // a coarse one: the margin grows to what it measured
    [InlineData(0.0200, FramePacer.MaxMargin)] // a very late one: capped, the frame overruns rather than spins 20 ms
    public void The_margin_follows_the_measured_lateness_of_the_sleeps(double lateness, double margin)
    {
        var clock = new FakeClock { Lateness = lateness };
        var measured = new List<double>();
        var pacer = clock.Pacer(measured);
        for (var frame = 1; frame <= 10; frame++) pacer.WaitUntil(frame / 60.0);
        Assert.Equal(margin, pacer.Margin, 9);
        Assert.NotEmpty(measured);
        Assert.All(measured, m => Assert.Equal(lateness, m, 9));
    }

    [Fact]
    public void A_fine_timers_odd_late_wake_up_does_not_make_every_frame_spin()
    {
        // As on a busy machine: most sleeps back 0.4 ms late, one in sixteen 5 ms late.
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        for (var frame = 1; frame <= 64; frame++)
        {
            clock.Lateness = frame % 16 == 0 ? 0.005 : 0.0004;
            pacer.WaitUntil(frame / 60.0);
        }
        Assert.Equal(0.0004, pacer.Margin, 9);

        // Late wake-ups that are the rule, not the exception, widen the margin again.
        for (var frame = 65; frame <= 128; frame++)
        {
            clock.Lateness = frame % 2 == 0 ? 0.003 : 0.0004;
            pacer.WaitUntil(frame / 60.0);
        }
        Assert.Equal(0.003, pacer.Margin, 9);
    }

    [Fact]
    public void A_wait_never_returns_before_its_deadline_and_past_ones_return_at_once()
    {
        var clock = new FakeClock { Lateness = 0.0010 };
        var pacer = clock.Pacer();
        for (var frame = 1; frame <= 20; frame++)
        {
            var until = frame / 60.0;
            pacer.WaitUntil(until);
            Assert.True(clock.Now >= until, $"returned at {clock.Now} before {until}");
            // Once measured, the sleep leaves only the timer's lateness and a little spinning.
            if (frame > 1) Assert.True(clock.Now - until < pacer.Margin + FramePacer.MinMargin, $"overshot by {clock.Now - until}");
        }
        var (sleeps, spins) = (clock.Sleeps, clock.Spins);
        pacer.WaitUntil(clock.Now - 1);
        Assert.Equal((sleeps, spins), (clock.Sleeps, clock.Spins));
    }
}
