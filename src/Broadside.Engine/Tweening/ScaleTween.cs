/*
 * Reads and writes local scale as a whole vector, with Vector3Ops doing the arithmetic.
 */
using System.Numerics;

namespace Broadside.Engine;

/// <summary>Tweens a transform's local scale.</summary>
internal sealed class ScaleTween : ValueTween<Vector3, Vector3Ops>
{
    private readonly Transform m_Transform;

    public ScaleTween(Transform transform, Vector3 endValue, float duration) : base(endValue, duration)
    {
        m_Transform = transform;
        this.SetTarget(transform);
    }

    protected override Vector3 Read() => m_Transform.localScale;

    /// <summary>
    /// Sets all three axes, so it competes with a PunchScaleTween running on the same transform.
    /// </summary>
    protected override void Write(Vector3 value) => m_Transform.localScale = value;
}
