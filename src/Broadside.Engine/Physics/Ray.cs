using System.Numerics;

namespace Broadside.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 m_Direction;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        m_Direction = Normalize(direction);
    }

    /// <summary>The direction, always of length 1 (or zero when set to zero).</summary>
    public Vector3 direction
    {
        readonly get => m_Direction;
        set => m_Direction = Normalize(value);
    }

    public readonly Vector3 GetPoint(float distance) => origin + m_Direction * distance;

    private static Vector3 Normalize(Vector3 v)
    {
        var len = v.Length();
        return len > 1e-12f ? v / len : Vector3.Zero;
    }

    public override readonly string ToString() => $"Origin: {origin}, Dir: {m_Direction}";
}
