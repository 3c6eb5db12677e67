using System.Numerics;

namespace Broadside.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override bool IntersectRay(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;

        // In local space the box is axis-aligned. The local ray keeps the world parameter, so the
        // distance found there is the world distance.
        var o = Vector3.Transform(origin, toLocal) - center;
        var d = Vector3.TransformNormal(direction, toLocal);
        var half = Vector3.Abs(size) * 0.5f;

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = Component(o, i);
            var di = Component(d, i);
            var hi = Component(half, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // No entry point ahead (behind the ray, or the origin is inside the box).
        if (axis < 0 || tEnter < 0 || tExit < 0) return false;

        distance = tEnter;
        var localNormal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        // Normals go to world space with the inverse transpose, which keeps them upright under scale.
        normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        return true;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
