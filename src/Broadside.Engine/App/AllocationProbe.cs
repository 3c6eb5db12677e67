namespace Broadside.Engine;

/// <summary>
/// Where a frame's garbage comes from: when a profiling tool sets <see cref="Listener"/> (the bench's
/// per-behaviour allocation report), each callback the frame makes to a behaviour, and each call the
/// event bus forwards, reports the bytes it allocated on the frame thread. Callbacks nest (an update
/// raising an event whose listener allocates), so the same bytes may be told at every level. Off
/// (null) in the game, where it costs one test per callback.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Told who was called, for what, and how many bytes the call allocated.</summary>
    public static Action<object, string, long>? Listener;

    /// <summary>The frame thread's allocation count before a call, if anyone listens; -1 if not.</summary>
    public static long Start() => Listener != null ? GC.GetAllocatedBytesForCurrentThread() : -1;

    /// <summary>Tells the listener the bytes since <paramref name="start"/>; nothing for a call that began before anyone listened.</summary>
    public static void End(object who, string what, long start)
    {
        var listener = Listener;
        if (listener != null && start >= 0) listener(who, what, GC.GetAllocatedBytesForCurrentThread() - start);
    }
}
