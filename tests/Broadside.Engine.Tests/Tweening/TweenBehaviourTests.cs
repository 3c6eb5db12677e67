/*
 * Checks tween behaviour by stepping a headless host through fixed frames and comparing tweened
 * values, callback counts and log entries. Most cases tween m_Value through FloatTween, let time
 * pass with Run or Host.Step from the base class, then assert; without a step, only explicit calls
 * such as Complete move a value. Frame times are exact binary fractions, so many expected times
 * and values are compared without tolerance. The Tweens registry is static, and the counts
 * asserted here rely on a new host emptying it. StartsTweenInUpdate creates a tween from inside a
 * frame, where the order of updates matters.
 */
using System.Collections;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class TweenBehaviourTests : TweenTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this starts at 0 unless a test
    /// sets it, and that 0 is the start value many expectations build on.
    /// </summary>
    private float m_Value;

    /// <summary>
    /// Reads and writes the one shared field, so two of these running in the same test overwrite
    /// each other's value.
    /// </summary>
    private Tween FloatTween(float to, float duration) => Tweens.To(() => m_Value, v => m_Value = v, to, duration);

    [Fact]
    public void Default_ease_is_OutQuad_on_scaled_time_and_the_end_value_is_exact()
    {
        m_Value = 0.1f;
        var tween = FloatTween(0.3f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Assert.False(tween.IsUnscaled);
        Run(0.5f);
        // OutQuad at half time gives 1 - (1 - 0.5)² = 0.75, so the value is 0.1 + 0.2 × 0.75 =
        // 0.25.
        Assert.Equal(0.1f + 0.2f * 0.75f, m_Value, 5);
        Run(0.5f);
        // Compared without tolerance: the tween must land on the very number passed in, not on a
        // sum that carries rounding from the interpolation.
        Assert.Equal(0.3f, m_Value);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 2f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(0f, true, 1f)]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_ignore_it(float timeScale, bool unscaled, float realSeconds)
    {
        Time.timeScale = timeScale;
        var done = false;
        FloatTween(1f, 1f).SetUnscaled(unscaled).OnComplete(() => done = true);
        // Stops one frame short, so both sides of the boundary are checked. At scale 0.5 a
        // one-second tween needs 2 real seconds, or 32 frames: not done after 31, done after the
        // next.
        Run(realSeconds - Dt);
        Assert.False(done);
        Run(Dt);
        Assert.True(done);
    }

    [Fact]
    public void A_stopped_clock_holds_scaled_tweens()
    {
        Time.timeScale = 0f;
        var tween = FloatTween(1f, 1f).SetEase(Ease.Linear);
        Run(3f);
        Assert.Equal(0f, m_Value);
        Assert.True(tween.IsActive);
        Time.timeScale = 1f;
        // Half a second after the clock restarts the value is 0.5, so the three stopped seconds
        // are not caught up.
        Run(0.5f);
        Assert.Equal(0.5f, m_Value, 5);
    }

    /// <summary>
    /// The linear tween from 0 to 1 stands at 0.5 when it is stopped, so a plain kill leaves 0.5
    /// and the other two ways leave 1.
    /// </summary>
    public static TheoryData<string, float, bool> Stops => new()
    {
        // how it is stopped, value it is left at, whether its completion ran
        { "kill", 0.5f, false },
        { "kill-complete", 1f, true },
        { "complete", 1f, true },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Kill_stops_without_completing_while_complete_jumps_to_the_end(string how, float value, bool completed)
    {
        int completes = 0, kills = 0;
        var tween = FloatTween(1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Run(0.5f);
        if (how == "kill") tween.Kill();
        else if (how == "kill-complete") tween.Kill(true);
        else tween.Complete();
        tween.Complete(); // a second stop does nothing
        tween.Kill(true);
        // Runs past the tween's natural end, so a stopped tween that still wrote its value or
        // called back would show up below.
        Run(1f);
        Assert.Equal(value, m_Value, 5);
        Assert.Equal(completed ? 1 : 0, completes);
        // The kill callback runs once in each of the three cases, completion included, so it marks
        // the end of a tween however that end came about.
        Assert.Equal(1, kills);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_zero_length_tween_completes_at_the_next_update_not_before()
    {
        var done = 0;
        FloatTween(5f, 0f).OnComplete(() => done++);
        // Nothing has run yet although the length is zero, which is why a callback chained on
        // after creation is still in time.
        Assert.Equal(0, done);
        Assert.Equal(0f, m_Value);
        Host.Step(Dt);
        Assert.Equal(1, done);
        Assert.Equal(5f, m_Value);
    }

    [Fact]
    public void A_tween_made_during_a_frame_counts_its_time_from_then_like_a_routine_wait()
    {
        var go = new GameObject("driver");
        var driver = go.AddComponent<StartsTweenInUpdate>();
        driver.Make = () => Tweens.DelayedCall(0.25f, () => driver.DoneAt = Time.time);
        Host.Step(Dt); // Update makes the call at time Dt
        Assert.Equal(Dt, driver.MadeAt);
        // The call is made at 0.0625 and these three frames reach 0.25. It is due at 0.3125, one
        // frame later; counting the frame it was made in would fire it here already.
        Run(0.25f - Dt);
        Assert.Null(driver.DoneAt);
        Host.Step(Dt);
        Assert.Equal(driver.MadeAt + 0.25f, driver.DoneAt);
    }

    [Fact]
    public void A_tween_made_by_a_tween_callback_starts_on_the_next_update()
    {
        var order = new List<string>();
        Tween? inner = null;
        FloatTween(1f, 0f).OnComplete(() =>
        {
            inner = Tweens.To(() => 0f, _ => order.Add("inner update"), 1f, 0f);
            order.Add("outer complete");
        });
        Host.Step(Dt);
        // The inner tween also has zero length, so if it were advanced in the frame that made it,
        // its setter entry would already be in the list.
        Assert.Equal(new[] { "outer complete" }, order);
        Assert.True(inner!.IsActive);
        Host.Step(Dt);
        Assert.Equal(new[] { "outer complete", "inner update" }, order);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_dies_silently()
    {
        var go = new GameObject("label");
        var callbacks = 0;
        // One counter serves completion and kill callbacks alike, so the zero expected below means
        // that neither kind runs when the target dies.
        var byTarget = FloatTween(1f, 1f).SetTarget(go).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        var move = go.transform.TweenPosition(new(5, 0, 0), 1f).OnComplete(() => callbacks++);
        Run(0.25f);
        EngineObject.Destroy(go);
        Host.Step(Dt);
        // Read after the frame that follows the destruction, so the later comparison proves the
        // setter is not called again.
        var valueAtDeath = m_Value;
        Run(1f);
        Assert.False(byTarget.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(0, callbacks);
        Assert.Equal(valueAtDeath, m_Value);
        Assert.Empty(Logs.Errors);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Completing_a_tween_of_a_destroyed_target_does_not_run_its_completion()
    {
        var go = new GameObject("coin");
        var done = false;
        go.transform.TweenScale(2f, 1f).OnComplete(() => done = true);
        EngineObject.DestroyImmediate(go);
        // No frame is stepped after the destruction, so the result cannot depend on a later update
        // dropping the tween. The dead tween is not counted as completed either.
        Assert.Equal(0, Tweens.CompleteAll());
        Assert.False(done);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_stack_trace_and_the_others_go_on()
    {
        var otherDone = false;
        FloatTween(1f, 0.125f).OnComplete(() => throw new InvalidOperationException("boom"));
        Tweens.To(() => 0f, _ => throw new ArgumentException("bad setter"), 1f, 1f);
        Tweens.DelayedCall(0.25f, () => otherDone = true);
        Run(0.5f);
        Assert.True(otherDone);
        var errors = Logs.Errors.ToList();
        // The broken setter would be called on eight frames if its tween lived on; two errors in
        // all means it was reported once, next to the completion that threw.
        Assert.Equal(2, errors.Count);
        // A lambda's stack frame carries the name of the method around it, so finding this test's
        // name shows the trace leads back to the throw.
        Assert.Contains(errors, e => e.Message.Contains("boom") && e.StackTrace!.Contains(nameof(A_throwing_callback_is_logged_with_its_stack_trace_and_the_others_go_on)));
        Assert.Contains(errors, e => e.Message.Contains("bad setter"));
        Assert.Equal(0, Tweens.ActiveCount); // the tween with the broken setter was stopped after one report
    }

    [Fact]
    public void Completing_all_runs_each_completion_once_even_when_completions_start_new_tweens()
    {
        var completions = new Dictionary<int, int>();
        var started = new List<Tween>();
        for (var i = 0; i < 3; i++)
        {
            // The lambda needs its own copy, because all three would otherwise share the loop
            // variable and see its final value.
            var id = i;
            FloatTween(1f, 1f).OnComplete(() =>
            {
                completions[id] = completions.GetValueOrDefault(id) + 1;
                started.Add(Tweens.DelayedCall(5f, () => { }));
            });
        }
        Tweens.DelayedCall(1f, () => completions[9] = completions.GetValueOrDefault(9) + 1).SetDelay(2f);
        Run(0.25f);
        // Three float tweens plus the delayed call, which is completed although it is still in its
        // two-second delay. The calls started by the completions are left out of the count.
        Assert.Equal(4, Tweens.CompleteAll());
        Assert.Equal(new Dictionary<int, int> { [0] = 1, [1] = 1, [2] = 1, [9] = 1 }, completions);
        Assert.Equal(1f, m_Value);
        Assert.All(started, t => Assert.True(t.IsActive));
        Assert.Equal(3, Tweens.ActiveCount);
        // Brings the total to 3.25 seconds: past the delayed call's natural end at 3, so a second
        // completion would show, but short of the 5-second calls.
        Run(3f);
        Assert.All(completions.Values, n => Assert.Equal(1, n)); // nothing completes twice afterwards
    }

    [Fact]
    public void Kill_all_without_completion_stops_everything_quietly()
    {
        var completed = 0;
        FloatTween(1f, 1f).OnComplete(() => completed++);
        Tweens.Sequence().Append(FloatTween(2f, 1f).OnComplete(() => completed++));
        // The sequence counts as one and the tween appended to it is not counted by itself, which
        // makes 2 and not 3.
        Assert.Equal(2, Tweens.ActiveCount);
        Assert.Equal(2, Tweens.KillAll());
        Run(2f);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_and_complete_by_target_touch_only_that_target()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var doneA = 0;
        a.TweenScale(3f, 1f).OnComplete(() => doneA++);
        a.TweenPositionY(4f, 1f);
        var tb = b.TweenScale(2f, 1f);
        Assert.True(Tweens.IsTweening(a));
        // Counts both tweens on a, the scale and the height; only the scale has a completion
        // callback, so doneA is 1.
        Assert.Equal(2, Tweens.Complete(a));
        Assert.Equal(1, doneA);
        Assert.Equal(new System.Numerics.Vector3(3f), a.localScale);
        Assert.Equal(4f, a.position.Y);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(tb.IsActive);
        Assert.Equal(1, Tweens.Kill(b));
        Assert.False(tb.IsActive);
        // Null matches no target; it does not mean every tween.
        Assert.Equal(0, Tweens.Kill(null));
    }

    [Fact]
    public void Delay_loops_and_relative_end_values()
    {
        var restart = new List<float>();
        var yoyo = new List<float>();
        var incremental = new List<float>();
        float r = 0, y = 0, i = 0;
        // A cycle of 0.25 seconds is four frames, so linear easing moves by 0.25 per frame and two
        // loops give eight entries.
        Tweens.To(() => r, v => { r = v; }, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(2).OnUpdate(() => restart.Add(r));
        Tweens.To(() => y, v => { y = v; }, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnUpdate(() => yoyo.Add(y));
        Tweens.To(() => i, v => { i = v; }, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental).OnUpdate(() => incremental.Add(i));
        m_Value = 10f;
        // Relative adds the end value to the start: 10 + 5 = 15, reached after 0.5 seconds of
        // delay and 0.25 of movement.
        FloatTween(5f, 0.25f).SetRelative().SetDelay(0.5f).SetEase(Ease.Linear);
        Run(0.5f);
        // The frame on a cycle boundary shows the end of the old cycle (1), not the start of the
        // next (0).
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.25f, 0.5f, 0.75f, 1f }, restart);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0f }, yoyo);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 1.75f, 2f }, incremental);
        Assert.Equal(10f, m_Value); // still in its delay
        Run(0.25f);
        Assert.Equal(15f, m_Value);
    }

    [Fact]
    public void A_tween_that_loops_forever_runs_until_killed_and_completes_at_the_end_of_its_cycle()
    {
        var tween = FloatTween(1f, 0.25f).SetEase(Ease.Linear).SetLoops(-1);
        Run(2.125f);
        Assert.True(tween.IsActive);
        // 2.125 seconds are eight full cycles of 0.25 plus half of a ninth, hence 0.5.
        Assert.Equal(0.5f, m_Value, 5);
        tween.Complete();
        Assert.Equal(1f, m_Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Paused_tweens_hold_and_resume()
    {
        var tween = FloatTween(1f, 1f).SetEase(Ease.Linear);
        Run(0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Run(1f);
        Assert.Equal(0.25f, m_Value, 5);
        tween.Play();
        // Only the 0.75 seconds left before the pause are needed, so the paused second did not
        // count.
        Run(0.75f);
        Assert.Equal(1f, m_Value);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var go = new GameObject("waiter");
        var b = go.AddComponent<StartsTweenInUpdate>();
        var tween = FloatTween(1f, 0.5f);
        float? resumedAt = null;
        b.StartCoroutine(Wait());
        Run(0.5f);
        Assert.Null(resumedAt); // tweens advance after routines: it resumes the frame after
        Host.Step(Dt);
        Assert.Equal(0.5f + Dt, resumedAt);

        IEnumerator Wait()
        {
            yield return tween.WaitForCompletion();
            resumedAt = Time.time;
        }
    }

    [Fact]
    public void Bad_durations_are_reported_and_treated_as_zero()
    {
        var done = false;
        FloatTween(2f, float.NaN).OnComplete(() => done = true);
        FloatTween(2f, -1f);
        // Asserted before any step, so the warnings come from setting up the tweens and not from
        // running them.
        Assert.Equal(2, Logs.Entries.Count(e => e.Type == LogType.Warning && e.Message.Contains("not a finite, non-negative")));
        Host.Step(Dt);
        Assert.True(done);
        Assert.Equal(2f, m_Value);
    }

    [Fact]
    public void A_new_host_starts_with_no_tweens_and_tweens_made_after_it_still_run()
    {
        var old = FloatTween(1f, 1f);
        var completed = false;
        old.OnComplete(() => completed = true);
        // The base class disposes this host again after the test, so a second Dispose has to be
        // harmless.
        Host.Dispose();
        using (var next = new HeadlessHost())
        {
            Assert.False(old.IsActive);
            Assert.Equal(0, Tweens.ActiveCount);
            var fresh = FloatTween(3f, 0.25f);
            // Steps the new host directly, because Run would step the disposed one. Four frames
            // make the 0.25 seconds.
            next.StepFrames(4, Dt);
            Assert.False(fresh.IsActive);
            Assert.Equal(3f, m_Value);
            Assert.False(completed);
        }
    }

    /// <summary>
    /// Calls Make once, in the first Update that finds it set, and notes the time. With Make left
    /// null it does nothing and merely gives a coroutine something to run on.
    /// </summary>
    public sealed class StartsTweenInUpdate : Behaviour
    {
        public Func<Tween>? Make;
        public float? MadeAt;
        public float? DoneAt;

        protected override void Update()
        {
            if (Make == null || MadeAt != null) return;
            Make();
            MadeAt = Time.time;
        }
    }
}
