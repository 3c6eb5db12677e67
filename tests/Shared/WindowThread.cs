using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Broadside.Tests;

/// <summary>
/// Runs window test bodies on one long-lived thread. The GL driver leaves per-thread state behind on
/// every thread that used a context; when the test framework's pool threads that ran earlier window
/// tests retire later in the run, that state's clean-up can run after the driver was unloaded with the
/// window and crash the test host. A game uses GL from its main thread only, which lives as long as the
/// process; this thread does the same for the tests.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<(Action body, TaskCompletionSource done)> s_Work = new();
    private static readonly Thread s_Thread = StartThread();

    private static Thread StartThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var (body, done) in s_Work.GetConsumingEnumerable())
            {
                try { body(); done.SetResult(); }
                catch (Exception e) { done.SetException(e); }
            }
        })
        { IsBackground = true, Name = "window tests" };
        thread.Start();
        return thread;
    }

    /// <summary>Runs <paramref name="body"/> on the window thread and waits for it; its exception is rethrown here.</summary>
    public static void Run(Action body)
    {
        _ = s_Thread;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_Work.Add((body, done));
#pragma warning disable RS0030 // a test thread waits for the window thread: blocking is the point
        try { done.Task.GetAwaiter().GetResult(); }
#pragma warning restore RS0030
        catch (Exception e) { ExceptionDispatchInfo.Capture(e).Throw(); }
    }
}
