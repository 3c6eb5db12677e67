using System.Collections.Concurrent;

namespace Broadside.Engine;

/// <summary>
/// Queues work from other threads (network completions, SDK callbacks) and runs it on the main
/// thread when drained. The host drains it once per frame, right after input is polled.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> s_Queue = new();

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
    }

    public static int PendingCount => s_Queue.Count;

    /// <summary>Runs everything queued so far. An action that throws is logged; the rest still run.</summary>
    public static void Drain()
    {
        // Only what was queued before the drain began: an action that enqueues more waits a frame.
        var count = s_Queue.Count;
        for (var i = 0; i < count && s_Queue.TryDequeue(out var action); i++)
        {
            var before = AllocationProbe.Start();
            try { action(); }
            catch (Exception e) { Log.Exception(e, "Main-thread action failed"); }
            AllocationProbe.End(action.Target ?? action, "Main-thread action", before);
        }
    }

    internal static void Reset() => s_Queue.Clear();
}
