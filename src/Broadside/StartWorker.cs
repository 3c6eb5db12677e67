using System.Runtime.ExceptionServices;

namespace Broadside;

/// <summary>
/// A piece of the start's reading done on a thread of its own (not the thread pool's, which would have
/// to start up first, on the main thread's time), taken on the main thread when it is needed.
/// <see cref="Take"/> waits for it and throws what the work threw.
/// </summary>
internal sealed class StartWorker<T>
{
    private readonly Thread m_Thread;
    private T? m_Value;
    private ExceptionDispatchInfo? m_Fault;

    public StartWorker(string name, Func<T> work)
    {
        m_Thread = new Thread(() =>
        {
            try { m_Value = work(); }
            catch (Exception e) { m_Fault = ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true, Name = name };
        m_Thread.Start();
    }

    /// <summary>The work's result, once it is done; rethrows what it threw.</summary>
    public T Take()
    {
        m_Thread.Join();
        m_Fault?.Throw();
        return m_Value!;
    }
}
