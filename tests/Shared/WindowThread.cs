using System.Collections.Concurrent;
using System.Runtime.InteropServices;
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

    // Mesa's libraries that a window pulls in; the window library unloads them when its last window
    // closes, and the next window in the same process can then call into the unloaded driver through a
    // function pointer kept from the first (seen as segfaults at an unmapped address in this thread).
    // Holding our own reference keeps them mapped at one place for the life of the test process.
    private static void PinGlLibraries()
    {
        if (!OperatingSystem.IsLinux()) return;
        string[] libraries =
        [
            "libGL.so.1", "libGLX.so.0", "libGLX_mesa.so.0", "libGLdispatch.so.0", "libglapi.so.0",
            "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/usr/lib/aarch64-linux-gnu/dri/swrast_dri.so",
            "/usr/lib64/dri/swrast_dri.so", "/usr/lib/dri/swrast_dri.so",
        ];
        foreach (string name in libraries)
        {
            if (name.StartsWith('/') && !File.Exists(name)) continue;
            NativeLibrary.TryLoad(name, out _);
        }
    }

    private static Thread StartThread()
    {
        PinGlLibraries();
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
