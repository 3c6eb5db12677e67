using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Gives freed memory back to the system. The software rasteriser compiles a shader variant for every
/// new combination of state it meets and frees the compiler's working memory afterwards, but the C
/// allocator keeps the freed pages: left alone the process holds tens of megabytes it no longer uses. A
/// background thread hands them back a few seconds after start and then every few seconds.
///
/// It also keeps the managed heap's youngest generation small. The collector sizes that generation from
/// the processor's cache (17 MB on a machine with a 32 MB cache) and only collects it once it is full, so
/// start-up's garbage, and then the few bytes a frame the game makes, fill pages that stay resident; the
/// runtime's own setting for the size is read from the environment only, so the thread asks for a
/// young collection itself once <see cref="YoungBudget"/> has been allocated since the last one
/// (a fraction of a millisecond with next to nothing surviving). Its first pass collects the whole heap
/// once, aggressively: start-up's garbage is dead by then, and the collector gives back the pages it
/// filled. Later the collector keeps the regions it has filled committed, so over a session of level
/// ends what it holds drifts to twice the live heap: when, after a collection, more than
/// <see cref="SpreadBudget"/> is committed beyond the live objects, the heap is compacted aggressively
/// again (a pause of a few milliseconds, at most once a minute). Only on Linux with the GNU C library;
/// elsewhere it does nothing.
/// </summary>
public static partial class HeapTrimmer
{
    /// <summary>Bytes allocated after which the trimmer collects the youngest generation.</summary>
    public const long YoungBudget = 2 << 20;

    /// <summary>Committed heap beyond the live objects (the young budget's region and the older ones' leftovers) that makes the trimmer compact.</summary>
    public const long SpreadBudget = 4 << 20;

    private static readonly TimeSpan s_CompactAtMostEvery = TimeSpan.FromMinutes(1);

    // How often allocation is looked at until the first pass: start-up allocates fast.
    private static readonly TimeSpan s_StartupLook = TimeSpan.FromMilliseconds(250);

    private static Thread? s_Thread;
    private static long s_AllocatedAtCollection;
    private static int s_Collections = -1;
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
        var firstPass = DateTime.UtcNow + first;
        for (var left = first; left > TimeSpan.Zero; left = firstPass - DateTime.UtcNow)
        {
            Thread.Sleep(left < s_StartupLook ? left : s_StartupLook);
            CollectYoungIfFull();
        }
        Compact();
        while (true)
        {
            if (!TryTrim()) return;
            Thread.Sleep(every);
            CollectYoungIfFull();
            CompactIfSpread();
        }
    }

    private static void Compact()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        (s_Collections, s_AllocatedAtCollection) = (GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
        s_LookedAtCollection = s_Collections;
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

    private static void CollectYoungIfFull()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        // A collection the runtime made by itself counts as one.
        var collections = GC.CollectionCount(0);
        if (collections != s_Collections) (s_Collections, s_AllocatedAtCollection) = (collections, allocated);
        if (allocated - s_AllocatedAtCollection < YoungBudget) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        (s_Collections, s_AllocatedAtCollection) = (GC.CollectionCount(0), allocated);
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
