namespace Broadside.Engine;

/// <summary>
/// What the game's own worker threads allocate, told by each kind of work as it runs (the store's
/// writer, the heap trimmer, the sound rendering), so that a run's report can give the threads other
/// than the frame's one by one. The bytes of one piece of work are counted on the thread that did it.
/// </summary>
public static class WorkerAllocations
{
    private static readonly object s_Lock = new();
    private static readonly List<(string what, long bytes)> s_Bytes = new();

    /// <summary>The calling thread's allocation count before a piece of work.</summary>
    public static long Start() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Adds the bytes since <paramref name="start"/> to <paramref name="what"/> (a name kept as it is, not made per call).</summary>
    public static void End(string what, long start)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0) return;
        lock (s_Lock)
        {
            for (var i = 0; i < s_Bytes.Count; i++)
            {
                if (!ReferenceEquals(s_Bytes[i].what, what) && s_Bytes[i].what != what) continue;
                s_Bytes[i] = (what, s_Bytes[i].bytes + bytes);
                return;
            }
            s_Bytes.Add((what, bytes));
        }
    }

    /// <summary>The bytes told so far, by kind of work, in the order first told.</summary>
    public static List<(string what, long bytes)> Snapshot()
    {
        lock (s_Lock) return new List<(string, long)>(s_Bytes);
    }
}
