namespace Broadside.Engine.Raylib;

/// <summary>
/// Frame timings of the window host: the real interval between frames and the time the frame's
/// work took (everything up to the buffer swap, without the wait for the next frame). Kept in a fixed
/// ring, so recording costs nothing. After the first <see cref="WarmupFrames"/> frames (start-up,
/// first uploads, the JIT) every frame also goes into whole-session distributions, with the garbage
/// collections counted from that point.
/// </summary>
public sealed class FrameStats
{
    private readonly double[] m_Intervals;
    private readonly double[] m_Work;
    private int m_Next;

    public FrameStats(int capacity = 1024)
    {
        m_Intervals = new double[capacity];
        m_Work = new double[capacity];
    }

    /// <summary>Frames recorded since the host started.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds from process start to the end of the first drawn frame; negative until then.</summary>
    public double FirstFrameSeconds { get; internal set; } = -1;

    /// <summary>Interval of the last frame, in seconds.</summary>
    public double LastInterval => Frames == 0 ? 0 : m_Intervals[(m_Next - 1 + m_Intervals.Length) % m_Intervals.Length];

    /// <summary>Work time of the last frame, in seconds.</summary>
    public double LastWork => Frames == 0 ? 0 : m_Work[(m_Next - 1 + m_Work.Length) % m_Work.Length];

    public int Count => (int)Math.Min(Frames, m_Intervals.Length);

    /// <summary>Frames left out of the session figures at the start.</summary>
    public int WarmupFrames { get; set; } = 120;

    /// <summary>True once the warm-up frames are behind.</summary>
    public bool InSession => Frames >= WarmupFrames;

    /// <summary>Work times of the session's frames.</summary>
    public FrameTimeHistogram SessionWork { get; } = new();

    /// <summary>Intervals between the session's frames.</summary>
    public FrameTimeHistogram SessionInterval { get; } = new();

    /// <summary>How much later than asked each of the session's sleeps between frames came back.</summary>
    public FrameTimeHistogram SessionSleepOvershoot { get; } = new();

    /// <summary>Fixed steps the host dropped because a frame's backlog was too long (see <c>GameHost.DroppedFixedSteps</c>).</summary>
    public long DroppedFixedSteps { get; set; }

    /// <summary>A sleep between frames came back <paramref name="overshoot"/> seconds later than asked.</summary>
    public void RecordSleep(double overshoot)
    {
        if (InSession) SessionSleepOvershoot.Add(overshoot);
    }

    /// <summary>Time of the session's frames spent in the draw path (scene, UI and the buffer swap).</summary>
    public FrameTimeHistogram SessionDraw { get; } = new();

    /// <summary>The draw path's parts: the world pass (sky, meshes, particles), the UI, the swap.</summary>
    public FrameTimeHistogram SessionWorld { get; } = new();
    public FrameTimeHistogram SessionUi { get; } = new();
    public FrameTimeHistogram SessionPresent { get; } = new();

    /// <summary>Collections of each generation (0, 1, 2) since the warm-up ended.</summary>
    public int SessionCollections(int generation) => m_SessionStarted ? GC.CollectionCount(generation) - m_CollectionsAtStart[generation] : 0;

    private readonly int[] m_CollectionsAtStart = new int[3];
    private bool m_SessionStarted;

    /// <summary>The draw path's time of the frame being run, in its parts (called by the renderer before the frame is recorded).</summary>
    public void RecordDraw(double world, double ui, double present)
    {
        m_LastWorld = world;
        m_LastUi = ui;
        m_LastPresent = present;
        LastDraw = world + ui + present;
        EnterSessionWhenDue();
        if (!InSession) return;
        SessionDraw.Add(LastDraw);
        SessionWorld.Add(world);
        SessionUi.Add(ui);
        SessionPresent.Add(present);
    }

    /// <summary>A session frame whose work took longer than <see cref="SlowFrameSeconds"/>, with its draw path in parts.</summary>
    public readonly record struct SlowFrame(long Frame, double Work, double World, double Ui, double Present, bool Collected)
    {
        /// <summary>Work outside the draw path: input, the game's behaviours, the engine's phases.</summary>
        public double Update => Work - World - Ui - Present;
    }

    /// <summary>Work time above which a session frame is kept in <see cref="SlowFrames"/> (two frames at 60 Hz).</summary>
    public double SlowFrameSeconds { get; set; } = 2 / 60.0;

    /// <summary>Session frames slower than <see cref="SlowFrameSeconds"/> so far.</summary>
    public int SlowFrameCount { get; private set; }

    /// <summary>The first slow frames of the session (at most sixteen are kept).</summary>
    public ReadOnlySpan<SlowFrame> SlowFrames => m_Slow.AsSpan(0, Math.Min(SlowFrameCount, m_Slow.Length));

    private readonly SlowFrame[] m_Slow = new SlowFrame[16];

    /// <summary>The first frame drawn, in its parts (its work is everything up to its swap: first uploads, first compiles).</summary>
    public SlowFrame? FirstFrame { get; private set; }

    /// <summary>Work time above which a warm-up frame after the first is a start-up hitch (two frames at 60 Hz).</summary>
    public double StartHitchSeconds { get; set; } = 2 / 60.0;

    /// <summary>Warm-up frames after the first whose work took longer than <see cref="StartHitchSeconds"/>.</summary>
    public int StartHitchCount { get; private set; }

    /// <summary>The longest warm-up frame after the first, hitch or not; none before the second frame.</summary>
    public SlowFrame? LongestStartFrame { get; private set; }

    /// <summary>The first of those hitches (at most sixteen are kept).</summary>
    public ReadOnlySpan<SlowFrame> StartHitches => m_StartHitches.AsSpan(0, Math.Min(StartHitchCount, m_StartHitches.Length));

    private readonly SlowFrame[] m_StartHitches = new SlowFrame[16];
    private double m_LastWorld, m_LastUi, m_LastPresent;
    private int m_LastGen0;

    /// <summary>Draw-path time of the last frame, in seconds.</summary>
    public double LastDraw { get; private set; }

    public void Record(double interval, double work)
    {
        EnterSessionWhenDue();
        if (Frames == 0) FirstFrame = new SlowFrame(0, work, m_LastWorld, m_LastUi, m_LastPresent, false);
        else if (!InSession && (LongestStartFrame is not { } longest || work > longest.Work))
            LongestStartFrame = new SlowFrame(Frames, work, m_LastWorld, m_LastUi, m_LastPresent, GC.CollectionCount(0) != m_LastGen0);
        if (Frames > 0 && !InSession && work > StartHitchSeconds)
        {
            // The warm-up's frames after the first: the player sees these, and a long one is a hitch.
            if (StartHitchCount < m_StartHitches.Length)
                m_StartHitches[StartHitchCount] = new SlowFrame(Frames, work, m_LastWorld, m_LastUi, m_LastPresent, GC.CollectionCount(0) != m_LastGen0);
            StartHitchCount++;
        }
        if (!InSession) m_LastGen0 = GC.CollectionCount(0);
        if (InSession)
        {
            SessionWork.Add(work);
            SessionInterval.Add(interval);
            var gen0 = GC.CollectionCount(0);
            if (work > SlowFrameSeconds)
            {
                if (SlowFrameCount < m_Slow.Length)
                    m_Slow[SlowFrameCount] = new SlowFrame(Frames, work, m_LastWorld, m_LastUi, m_LastPresent, gen0 != m_LastGen0);
                SlowFrameCount++;
            }
            m_LastGen0 = gen0;
            m_FrameThreadBytesAtLastFrame = GC.GetAllocatedBytesForCurrentThread();
        }
        m_LastWorld = m_LastUi = m_LastPresent = 0;
        m_Intervals[m_Next] = interval;
        m_Work[m_Next] = work;
        m_Next = (m_Next + 1) % m_Intervals.Length;
        Frames++;
    }

    /// <summary>
    /// Processor time per session frame, in seconds, for the whole process (every thread: the game's,
    /// the collector's and the graphics driver's, which rasterises on threads of its own under software
    /// rendering) and for the thread that runs the frames. Negative where the system does not tell.
    /// Call from the frame thread.
    /// </summary>
    public (double process, double frameThread) SessionCpuPerFrame()
    {
        if (!m_SessionStarted || SessionWork.Count == 0) return (-1, -1);
        var process = ProcessCpuSeconds() - m_ProcessCpuAtStart;
        var thread = ThreadCpuSeconds();
        return (process / SessionWork.Count, thread < 0 || m_ThreadCpuAtStart < 0 ? -1 : (thread - m_ThreadCpuAtStart) / SessionWork.Count);
    }

    private double m_ProcessCpuAtStart, m_ThreadCpuAtStart = -1;
    private long m_FrameThreadBytesAtStart, m_FrameThreadBytesAtLastFrame, m_AllBytesAtStart;

    /// <summary>
    /// Bytes allocated per session frame on the thread that runs the frames, and on all the others
    /// together (audio, the log writer, the save writer, the memory trimmer, the runtime's own). Call
    /// from the frame thread; zeros before the session starts.
    /// </summary>
    public (double frameThread, double otherThreads) SessionBytesPerFrame()
    {
        if (!m_SessionStarted || SessionWork.Count == 0) return (0, 0);
        // The frame thread's own count stops at the last frame (the report being written is not a frame);
        // what it allocated since is left out of the other threads' figure too.
        var frameThread = m_FrameThreadBytesAtLastFrame - m_FrameThreadBytesAtStart;
        var others = GC.GetTotalAllocatedBytes(true) - m_AllBytesAtStart - (GC.GetAllocatedBytesForCurrentThread() - m_FrameThreadBytesAtStart);
        return (frameThread / (double)SessionWork.Count, others / (double)SessionWork.Count);
    }

    private static double ProcessCpuSeconds()
    {
        using var me = System.Diagnostics.Process.GetCurrentProcess();
        return me.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>The calling thread's processor time from Linux's per-thread figures (user and system ticks); -1 elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return -1;
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // Fields after the command name (which may hold spaces) start at the state, field 3.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, in the kernel's reporting ticks (USER_HZ, 100 a second on Linux).
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return -1;
        }
    }

    private void EnterSessionWhenDue()
    {
        if (m_SessionStarted || Frames < WarmupFrames) return;
        m_SessionStarted = true;
        m_ProcessCpuAtStart = ProcessCpuSeconds();
        m_ThreadCpuAtStart = ThreadCpuSeconds();
        m_AllBytesAtStart = GC.GetTotalAllocatedBytes(true);
        m_FrameThreadBytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        for (var g = 0; g < m_CollectionsAtStart.Length; g++) m_CollectionsAtStart[g] = GC.CollectionCount(g);
        SessionStarted?.Invoke();
    }

    /// <summary>Called once, on the frame thread, when the warm-up is behind and the session figures begin.</summary>
    public Action? SessionStarted { get; set; }

    /// <summary>Mean interval over the last <paramref name="frames"/> frames, in seconds.</summary>
    public double MeanInterval(int frames)
    {
        var n = Math.Min(frames, Count);
        if (n == 0) return 0;
        double sum = 0;
        for (var i = 1; i <= n; i++) sum += m_Intervals[(m_Next - i + m_Intervals.Length) % m_Intervals.Length];
        return sum / n;
    }

    /// <summary>Median of the recorded work times (the last <see cref="Count"/> frames), in seconds.</summary>
    public double MedianWork() => Median(m_Work);

    /// <summary>Median of the recorded intervals, in seconds.</summary>
    public double MedianInterval() => Median(m_Intervals);

    private double Median(double[] ring)
    {
        var n = Count;
        if (n == 0) return 0;
        var copy = new double[n];
        for (var i = 1; i <= n; i++) copy[i - 1] = ring[(m_Next - i + ring.Length) % ring.Length];
        Array.Sort(copy);
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }
}
