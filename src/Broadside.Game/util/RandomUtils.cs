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

    // ---- seeded generators made ahead ----
    // A seeded generator holds a table of a few hundred bytes, made when it is created. The level
    // controller names the seeds its next line-ups will take (the level again, the next one); a worker
    // makes their generators, unused, and a seeded sample takes one made for its seed instead of making
    // it on the frame. A generator taken is never handed out again, so each starts at its seed.

    private const int AHEAD = 2;
    private static readonly object s_AheadLock = new();
    private static readonly int[] s_AheadSeeds = new int[AHEAD];
    private static readonly System.Random?[] s_Ahead = new System.Random?[AHEAD];
    private static readonly int[] s_Wanted = new int[AHEAD];
    private static bool s_HasWanted;
    private static Thread? s_Maker;
    private static readonly AutoResetEvent s_Wake = new(false);

    /// <summary>Has the generators of <paramref name="seed"/> and <paramref name="next"/> made ahead, off the calling thread.</summary>
    public static void PrepareSeeds(int seed, int next)
    {
        lock (s_AheadLock)
        {
            s_Wanted[0] = seed;
            s_Wanted[1] = next;
            s_HasWanted = true;
            if (s_Maker == null)
            {
                s_Maker = new Thread(MakeAhead) { IsBackground = true, Name = "Seeded generators" };
                s_Maker.Start();
            }
        }
        s_Wake.Set();
    }

    private static System.Random TakeSeeded(int seed)
    {
        lock (s_AheadLock)
        {
            for (var i = 0; i < AHEAD; i++)
            {
                var made = s_Ahead[i];
                if (made == null || s_AheadSeeds[i] != seed) continue;
                s_Ahead[i] = null;
                return made;
            }
        }
        return new System.Random(seed);
    }

    private static void MakeAhead()
    {
        Span<int> wanted = stackalloc int[AHEAD];
        while (true)
        {
            s_Wake.WaitOne();
            lock (s_AheadLock)
            {
                if (!s_HasWanted) continue;
                s_HasWanted = false;
                s_Wanted.CopyTo(wanted);
            }
            for (var w = 0; w < AHEAD; w++)
            {
                var seed = wanted[w];
                lock (s_AheadLock)
                {
                    // Kept if made already for a seed still wanted.
                    if (HasMade(seed)) continue;
                }
                var made = new System.Random(seed);
                lock (s_AheadLock) Keep(seed, made, wanted);
            }
        }
    }

    private static bool HasMade(int seed)
    {
        for (var i = 0; i < AHEAD; i++)
            if (s_Ahead[i] != null && s_AheadSeeds[i] == seed) return true;
        return false;
    }

    // Into a free place, or one whose seed is no longer wanted.
    private static void Keep(int seed, System.Random made, ReadOnlySpan<int> wanted)
    {
        if (HasMade(seed)) return;
        for (var i = 0; i < AHEAD; i++)
        {
            if (s_Ahead[i] != null && wanted.Contains(s_AheadSeeds[i])) continue;
            s_AheadSeeds[i] = seed;
            s_Ahead[i] = made;
            return;
        }
    }

    private static void RequireElements<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0) throw new InvalidOperationException("Cannot sample from an empty list");
    }
}
