/*
 * Tests coroutines on a headless host: when they start, how they wait, what ends them and what
 * happens when one throws. A test makes an owner, starts iterator bodies on it that write to a
 * local list, counter or flag, then steps the host and compares what was written. StartCoroutine
 * hands back a routine that can be waited on, while StartCoroutineUnheld is used for routines
 * nobody keeps. Time and the count in Routines are static, so a test relies on its own host having
 * been set up first.
 */
using System.Collections;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private sealed class Owner : Behaviour { }

    private static Owner MakeOwner() => new GameObject("owner").AddComponent<Owner>();

    /// <summary>
    /// Turns a wait into something a test can see: done runs once the wait is over, and not at all
    /// if the routine is stopped before.
    /// </summary>
    private static IEnumerator After(IYieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// The expected real time is 1 second divided by the time scale: at half speed it takes 2
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0)]
    [InlineData(0.5f, 2.0)]
    [InlineData(2.0f, 0.5)]
    public void Scaled_waits_stretch_with_time_scale(float timeScale, double expectedRealSeconds)
    {
        var owner = MakeOwner();
        Time.timeScale = timeScale;
        var start = m_Host.Elapsed;
        var done = false;
        owner.StartCoroutine(After(new WaitForSeconds(1f), () => done = true));
        Assert.True(m_Host.RunUntil(() => done, 5));
        // The margin allows for the wait ending on a whole frame rather than at the exact moment.
        Assert.InRange(m_Host.Elapsed - start, expectedRealSeconds - 0.02, expectedRealSeconds + 0.02);
    }

    [Fact]
    public void Time_scale_zero_stops_scaled_waits_but_not_real_ones()
    {
        var owner = MakeOwner();
        Time.timeScale = 0;
        bool scaled = false, real = false;
        owner.StartCoroutine(After(new WaitForSeconds(0.5f), () => scaled = true));
        owner.StartCoroutine(After(new WaitForSecondsRealtime(0.5f), () => real = true));
        // Twice the wait, so the scaled routine would have finished if it were counting real time.
        m_Host.RunFor(1);
        Assert.True(real);
        Assert.False(scaled);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var owner = MakeOwner();
        var steps = new List<int>();
        IEnumerator Body()
        {
            steps.Add(Time.frameCount);
            yield return null;
            steps.Add(Time.frameCount);
            yield return null;
            steps.Add(Time.frameCount);
        }
        var r = owner.StartCoroutine(Body())!;
        // No frame has been stepped yet: the body ran up to its first yield inside StartCoroutine,
        // at frame 0.
        Assert.Equal(new[] { 0 }, steps);
        m_Host.StepFrames(3);
        Assert.Equal(new[] { 0, 1, 2 }, steps);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var owner = MakeOwner();
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner-start");
            yield return new WaitForSeconds(0.1f);
            order.Add("inner-end");
        }
        IEnumerator Outer()
        {
            // A bare iterator is yielded here, and Outer goes on only after Inner has ended.
            yield return Inner();
            order.Add("after-inner");
            // Inner logs its start during this call, before the yield below. The routine handed
            // back is then waited on like any other wait.
            var other = owner.StartCoroutine(Inner());
            yield return other;
            order.Add("after-other");
        }
        owner.StartCoroutine(Outer());
        m_Host.RunFor(1);
        Assert.Equal(new[] { "inner-start", "inner-end", "after-inner", "inner-start", "inner-end", "after-other" }, order);
    }

    [Fact]
    public void Unheld_routines_reuse_their_bookkeeping_and_each_runs_only_its_own_body()
    {
        var first = MakeOwner();
        var second = MakeOwner();
        var log = new List<string>();
        // A wait kept and yielded again, as the event bus's delayed events do.
        var wait = new WaitForSeconds(0f);
        IEnumerator Body(string name, float seconds)
        {
            log.Add(name + " starts");
            // One wait object serves all four bodies. That works because they never wait at the
            // same time: each has ended or been stopped before the next one resets it.
            yield return wait.Reset(seconds);
            log.Add(name + " ends");
        }

        first.StartCoroutineUnheld(Body("a", 0.25f));
        Assert.True(m_Host.RunUntil(() => log.Count == 2, 2));
        Assert.Equal(0, Routines.RunningCount);
        // The second takes the first's ended bookkeeping: its own owner, body and wait, nothing of the first.
        second.StartCoroutineUnheld(Body("b", 0.5f));
        var start = m_Host.Elapsed;
        Assert.True(m_Host.RunUntil(() => log.Count == 4, 2));
        Assert.InRange(m_Host.Elapsed - start, 0.48, 0.52);
        Assert.Equal(new[] { "a starts", "a ends", "b starts", "b ends" }, log);

        // Unheld, it still dies with its owner, and what ended by being stopped is reused as well.
        second.StartCoroutineUnheld(Body("c", 0.5f));
        // Stops c in the middle of its wait, so "c ends" is missing from the log below.
        second.gameObject.SetActive(false);
        first.StartCoroutineUnheld(Body("d", 0f));
        m_Host.RunFor(1);
        Assert.Equal(new[] { "a starts", "a ends", "b starts", "b ends", "c starts", "d starts", "d ends" }, log);
        Assert.Equal(0, Routines.RunningCount);
    }

    [Fact]
    public void Routines_die_with_their_owner_when_it_is_switched_off_or_destroyed()
    {
        var a = MakeOwner();
        var b = MakeOwner();
        int ticksA = 0, ticksB = 0;
        IEnumerator Tick(Action step) { while (true) { step(); yield return null; } }
        a.StartCoroutine(Tick(() => ticksA++));
        b.StartCoroutine(Tick(() => ticksB++));
        m_Host.StepFrames(2);
        a.gameObject.SetActive(false);
        EngineObject.Destroy(b.gameObject);
        m_Host.StepFrames(5);
        a.gameObject.SetActive(true);
        m_Host.StepFrames(5);
        // One tick at the start and one in each of the two frames before it was switched off.
        // Switching the object on again does not bring the routine back.
        Assert.Equal(3, ticksA);
        Assert.Equal(4, ticksB); // it still ran in the frame it was destroyed
        Assert.Equal(0, Routines.RunningCount);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_others_go_on()
    {
        using var log = new LogCapture();
        var owner = MakeOwner();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken routine"); }
        var ticks = 0;
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        owner.StartCoroutine(Bad());
        owner.StartCoroutine(Good());
        m_Host.StepFrames(3);
        // One tick at the start and three in the frames; the exception in the first frame cost
        // this routine none.
        Assert.Equal(4, ticks);
        var error = Assert.Single(log.Errors);
        Assert.Contains("broken routine", error.Message);
        Assert.NotNull(error.StackTrace);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        using var log = new LogCapture();
        var owner = MakeOwner();
        owner.gameObject.SetActive(false);
        // Refusal means a null routine and one logged error, not an exception, so callers on
        // objects that may be off have to expect null.
        Assert.Null(owner.StartCoroutine(After(new WaitForSeconds(0), () => { })));
        Assert.Single(log.Errors);
    }
}
