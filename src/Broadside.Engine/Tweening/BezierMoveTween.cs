using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Moves a transform's world position along one cubic Bézier curve from where it is when the tween
/// starts, through two control points, to an end point. Progress is measured along the curve's length
/// (sampled ten times per unit of <c>resolution</c>), so a linear ease gives a constant speed. The rotation is left alone.
/// </summary>
internal sealed class BezierMoveTween : Tween
{
    private readonly Transform m_Transform;
    private readonly int m_Resolution;
    private Vector3 m_Control1, m_Control2, m_End;
    private Vector3 m_Start;
    private float[] m_Lengths = Array.Empty<float>();

    public BezierMoveTween(Transform transform, Vector3 control1, Vector3 control2, Vector3 end, float duration, int resolution)
        : base(duration)
    {
        m_Transform = transform;
        m_Control1 = control1;
        m_Control2 = control2;
        m_End = end;
        // Each unit of resolution is ten length samples: enough for an even speed where the curve starts from rest.
        m_Resolution = Math.Clamp(resolution, 1, 1000) * 10;
        this.SetTarget(transform);
    }

    /// <summary>A new curve and length for the next play (see <see cref="Tween.Restart"/>).</summary>
    internal void SetPath(Vector3 control1, Vector3 control2, Vector3 end, float duration)
    {
        m_Control1 = control1;
        m_Control2 = control2;
        m_End = end;
        m_Duration = CheckDuration(duration);
    }

    protected override void Startup()
    {
        m_Start = m_Transform.position;
        if (m_Relative)
        {
            m_Control1 += m_Start;
            m_Control2 += m_Start;
            m_End += m_Start;
        }
        // Cumulative length at each sample of the curve parameter.
        if (m_Lengths.Length != m_Resolution + 1) m_Lengths = new float[m_Resolution + 1];
        var previous = m_Start;
        for (var i = 1; i <= m_Resolution; i++)
        {
            var p = Point((float)i / m_Resolution);
            m_Lengths[i] = m_Lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }

    protected override void Apply(float eased, int cycle)
    {
        if (eased <= 0f)
        {
            m_Transform.position = m_Start;
            return;
        }
        if (eased >= 1f)
        {
            m_Transform.position = m_End;
            return;
        }
        m_Transform.position = Point(ParameterAt(eased));
    }

    /// <summary>The curve parameter at fraction <paramref name="fraction"/> of the curve's length.</summary>
    private float ParameterAt(float fraction)
    {
        var total = m_Lengths[m_Resolution];
        if (total <= 0f) return fraction;
        var s = fraction * total;
        var lo = 0;
        var hi = m_Resolution;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (m_Lengths[mid] < s) lo = mid;
            else hi = mid;
        }
        var span = m_Lengths[hi] - m_Lengths[lo];
        var within = span > 0f ? (s - m_Lengths[lo]) / span : 0f;
        return (lo + within) / m_Resolution;
    }

    private Vector3 Point(float u)
    {
        var v = 1f - u;
        return v * v * v * m_Start + 3f * v * v * u * m_Control1 + 3f * v * u * u * m_Control2 + u * u * u * m_End;
    }
}
