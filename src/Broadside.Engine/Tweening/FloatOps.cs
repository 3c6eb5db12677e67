/*
 * Blends floats by two weights, unclamped: 2 to 4 at 1.5 gives 5.
 */
namespace Broadside.Engine;

internal struct FloatOps : ITweenValueOps<float>
{
    public static float LerpUnclamped(float a, float b, float t) => a * (1f - t) + b * t;
    public static float Add(float value, float offset) => value + offset;
}
