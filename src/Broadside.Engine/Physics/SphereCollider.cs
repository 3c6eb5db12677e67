using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A ball of <see cref="radius"/> around <see cref="Collider.center"/>. The radius grows with the
/// largest of the object's world scale factors, so the ball stays round under uneven scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);

    public float worldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var c = worldCenter;
        var r = worldRadius;
        var m = origin - c;
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // the origin is inside
        var b = Vector3.Dot(m, direction);
        if (b > 0) return false;   // outside and heading away
        var disc = b * b - cc;
        if (disc < 0) return false;
        distance = -b - MathF.Sqrt(disc);
        if (distance < 0) distance = 0;
        var p = origin + direction * distance;
        normal = r > 0 ? Vector3.Normalize(p - c) : -direction;
        return true;
    }
}
