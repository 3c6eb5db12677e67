/*
 * Offers stateless float and int helpers whose results depend on their arguments alone, so call
 * order does not matter. Clamp01 bounds the fraction in Lerp, InverseLerp and SmoothStep, while
 * LerpUnclamped extrapolates. PingPong and DeltaAngle first wrap their input through Repeat, so a
 * change there moves both.
 */
using System.Runtime.CompilerServices;

namespace Broadside.Engine;

/// <summary>Single-precision maths helpers in the shape game code expects.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, not the rounding step near 1: adding it to 1 changes nothing.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;
    public const float Infinity = float.PositiveInfinity;

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp01(float value) => value < 0 ? 0 : value > 1 ? 1 : value;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of dividing by zero; reversed ends work, so (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0 : Clamp01((value - a) / (b - a));
    public static float Abs(float v) => MathF.Abs(v);
    public static int Abs(int v) => Math.Abs(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Min(int a, int b) => a < b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    public static float Sqrt(float v) => MathF.Sqrt(v);
    public static float Pow(float f, float p) => MathF.Pow(f, p);
    public static float Exp(float p) => MathF.Exp(p);
    public static float Sin(float f) => MathF.Sin(f);
    public static float Cos(float f) => MathF.Cos(f);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    /// <summary>
    /// Zero counts as positive and gives 1.
    /// </summary>
    public static float Sign(float f) => f >= 0 ? 1f : -1f;
    public static float Floor(float f) => MathF.Floor(f);
    public static float Ceil(float f) => MathF.Ceiling(f);
    public static float Round(float f) => MathF.Round(f, MidpointRounding.ToEven);
    public static int FloorToInt(float f) => (int)MathF.Floor(f);
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static int RoundToInt(float f) => (int)MathF.Round(f, MidpointRounding.ToEven);
    /// <summary>
    /// Floor rounds down, so negatives wrap upwards: (-30, 360) gives 330. The clamp catches
    /// rounding just outside the range.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0, length);
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        // Folds the second half back: t = 7, length = 5 gives 5 - |7 - 5| = 3.
        return length - MathF.Abs(t - length);
    }
    /// <summary>
    /// Landing on target within maxDelta prevents overshoot; a negative maxDelta moves away.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + Sign(target - current) * maxDelta;
    /// <summary>
    /// Tolerance scales with the larger magnitude; the Epsilon floor keeps it above zero, so 0
    /// matches 0 under the strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // Eases with 3t² - 2t³, flat at both ends: 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        // Takes the shorter way round: 10 to 350 wraps to 340, then -20; exactly 180 stays
        // positive.
        if (delta > 180f) delta -= 360f;
        return delta;
    }
}
