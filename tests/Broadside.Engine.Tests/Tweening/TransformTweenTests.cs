/*
 * Checks the tweens that drive a transform's position, rotation and scale, flights along a Bezier
 * curve, and fades tied to a component. The cases create objects in the running host, start tweens
 * on them, step time and compare the result. End values are often compared exactly, because a
 * finished tween must land on its target without rounding drift. Values on the way are given
 * ranges or a tolerance.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class TransformTweenTests : TweenTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moves_in_world_and_local_space_and_per_axis()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        var other = new GameObject("other").transform;
        other.position = new Vector3(1, 2, 3);

        child.TweenLocalPosition(new Vector3(0, 5, 0), 0.5f);
        other.TweenPositionY(40f, 0.5f);
        var world = new GameObject("world").transform;
        world.TweenPosition(new Vector3(7, 8, 9), 0.5f);
        Run(0.5f);
        // The local move to (0, 5, 0) is offset by the parent at x = 100. The single-axis move
        // next to it must leave x = 1 and z = 3 alone.
        Near(new Vector3(100, 5, 0), child.position);
        Near(new Vector3(1, 40, 3), other.position);
        Near(new Vector3(7, 8, 9), world.position);
    }

    [Fact]
    public void Rotations_turn_to_their_end_and_the_parent_point_move_lands_on_identity()
    {
        var t = new GameObject("cam").transform;
        t.localRotation = Rotation.Euler(0, 90, 0);
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalPosition(Vector3.Zero, 0.5f))
            .Join(t.TweenLocalRotation(Quaternion.Identity, 0.5f));
        // Set after the tweens are built but before the first update, so the move has a real
        // distance to cover from the start value it reads later.
        t.localPosition = new Vector3(3, 3, 3);
        Run(0.25f);
        // The wide range only asks that the turn is under way between 90 and 0 degrees, whatever
        // the default ease.
        Assert.InRange(Rotation.Angle(t.localRotation, Quaternion.Identity), 1f, 89f);
        Run(0.25f);
        Assert.Equal(Quaternion.Identity, t.localRotation);
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.False(seq.IsActive);

        var u = new GameObject("u").transform;
        u.TweenRotation(new Vector3(0, 45, 0), 0.25f);
        Run(0.25f);
        Assert.True(Rotation.Angle(u.rotation, Rotation.Euler(0, 45, 0)) < 0.01f);
    }

    [Fact]
    public void Look_at_turns_the_forward_axis_towards_the_point_read_when_it_starts()
    {
        var ship = new GameObject("ship").transform;
        ship.position = new Vector3(0, 0, 0);
        ship.TweenLookAt(new Vector3(10, 0, 0), 0.5f);
        Run(0.5f);
        // The target lies on the X axis, so forward must become UnitX, while up stays UnitY
        // because the turn is level.
        Near(Vector3.UnitX, ship.forward);
        Near(Vector3.UnitY, ship.up);
    }

    [Fact]
    public void Scale_and_punch_scale()
    {
        var coin = new GameObject("coin").transform;
        coin.TweenScale(coin.localScale * 0.5f, 0.25f).SetEase(Ease.InQuad);
        var label = new GameObject("label").transform;
        var samples = new List<float>();
        label.TweenPunchScale(new Vector3(1.1f), 0.5f, 10, 1f).SetEase(Ease.Linear).OnUpdate(() => samples.Add(label.localScale.X));
        var soft = new GameObject("soft").transform;
        var softSamples = new List<float>();
        soft.TweenPunchScale(new Vector3(1f), 0.5f, 4, 0f).OnUpdate(() => softSamples.Add(soft.localScale.X));
        // 40 frames of 1/80 make 0.5 seconds, the full length of both punches. Small steps give
        // enough samples to catch the swing's highest and lowest points.
        Host.StepFrames(40, 1f / 80);
        Near(new Vector3(0.5f), coin.localScale);
        // A punch is an offset that dies out, so the scale returns exactly to where it began
        // instead of moving to the vector passed in.
        Assert.Equal(Vector3.One, label.localScale);
        Assert.True(samples.Max() > 1.5f, "the punch goes out");
        Assert.True(samples.Min() < 0.9f, "and swings back past the start");
        Assert.True(softSamples.Min() >= 1f, "without elasticity it never goes below the start");
        Assert.Equal(Vector3.One, soft.localScale);
    }

    [Fact]
    public void Bezier_flight_follows_the_arc_at_constant_speed()
    {
        var ball = new GameObject("ball").transform;
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(0, 0, 100);
        // The control point is (0, 60, 50), above the middle of the straight line.
        var raisedMid = (start + end) / 2 + new Vector3(0, 60, 0);
        ball.position = start;
        ball.rotation = Rotation.Euler(0, 30, 0);
        var points = new List<Vector3>();
        ball.TweenAlongBezier(start, raisedMid, end, 1f).SetEase(Ease.Linear).OnUpdate(() => points.Add(ball.position));
        Run(1f);
        Assert.Equal(end, ball.position);
        Assert.True(Quaternion.Dot(ball.rotation, Rotation.Euler(0, 30, 0)) > 0.99999f, "the ball keeps its rotation");
        // 4/9 of 60 is 26.67, and the lower bound leaves room for a peak that falls between two
        // frames. A quadratic curve through the same control point would reach 30.
        Assert.InRange(points.Max(p => p.Y), 26f, 26.7f); // the curve peaks at 4/9 of the raised control point

        // Equal time steps cover nearly equal stretches of the arc.
        var steps = points.Zip(points.Skip(1), Vector3.Distance).ToList();
        // Stepping the curve parameter evenly would give uneven distances, so the longest step may
        // exceed the shortest by less than 3 percent.
        Assert.True(steps.Max() / steps.Min() < 1.03f, $"steps between {steps.Min()} and {steps.Max()}");
    }

    [Fact]
    public void A_kept_flight_flies_again_along_its_new_curve_with_nothing_left_of_the_first()
    {
        var ball = new GameObject("ball").transform;
        var completions = 0;
        var starts = 0;
        ball.position = Vector3.Zero;
        var flight = ball.TweenAlongBezier(Vector3.Zero, new Vector3(0, 40, 50), new Vector3(0, 0, 100), 1f)
            .SetEase(Ease.Linear).OnStart(() => starts++).OnComplete(() => completions++);
        Run(1f);
        Assert.Equal(new Vector3(0, 0, 100), ball.position);
        Assert.False(flight.IsActive);

        // From wherever the ball is now, after a delay, along a shorter and lower curve, in half the time.
        ball.position = new Vector3(10, 0, 0);
        // Returns the same object, so it can be chained. The handlers set on the first flight stay
        // attached, which is why both counts reach 2 below.
        Assert.Same(flight, flight.RestartAlongBezier(new Vector3(10, 0, 0), new Vector3(10, 5, 10), new Vector3(10, 0, 20), 0.5f).SetDelay(0.25f));
        Run(0.25f);
        Assert.Equal(new Vector3(10, 0, 0), ball.position);
        Run(0.25f);
        Assert.True(flight.IsActive);
        Assert.InRange(ball.position.Z, 8.5f, 10.5f); // about halfway along the new curve, at an even speed
        Assert.InRange(ball.position.Y, 1f, 2.5f);   // the new curve peaks near 2.2, the first one near 17.8
        Run(0.25f);
        Assert.Equal(new Vector3(10, 0, 20), ball.position);
        Assert.Equal((2, 2), (starts, completions));

        // Restarted from inside its own completion and again while it runs: one flight, advanced once a frame.
        flight.OnComplete(() => { completions++; if (completions == 3) flight.Restart(); });
        flight.SetDelay(0f).Restart();
        Run(0.25f);
        // Cuts the flight at half its 0.5 seconds without a completion. The full play that follows
        // brings the count to 3, and the handler starts the flight once more.
        flight.Restart();
        Run(0.5f);
        Assert.Equal(3, completions);
        Run(0.25f);
        Assert.True(flight.IsActive);
        // A restart that registered the flight again would show 2 here and move it twice per
        // frame.
        Assert.Equal(1, Tweens.ActiveCount);
        // The flight restarted by its handler ends here. The count is now 4, so the handler does
        // not start another.
        Run(0.25f);
        Assert.Equal(4, completions);
    }

    /// <summary>
    /// A component as well as an IHasAlpha, so the fade has an owner that can be destroyed under
    /// it.
    /// </summary>
    private sealed class FadingImage : Behaviour, IHasAlpha
    {
        public float alpha { get; set; } = 1f;
    }

    [Fact]
    public void Fades_a_graphic_and_dies_with_it()
    {
        var go = new GameObject("image");
        var image = go.AddComponent<FadingImage>();
        image.Fade(0f, 0.25f).SetEase(Ease.Linear);
        Run(0.125f);
        Assert.Equal(0.5f, image.alpha, 5);
        Assert.True(Tweens.IsTweening(image));
        // Destroyed halfway through the fade. Within two frames the tween must be gone, without
        // logging an error for its missing target.
        EngineObject.Destroy(go);
        Host.Step(Dt);
        Host.Step(Dt);
        Assert.False(Tweens.IsTweening(image));
        Assert.Empty(Logs.Errors);
    }
}
