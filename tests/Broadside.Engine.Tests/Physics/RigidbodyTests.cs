/*
 * Checks rigidbody motion by giving bodies known forces or velocities, advancing time through the
 * HeadlessHost and comparing with values worked out by hand. xUnit builds a new instance for each
 * test case, so the host exists before Body adds a component and is disposed afterwards. Pushes
 * given as a force need a fixed step before they show, while a velocity change can be read at
 * once.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class RigidbodyTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Gravity is off unless asked for, so a velocity change comes from what the test applies. With
    /// the default mass of 1, force and acceleration have the same number.
    /// </summary>
    private static Rigidbody Body(Vector3 position, float mass = 1, bool gravity = false)
    {
        var go = new GameObject("body");
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    [Fact]
    public void Gravity_pulls_a_body_half_g_t_squared_in_a_second()
    {
        var rb = Body(new Vector3(0, 100, 0), gravity: true);
        var pinned = Body(new Vector3(5, 100, 0), gravity: true);
        // The kinematic body is the control: it gets gravity and a large force and must neither
        // move nor gain velocity.
        pinned.isKinematic = true;
        pinned.AddForce(new Vector3(0, 1000, 0));
        m_Host.RunFor(1);

        Assert.Equal(-9.81f, rb.velocity.Y, 1);
        // The exact fall is 4.905. Steps of 0.02 s that update velocity before position add up to
        // 9.81 × 0.0004 × 1275 = 5.00, and the range admits both.
        Assert.InRange(rb.position.Y, 100 - 5.1f, 100 - 4.85f);
        Assert.Equal(new Vector3(5, 100, 0), pinned.position);
        Assert.Equal(Vector3.Zero, pinned.velocity);

        Physics.gravity = new Vector3(0, -1, 0);
        rb.velocity = Vector3.Zero;
        m_Host.RunFor(1);
        Assert.Equal(-1f, rb.velocity.Y, 1);
    }

    /// <summary>
    /// The share is 1 - distance / 10, held at zero past the rim: 2.5 gives 0.75, and 12 gives 0
    /// rather than -0.2.
    /// </summary>
    public static TheoryData<string, float, float> Blasts => new()
    {
        // name, distance of the body from the blast, share of the force it feels
        { "at the centre", 0f, 1f },
        { "at half the radius", 5f, 0.5f },
        { "at a quarter", 2.5f, 0.75f },
        { "at the rim", 10f, 0f },
        { "beyond the radius", 12f, 0f },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void Explosion_force_falls_off_linearly_with_distance(string where, float distance, float share)
    {
        _ = where;
        var blast = new Vector3(3, 0, 0);
        // With mass 50 and a step of 0.02 s, the full force gives 100000 / 50 × 0.02 = 40, and
        // half the radius gives 20.
        var rb = Body(blast + new Vector3(distance, 0, 0), mass: 50);
        rb.AddExplosionForce(100000, blast, 10);
        m_Host.Step(Time.fixedDeltaTime);

        // A force acts over one fixed step: Δv = F / m × dt, pointing away (straight up at the centre).
        var expected = 100000 * share / 50 * Time.fixedDeltaTime;
        var dir = distance == 0 ? Vector3.UnitY : Vector3.UnitX;
        Assert.True(Vector3.Distance(dir * expected, rb.velocity) < 1e-2f, $"velocity {rb.velocity}, expected {dir * expected}");
    }

    [Fact]
    public void Explosion_upwards_modifier_lifts_and_kinematic_debris_ignores_the_blast()
    {
        var lifted = Body(new Vector3(4, 0, 0));
        // Radius 0 turns the falloff off. The modifier lowers the blast's origin by 4, so the
        // offset to the body is (4, 4, 0) and each axis gets 10 / √2, about 7.07. No step is
        // needed before reading it.
        lifted.AddExplosionForce(10, Vector3.Zero, 0, upwardsModifier: 4, ForceMode.VelocityChange);
        // Pushed from 4 below the centre: 45° upwards, full strength with no radius.
        Assert.Equal(10 / MathF.Sqrt(2), lifted.velocity.X, 3);
        Assert.Equal(10 / MathF.Sqrt(2), lifted.velocity.Y, 3);

        var debris = Body(new Vector3(1, 0, 0));
        debris.isKinematic = true;
        debris.AddExplosionForce(1000, Vector3.Zero, 10);
        m_Host.StepFrames(5);
        Assert.Equal(new Vector3(1, 0, 0), debris.position);

        // The ship's hit: debris turns dynamic, gets gravity and the blast, and flies.
        debris.isKinematic = false;
        debris.useGravity = true;
        // At distance 1 of 10 the share is 0.9, so mass 1 gains 900 × 0.02 = 18 units per second
        // and covers the half unit checked below within two fixed steps.
        debris.AddExplosionForce(1000, Vector3.Zero, 10);
        m_Host.StepFrames(5);
        Assert.True(debris.position.X > 1.5f);
    }

    /// <summary>
    /// In order, the rows come to 0.1, 0.2, 5 and 10: only Force and Impulse divide by mass, only
    /// Force and Acceleration multiply by the step.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // Δv after one fixed step from a push of 10 on a body of mass 2
        { ForceMode.Force, 10 / 2f * 0.02f },
        { ForceMode.Acceleration, 10 * 0.02f },
        { ForceMode.Impulse, 10 / 2f },
        { ForceMode.VelocityChange, 10 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Force_modes_differ_in_mass_and_time(ForceMode mode, float deltaV)
    {
        var rb = Body(Vector3.Zero, mass: 2);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        m_Host.Step(Time.fixedDeltaTime);
        Assert.Equal(deltaV, rb.velocity.X, 4);
        // A force lasts one step only.
        m_Host.Step(Time.fixedDeltaTime);
        Assert.Equal(deltaV, rb.velocity.X, 4);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_and_drag_slows_it()
    {
        var rb = Body(Vector3.Zero);
        // Any angular drag would leave the turn short of π/2 radians, which is 90° after one
        // second.
        rb.angularDrag = 0;
        rb.angularVelocity = new Vector3(0, MathF.PI / 2, 0);
        m_Host.RunFor(1);
        Assert.Equal(90, rb.transform.eulerAngles.Y, 0);

        var slowed = Body(Vector3.Zero);
        slowed.drag = 1;
        slowed.velocity = new Vector3(10, 0, 0);
        m_Host.RunFor(1);
        // The exact value is 3.68, and fifty steps that each take off 2% give 3.64.
        Assert.InRange(slowed.velocity.X, 3.3f, 3.9f); // about e^-1 of it
    }

    [Fact]
    public void A_sleeping_body_stays_until_woken_and_a_disabled_one_is_not_stepped()
    {
        var rb = Body(Vector3.Zero, gravity: true);
        rb.Sleep();
        m_Host.RunFor(0.5);
        Assert.True(rb.IsSleeping());
        Assert.Equal(Vector3.Zero, rb.position);
        // The push wakes the body at once, before any step. Half a second later it has moved about
        // 0.5 along x and fallen about 1.2, as gravity acts again.
        rb.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping());
        m_Host.RunFor(0.5);
        Assert.True(rb.position.X > 0.4f && rb.position.Y < -0.5f);

        var off = Body(Vector3.Zero, gravity: true);
        off.enabled = false;
        m_Host.RunFor(0.5);
        Assert.Equal(Vector3.Zero, off.position);
    }
}
