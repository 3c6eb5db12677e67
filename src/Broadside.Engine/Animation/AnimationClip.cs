using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A piece of animation: curves that drive transform values (or float setters) of the animated
/// object and its children by path, root-motion curves that move the object itself, and events at
/// clip times. Clips are shared assets: build them once, use them from any number of animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurveBinding> m_Curves = new();
    private readonly List<AnimationEvent> m_Events = new();
    private readonly AnimationCurve?[] m_Root = new AnimationCurve?[6];
    private float m_Length = -1;

    public string name;

    /// <summary>Starts over at the end instead of holding the last pose.</summary>
    public bool loop;

    public AnimationClip(string name = "", bool loop = false)
    {
        this.name = name ?? "";
        this.loop = loop;
    }

    public bool isLooping => loop;

    /// <summary>
    /// Length in seconds: as set, or else the end of the latest curve or event. Never negative.
    /// </summary>
    public float length
    {
        get
        {
            if (m_Length >= 0) return m_Length;
            var end = 0f;
            foreach (var c in m_Curves) end = MathF.Max(end, c.curve.duration);
            foreach (var c in m_Root) if (c != null) end = MathF.Max(end, c.duration);
            foreach (var e in m_Events) end = MathF.Max(end, e.time);
            return end;
        }
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, at least 0");
            m_Length = value;
        }
    }

    public IReadOnlyList<AnimationCurveBinding> curves => m_Curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => m_Events;

    public bool hasRootMotion
    {
        get
        {
            foreach (var c in m_Root) if (c != null) return true;
            return false;
        }
    }

    /// <summary>Drives a transform value of the object at <paramref name="relativePath"/> ("" = the animated object).</summary>
    public AnimationClip SetCurve(string relativePath, AnimatedProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        m_Curves.RemoveAll(c => c.setter == null && c.path == (relativePath ?? "") && c.property == property);
        m_Curves.Add(new AnimationCurveBinding(relativePath ?? "", property, null, curve));
        return this;
    }

    /// <summary>Drives a float property through <paramref name="setter"/>, called with the transform at <paramref name="relativePath"/>.</summary>
    public AnimationClip SetCurve(string relativePath, Action<Transform, float> setter, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(curve);
        m_Curves.Add(new AnimationCurveBinding(relativePath ?? "", default, setter, curve));
        return this;
    }

    /// <summary>Sets (or with none, removes) one root-motion curve.</summary>
    public AnimationClip SetRootMotionCurve(RootMotionChannel channel, AnimationCurve? curve)
    {
        m_Root[(int)channel] = curve;
        return this;
    }

    public AnimationCurve? GetRootMotionCurve(RootMotionChannel channel) => m_Root[(int)channel];

    public AnimationClip AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!float.IsFinite(animationEvent.time) || animationEvent.time < 0)
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.time, "An event's time is a finite number of seconds, at least 0");
        var i = m_Events.Count;
        while (i > 0 && m_Events[i - 1].time > animationEvent.time) i--;
        m_Events.Insert(i, animationEvent);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, int intParameter = 0) =>
        AddEvent(new AnimationEvent(time, functionName, intParameter));

    public void ClearCurves() => m_Curves.Clear();

    // ---- root motion sampling ----

    internal Vector3 SampleRootPosition(float time) => new(
        m_Root[0]?.Evaluate(time) ?? 0,
        m_Root[1]?.Evaluate(time) ?? 0,
        m_Root[2]?.Evaluate(time) ?? 0);

    internal Quaternion SampleRootRotation(float time) => Rotation.Euler(
        m_Root[3]?.Evaluate(time) ?? 0,
        m_Root[4]?.Evaluate(time) ?? 0,
        m_Root[5]?.Evaluate(time) ?? 0);

    public override string ToString() => name;
}
