using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// Turns a transform so that its forward axis ends up facing a world point. The end rotation is worked
/// out when the tween starts, from where the transform is then.
/// </summary>
internal sealed class LookAtTween : ValueTween<Quaternion, QuaternionOps>, IValueTween<Vector3>
{
    private readonly Transform m_Transform;
    private Vector3 m_Point;
    private readonly Vector3 m_Up;

    public LookAtTween(Transform transform, Vector3 worldPoint, Vector3 up, float duration) : base(Quaternion.Identity, duration)
    {
        m_Transform = transform;
        m_Point = worldPoint;
        m_Up = up;
        this.SetTarget(transform);
    }

    /// <summary>A new point to face for the next play (<c>ChangeEndValue</c> with a point).</summary>
    public void SetEnd(Vector3 worldPoint, float duration)
    {
        m_Point = worldPoint;
        SetDuration(duration);
    }

    protected override Quaternion Read() => m_Transform.rotation;

    protected override Quaternion ResolveEnd(Quaternion from, Quaternion endValue)
    {
        var direction = m_Point - m_Transform.position;
        return direction.LengthSquared() < 1e-12f ? from : Rotation.LookRotation(direction, m_Up);
    }

    protected override void Write(Quaternion value) => m_Transform.rotation = value;
}
