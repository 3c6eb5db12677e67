using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object, advanced in the animation
/// phase of every frame by scaled time × <see cref="speed"/> × the state's speed. Triggers and exit
/// times move it between states (at once, without blending). Clip curves drive transforms of the
/// object and its children; with <see cref="applyRootMotion"/> the clip's root motion moves the object
/// itself. Events of a clip fire once per pass, in time order, also when one step jumps over several,
/// and go to every component on the object that implements <see cref="IAnimationEventReceiver"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxTransitionsPerStep = 16;
    private const int MaxPassesPerStep = 10000;

    [SerializeField] private AnimatorController? m_Controller;
    private AnimatorState? m_State;
    private float m_Time;          // seconds into the state, unwrapped
    private bool m_IncludeStart;   // events at the entry time still due
    private int m_Generation;      // bumped on every state change, to notice changes made by events
    // Sized at the start, so that the first trigger set in play does not grow it.
    private readonly HashSet<string> m_Triggers = new(4);
    private readonly Dictionary<AnimationClip, ClipBinding> m_Bindings = new();
    // The binding sampled last: a state plays one clip frame after frame.
    private AnimationClip? m_LastClip;
    private ClipBinding? m_LastBinding;

    /// <summary>Playback speed of the whole animator (0 freezes it).</summary>
    public float speed = 1f;

    /// <summary>Whether the clips' root motion moves this object.</summary>
    public bool applyRootMotion;

    /// <summary>The state machine to run; setting one starts over in its default state.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            if (m_Controller == value) return;
            m_Controller = value;
            m_State = null;
            m_Time = 0;
            m_Triggers.Clear();
            ForgetBindings();
            m_Generation++;
        }
    }

    /// <summary>The controller, made on first use, so states can be added straight to the animator.</summary>
    public AnimatorController controller => m_Controller ??= new AnimatorController(name);

    // ---- building in code ----

    public AnimatorState AddState(string stateName, AnimationClip? clip, float stateSpeed = 1f) =>
        controller.AddState(stateName, clip, stateSpeed);

    /// <summary>
    /// A transition between two named states on a trigger, at an exit time, or (with neither) at the
    /// end of the source state.
    /// </summary>
    public AnimatorTransition AddTransition(string from, string to, string? trigger = null, float? exitTime = null)
    {
        var src = RequireState(from);
        var t = src.AddTransition(RequireState(to));
        t.trigger = trigger;
        if (exitTime.HasValue) { t.hasExitTime = true; t.exitTime = exitTime.Value; }
        return t;
    }

    /// <summary>A transition to a named state from whichever state plays, on a trigger.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, string trigger)
    {
        var t = controller.AddAnyStateTransition(RequireState(to));
        t.trigger = trigger;
        return t;
    }

    private AnimatorState RequireState(string stateName) =>
        controller.FindState(stateName) ?? throw new ArgumentException($"The animator on '{name}' has no state '{stateName}'", nameof(stateName));

    // ---- parameters ----

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string triggerName)
    {
        if (string.IsNullOrEmpty(triggerName)) return;
        if (m_Controller == null || !m_Controller.HasTrigger(triggerName))
        {
            Log.Warning($"Animator on '{name}': no transition uses the trigger '{triggerName}'");
            return;
        }
        m_Triggers.Add(triggerName);
    }

    public void ResetTrigger(string triggerName)
    {
        if (triggerName != null) m_Triggers.Remove(triggerName);
    }

    public bool IsTriggerSet(string triggerName) => triggerName != null && m_Triggers.Contains(triggerName);

    // ---- playing ----

    /// <summary>
    /// Jumps to a state (layer −1 or 0) at a normalized time; without a time, a state already playing
    /// keeps its time and another starts at 0. An unknown state is reported and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = m_Controller?.FindState(stateName ?? "");
        if (state == null)
        {
            Log.Warning($"Animator on '{name}': no state '{stateName}' to play");
            return;
        }
        Play(state, layer, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = m_Controller?.FindState(stateNameHash);
        if (state == null)
        {
            Log.Warning($"Animator on '{name}': no state with hash {stateNameHash} to play");
            return;
        }
        Play(state, layer, normalizedTime);
    }

    private void Play(AnimatorState state, int layer, float normalizedTime)
    {
        if (layer is not (-1 or 0))
        {
            Log.Warning($"Animator on '{name}': there is only layer 0, not {layer}");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (state == m_State) return;
            normalizedTime = 0;
        }
        if (float.IsNaN(normalizedTime)) normalizedTime = 0;
        Enter(state, MathF.Max(0, normalizedTime));
    }

    /// <summary>The state playing on layer 0 (the default state before the first step).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureState();
        var s = m_State;
        if (s == null) return default;
        var length = s.clip?.length ?? 0;
        return new AnimatorStateInfo(s.name, Normalized(m_Time, length), length, s.speed, s.clip?.loop ?? false);
    }

    // A copy used again: the template's settings, and the default state as before the first step. The
    // resolved curve targets stay: they are the same objects.
    internal void ResetFrom(Animator template)
    {
        speed = template.speed;
        applyRootMotion = template.applyRootMotion;
        if (m_Controller != template.m_Controller)
        {
            runtimeAnimatorController = template.m_Controller;
            return;
        }
        m_State = null;
        m_Time = 0;
        m_IncludeStart = false;
        m_Triggers.Clear();
        m_Generation++;
    }

    /// <summary>
    /// Resolves the curve targets of every clip of the controller now, so that the first play of each
    /// allocates nothing (an object made ahead of time to be used later in play).
    /// </summary>
    public void PrepareBindings()
    {
        if (m_Controller == null) return;
        foreach (var state in m_Controller.states)
            if (state.clip != null && !m_Bindings.ContainsKey(state.clip)) BuildBinding(state.clip);
    }

    /// <summary>Forgets the resolved curve targets, e.g. after children were added or renamed.</summary>
    public void Rebind() => ForgetBindings();

    private void ForgetBindings()
    {
        m_Bindings.Clear();
        m_LastClip = null;
        m_LastBinding = null;
    }

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name) => AppendHash(unchecked((int)2166136261u), name);

    // FNV-1a over the UTF-16 code units: the same on every run, unlike string.GetHashCode.
    internal static int AppendHash(int hash, string? text)
    {
        var h = (uint)hash;
        if (text != null)
            foreach (var ch in text) h = (h ^ ch) * 16777619u;
        return (int)h;
    }

    // ---- the animation phase ----

    protected override void OnAnimationStep(float deltaTime) => Advance(deltaTime);

    internal void Advance(float dt)
    {
        if (m_Controller == null || !float.IsFinite(dt)) return;
        EnsureState();
        if (m_State == null) return;

        var step = dt * speed * m_State.speed;
        if (!float.IsFinite(step)) return;
        TakeTriggeredTransition();

        var transitions = 0;
        while (step > 0 && m_State != null)
        {
            var state = m_State;
            var length = state.clip?.length ?? 0;
            var target = m_Time + step;

            // The first exit time crossed in this step cuts it; the rest goes to the next state.
            var exit = FindExitTransition(state, length, m_Time, target, out var exitAt);
            var stop = exit != null ? exitAt : target;
            var generation = m_Generation;
            if (!PlayRange(state, length, m_Time, stop)) return; // an event changed the animator
            if (generation != m_Generation) return;
            m_Time = stop;
            m_IncludeStart = false;
            if (exit == null) break;

            var stateSpeed = state.speed == 0 ? 1 : state.speed;
            step = (target - stop) / stateSpeed * exit.destination.speed;
            Enter(exit.destination, exit.offset);
            if (exit.trigger != null) m_Triggers.Remove(exit.trigger);
            if (++transitions >= MaxTransitionsPerStep) break;
        }
        if (step < 0) m_Time = MathF.Max(0, m_Time + step);

        if (m_State != null) Sample(m_State, m_Time);
    }

    private void EnsureState()
    {
        if (m_State != null || m_Controller == null) return;
        var start = m_Controller.defaultState;
        if (start != null) Enter(start, 0);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        var length = state.clip?.length ?? 0;
        m_State = state;
        m_Time = normalizedTime * length;
        m_IncludeStart = true;
        m_Generation++;
    }

    private static float Normalized(float time, float length) => length > 0 ? time / length : 1f;

    private bool TakeTriggeredTransition()
    {
        if (m_Triggers.Count == 0 || m_State == null) return false;
        var length = m_State.clip?.length ?? 0;
        var now = Normalized(m_Time, length);
        foreach (var t in m_Controller!.m_AnyStateTransitions)
        {
            if (t.trigger == null || !m_Triggers.Contains(t.trigger)) continue;
            if (t.destination == m_State && !t.canTransitionToSelf) continue;
            if (t.hasExitTime && now < t.exitTime) continue;
            Fire(t);
            return true;
        }
        foreach (var t in m_State.m_Transitions)
        {
            if (t.trigger == null || !m_Triggers.Contains(t.trigger)) continue;
            if (t.hasExitTime && now < t.exitTime) continue;
            Fire(t);
            return true;
        }
        return false;
    }

    private void Fire(AnimatorTransition t)
    {
        m_Triggers.Remove(t.trigger!);
        Enter(t.destination, t.offset);
    }

    private AnimatorTransition? FindExitTransition(AnimatorState state, float length, float from, float to, out float at)
    {
        at = 0;
        AnimatorTransition? best = null;
        foreach (var t in state.m_Transitions)
        {
            if (!t.UsesExitTime) continue;
            if (t.trigger != null && !m_Triggers.Contains(t.trigger)) continue;
            var exitTime = (t.hasExitTime ? t.exitTime : 1f) * length;
            var when = MathF.Max(from, exitTime);
            if (when > to) continue;
            if (best == null || when < at) { best = t; at = when; }
        }
        return best;
    }

    // Plays the clip from one state time to a later one: events and root motion, pass by pass. False
    // when an event switched the animator off, destroyed it or changed its state.
    private bool PlayRange(AnimatorState state, float length, float from, float to)
    {
        var clip = state.clip;
        if (clip == null || to <= from && !m_IncludeStart) return true;
        var root = applyRootMotion && clip.hasRootMotion;
        if (clip.events.Count == 0 && !root) return true;

        if (!clip.loop || length <= 0)
        {
            var a = MathF.Min(from, length);
            var b = MathF.Min(to, length);
            if (b <= a && !(m_IncludeStart && a == from)) return true;
            return PlaySegment(clip, 0, a, b, m_IncludeStart);
        }

        var pass = (int)MathF.Floor(from / length);
        var lastPass = (int)MathF.Floor(to / length);
        if (to == lastPass * length && lastPass > pass) lastPass--; // ending exactly on a boundary
        if (lastPass - pass > MaxPassesPerStep) pass = lastPass - MaxPassesPerStep;
        for (var p = pass; p <= lastPass; p++)
        {
            var a = p == pass ? from - p * length : 0;
            var b = p == lastPass ? to - p * length : length;
            // A pass starts with its events at 0, also when the last step ended right on the boundary.
            var includeStart = p != pass || m_IncludeStart || a == 0 && from > 0;
            if (!PlaySegment(clip, p * length, MathF.Max(0, a), MathF.Min(length, b), includeStart)) return false;
        }
        return true;
    }

    // One pass of the clip from clip time a to b; passStart is the state time at which the pass began.
    private bool PlaySegment(AnimationClip clip, float passStart, float a, float b, bool includeStart)
    {
        var events = clip.events;
        var cursor = a;
        var generation = m_Generation;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time < a || e.time == a && !includeStart) continue;
            if (e.time > b) break;
            MoveRoot(clip, cursor, e.time);
            cursor = e.time;
            // Receivers asking where the animator is get the event's own time.
            m_Time = passStart + e.time;
            Deliver(e);
            if (generation != m_Generation || IsDestroyed || !isActiveAndEnabled) return false;
        }
        MoveRoot(clip, cursor, b);
        return true;
    }

    private void Deliver(AnimationEvent e)
    {
        var go = gameObject;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not IAnimationEventReceiver receiver) continue;
            if (receiver is EngineObject obj && (obj.IsDestroyed || obj.IsPendingDestroy)) continue;
            var before = AllocationProbe.Start();
            try { receiver.OnAnimationEvent(e); }
            catch (Exception ex) { Log.Exception(ex, $"Animation event '{e.functionName}' on '{name}'"); }
            AllocationProbe.End(receiver, e.functionName ?? "", before);
            if (IsDestroyed || !IsAttached) return;
        }
    }

    private void MoveRoot(AnimationClip clip, float a, float b)
    {
        if (!applyRootMotion || b <= a || !clip.hasRootMotion) return;
        // The clip's root path between the two times, taken relative to the root's pose at the first,
        // is applied in the object's own frame.
        var q0 = clip.SampleRootRotation(a);
        var q1 = clip.SampleRootRotation(b);
        var inv0 = Quaternion.Inverse(q0);
        var move = Vector3.Transform(clip.SampleRootPosition(b) - clip.SampleRootPosition(a), inv0);
        var t = transform;
        var local = t.localRotation;
        t.localPosition += Vector3.Transform(move, local);
        t.localRotation = local * (inv0 * q1);
    }

    // ---- sampling the pose ----

    private sealed class ClipBinding
    {
        public Target[] targets = Array.Empty<Target>();
        public int[] setterCurves = Array.Empty<int>();
        public Transform?[] setterTargets = Array.Empty<Transform?>();
    }

    private sealed class Target
    {
        public Transform? transform;
        public int[] curves = Array.Empty<int>();
        public bool position, rotation, scale;
        public Vector3 restEuler;
        // The angles last turned into a rotation, and that rotation: most frames repeat them.
        public Vector3 lastEuler = new(float.NaN);
        public Quaternion lastRotation;
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        if (ReferenceEquals(clip, m_LastClip)) return m_LastBinding!;
        var binding = m_Bindings.TryGetValue(clip, out var known) ? known : BuildBinding(clip);
        m_LastClip = clip;
        m_LastBinding = binding;
        return binding;
    }

    // Kept apart from the look-up: its closure would otherwise be allocated on every call.
    private ClipBinding BuildBinding(AnimationClip clip)
    {
        var binding = new ClipBinding();
        var curves = clip.curves;
        var byPath = new Dictionary<string, List<int>>();
        var setters = new List<int>();
        for (var i = 0; i < curves.Count; i++)
        {
            if (curves[i].setter != null) { setters.Add(i); continue; }
            if (!byPath.TryGetValue(curves[i].path, out var list)) byPath[curves[i].path] = list = new List<int>();
            list.Add(i);
        }
        var targets = new List<Target>();
        foreach (var (path, list) in byPath)
        {
            var t = Resolve(path);
            if (t == null)
            {
                Log.Warning($"Animator on '{name}': clip '{clip.name}' animates '{path}', which is not under it");
                continue;
            }
            var target = new Target { transform = t, curves = list.ToArray(), restEuler = t.localEulerAngles };
            foreach (var i in list)
            {
                var p = curves[i].property;
                if (p <= AnimatedProperty.LocalPositionZ) target.position = true;
                else if (p <= AnimatedProperty.LocalEulerZ) target.rotation = true;
                else target.scale = true;
            }
            targets.Add(target);
        }
        binding.targets = targets.ToArray();
        binding.setterCurves = setters.ToArray();
        binding.setterTargets = setters.Select(i => Resolve(curves[i].path)).ToArray();
        m_Bindings[clip] = binding;
        return binding;
    }

    private Transform? Resolve(string path) => path.Length == 0 ? transform : transform.Find(path);

    private void Sample(AnimatorState state, float time)
    {
        var clip = state.clip;
        if (clip == null || clip.curves.Count == 0) return;
        var length = clip.length;
        var t = clip.loop && length > 0 ? time - MathF.Floor(time / length) * length : MathF.Min(time, length);
        var binding = Bind(clip);
        var curves = clip.curves;

        foreach (var target in binding.targets)
        {
            var tr = target.transform;
            if (tr == null || tr.IsDestroyed) continue;
            var pos = target.position ? tr.localPosition : default;
            var euler = target.restEuler;
            var scale = target.scale ? tr.localScale : default;
            foreach (var i in target.curves)
            {
                var v = curves[i].curve.Evaluate(t);
                switch (curves[i].property)
                {
                    case AnimatedProperty.LocalPositionX: pos.X = v; break;
                    case AnimatedProperty.LocalPositionY: pos.Y = v; break;
                    case AnimatedProperty.LocalPositionZ: pos.Z = v; break;
                    case AnimatedProperty.LocalEulerX: euler.X = v; break;
                    case AnimatedProperty.LocalEulerY: euler.Y = v; break;
                    case AnimatedProperty.LocalEulerZ: euler.Z = v; break;
                    case AnimatedProperty.LocalScaleX: scale.X = v; break;
                    case AnimatedProperty.LocalScaleY: scale.Y = v; break;
                    default: scale.Z = v; break;
                }
            }
            if (target.position) tr.localPosition = pos;
            if (target.rotation)
            {
                if (euler != target.lastEuler)
                {
                    target.lastEuler = euler;
                    target.lastRotation = Rotation.Euler(euler);
                }
                tr.localRotation = target.lastRotation;
            }
            if (target.scale) tr.localScale = scale;
        }

        for (var k = 0; k < binding.setterCurves.Length; k++)
        {
            var tr = binding.setterTargets[k];
            if (tr == null || tr.IsDestroyed) continue;
            var c = curves[binding.setterCurves[k]];
            try { c.setter!(tr, c.curve.Evaluate(t)); }
            catch (Exception ex) { Log.Exception(ex, $"Animated property of clip '{clip.name}' on '{name}'"); }
        }
    }
}
