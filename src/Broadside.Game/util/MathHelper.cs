namespace Broadside;

/// <summary>Clamping, component-wise vector products and weighted random choice.</summary>
public static class MathHelper
{
    /// <summary>Raised to <paramref name="min"/>, then capped at <paramref name="max"/>: with min above max the result is max.</summary>
    public static int ClampInt(int value, int min, int max)
    {
        if (value < min) value = min;
        if (value > max) value = max;
        return value;
    }

    public static Vector3 DivideVector(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    public static Vector3 MultiplyVector(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static void SetRandomSeed(int seed) => Random.InitState(seed);

    /// <summary>
    /// An index chosen in proportion to its weight. The draw spans the sum of all weights, zero and
    /// negative ones included, while only positive weights can be chosen. Without weights, or when no
    /// weight covers the draw, an index in [0, <paramref name="itemLength"/>) is drawn uniformly.
    /// </summary>
    public static int GetRandomIndexByRatioList(int[]? ratio, int itemLength)
    {
        if (ratio is { Length: > 0 })
        {
            var sum = 0f;
            foreach (var weight in ratio) sum += weight;
            var r = Random.Range(0f, sum);
            var total = 0f;
            for (var i = 0; i < ratio.Length; i++)
            {
                if (ratio[i] <= 0) continue;
                total += ratio[i];
                if (r <= total) return i;
            }
        }
        return Random.Range(0, itemLength);
    }

    /// <inheritdoc cref="GetRandomIndexByRatioList(int[], int)"/>
    public static int GetRandomIndexByRatioList(float[]? ratio, int itemLength)
    {
        if (ratio is { Length: > 0 })
        {
            var sum = 0f;
            foreach (var weight in ratio) sum += weight;
            var r = Random.Range(0f, sum);
            var total = 0f;
            for (var i = 0; i < ratio.Length; i++)
            {
                if (ratio[i] <= 0) continue;
                total += ratio[i];
                if (r <= total) return i;
            }
        }
        return Random.Range(0, itemLength);
    }
}
