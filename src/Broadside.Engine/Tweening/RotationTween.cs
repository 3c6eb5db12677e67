/*
 * Reads and writes a rotation and leaves the blending to QuaternionOps, which slerps between the
 * ends and keeps turning past them when an ease overshoots.
 */
using System.Numerics;

namespace Broadside.Engine;

/// <summary>Turns a transform's world or local rotation the short way to an end rotation.</summary>
internal sealed class RotationTween : ValueTween<Quaternion, QuaternionOps>
{
    private readonly Transform m_Transform;
    /// <summary>
    /// Read and Write must agree on the space, or the start value would not fit what is written.
    /// </summary>
    private readonly bool m_Local;

    public RotationTween(Transform transform, Quaternion endValue, float duration, bool local) : base(endValue, duration)
    {
        m_Transform = transform;
        m_Local = local;
        this.SetTarget(transform);
    }

    protected override Quaternion Read() => m_Local ? m_Transform.localRotation : m_Transform.rotation;

    protected override void Write(Quaternion value)
    {
        if (m_Local) m_Transform.localRotation = value;
        else m_Transform.rotation = value;
    }
}
