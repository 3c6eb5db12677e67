using System.Runtime.InteropServices;

namespace Broadside.Engine.Raylib;

/// <summary>
/// Gives freed native memory back to the system. The software rasteriser compiles a shader variant
/// for every new combination of state it meets and frees the compiler's working memory afterwards,
/// but the C allocator keeps the freed pages: left alone the process holds tens of megabytes it no
/// longer uses. A background thread hands them back a few seconds after start and then every few
/// seconds. Its first pass also collects the managed heap once, aggressively: start-up's garbage is dead
/// by then, and the collector gives back the pages it filled (left to itself it keeps them for the
/// allocations to come, which the game, allocating next to nothing a frame, never makes: 7 MB). Only
/// on Linux with the GNU C library; elsewhere it does nothing.
/// </summary>
public static partial class HeapTrimmer
{
    private static Thread? s_Thread;

    public static void Start(TimeSpan first, TimeSpan every)
    {
        if (!OperatingSystem.IsLinux() || s_Thread != null) return;
        s_Thread = new Thread(() => Run(first, every)) { IsBackground = true, Name = "Heap trimmer", Priority = ThreadPriority.BelowNormal };
        s_Thread.Start();
    }

    private static void Run(TimeSpan first, TimeSpan every)
    {
        Thread.Sleep(first);
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        while (true)
        {
            if (!TryTrim()) return;
            Thread.Sleep(every);
        }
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
