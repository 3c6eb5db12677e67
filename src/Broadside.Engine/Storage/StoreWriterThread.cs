namespace Broadside.Engine;

/// <summary>
/// The one thread that writes stores to disk behind the game's back. Handing it work allocates nothing
/// once it runs: the thread pool, by contrast, may make a worker thread on the caller's thread when its
/// idle ones have retired (a level's end after a quiet minute), and that is garbage on the frame.
/// Work runs in the order it was handed over; each item is run once per hand-over.
/// </summary>
public static class StoreWriterThread
{
    private static readonly object s_Lock = new();
    // Each store hands over at most one item at a time, so this is at most as long as the number of
    // stores saving at once: room for far more than the game's two (a test run saves many stores side by
    // side while the writer waits on the disk), so that handing over never grows it on the caller's thread.
    private static readonly Queue<IThreadPoolWorkItem> s_Work = new(256);
    private static Thread? s_Thread;

    public static void Enqueue(IThreadPoolWorkItem work)
    {
        lock (s_Lock)
        {
            s_Work.Enqueue(work);
            if (s_Thread == null) StartThread();
            else Monitor.Pulse(s_Lock);
        }
    }

    /// <summary>
    /// Starts the writer now if it is not running yet, so that the first save in the middle of play (a
    /// level's end) does not make the thread on the frame.
    /// </summary>
    public static void Start()
    {
        lock (s_Lock)
        {
            if (s_Thread == null) StartThread();
        }
    }

    // Under s_Lock.
    private static void StartThread()
    {
        s_Thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
        s_Thread.Start();
    }

    private static void Run()
    {
        while (true)
        {
            IThreadPoolWorkItem work;
            lock (s_Lock)
            {
                while (s_Work.Count == 0) Monitor.Wait(s_Lock);
                work = s_Work.Dequeue();
            }
            try { work.Execute(); }
            catch (Exception e) { Log.Exception(e, "Store writer"); }
        }
    }
}
