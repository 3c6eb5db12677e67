/*
 * Gives ValueTween its Vector3 interpolation and relative-end addition.
 */
using System.Numerics;

namespace Broadside.Engine;

internal struct Vector3Ops : ITweenValueOps<Vector3>
{
    /// <summary>
    /// With finite inputs, t = 1 gives exactly b.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;
    public static Vector3 Add(Vector3 value, Vector3 offset) => value + offset;
}
