namespace Broadside;

/// <summary>
/// Shuffles and samples. <see cref="Sample{T}"/> draws from the engine's generator; <see cref="Shuffle{T}"/>
/// and <see cref="SampleWithSeed{T}"/> share <see cref="rng"/>, which every seeded sample replaces, so a
/// level's line-up depends only on its seed and the shuffles after it follow that seed too.
/// </summary>
public static class RandomUtils
{
    /// <summary>The shared generator: time-seeded at start, reseeded by every <see cref="SampleWithSeed{T}"/>.</summary>
    public static System.Random rng { get; private set; } = new(Environment.TickCount);

    /// <summary>Shuffles in place from the end; a list of fewer than two elements draws nothing.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>An element picked uniformly with the engine's generator.</summary>
    public static T Sample<T>(IList<T> list)
    {
        RequireElements(list);
        return list[Random.Range(0, list.Count)];
    }

    /// <summary>
    /// Reseeds <see cref="rng"/> with <paramref name="seed"/> and picks an element with it: the same list
    /// and seed always give the same element. An empty list is refused before the generator is touched.
    /// </summary>
    public static T SampleWithSeed<T>(IList<T> list, int seed)
    {
        RequireElements(list);
        rng = TakeSeeded(seed);
        return list[rng.Next(list.Count)];
    }

    private static readonly SeededGenerators s_Seeded = new();

    /// <summary>Has the generators of <paramref name="seed"/> and <paramref name="next"/> made ahead, off the frame.</summary>
    public static void PrepareSeeds(int seed, int next)
    {
        lock (s_Seeded) s_Seeded.Want(seed, next);
    }

    private static System.Random TakeSeeded(int seed)
    {
        lock (s_Seeded) return s_Seeded.Take(seed);
    }

    private static void RequireElements<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new InvalidOperationException("Cannot sample from an empty list");
    }
}
