/*
 * Tweens all three position components together through Vector3Ops, in the space chosen at
 * construction.
 */
using System.Numerics;

namespace Broadside.Engine;

/// <summary>Moves a transform's world or local position.</summary>
internal sealed class PositionTween : ValueTween<Vector3, Vector3Ops>
{
    private readonly Transform m_Transform;
    private readonly bool m_Local;

    public PositionTween(Transform transform, Vector3 endValue, float duration, bool local) : base(endValue, duration)
    {
        m_Transform = transform;
        m_Local = local;
        this.SetTarget(transform);
    }

    protected override Vector3 Read() => m_Local ? m_Transform.localPosition : m_Transform.position;

    /// <summary>
    /// Replaces the whole vector, so a change made elsewhere to one axis between updates is lost;
    /// PositionAxisTween keeps the other two.
    /// </summary>
    protected override void Write(Vector3 value)
    {
        if (m_Local) m_Transform.localPosition = value;
        else m_Transform.position = value;
    }
}
