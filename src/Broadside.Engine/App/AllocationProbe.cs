namespace Broadside.Engine;

/// <summary>
/// Where a frame's garbage comes from: when a profiling tool sets <see cref="Listener"/> (the bench's
/// per-behaviour allocation report), each callback the frame makes to a behaviour, and each call the
/// event bus forwards, reports the bytes it allocated on the frame thread. Callbacks nest (an update
/// raising an event whose listener allocates), so the same bytes may be told at every level; each call
/// is also told its own bytes, less what the calls nested in it made. Off (null) in the game, where it
/// costs one test per callback.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Told who was called, for what, the bytes the call allocated, and those it allocated itself (nested calls' left out).</summary>
    public static Action<object, string, long, long>? Listener;

    // The calls open on this thread: where each began and what the calls nested in it made. Deeper
    // nesting than this is told as its own bytes at the outer level.
    private const int MaxDepth = 64;
    [ThreadStatic] private static long[]? t_Starts;
    [ThreadStatic] private static long[]? t_Nested;
    [ThreadStatic] private static int t_Depth;

    /// <summary>Makes this thread's nesting table, so that the first call listened to does not count it.</summary>
    public static void Prepare()
    {
        t_Starts ??= new long[MaxDepth];
        t_Nested ??= new long[MaxDepth];
    }

    /// <summary>The frame thread's allocation count before a call, if anyone listens; -1 if not.</summary>
    public static long Start()
    {
        if (Listener == null) return -1;
        Prepare();
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (t_Depth < MaxDepth)
        {
            t_Starts![t_Depth] = now;
            t_Nested![t_Depth] = 0;
        }
        t_Depth++;
        return now;
    }

    /// <summary>Tells the listener the bytes since <paramref name="start"/>; nothing for a call that began before anyone listened.</summary>
    public static void End(object who, string what, long start)
    {
        if (start < 0) return;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        var self = bytes;
        var starts = t_Starts;
        var nested = t_Nested;
        if (starts != null && nested != null)
        {
            // A call left open inside this one (it threw past its end) is closed with it.
            while (t_Depth > 0 && t_Depth <= MaxDepth && starts[t_Depth - 1] != start) t_Depth--;
            if (t_Depth > 0)
            {
                t_Depth--;
                if (t_Depth < MaxDepth) self = bytes - nested[t_Depth];
                if (t_Depth > 0 && t_Depth - 1 < MaxDepth) nested[t_Depth - 1] += bytes;
            }
        }
        Listener?.Invoke(who, what, bytes, self);
    }
}
