using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Billboard particles: a shape emits them at a rate and in bursts; each lives for its lifetime,
/// flies with its start speed under scaled gravity, and fades and grows along the over-lifetime
/// settings. Simulated in the particle phase of the frame with a buffer sized once to
/// <see cref="maxParticles"/>, so a running system allocates nothing. Random start values come from
/// the engine's <see cref="Random"/>, so a seeded run repeats exactly. When nothing draws, particles
/// are aged every step (they die on time, and the system stops on time) but moved only when someone
/// asks for them: the steps are kept, and replayed exactly as they would have run.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // ---- main settings ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    /// <summary>Start a new cycle when one ends, until stopped.</summary>
    public bool loop = true;
    /// <summary>Play whenever the object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float startDelay;
    public MinMaxCurve startLifetime = 5f;
    public MinMaxCurve startSpeed = 5f;
    public MinMaxCurve startSize = 1f;
    /// <summary>Initial spin, degrees.</summary>
    public MinMaxCurve startRotation = 0f;
    /// <summary>Spin speed, degrees per second.</summary>
    public MinMaxCurve rotationSpeed = 0f;
    public MinMaxGradient startColor = Color.white;
    /// <summary>Share of <see cref="Physics.gravity"/> that pulls on the particles.</summary>
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 1000;

    // ---- emission ----

    public bool emissionEnabled = true;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // ---- shape ----

    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float shapeRadius = 1f;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float shapeAngle = 25f;
    public Vector3 shapeBoxSize = Vector3.One;

    // ---- over lifetime (none = off) ----

    /// <summary>Multiplies the start colour over the particle's life (0 = birth, 1 = death).</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Multiplies the start size over the particle's life (0 = birth, 1 = death).</summary>
    public AnimationCurve? sizeOverLifetime;

    private struct State
    {
        public Vector3 position;   // in simulation space
        public Vector3 velocity;   // in simulation space
        public float size;
        public float rotation;
        public float rotationSpeed;
        public Color color;
        public long motionStep;    // the first kept step not yet applied to position, velocity and spin
    }

    // One step as the particles' motion sees it, kept while nothing draws.
    private struct Step
    {
        public float dt;
        public Vector3 gravity;
    }

    // Steps kept for the motion not yet applied; when full, every live particle is brought up to date.
    private const int KeptSteps = 512;
    private Step[]? m_Steps;
    private long m_StepCount;   // steps kept since the system was made
    private long m_AppliedStep; // every live particle's motion is applied up to here at least

    private State[]? m_State;
    // Ages and lifetimes apart from the rest, side by side with it: every step reads them all.
    private float[]? m_Age;
    private float[]? m_Lifetime;
    private Particle[]? m_Out;
    // The world-space view of the particles is made when someone asks for it (the renderer, a test),
    // from the state and emitter placement of the last step, so a run that draws nothing skips it.
    private bool m_OutStale;
    private bool m_OutLocal;
    private Matrix4x4 m_OutMatrix;
    private Quaternion m_OutRotation;
    private int m_Count;
    private bool m_Playing;
    private bool m_Emitting;
    private float m_Time;
    private float m_EmitAccumulator;

    // Placement of the emitter for the step being simulated, read when the step's first particle is born.
    private Matrix4x4 m_EmitMatrix;
    private Quaternion m_EmitRotation;
    private bool m_EmitterCaptured;

    private const float MinDuration = 0.05f;
    private const int MaxCyclesPerStep = 10000;

    /// <summary>Started and not yet finished: emitting, or a non-looping run whose particles still live.</summary>
    public bool isPlaying => m_Playing;

    /// <summary>Emitting new particles (or waiting out the start delay to do so).</summary>
    public bool isEmitting => m_Emitting;

    /// <summary>Emitting or holding live particles.</summary>
    public bool isAlive => m_Emitting || m_Count > 0;

    public int particleCount => m_Count;

    /// <summary>Seconds since the last <see cref="Play"/>, start delay included.</summary>
    public float time => m_Time;

    /// <summary>The live particles in world space, as of the last step. Valid until the system next changes.</summary>
    public ReadOnlySpan<Particle> GetParticles()
    {
        if (m_OutStale) RebuildOutput();
        return m_Out == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(m_Out, 0, m_Count);
    }

    // ---- control ----

    /// <summary>
    /// Starts emitting from the beginning of the cycle. A system that is already emitting carries on;
    /// one that stopped emitting but still shows particles starts a new run and keeps them.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(transform, Op.Play, default);
    }

    /// <summary>Stops emitting; by default the live particles play out, or they go at once.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior);
        if (withChildren) ForChildren(transform, Op.Stop, stopBehavior);
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForChildren(transform, Op.Clear, default);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (up to <see cref="maxParticles"/>).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        m_EmitterCaptured = false;
        for (var i = 0; i < count; i++) Spawn(0, Gravity());
        MarkOutputStale();
    }

    private void PlaySelf()
    {
        if (m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0;
        m_EmitAccumulator = 0;
        EnsureBuffers();
    }

    private void StopSelf(ParticleSystemStopBehavior stopBehavior)
    {
        m_Emitting = false;
        m_Playing = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ClearSelf();
    }

    private void ClearSelf()
    {
        m_Count = 0;
        if (m_Playing && !m_Emitting) m_Playing = false;
    }

    private enum Op { Play, Stop, Clear, Prepare }

    private static void ForChildren(Transform t, Op op, ParticleSystemStopBehavior stopBehavior)
    {
        for (var c = 0; c < t.childCount; c++)
        {
            var child = t.GetChild(c);
            var go = child.gameObject;
            for (var i = 0; i < go.ComponentCount; i++)
            {
                if (go.GetComponentAt(i) is not ParticleSystem ps || ps.IsDestroyed) continue;
                switch (op)
                {
                    case Op.Play: ps.PlaySelf(); break;
                    case Op.Stop: ps.StopSelf(stopBehavior); break;
                    case Op.Prepare: ps.PrepareSelf(); break;
                    default: ps.ClearSelf(); break;
                }
            }
            ForChildren(child, op, stopBehavior);
        }
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        RenderRegistry.Add(RenderRegistry.Particles, this);
        if (playOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        RenderRegistry.Remove(RenderRegistry.Particles, this);
        // An object switched off loses its effect; a system merely disabled only pauses.
        if (!gameObject.activeInHierarchy || IsPendingDestroy) StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    protected override void OnParticleStep(float deltaTime) => Advance(deltaTime);

    /// <summary>Simulates <paramref name="dt"/> seconds: ages and moves the live particles, then emits.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0) || !m_Playing && m_Count == 0) return;
        var gravity = Gravity();
        UpdateLive(dt, gravity);
        if (m_Emitting)
        {
            m_EmitterCaptured = false;
            EmitOverStep(dt, gravity);
        }
        if (m_Playing)
        {
            m_Time += dt;
            if (!loop && m_Time >= startDelay + EffectiveDuration) m_Emitting = false;
            if (!m_Emitting && m_Count == 0) m_Playing = false;
        }
        MarkOutputStale();
    }

    private float EffectiveDuration => MathF.Max(MinDuration, duration);

    private Vector3 Gravity()
    {
        var g = Physics.gravity * gravityModifier;
        return simulationSpace == ParticleSystemSimulationSpace.World ? g : transform.InverseTransformDirection(g);
    }

    // Ages every particle, then takes out the dead (the last one fills the gap and is looked at in
    // turn) and moves the others: each particle ages once and moves once, as when done one by one.
    private void UpdateLive(float dt, Vector3 gravity)
    {
        if (m_Count == 0) return;
        if (!GameHost.IsDrawing)
        {
            AgeOnly(dt, gravity);
            return;
        }
        if (m_AppliedStep != m_StepCount) ApplyKeptSteps();
        AgeAll(dt);
        var s = m_State!;
        var age = m_Age!;
        var lifetime = m_Lifetime!;
        for (var i = 0; i < m_Count; i++)
        {
            if (age[i] >= lifetime[i])
            {
                RemoveAt(i);
                i--;
                continue;
            }
            Move(ref s[i], dt, gravity);
        }
    }

    private void AgeAll(float dt)
    {
        var age = m_Age!;
        var n = m_Count;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var step = new Vector<float>(dt);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(age, i) + step).CopyTo(age, i);
        }
        for (; i < n; i++) age[i] += dt;
    }

    private void RemoveAt(int i)
    {
        var last = --m_Count;
        m_State![i] = m_State[last];
        m_Age![i] = m_Age[last];
        m_Lifetime![i] = m_Lifetime[last];
    }

    private static void Move(ref State p, float dt, Vector3 gravity)
    {
        p.velocity += gravity * dt;
        p.position += p.velocity * dt;
        p.rotation += p.rotationSpeed * dt;
    }

    // The same step without the motion: the step is kept for later, the dead go as they would.
    private void AgeOnly(float dt, Vector3 gravity)
    {
        if (m_StepCount - m_AppliedStep >= KeptSteps) ApplyKeptSteps();
        m_Steps ??= TakeSteps();
        m_Steps[m_StepCount % KeptSteps] = new Step { dt = dt, gravity = gravity };
        m_StepCount++;
        AgeAll(dt);
        var age = m_Age!;
        var lifetime = m_Lifetime!;
        for (var i = 0; i < m_Count; i++)
        {
            if (age[i] < lifetime[i]) continue;
            RemoveAt(i);
            i--;
        }
        if (m_Count == 0) m_AppliedStep = m_StepCount;
    }

    // Applies the kept steps each live particle has not had yet, in order.
    private void ApplyKeptSteps()
    {
        var s = m_State;
        var steps = m_Steps;
        if (s != null && steps != null)
        {
            for (var i = 0; i < m_Count; i++)
            {
                ref var p = ref s[i];
                for (var k = p.motionStep; k < m_StepCount; k++)
                {
                    ref readonly var step = ref steps[k % KeptSteps];
                    Move(ref p, step.dt, step.gravity);
                }
                p.motionStep = m_StepCount;
            }
        }
        m_AppliedStep = m_StepCount;
    }

    private void EmitOverStep(float dt, Vector3 gravity)
    {
        // Emission time runs from the end of the start delay; each particle is aged by the part of
        // the step that came after its birth, so emission is even at any frame rate.
        var a = m_Time - startDelay;
        var b = a + dt;
        if (b <= 0 || !emissionEnabled) return;
        if (a < 0) a = 0;
        var d = EffectiveDuration;
        var end = loop ? b : MathF.Min(b, d);
        if (end <= a) return;

        if (rateOverTime > 0 && float.IsFinite(rateOverTime))
        {
            var acc0 = m_EmitAccumulator;
            var total = acc0 + rateOverTime * (end - a);
            var n = (int)MathF.Min(MathF.Floor(total), int.MaxValue / 2f);
            for (var k = 1; k <= n; k++)
            {
                var born = a + (k - acc0) / rateOverTime;
                Spawn(b - born, gravity);
            }
            m_EmitAccumulator = total - n;
        }

        var bs = bursts;
        if (bs == null || bs.Length == 0) return;
        var first = (int)MathF.Floor(a / d);
        var last = loop ? (int)MathF.Floor(end / d) : 0;
        if (last - first > MaxCyclesPerStep) first = last - MaxCyclesPerStep;
        for (var c = first; c <= last; c++)
        {
            var lo = a - c * d;
            var hi = end - c * d;
            for (var i = 0; i < bs.Length; i++)
            {
                var t = bs[i].time;
                // A burst at the very end of a one-shot cycle still fires.
                var inside = t >= lo && (t < hi || !loop && t == hi && hi >= d);
                if (!inside || t > d || t < 0) continue;
                var born = c * d + t;
                for (var k = 0; k < bs[i].count; k++) Spawn(b - born, gravity);
            }
        }
    }

    private void CaptureEmitter()
    {
        m_EmitterCaptured = true;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            m_EmitMatrix = transform.localToWorldMatrix;
            m_EmitRotation = transform.rotation;
        }
        else
        {
            m_EmitMatrix = Matrix4x4.Identity;
            m_EmitRotation = Quaternion.Identity;
        }
    }

    private void Spawn(float preAge, Vector3 gravity)
    {
        EnsureBuffers();
        if (m_Count >= m_State!.Length) return;
        var lifetime = startLifetime.Evaluate();
        ShapePoint(out var localPos, out var localDir);
        var speed = startSpeed.Evaluate();
        var size = startSize.Evaluate();
        var rot = startRotation.Evaluate();
        var spin = rotationSpeed.Evaluate();
        var color = startColor.Evaluate();
        if (!(lifetime > 0) || preAge >= lifetime) return;

        if (!m_EmitterCaptured) CaptureEmitter();
        var pos = Vector3.Transform(localPos, m_EmitMatrix);
        var vel = Vector3.Transform(localDir, m_EmitRotation) * speed;
        if (preAge > 0)
        {
            pos += vel * preAge + gravity * (0.5f * preAge * preAge);
            vel += gravity * preAge;
            rot += spin * preAge;
        }
        m_Age![m_Count] = MathF.Max(0, preAge);
        m_Lifetime![m_Count] = lifetime;
        m_State[m_Count++] = new State
        {
            position = pos,
            velocity = vel,
            size = size,
            rotation = rot,
            rotationSpeed = spin,
            color = color,
            motionStep = m_StepCount,
        };
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var radius = MathF.Max(0, shapeRadius);
        switch (shapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var dir = Random.onUnitSphere;
                if (shapeType == ParticleShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                position = dir * (radius * MathF.Cbrt(Random.value));
                direction = dir;
                return;
            }
            case ParticleShapeType.Box:
            {
                var half = shapeBoxSize * 0.5f;
                position = new Vector3(Random.Range(-half.X, half.X), Random.Range(-half.Y, half.Y), Random.Range(-half.Z, half.Z));
                direction = Vector3.UnitZ;
                return;
            }
            default:
            {
                // A point of the base disc; its direction leans out in proportion to its distance
                // from the axis, up to the cone's angle at the rim.
                var c = Random.insideUnitCircle;
                var tan = MathF.Tan(Mathf.Clamp(shapeAngle, 0, 89.9f) * Mathf.Deg2Rad);
                position = new Vector3(c.X * radius, c.Y * radius, 0);
                direction = Vector3.Normalize(new Vector3(c.X * tan, c.Y * tan, 1));
                return;
            }
        }
    }

    /// <summary>
    /// Makes the particle buffers now (by default the child systems' too) rather than at the first
    /// emission, so that a system first played in the middle of play (a fire that lights at the third
    /// hit) allocates nothing then.
    /// </summary>
    public void Prepare(bool withChildren = true)
    {
        PrepareSelf();
        if (withChildren) ForChildren(transform, Op.Prepare, default);
    }

    // The particles' buffers, and headless (where steps are kept to be replayed when read) the steps'.
    private void PrepareSelf()
    {
        EnsureBuffers();
        if (!GameHost.IsDrawing) m_Steps ??= TakeSteps();
    }

    private void EnsureBuffers()
    {
        var capacity = Math.Max(0, maxParticles);
        if (m_State != null && m_State.Length == capacity) return;
        var (state, age, lifetime, output) = TakeBuffers(capacity);
        var keep = Math.Min(m_Count, capacity);
        if (m_State != null)
        {
            Array.Copy(m_State, state, keep);
            Array.Copy(m_Age!, age, keep);
            Array.Copy(m_Lifetime!, lifetime, keep);
            GiveBackParticles();
        }
        m_State = state;
        m_Age = age;
        m_Lifetime = lifetime;
        m_Out = output;
        m_Count = keep;
    }

    // ---- buffers kept between systems ----
    // Effects come and go with what carries them (a level's ships, the coins of a sunken enemy): the
    // buffers of a destroyed system wait here for the next system of the same size, so making the
    // same effects again allocates nothing. Only what the count says is live is ever read, so a
    // buffer is handed on as it is.

    private readonly record struct BufferSet(State[] State, float[] Age, float[] Lifetime, Particle[] Out);

    // Sets kept per size at most; beyond, a destroyed system's buffers go to the collector.
    private const int KeptSetsPerSize = 64;
    private static readonly object s_KeptLock = new();
    private static readonly Dictionary<int, Stack<BufferSet>> s_KeptSets = new();
    private static readonly Stack<Step[]> s_KeptSteps = new();

    private static BufferSet TakeBuffers(int capacity)
    {
        lock (s_KeptLock)
            if (s_KeptSets.TryGetValue(capacity, out var kept) && kept.TryPop(out var set)) return set;
        return new BufferSet(new State[capacity], new float[capacity], new float[capacity], new Particle[capacity]);
    }

    private static Step[] TakeSteps()
    {
        lock (s_KeptLock)
            if (s_KeptSteps.TryPop(out var steps)) return steps;
        return new Step[KeptSteps];
    }

    // The particles' buffers go back to be handed on (the system has none until it next needs them).
    private void GiveBackParticles()
    {
        if (m_State == null) return;
        lock (s_KeptLock)
        {
            if (!s_KeptSets.TryGetValue(m_State.Length, out var kept)) s_KeptSets[m_State.Length] = kept = new Stack<BufferSet>();
            if (kept.Count < KeptSetsPerSize) kept.Push(new BufferSet(m_State, m_Age!, m_Lifetime!, m_Out!));
        }
        m_State = null;
        m_Age = null;
        m_Lifetime = null;
        m_Out = null;
    }

    // A destroyed system hands on all it holds and shows nothing more.
    internal override void ReleaseOnDestroy()
    {
        m_Playing = false;
        m_Emitting = false;
        m_Count = 0;
        GiveBackParticles();
        if (m_Steps == null) return;
        lock (s_KeptLock)
            if (s_KeptSteps.Count < KeptSetsPerSize) s_KeptSteps.Push(m_Steps);
        m_Steps = null;
    }

    /// <summary>Buffers of destroyed systems, for the next systems of their sizes: what a size keeps (tests).</summary>
    internal static int KeptBufferSets(int capacity)
    {
        lock (s_KeptLock) return s_KeptSets.TryGetValue(capacity, out var kept) ? kept.Count : 0;
    }

    /// <summary>A new host starts without the last one's buffers.</summary>
    internal static void ForgetKeptBuffers()
    {
        lock (s_KeptLock)
        {
            s_KeptSets.Clear();
            s_KeptSteps.Clear();
        }
    }

    // Notes where the emitter is now, for the world-space view made later.
    private void MarkOutputStale()
    {
        m_OutStale = true;
        m_OutLocal = simulationSpace == ParticleSystemSimulationSpace.Local;
        if (!m_OutLocal) return;
        m_OutMatrix = transform.localToWorldMatrix;
        m_OutRotation = transform.rotation;
    }

    private void RebuildOutput()
    {
        m_OutStale = false;
        if (m_State == null || m_Out == null) return;
        if (m_AppliedStep != m_StepCount) ApplyKeptSteps();
        var local = m_OutLocal;
        Matrix4x4 m = default;
        Quaternion r = default;
        if (local)
        {
            m = m_OutMatrix;
            r = m_OutRotation;
        }
        var sizeCurve = sizeOverLifetime;
        var colorCurve = colorOverLifetime;
        for (var i = 0; i < m_Count; i++)
        {
            ref readonly var s = ref m_State[i];
            var age = m_Age![i];
            var life = m_Lifetime![i];
            var t = life > 0 ? age / life : 1;
            ref var o = ref m_Out[i];
            o.position = local ? Vector3.Transform(s.position, m) : s.position;
            o.velocity = local ? Vector3.Transform(s.velocity, r) : s.velocity;
            o.size = sizeCurve == null ? s.size : s.size * sizeCurve.Evaluate(t);
            o.color = colorCurve == null ? s.color : s.color * colorCurve.Evaluate(t);
            o.rotation = s.rotation;
            o.startLifetime = life;
            o.remainingLifetime = life - age;
        }
    }
}
