/*
 * Blends and offsets Vector2 values for ValueTween.
 */
using System.Numerics;

namespace Broadside.Engine;

internal struct Vector2Ops : ITweenValueOps<Vector2>
{
    /// <summary>
    /// Incremental loops push t past 1; 1.5 gives 1.5b - 0.5a.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;
    public static Vector2 Add(Vector2 value, Vector2 offset) => value + offset;
}
