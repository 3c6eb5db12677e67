/*
 * Steps a headless host frame by frame and checks where position and look-at constraints leave the
 * object that carries them. Sources are other transforms with weights, and Mover shifts a source
 * during update so that a constraint working from last frame's position would be seen to lag. The
 * tests also cover switching a constraint off, blending from the rest position, slot numbers out
 * of range and roll.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class ConstraintTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>Moves its object by a fixed step every update, like a flying ball.</summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Added once per update with no time factor, so the distance depends only on the number of
        /// frames.
        /// </summary>
        public Vector3 step;
        protected override void Update() => transform.position += step;
    }

    [Fact]
    public void A_position_constraint_keeps_the_offset_it_started_with_while_the_source_moves()
    {
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 5, 0);
        // The source is created after the camera, so its update runs later in the frame: only late update can keep up.
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(2, 8, -10);
        var pc = cam.AddComponent<PositionConstraint>();
        // Added after the constraint on purpose: if constraints worked in update, this one would
        // run before the ball moved and trail it by one step.
        var mover = ball.AddComponent<Mover>();
        mover.step = new Vector3(0, 0, 1);

        pc.constraintActive = true;
        // The offset is (2, 8, -10) - (0, 5, 0) = (2, 3, -10). With the ball at (0, 5, 5) the
        // camera therefore belongs at (2, 8, -5).
        pc.translationOffset = cam.transform.position - ball.transform.position;
        pc.SetSource(0, new ConstraintSource(ball.transform, 1));
        m_Host.StepFrames(5);
        Assert.Equal(ball.transform.position + new Vector3(2, 3, -10), cam.transform.position);

        // Switching off leaves the camera where it is while the ball moves on; it does not jump
        // back to a rest position.
        pc.constraintActive = false;
        var left = cam.transform.position;
        m_Host.StepFrames(3);
        Assert.Equal(left, cam.transform.position);
    }

    [Fact]
    public void Sources_count_by_weight_and_dead_or_weightless_ones_are_ignored()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        a.transform.position = new Vector3(0, 0, 0);
        b.transform.position = new Vector3(9, 0, 0);
        c.transform.position = new Vector3(100, 100, 100);
        var follower = new GameObject("f");
        var pc = follower.AddComponent<PositionConstraint>();
        // The result is the weighted mean, (2 × 0 + 1 × 9) / 3 = 3 on X. The source at (100, 100,
        // 100) has weight 0 and adds nothing. Activation is not set here, so the test relies on a
        // new constraint being active.
        pc.AddSource(new ConstraintSource(a.transform, 2));
        pc.AddSource(new ConstraintSource(b.transform, 1));
        pc.AddSource(new ConstraintSource(c.transform, 0));
        m_Host.Step();
        Assert.Equal(new Vector3(3, 0, 0), follower.transform.position);

        // Once a is destroyed its weight must leave the divisor too, so b alone gives 9 rather
        // than 3.
        EngineObject.Destroy(a);
        m_Host.Step();
        m_Host.Step();
        Assert.Equal(new Vector3(9, 0, 0), follower.transform.position);

        // Only the source axes asked for move, and half weight goes half way from rest.
        pc.translationAxis = Axis.X;
        pc.weight = 0.5f;
        // The blend starts from the rest value and not from the current position: 1 + 0.5 × (9 -
        // 1) = 5 on X. Y is not among the chosen axes and keeps its 7.
        pc.translationAtRest = new Vector3(1, 0, 0);
        follower.transform.position = new Vector3(0, 7, 0);
        m_Host.Step();
        Assert.Equal(new Vector3(5, 7, 0), follower.transform.position);
    }

    [Fact]
    public void Source_slots_outside_the_list_are_refused_with_a_clear_message()
    {
        var pc = new GameObject("f").AddComponent<PositionConstraint>();
        var t = new GameObject("t").transform;
        pc.SetSource(0, new ConstraintSource(t, 1)); // the slot one past the end adds
        Assert.Equal(1, pc.sourceCount);
        // With one source, slot 1 would append and slot 2 would leave a gap, so it is refused. The
        // message must state the current count.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => pc.SetSource(2, new ConstraintSource(t, 1)));
        Assert.Contains("has 1", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => pc.GetSource(-1));
    }

    [Fact]
    public void A_look_at_constraint_turns_the_camera_to_a_moving_target_and_lets_go_when_switched_off()
    {
        var marker = new GameObject("marker");
        marker.transform.position = new Vector3(10, 0, 10);
        var cam = new GameObject("cam");
        var look = cam.AddComponent<LookAtConstraint>();
        look.SetSource(0, new ConstraintSource(marker.transform, 1));
        // The target climbs each frame and its mover is added after the constraint, so aiming at
        // the previous position would show up as a lag.
        marker.AddComponent<Mover>().step = new Vector3(0, 1, 0);

        m_Host.StepFrames(4);
        var toTarget = Vector3.Normalize(marker.transform.position - cam.transform.position);
        // A dot product above 0.9999 between unit vectors allows less than one degree of error.
        Assert.True(Vector3.Dot(cam.transform.forward, toTarget) > 0.9999f);
        Assert.True(cam.transform.up.Y > 0, "the camera stays upright");

        look.constraintActive = false;
        // The marker keeps climbing during the next frames, so an unchanged rotation shows that
        // the constraint has let go.
        var held = cam.transform.rotation;
        m_Host.StepFrames(3);
        Assert.Equal(held, cam.transform.rotation);
    }

    [Fact]
    public void Roll_turns_about_the_view_axis()
    {
        var target = new GameObject("t");
        target.transform.position = new Vector3(0, 0, 10);
        var cam = new GameObject("cam");
        var look = cam.AddComponent<LookAtConstraint>();
        look.AddSource(new ConstraintSource(target.transform, 1));
        // The target lies straight along +Z, so without roll up would be +Y. A quarter turn about
        // the view axis keeps forward and lays up flat, which makes its Y close to 0; the
        // direction of the turn is not checked.
        look.roll = 90;
        m_Host.Step();
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.UnitZ) > 0.9999f);
        Assert.True(MathF.Abs(cam.transform.up.Y) < 1e-4f, $"up {cam.transform.up}");
    }
}
