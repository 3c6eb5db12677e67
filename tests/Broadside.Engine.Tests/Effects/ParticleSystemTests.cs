/*
 * Exercises ParticleSystem through emission, lifetime, playback control, shapes, cloning and the
 * reuse of its buffers. A test gets a configured system from MakeSystem, moves time on through the
 * HeadlessHost or directly with Advance, then reads particleCount, GetParticles and the play
 * state. Emit bypasses the timeline where only the new particles matter. The random seed and the
 * kept buffer sets are reached through static members, so the tests that depend on them set up or
 * count that state themselves.
 */
using System.Numerics;
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case runs in its own
    /// host, disposed when the case ends.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The defaults make counting simple: with a lifetime of 100 s nothing expires during a short
    /// test, and with a rate of 0 only what the setup asks for is emitted. The setup runs after the
    /// defaults and can override them. Unless it turns playOnAwake off, the returned system is
    /// already playing.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem>? setup = null, string name = "fx")
    {
        // Built inactive so settings are in place before play-on-awake.
        var go = new GameObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.startLifetime = 100f;
        ps.rateOverTime = 0;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Theory]
    [InlineData(false, 0.25, 5)]   // the burst at 0
    [InlineData(false, 0.6, 8)]    // and the one at 0.5
    [InlineData(false, 3.0, 8)]    // a one-shot run emits its bursts once
    [InlineData(true, 2.1, 21)]    // cycles at 0, 1 and 2: 5 + 3, 5 + 3, 5
    public void Bursts_fire_at_their_times_once_per_cycle(bool loop, double seconds, int expected)
    {
        var ps = MakeSystem(p =>
        {
            p.duration = 1;
            p.loop = loop;
            p.bursts = new[] { new ParticleBurst(0, 5), new ParticleBurst(0.5f, 3) };
        });
        // The run times avoid the burst moments, so small rounding in the summed frame times
        // cannot move a burst across the end of the run. As no particle expires, the count equals
        // everything emitted so far.
        m_Host.RunFor(seconds);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void One_long_step_emits_what_many_short_ones_do()
    {
        // Loop is not set here, yet the expected totals include repeated cycles, so the test
        // relies on looping being the default.
        static ParticleSystem Build() => MakeSystem(p =>
        {
            p.duration = 1;
            p.rateOverTime = 10;
            p.bursts = new[] { new ParticleBurst(0, 5), new ParticleBurst(0.5f, 3) };
        });
        var stepped = Build();
        var jumped = Build();
        // Disabling keeps the host's frames from advancing this system as well, so the single
        // Advance call is all the time it gets.
        jumped.enabled = false; // advanced by hand below
        m_Host.RunFor(2.1, 0.01f);
        jumped.Advance(2.1f);
        // In 2.1 s the rate gives 10 × 2.1 = 21 particles, and the bursts at 0, 0.5, 1, 1.5 and 2
        // give 5 + 3 + 5 + 3 + 5 = 21.
        Assert.Equal(21 + 21, jumped.particleCount);
        // The stepped system may differ by one particle, because its 0.01 s steps add up with
        // rounding.
        Assert.InRange(stepped.particleCount, 41, 43);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 24)]
    public void Rate_over_time_emits_that_many_per_second_at_any_frame_rate(float dt)
    {
        // At 24 frames a second each frame is worth 10 / 24 ≈ 0.42 of a particle. The fraction has
        // to carry over between frames; rounding it down each time would emit nothing.
        var ps = MakeSystem(p => p.rateOverTime = 10);
        m_Host.RunFor(2, dt);
        Assert.InRange(ps.particleCount, 19, 21);
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_a_finished_one_shot_stops_playing()
    {
        var ps = MakeSystem(p =>
        {
            p.duration = 1;
            p.loop = false;
            p.rateOverTime = 20;
            p.startLifetime = 0.5f;
        });
        m_Host.RunFor(0.9);
        // Steady state: rate × lifetime alive at once.
        Assert.InRange(ps.particleCount, 9, 11);
        foreach (var p in ps.GetParticles()) Assert.InRange(p.remainingLifetime, 0, 0.5f);
        Assert.True(ps.isEmitting);

        // At 1.1 s the 1 s run is over, but particles born in its last moments are still alive.
        // That is why isEmitting is false while isPlaying and isAlive stay true.
        m_Host.RunFor(0.2);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.True(ps.isAlive);

        // The last particles are born by 1.0 s and live 0.5 s, so by 1.6 s all are gone and the
        // system stops by itself.
        m_Host.RunFor(0.5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.False(ps.isAlive);
    }

    [Fact]
    public void Stop_lets_particles_play_out_clear_removes_them_and_both_reach_children()
    {
        var ps = MakeSystem(p => { p.rateOverTime = 50; p.startLifetime = 1; });
        var child = new GameObject("child").AddComponent<ParticleSystem>();
        // Kept from starting on its own, so that only the parent's Play can set it going.
        child.playOnAwake = false;
        child.rateOverTime = 50;
        child.transform.SetParent(ps.transform);

        ps.Play(); // the parent already plays; the child starts with it
        Assert.True(child.isPlaying);
        m_Host.RunFor(0.5);
        var before = ps.particleCount;
        Assert.True(before > 10 && child.particleCount > 10);

        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.False(child.isEmitting);
        Assert.True(ps.isAlive);
        m_Host.Step();
        Assert.InRange(ps.particleCount, 1, before);
        // Longer than the 1 s lifetime, so even the particles emitted just before Stop have
        // expired.
        m_Host.RunFor(1.1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isAlive);

        ps.Play();
        m_Host.RunFor(0.5);
        // Only the parent is emptied; the child keeps its particles, which shows that the flag
        // limits the call.
        ps.Clear(withChildren: false);
        Assert.Equal(0, ps.particleCount);
        Assert.True(child.particleCount > 0);
        Assert.True(ps.isEmitting); // clearing does not stop the emission
        m_Host.RunFor(0.2);
        Assert.True(ps.particleCount > 0);

        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(0, child.particleCount);
        Assert.True(ps.GetParticles().IsEmpty);
    }

    [Fact]
    public void Playing_after_the_emission_ended_starts_a_new_run()
    {
        var ps = MakeSystem(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            // Long enough for the first run's particles to be alive during the second: the count
            // goes from 4 to 4 + 4 = 8, so a new run adds to the old particles and does not clear
            // them.
            p.startLifetime = 5;
            p.bursts = new[] { new ParticleBurst(0, 4) };
        });
        m_Host.RunFor(0.5);
        Assert.False(ps.isEmitting);
        Assert.Equal(4, ps.particleCount);
        ps.Play();
        m_Host.Step();
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void Activation_plays_on_awake_and_switching_the_object_off_removes_the_effect()
    {
        var ps = MakeSystem(p => p.rateOverTime = 30);
        Assert.True(ps.isPlaying);
        m_Host.RunFor(0.5);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        // With playOnAwake off, reactivation must neither start a new run nor bring back what
        // switching off removed.
        ps.playOnAwake = false;
        ps.gameObject.SetActive(true);
        m_Host.RunFor(0.5);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        ps.Emit(3); // works on a stopped system too, and the particles live on
        Assert.Equal(3, ps.particleCount);
        m_Host.Step();
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void The_buffer_holds_at_most_max_particles()
    {
        // Of a burst of 100 only 10 find room and the rest are dropped. No particle expires here,
        // so the later Emit finds the buffer still full and adds nothing.
        var ps = MakeSystem(p => { p.maxParticles = 10; p.bursts = new[] { new ParticleBurst(0, 100) }; });
        m_Host.Step();
        Assert.Equal(10, ps.particleCount);
        ps.Emit(5);
        Assert.Equal(10, ps.particleCount);
    }

    /// <summary>
    /// Runs a fresh system for 30 steps of 1/60 s from the given seed and returns a copy of its
    /// particles. Seeding comes before the system is built, so any draw made during activation is
    /// covered too. ToArray copies the particles before the object is destroyed, as its buffers may
    /// then pass to another system.
    /// </summary>
    private static Particle[] Snapshot(int seed)
    {
        // Written out in full because the plain name would clash with System.Random.
        Broadside.Engine.Random.InitState(seed);
        var ps = MakeSystem(p =>
        {
            p.rateOverTime = 40;
            p.shapeType = ParticleShapeType.Sphere;
            p.startSpeed = new MinMaxCurve(1, 5);
            p.startSize = new MinMaxCurve(0.5f, 2);
            p.startColor = new MinMaxGradient(Color.red, Color.yellow);
        }, "seeded" + seed);
        for (var i = 0; i < 30; i++) ps.Advance(1f / 60);
        var result = ps.GetParticles().ToArray();
        EngineObject.DestroyImmediate(ps.gameObject);
        return result;
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        var a = Snapshot(42);
        var b = Snapshot(42);
        // A different seed must give a different result; otherwise a system that ignored the
        // random source would pass as repeatable.
        var c = Snapshot(43);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Local_particles_follow_the_object_and_world_particles_stay_behind()
    {
        ParticleSystem Make(ParticleSystemSimulationSpace space) => MakeSystem(p =>
        {
            p.simulationSpace = space;
            // No speed and no radius: the one particle is born at the emitter's origin and stays
            // there, so any change in X comes from moving the object.
            p.startSpeed = 0;
            p.shapeRadius = 0;
            p.bursts = new[] { new ParticleBurst(0, 1) };
        }, space.ToString());
        var local = Make(ParticleSystemSimulationSpace.Local);
        var world = Make(ParticleSystemSimulationSpace.World);
        // The burst has to fire before the objects move, or both particles would be born at the
        // new place.
        m_Host.Step();
        local.transform.position = new Vector3(10, 0, 0);
        world.transform.position = new Vector3(10, 0, 0);
        m_Host.Step();
        // The local particle reads 10 and not 0, so GetParticles reports world positions even for
        // a system simulated in local space.
        Assert.Equal(10, local.GetParticles()[0].position.X, 4);
        Assert.Equal(0, world.GetParticles()[0].position.X, 4);
    }

    [Fact]
    public void Gravity_colour_and_size_over_lifetime_shape_each_particle()
    {
        var ps = MakeSystem(p =>
        {
            p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.startSpeed = 0;
            p.shapeRadius = 0;
            p.startLifetime = 2;
            p.startSize = 2;
            p.gravityModifier = 1;
            p.colorOverLifetime = new Gradient(Color.white, new Color(1, 1, 1, 0));
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.bursts = new[] { new ParticleBurst(0, 1) };
        });
        // Sixty steps of 1/60 s take the particle to half of its 2 s life: alpha has faded from 1
        // to 0.5, and size is the start size 2 times the curve's 0.5, which is 1.
        for (var i = 0; i < 60; i++) ps.Advance(1f / 60);
        var p = ps.GetParticles()[0];
        // One second of free fall (½ g t² ≈ 4.9; stepping adds a little) at half its life.
        Assert.InRange(p.position.Y, -5.1f, -4.8f);
        Assert.Equal(0.5f, p.color.a, 2);
        Assert.Equal(1f, p.size, 2);
    }

    [Theory]
    [InlineData(ParticleShapeType.Sphere)]
    [InlineData(ParticleShapeType.Hemisphere)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    public void Particles_start_inside_their_shape_heading_the_way_it_points(ParticleShapeType shape)
    {
        var ps = MakeSystem(p =>
        {
            p.shapeType = shape;
            p.shapeRadius = 2;
            p.shapeAngle = 30;
            p.shapeBoxSize = new Vector3(2, 4, 6);
            // A speed other than zero is needed, since the direction is found by normalising the
            // velocity.
            p.startSpeed = 1;
        });
        // No time passes after Emit, so the positions and velocities checked are those at birth.
        // The limit of 2.0001 leaves room for rounding at the radius of 2.
        ps.Emit(200);
        foreach (var p in ps.GetParticles())
        {
            var pos = p.position;
            var dir = Vector3.Normalize(p.velocity);
            switch (shape)
            {
                case ParticleShapeType.Sphere:
                    Assert.True(pos.Length() <= 2.0001f);
                    break;
                case ParticleShapeType.Hemisphere:
                    Assert.True(pos.Length() <= 2.0001f && pos.Z >= 0 && dir.Z >= 0);
                    break;
                case ParticleShapeType.Cone:
                    // A cone's particles start on a flat disc at Z = 0 and may lean at most
                    // shapeAngle, 30°, away from +Z.
                    Assert.Equal(0, pos.Z, 4);
                    Assert.True(new Vector2(pos.X, pos.Y).Length() <= 2.0001f);
                    Assert.True(MathF.Acos(dir.Z) * Mathf.Rad2Deg <= 30.01f);
                    break;
                default:
                    // The limits are half the box size (2, 4, 6), as the box is centred on the
                    // emitter. Every particle heads straight along +Z.
                    Assert.True(MathF.Abs(pos.X) <= 1 && MathF.Abs(pos.Y) <= 2 && MathF.Abs(pos.Z) <= 3);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
            }
        }
    }

    [Fact]
    public void A_clone_has_the_settings_but_its_own_particles()
    {
        var ps = MakeSystem(p =>
        {
            p.rateOverTime = 30;
            p.colorOverLifetime = new Gradient(Color.red, Color.blue);
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.4f);
        });
        m_Host.RunFor(0.5);
        var copy = EngineObject.Instantiate(ps.gameObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(30, copy.rateOverTime);
        // Clone and source must not share the gradient or the curve, or editing one would change
        // the other.
        Assert.NotSame(ps.colorOverLifetime, copy.colorOverLifetime);
        // The copy's curves have their keys: its particles are as large as the original's.
        Assert.NotSame(ps.sizeOverLifetime, copy.sizeOverLifetime);
        Assert.Equal(ps.sizeOverLifetime!.Evaluate(0.5f), copy.sizeOverLifetime!.Evaluate(0.5f));
        // Halfway along the line from 1 to 0.4 lies 0.7.
        Assert.Equal(0.7f, copy.sizeOverLifetime.Evaluate(0.5f), 3);
        Assert.Equal(0, copy.particleCount);
        Assert.True(copy.isPlaying);
        m_Host.RunFor(0.5);
        // The copy starts empty although its source was running, then emits 30 × 0.5 = 15 of its
        // own, give or take one.
        Assert.InRange(copy.particleCount, 14, 16);
        Assert.All(copy.GetParticles().ToArray(), p => Assert.True(p.size > 0));
    }

    [Theory]
    [InlineData(true)]   // a system that played
    [InlineData(false)]  // one whose object stayed off all its life, its buffers made ahead
    public void A_destroyed_systems_buffers_serve_the_next_system_of_its_size_which_starts_empty(bool played)
    {
        var old = MakeSystem(p => { p.maxParticles = 40; p.bursts = new[] { new ParticleBurst(0, 30) }; });
        if (played) m_Host.RunFor(0.2);
        else old.gameObject.SetActive(false);
        // Makes sure the system has buffers to hand back in either case.
        old.Prepare();
        EngineObject.Destroy(old.gameObject);
        // The step lets the destruction be carried out before the kept sets are counted.
        m_Host.Step();
        // Sets are counted by exact particle capacity through a static method, so another test
        // leaving a set of 40 behind could upset this number.
        Assert.Equal(1, ParticleSystem.KeptBufferSets(40));

        var next = MakeSystem(p => { p.maxParticles = 40; p.playOnAwake = false; });
        // Zero bytes allocated between the two readings shows that Prepare took the kept set.
        // Nothing else that allocates may be put between them. The kept count falling to 0 shows
        // that the set was handed over, not shared.
        var before = GC.GetAllocatedBytesForCurrentThread();
        next.Prepare();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, ParticleSystem.KeptBufferSets(40));

        // Nothing of the old particles shows through: the new ones are its own, as fresh as they come.
        Assert.True(next.GetParticles().IsEmpty);
        next.Emit(3);
        Assert.Equal(3, next.particleCount);
        // Exactly MakeSystem's lifetime, because no time has passed since Emit; an old particle
        // showing through would have a different value.
        foreach (var p in next.GetParticles()) Assert.Equal(100f, p.remainingLifetime);
        m_Host.Step();
        Assert.Equal(3, next.GetParticles().Length);
        // A size the kept sets do not hold is made anew.
        Assert.Equal(0, ParticleSystem.KeptBufferSets(41));
    }
}
