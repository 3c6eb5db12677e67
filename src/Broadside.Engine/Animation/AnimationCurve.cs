namespace Broadside.Engine;

/// <summary>
/// A float over time, given by keys. Before the first key and after the last the curve holds the
/// end values. Evaluating does not allocate.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    // Serialised, so a copy of an object holding the curve (a cloned effect's size over lifetime) has
    // its keys too, not an empty curve that evaluates to nothing.
    [SerializeField] private Keyframe[] m_Keys = Array.Empty<Keyframe>();

    public CurveInterpolation interpolation = CurveInterpolation.Smooth;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        this.interpolation = interpolation;
        this.keys = keys;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(CurveInterpolation.Linear, new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>An S-shaped move from (t0, v0) to (t1, v1) that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0, 0, 0), new Keyframe(t1, v1, 0, 0));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(CurveInterpolation.Constant, new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>The keys, sorted by time. Setting them copies the array and fills in missing tangents.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])m_Keys.Clone();
        set
        {
            var copy = value == null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
            foreach (var k in copy)
                if (!float.IsFinite(k.time) || !float.IsFinite(k.value))
                    throw new ArgumentException($"Curve key {k} is not a finite number");
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            FillTangents(copy);
            m_Keys = copy;
        }
    }

    public int length => m_Keys.Length;

    public Keyframe this[int index] => m_Keys[index];

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float duration => m_Keys.Length == 0 ? 0 : m_Keys[^1].time;

    public void AddKey(float time, float value)
    {
        var list = new Keyframe[m_Keys.Length + 1];
        m_Keys.CopyTo(list, 0);
        list[^1] = new Keyframe(time, value);
        keys = list;
    }

    public float Evaluate(float time)
    {
        var k = m_Keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].time || k.Length == 1) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var span = b.time - a.time;
        if (span <= 0) return b.value;
        var t = (time - a.time) / span;
        switch (interpolation)
        {
            case CurveInterpolation.Constant:
                return a.value;
            case CurveInterpolation.Linear:
                return a.value + (b.value - a.value) * t;
            default:
                var t2 = t * t;
                var t3 = t2 * t;
                var h00 = 2 * t3 - 3 * t2 + 1;
                var h10 = t3 - 2 * t2 + t;
                var h01 = -2 * t3 + 3 * t2;
                var h11 = t3 - t2;
                return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
        }
    }

    // Missing tangents: the slope between the neighbours (flat at the ends), which gives smooth motion
    // through every key.
    private static void FillTangents(Keyframe[] k)
    {
        for (var i = 0; i < k.Length; i++)
        {
            float slope;
            if (k.Length < 2 || i == 0 || i == k.Length - 1) slope = 0;
            else
            {
                var dt = k[i + 1].time - k[i - 1].time;
                slope = dt > 0 ? (k[i + 1].value - k[i - 1].value) / dt : 0;
            }
            if (float.IsNaN(k[i].inTangent)) k[i].inTangent = slope;
            if (float.IsNaN(k[i].outTangent)) k[i].outTangent = slope;
        }
    }
}
