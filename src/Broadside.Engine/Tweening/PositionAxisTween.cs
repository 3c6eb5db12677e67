/*
 * Drives a single position component with float arithmetic: Read picks the component and Write
 * puts the new value back, both in the space chosen at construction.
 */
using System.Numerics;

namespace Broadside.Engine;

/// <summary>Moves one axis (0 = x, 1 = y, 2 = z) of a transform's world or local position, leaving the others free.</summary>
internal sealed class PositionAxisTween : ValueTween<float, FloatOps>
{
    private readonly Transform m_Transform;
    private readonly int m_Axis;
    private readonly bool m_Local;

    public PositionAxisTween(Transform transform, int axis, float endValue, float duration, bool local) : base(endValue, duration)
    {
        m_Transform = transform;
        m_Axis = axis;
        m_Local = local;
        this.SetTarget(transform);
    }

    protected override float Read()
    {
        var p = m_Local ? m_Transform.localPosition : m_Transform.position;
        // An axis other than 0 or 1 counts as z, here and in Write.
        return m_Axis == 0 ? p.X : m_Axis == 1 ? p.Y : p.Z;
    }

    protected override void Write(float value)
    {
        // Read anew on each write, so that changes made elsewhere to the other two axes during the
        // tween are kept.
        var p = m_Local ? m_Transform.localPosition : m_Transform.position;
        if (m_Axis == 0) p.X = value;
        else if (m_Axis == 1) p.Y = value;
        else p.Z = value;
        if (m_Local) m_Transform.localPosition = p;
        else m_Transform.position = p;
    }
}
