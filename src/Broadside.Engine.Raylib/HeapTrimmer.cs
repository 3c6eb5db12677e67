using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Gives freed memory back to the system. The software rasteriser compiles a shader variant for every
/// new combination of state it meets and frees the compiler's working memory afterwards, but the C
/// allocator keeps the freed pages: left alone the process holds tens of megabytes it no longer uses. A
/// background thread hands them back a few seconds after start and then every few seconds.
///
/// It also keeps the managed heap close to its live objects. Its first pass collects the whole heap once,
/// aggressively: start-up's garbage is dead by then, and the collector gives back the pages it filled.
/// Later the collector keeps the regions it has filled committed, so over a session of level ends what it
/// holds drifts to twice the live heap: when, after a collection, more than <see cref="SpreadBudget"/> is
/// committed beyond the live objects, the heap is compacted aggressively again (a pause of a few
/// milliseconds, at most once a minute). (The youngest generation's size is the game's runtime setting,
/// System.GC.Gen0MaxBudget.) Only on Linux with the GNU C library; elsewhere it does nothing.
/// </summary>
public static partial class HeapTrimmer
{
    /// <summary>Committed heap beyond the live objects (the youngest generation's region and the older ones' leftovers) that makes the trimmer compact.</summary>
    public const long SpreadBudget = 2 << 20;

    private static readonly TimeSpan s_CompactAtMostEvery = TimeSpan.FromMinutes(1);

    private static Thread? s_Thread;
    private static int s_LookedAtCollection = -1;
    private static DateTime s_NextCompact;

    public static void Start(TimeSpan first, TimeSpan every)
    {
        if (!OperatingSystem.IsLinux() || s_Thread != null) return;
        s_Thread = new Thread(() => Run(first, every)) { IsBackground = true, Name = "Heap trimmer", Priority = ThreadPriority.BelowNormal };
        s_Thread.Start();
    }

    private static void Run(TimeSpan first, TimeSpan every)
    {
        Thread.Sleep(first);
        Compact();
        while (true)
        {
            var bytes = WorkerAllocations.Start();
            if (!TryTrim()) return;
            WorkerAllocations.End("heap trimmer", bytes);
            Thread.Sleep(every);
            bytes = WorkerAllocations.Start();
            CompactIfSpread();
            WorkerAllocations.End("heap trimmer", bytes);
        }
    }

    private static void Compact()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        s_LookedAtCollection = GC.CollectionCount(0);
        s_NextCompact = DateTime.UtcNow + s_CompactAtMostEvery;
    }

    private static void CompactIfSpread()
    {
        // The collector's figures change only with a collection; looked at once per collection.
        var collections = GC.CollectionCount(0);
        if (collections == s_LookedAtCollection || DateTime.UtcNow < s_NextCompact) return;
        s_LookedAtCollection = collections;
        var info = GC.GetGCMemoryInfo();
        var live = info.HeapSizeBytes - info.FragmentedBytes;
        if (info.TotalCommittedBytes - live > SpreadBudget) Compact();
    }

    /// <summary>Trims once; false where the GNU C library is not there (musl, for one).</summary>
    public static bool TryTrim()
    {
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
