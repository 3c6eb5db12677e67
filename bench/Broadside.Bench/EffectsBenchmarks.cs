/*
 * Builds one scene of particle systems, physics bodies and animators, then measures how long the
 * host takes to advance it by a sixtieth of a second. Setup creates the host first, then the
 * objects, and finally calls the benchmark method itself 180 times as warm-up, so the host and the
 * body array must be in place by then. Frame puts fallen debris back in flight before each step,
 * which keeps the load from running down however many times it is called.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// One 60 Hz frame of a busy volley: 10 particle systems holding about 100 live particles each,
/// 30 flying debris bodies and 5 animators playing looping clips with curves and events.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    private const int SYSTEMS = 10;
    private const int BODIES = 30;
    private const int ANIMATORS = 5;
    private HeadlessHost? m_Host;
    private ParticleSystem[] m_Systems = Array.Empty<ParticleSystem>();
    private Rigidbody[] m_Bodies = Array.Empty<Rigidbody>();

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        // Seeded before any system exists, so draws from the engine's generator start from the
        // same state on each run.
        Broadside.Engine.Random.InitState(1);
        m_Systems = new ParticleSystem[SYSTEMS];
        for (var i = 0; i < SYSTEMS; i++)
        {
            var go = new GameObject("fx" + i);
            // The object stays inactive until its system is fully configured, so no particle is
            // born with half-set values.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.startLifetime = new MinMaxCurve(1.5f, 2.5f);   // 50 per second × 2 s ≈ 100 alive
            ps.rateOverTime = 50;
            ps.startSpeed = new MinMaxCurve(2, 6);
            ps.startSize = new MinMaxCurve(0.5f, 1.5f);
            ps.startColor = new MinMaxGradient(Color.red, Color.yellow);
            ps.gravityModifier = 0.3f;
            // Shapes repeat every four systems while the space alternates every two, so shapes 0
            // and 2 run in world space and 1 and 3 in local space.
            ps.shapeType = (ParticleShapeType)(i % 4);
            ps.simulationSpace = i % 2 == 0 ? ParticleSystemSimulationSpace.World : ParticleSystemSimulationSpace.Local;
            ps.colorOverLifetime = new Gradient(new GradientKey(Color.white, 0), new GradientKey(Color.gray, 0.5f), new GradientKey(Color.clear, 1));
            ps.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 3);
            ps.bursts = new[] { new ParticleBurst(0, 10) };
            go.SetActive(true);
            m_Systems[i] = ps;
        }

        m_Bodies = new Rigidbody[BODIES];
        for (var i = 0; i < BODIES; i++)
        {
            var rb = new GameObject("debris" + i).AddComponent<Rigidbody>();
            rb.gameObject.AddComponent<BoxCollider>();
            rb.transform.position = new Vector3(i, 0, 0);
            m_Bodies[i] = rb;
        }

        var idle = new AnimationClip("shipIdleRun", loop: true);
        idle.SetCurve("Hull", AnimatedProperty.LocalPositionY, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0.5f), new Keyframe(2, 0)));
        idle.SetCurve("Hull", AnimatedProperty.LocalEulerZ, new AnimationCurve(new Keyframe(0, -3), new Keyframe(1, 3), new Keyframe(2, -3)));
        idle.AddEvent(1, "bob");
        var controller = new AnimatorController("ship");
        controller.AddState("shipIdleRun", idle);
        for (var i = 0; i < ANIMATORS; i++)
        {
            var go = new GameObject("ship" + i);
            // The child's name must match the "Hull" path given to the clip's curves.
            new GameObject("Hull").transform.SetParent(go.transform, false);
            go.AddComponent<EventSink>();
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = controller;
            anim.speed = 5; // events every few frames
            // The cast avoids integer division, which would give 0 for each ship; the five start
            // at 0, 0.2, 0.4, 0.6 and 0.8, so their events don't fall in the same frame.
            anim.Play("shipIdleRun", 0, i / (float)ANIMATORS);
        }

        // Warm up: pools filled, lists built, particle counts at their steady level.
        for (var i = 0; i < 180; i++) Frame();
        // The warm-up lasts 3 s, longer than the longest lifetime of 2.5 s, so the first particles
        // have died by now. Fewer than 800 alive in total means the load is too light to measure,
        // and setup fails.
        var live = m_Systems.Sum(s => s.particleCount);
        if (live < SYSTEMS * 80) throw new InvalidOperationException($"only {live} particles alive after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Debris that fell far enough is thrown up again, so the bodies keep flying.
        for (var i = 0; i < m_Bodies.Length; i++)
        {
            var rb = m_Bodies[i];
            if (rb.position.Y < -50)
            {
                rb.position = new Vector3(i, 0, 0);
                // Clears the speed gained in the fall, so that each throw starts from rest.
                rb.velocity = Vector3.Zero;
                rb.AddExplosionForce(5000, new Vector3(i, -1, 0), 10, 0, ForceMode.Impulse);
            }
        }
        m_Host!.Step(1f / 60);
    }

    private sealed class EventSink : Behaviour, IAnimationEventReceiver
    {
        public int Heard;
        public void OnAnimationEvent(AnimationEvent e) => Heard++;
    }
}
