using System.Numerics;

namespace Broadside.Engine;

/// <summary>Rotations turn the short way round; curves that overshoot keep turning past the end.</summary>
internal struct QuaternionOps : ITweenValueOps<Quaternion>
{
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (t == 0f) return a;
        if (t == 1f) return b;
        if (t > 0f && t < 1f) return Quaternion.Normalize(Quaternion.Slerp(a, b, t));
        // Outside 0..1: turn by the same axis, t times the angle.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var delta = Quaternion.Normalize(b * Quaternion.Inverse(a));
        var w = Math.Clamp(delta.W, -1f, 1f);
        var angle = 2f * MathF.Acos(w);
        var sin = MathF.Sqrt(1f - w * w);
        if (sin < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, angle * t) * a);
    }

    /// <summary>Relative rotations turn in the object's own frame.</summary>
    public static Quaternion Add(Quaternion value, Quaternion offset) => Quaternion.Normalize(value * offset);
}
