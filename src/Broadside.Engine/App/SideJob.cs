using System.Runtime.ExceptionServices;

namespace Broadside.Engine;

/// <summary>
/// A piece of a drawn frame's own work that does not need the frame's thread: the sea's next surface,
/// the sky's rows for the camera's new view. It is handed to the frame helper (<see cref="Post"/>) as
/// soon as its inputs are known and taken on the frame's thread where its result is needed
/// (<see cref="Finish"/>). Whichever comes first does it: the frame's thread does it itself when the
/// helper has not begun it (it never waits for a thread still asleep) and only waits out the rest when
/// the helper is part-way. The result is the same either way; nothing is allocated per job.
/// <para>
/// The inputs belong to the job from <see cref="Post"/> until <see cref="Finish"/> or
/// <see cref="Cancel"/> returns: set them only then, on the frame's thread.
/// </para>
/// </summary>
public abstract class SideJob
{
    private const int Idle = 0, Queued = 1, Running = 2;
    private int m_State;
    private ExceptionDispatchInfo? m_Fault;

    /// <summary>The work itself: reads the job's inputs, writes its results. Runs on one thread at a time.</summary>
    protected abstract void Run();

    /// <summary>Whether the job was handed over and its result not yet taken.</summary>
    public bool IsPosted => Volatile.Read(ref m_State) != Idle || m_Fault != null;

    /// <summary>Hands the job to the helper thread (started on first use). The job must not be posted already.</summary>
    public void Post()
    {
        if (Volatile.Read(ref m_State) != Idle) throw new InvalidOperationException($"{GetType().Name} is posted already");
        Volatile.Write(ref m_State, Queued);
        FrameHelper.Enqueue(this);
    }

    /// <summary>Makes sure the posted job is done (doing it here if the helper has not begun) and rethrows what it threw there.</summary>
    public void Finish()
    {
        if (Interlocked.CompareExchange(ref m_State, Running, Queued) == Queued)
        {
            try { Run(); }
            finally { Volatile.Write(ref m_State, Idle); }
            return;
        }
        WaitIdle();
        var fault = m_Fault;
        if (fault == null) return;
        m_Fault = null;
        fault.Throw();
    }

    /// <summary>Takes the job back without its result: dropped if the helper has not begun it, waited out if it has.</summary>
    public void Cancel()
    {
        if (Interlocked.CompareExchange(ref m_State, Idle, Queued) != Queued) WaitIdle();
        m_Fault = null;
    }

    // The rest of a job the helper is part-way through is a few microseconds: spin and yield for it,
    // never sleep a millisecond away from the frame.
    private void WaitIdle()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref m_State) != Idle) spin.SpinOnce(sleep1Threshold: -1);
    }

    // On the helper thread: does the job unless the frame's thread took it (or dropped it) first.
    internal void TakeOnHelper()
    {
        if (Interlocked.CompareExchange(ref m_State, Running, Queued) != Queued) return;
        try { Run(); }
        catch (Exception e) { m_Fault = ExceptionDispatchInfo.Capture(e); }
        Volatile.Write(ref m_State, Idle);
    }
}

/// <summary>
/// The one thread that does <see cref="SideJob"/>s beside the frame. It starts with the first job and
/// sleeps while it has none.
/// </summary>
internal static class FrameHelper
{
    // Jobs in the order posted; a full ring leaves a job to the frame's thread, which does it at Finish.
    private const int Capacity = 16;
    private static readonly SideJob?[] s_Ring = new SideJob?[Capacity];
    private static int s_Head, s_Count;
    private static readonly object s_Lock = new();
    private static readonly SemaphoreSlim s_Signal = new(0);
    private static Thread? s_Thread;

    internal static void Enqueue(SideJob job)
    {
        lock (s_Lock)
        {
            if (s_Count == Capacity) return;
            s_Ring[(s_Head + s_Count) % Capacity] = job;
            s_Count++;
            s_Thread ??= Start();
        }
        s_Signal.Release();
    }

    private static Thread Start()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "Frame helper" };
        t.Start();
        return t;
    }

    private static void Run()
    {
        while (true)
        {
            s_Signal.Wait();
            SideJob? job;
            lock (s_Lock)
            {
                if (s_Count == 0) continue;
                job = s_Ring[s_Head];
                s_Ring[s_Head] = null;
                s_Head = (s_Head + 1) % Capacity;
                s_Count--;
            }
            job!.TakeOnHelper();
        }
    }
}
