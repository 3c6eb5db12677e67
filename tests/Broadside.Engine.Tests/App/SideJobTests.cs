using Broadside.Engine;

namespace Broadside.Tests.Engine;

/// <summary>Work handed to the frame helper: whoever comes first does it, once, and its faults reach the frame.</summary>
public class SideJobTests
{
    private sealed class Recording : SideJob
    {
        public int ranOn, runs;
        public Action? body;

        protected override void Run()
        {
            body?.Invoke();
            runs++;
            Volatile.Write(ref ranOn, Environment.CurrentManagedThreadId);
        }
    }

    private static void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the frame helper never {what}");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_job_is_done_once_by_the_helper_or_by_the_frame_when_the_helper_has_not_begun_it()
    {
        var me = Environment.CurrentManagedThreadId;
        // Keep the helper busy, so the next jobs wait in its queue.
        using var open = new ManualResetEventSlim();
        var started = 0;
        var gate = new Recording { body = () => { Volatile.Write(ref started, 1); open.Wait(); } };
        gate.Post();
        WaitFor(() => Volatile.Read(ref started) == 1, "began the first job");

        var taken = new Recording();
        taken.Post();
        Assert.True(taken.IsPosted);
        taken.Finish();
        Assert.Equal((me, 1), (taken.ranOn, taken.runs));
        Assert.False(taken.IsPosted);

        var dropped = new Recording();
        dropped.Post();
        dropped.Cancel();
        Assert.False(dropped.IsPosted);

        open.Set();
        gate.Finish();
        Assert.NotEqual(me, gate.ranOn);

        // The helper free again: a job posted is done there, and Finish only takes its result.
        var beside = new Recording();
        beside.Post();
        WaitFor(() => Volatile.Read(ref beside.ranOn) != 0, "did a job posted to it");
        beside.Finish();
        Assert.NotEqual(me, beside.ranOn);
        Assert.Equal(1, beside.runs);
        // Taken and dropped were still in its queue, ahead of this one: neither was done again.
        Assert.Equal(1, taken.runs);
        Assert.Equal(0, dropped.runs);

        // Posted again after its result was taken, it runs again.
        beside.Post();
        beside.Finish();
        Assert.Equal(2, beside.runs);
    }

    [Fact]
    public void A_fault_on_the_helper_is_thrown_where_the_result_is_taken_once_and_a_job_cannot_be_posted_twice()
    {
        var reached = 0;
        var failing = new Recording { body = () => { Volatile.Write(ref reached, 1); throw new InvalidOperationException("the sea's arrays are gone"); } };
        failing.Post();
        WaitFor(() => Volatile.Read(ref reached) == 1, "began a failing job");
        var e = Assert.Throws<InvalidOperationException>(failing.Finish);
        Assert.Equal("the sea's arrays are gone", e.Message);
        Assert.Equal(0, failing.runs);
        failing.Finish();
        Assert.False(failing.IsPosted);

        using var open = new ManualResetEventSlim();
        var twice = new Recording { body = () => open.Wait() };
        twice.Post();
        Assert.Throws<InvalidOperationException>(twice.Post);
        open.Set();
        twice.Finish();
        Assert.Equal(1, twice.runs);
    }
}
