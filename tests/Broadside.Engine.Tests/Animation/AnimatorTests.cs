/*
 * Checks the Animator by stepping a headless game by fixed amounts of time and comparing states,
 * child poses and heard events with values worked out from the clips. Most tests build the same
 * ship, whose curves are straight lines, so a pose gives away the clip's time directly. EventLog
 * records what the animator sends and can answer an event by changing the animator in the middle
 * of a step. The host must exist before the objects are made, and each test has its own.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this host is created before the
    /// test's body and disposed after it; no objects or time carry over.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>Writes down every animation event it hears, with the state time it came at.</summary>
    public class EventLog : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Lets a test act from inside the event, while the animator is still in its step.
        /// </summary>
        public Action<AnimationEvent>? OnEvent;

        public void OnAnimationEvent(AnimationEvent e)
        {
            var anim = GetComponent<Animator>()!;
            // Written down before OnEvent runs, so a handler that switches state or speed cannot
            // change the time noted here. The time is normalized and rounded to two decimals: an
            // event at 0.2 s of the 0.5 s hit clip reads 0.4.
            Heard.Add($"{e.functionName}:{e.intParameter}@{anim.GetCurrentAnimatorStateInfo(0).normalizedTime:0.##}");
            OnEvent?.Invoke(e);
        }
    }

    /// <summary>
    /// Stands between two logs in one test, to show that its exception does not keep the event from
    /// the later one.
    /// </summary>
    public class Thrower : Behaviour, IAnimationEventReceiver
    {
        public void OnAnimationEvent(AnimationEvent e) => throw new InvalidOperationException("broken receiver");
    }

    // A ship-like fixture: an idle loop that bobs the hull child, a hit recoil that returns to idle
    // at its end, and a sinking clip with root motion reachable from any state.
    private static (Animator anim, EventLog log, Transform hull) Ship()
    {
        var go = new GameObject("ship");
        // The clips find this child by its name, so it must match the "Hull" in their curves.
        var hull = new GameObject("Hull").transform;
        hull.SetParent(go.transform, false);
        var anim = go.AddComponent<Animator>();
        var log = go.AddComponent<EventLog>();

        var idle = new AnimationClip("idle", loop: true);
        // Height equals clip time: 0.3 s into the idle the hull is at 0.3.
        idle.SetCurve("Hull", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 1));
        idle.AddEvent(0, "top");
        idle.AddEvent(0.5f, "half");
        var hit = new AnimationClip("hit");
        // Tilts 20 degrees a second, which makes 2 degrees after one frame of 0.1 s.
        hit.SetCurve("Hull", AnimatedProperty.LocalEulerX, AnimationCurve.Linear(0, 0, 0.5f, 10));
        hit.AddEvent(0.2f, "burn", 7);
        hit.AddEvent(0.4f, "smoke");
        var dead = new AnimationClip("dead");
        // Moves the ship itself, not the hull, by 10 units down over 2 s, and only while
        // applyRootMotion is on.
        dead.SetRootMotionCurve(RootMotionChannel.PositionY, AnimationCurve.Linear(0, 0, 2, -10));
        dead.AddEvent(2, "sunk");

        // The tests count on the animator starting in this state without a call to Play.
        anim.AddState("shipIdleRun", idle);
        anim.AddState("hit", hit);
        anim.AddState("dead", dead);
        anim.AddTransition("shipIdleRun", "hit", trigger: "hit");
        anim.AddTransition("hit", "shipIdleRun"); // at the end of the recoil
        anim.AddAnyStateTransition("dead", "dead");
        return (anim, log, hull);
    }

    /// <summary>
    /// Names the current state by asking for each of the fixture's names in turn; a state added to
    /// Ship must be added here too, or it reads as "?".
    /// </summary>
    private static string State(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "shipIdleRun", "hit", "dead" })
            if (info.IsName(s)) return s;
        return "?";
    }

    [Fact]
    public void A_trigger_switches_state_once_and_the_exit_time_brings_it_back()
    {
        var (anim, log, hull) = Ship();
        m_Host.RunFor(0.3, 0.1f);
        Assert.Equal("shipIdleRun", State(anim));
        Assert.Equal(0.3f, hull.localPosition.Y, 3);

        anim.SetTrigger("hit");
        Assert.True(anim.IsTriggerSet("hit"));
        // The switch and the new state's first advance share this one frame: the hull is already
        // at 10 * 0.1 / 0.5 = 2 degrees, not at 0.
        m_Host.Step(0.1f);
        Assert.Equal("hit", State(anim));
        Assert.False(anim.IsTriggerSet("hit")); // consumed
        Assert.Equal(2, hull.localEulerAngles.X, 2);

        // 0.1 s plus these 0.4 s reach the clip's end at 0.5 s, where the transition without a
        // trigger goes back to idle.
        m_Host.RunFor(0.4, 0.1f);
        Assert.Equal("shipIdleRun", State(anim));
        m_Host.Step(0.1f);
        Assert.Equal(new[] { "top:0@0", "burn:7@0.4", "smoke:0@0.8", "top:0@0" }, log.Heard);

        // A trigger no transition uses is reported and ignored.
        using var capture = new LogCapture();
        anim.SetTrigger("win");
        Assert.False(anim.IsTriggerSet("win"));
        Assert.Contains(capture.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'win'"));
    }

    [Fact]
    public void A_big_step_fires_every_event_it_jumps_over_in_order_and_a_loop_fires_each_pass()
    {
        var (anim, log, _) = Ship();
        anim.SetTrigger("hit");
        anim.speed = 5;         // one 0.1 s frame = half a second of clip: over both events of "hit"
        m_Host.Step(0.1f);
        // Both events fall in one step, yet each is heard at its own time, 0.4 and 0.8, not at the
        // step's end. The idle's "top" is left out, as only the order of the hit's events matters
        // here.
        Assert.Equal(new[] { "burn:7@0.4", "smoke:0@0.8" }, log.Heard.Where(h => !h.StartsWith("top")).ToArray());

        log.Heard.Clear();
        anim.Play("shipIdleRun", 0, 0);
        anim.speed = 10;        // 3 passes of the looping idle in 0.3 s, in frames that straddle passes
        m_Host.RunFor(0.3, 0.1f);
        // Starts of pass at 0, 1 and 2 count; the one at 3, where the last step ends, is left for
        // the next step.
        Assert.Equal(3, log.Heard.Count(h => h.StartsWith("top")));
        Assert.Equal(3, log.Heard.Count(h => h.StartsWith("half")));
        // The whole part counts finished passes, so a loop's time goes on to 3 and does not wrap
        // to 0.
        Assert.Equal(3f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // Ending a step right on a pass boundary still fires the next pass's event at 0.
        log.Heard.Clear();
        // One second more, from 3 to 4: "top" at 3 is the one held over, "half" comes at 3.5, and
        // the "top" at 4 waits in its turn.
        anim.speed = 1;
        m_Host.StepFrames(10, 0.1f);
        Assert.Equal(new[] { "top", "half" }, log.Heard.Select(h => h[..h.IndexOf(':')]));
    }

    [Fact]
    public void Play_jumps_to_a_normalized_time_and_speed_scales_the_clock()
    {
        var (anim, log, hull) = Ship();
        anim.Play("shipIdleRun", 0, 0.75f);
        // Play takes effect at once, before any step.
        Assert.Equal(0.75f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        m_Host.Step(0.1f);
        Assert.Equal(0.85f, hull.localPosition.Y, 3);
        Assert.DoesNotContain(log.Heard, h => h.StartsWith("half")); // it started past 0.5

        anim.speed = 0;
        m_Host.StepFrames(5, 0.1f);
        Assert.Equal(0.85f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // Speed 0 stops the clock but not Play, so the new place must show without a step.
        anim.Play("shipIdleRun", 0, 0.25f); // a jump while frozen, as the power bar does
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        anim.speed = 2;
        // 0.1 s at double speed adds 0.2 to 0.25.
        m_Host.Step(0.1f);
        Assert.Equal(0.45f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        // Without a time, playing the running state keeps its place; an unknown state changes nothing.
        anim.Play("shipIdleRun");
        Assert.Equal(0.45f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        using var capture = new LogCapture();
        anim.Play("nope", 0, 0);
        Assert.Equal("shipIdleRun", State(anim));
        Assert.Single(capture.Entries, e => e.Type == LogType.Warning);

        // Switched off, the animator stands still.
        anim.enabled = false;
        m_Host.StepFrames(3, 0.1f);
        Assert.Equal(0.45f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Root_motion_moves_the_object_in_its_own_frame_only_when_applied()
    {
        var (anim, log, _) = Ship();
        var go = anim.gameObject;
        go.transform.position = new Vector3(0, 0, 100);
        // A turn of 90 degrees about z carries local (0, -1, 0) to world (1, 0, 0), so the 10
        // units of sinking end at x = 10 with z still 100.
        go.transform.localEulerAngles = new Vector3(0, 0, 90); // on its side: its "down" is world +x
        log.OnEvent = e =>
        {
            // The sinking clip's event ends the ride, as the ship does.
            if (e.functionName != "sunk") return;
            anim.applyRootMotion = false;
            anim.speed = 1;
        };

        anim.applyRootMotion = true;
        anim.speed = 2;             // a 2 s sink in 1 s
        anim.SetTrigger("dead");
        // The clip ends after 1 s; the other half second shows that its end event is not repeated
        // and that the object stays put.
        m_Host.RunFor(1.5, 0.05f);

        Assert.Equal("dead", State(anim));
        Assert.Single(log.Heard, h => h.StartsWith("sunk"));
        Assert.False(anim.applyRootMotion);
        var p = go.transform.position;
        // The full 10 units must be there although the handler turns root motion off at the clip's
        // last moment: the movement up to the event still counts.
        Assert.True(Vector3.Distance(new Vector3(10, 0, 100), p) < 1e-3f, $"position {p}");

        // Without root motion the same clip leaves the object where it is.
        var (still, _, _) = Ship();
        still.SetTrigger("dead");
        // Half of the clip, which would have lowered the ship by 5 had root motion been on by
        // default.
        m_Host.RunFor(1, 0.1f);
        Assert.Equal(Vector3.Zero, still.transform.position);
    }

    [Fact]
    public void Events_reach_every_receiver_on_the_object_even_past_one_that_throws()
    {
        var (anim, log, _) = Ship();
        var go = anim.gameObject;
        // Added after the first log and before the second, so the exception comes between the two.
        go.AddComponent<Thrower>();
        var second = go.AddComponent<EventLog>();
        var childLog = new GameObject("child").AddComponent<EventLog>();
        childLog.transform.SetParent(go.transform);
        using var capture = new LogCapture();

        m_Host.Step(0.1f);
        Assert.Equal(new[] { "top:0@0" }, log.Heard);
        Assert.Equal(log.Heard, second.Heard);
        Assert.Empty(childLog.Heard); // only the animator's own object hears it
        // The exception does not leave Step; it ends up as one logged error.
        Assert.Single(capture.Errors);
    }

    [Fact]
    public void An_event_that_switches_state_stops_the_rest_of_the_old_state()
    {
        var (anim, log, _) = Ship();
        // Calls back into the animator while it is still going through the step's events.
        log.OnEvent = e => { if (e.functionName == "burn") anim.Play("shipIdleRun", 0, 0.6f); };
        anim.SetTrigger("hit");
        anim.speed = 10;
        // The step covers 1 s of clip, past both events of the 0.5 s hit, so "smoke" would follow
        // if the old state's events went on.
        m_Host.Step(0.1f);
        Assert.Equal("shipIdleRun", State(anim));
        Assert.DoesNotContain(log.Heard, h => h.StartsWith("smoke"));
        // The rest of the step is dropped, not spent on the new state: idle stays at the 0.6 that
        // Play gave it.
        Assert.Equal(0.6f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Clones_share_the_states_but_keep_their_own_place_and_targets()
    {
        var (anim, _, hull) = Ship();
        var copy = EngineObject.Instantiate(anim.gameObject).GetComponent<Animator>()!;
        Assert.Same(anim.runtimeAnimatorController, copy.runtimeAnimatorController);
        // Moves only the copy: after one frame its own hull is at 0.6 and the first ship's at 0.1,
        // though both use the same controller.
        copy.Play("shipIdleRun", 0, 0.5f);
        m_Host.Step(0.1f);
        Assert.Equal(0.1f, hull.localPosition.Y, 3);
        Assert.Equal(0.6f, copy.transform.Find("Hull")!.localPosition.Y, 3);
    }

    [Fact]
    public void Float_properties_follow_their_curve_through_a_setter()
    {
        var go = new GameObject("bar");
        var anim = go.AddComponent<Animator>();
        var seen = new List<(Transform, float)>();
        // The length is set by hand to 1 s, the span of the curve below.
        var clip = new AnimationClip("PowerBar-Move", loop: true) { length = 1 };
        clip.SetCurve("", (t, v) => seen.Add((t, v)), AnimationCurve.Linear(0, 0, 1, 100));
        anim.AddState("PowerBar-Move", clip);
        m_Host.Step(0.1f);
        // The last call is compared, however often the setter ran: it gets the transform of the
        // animator's own object and 100 * 0.1 = 10.
        Assert.Equal(go.transform, seen[^1].Item1);
        Assert.Equal(10, seen[^1].Item2, 3);
    }
}
