namespace Broadside.Engine;

/// <summary>
/// The frame clock. The host advances it once per frame: <see cref="deltaTime"/> is the real step
/// clamped to <see cref="maximumDeltaTime"/> and multiplied by <see cref="timeScale"/>.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the previous frame (clamped, times <see cref="timeScale"/>).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, clamped but not scaled.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>The physics step. Inside fixed-step callbacks <see cref="deltaTime"/> equals it.</summary>
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest real step a single frame may take, in seconds.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled game time since start-up.</summary>
    public static float time { get; private set; }

    /// <summary>Scaled game time in double precision, for long sessions and exact waits.</summary>
    public static double timeAsDouble => s_TimeD;

    /// <summary>Unscaled game time in double precision.</summary>
    public static double unscaledTimeAsDouble => s_UnscaledTimeD;

    /// <summary>Game time advanced by fixed steps only.</summary>
    public static float fixedTime { get; private set; }

    /// <summary>Unscaled game time since start-up (clamped steps).</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Real seconds since the host started, never clamped or scaled.</summary>
    public static float realtimeSinceStartup => (float)s_RealTime;

    public static double realtimeSinceStartupAsDouble => s_RealTime;

    private static float s_TimeScale = 1f;

    /// <summary>Speed of game time; 0 pauses scaled time, real-time waits go on.</summary>
    public static float timeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Number of frames that have started.</summary>
    public static int frameCount { get; private set; }

    /// <summary>True while the host runs fixed-step callbacks.</summary>
    public static bool inFixedTimeStep { get; private set; }

    private static double s_RealTime;
    private static double s_TimeD;
    private static double s_UnscaledTimeD;
    private static float s_FrameDeltaTime;

    /// <summary>Advances the clock by one frame of <paramref name="realDelta"/> real seconds.</summary>
    internal static void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        s_RealTime += realDelta;
        unscaledDeltaTime = (float)Math.Min(realDelta, maximumDeltaTime);
        s_FrameDeltaTime = unscaledDeltaTime * s_TimeScale;
        deltaTime = s_FrameDeltaTime;
        s_UnscaledTimeD += unscaledDeltaTime;
        s_TimeD += deltaTime;
        unscaledTime = (float)s_UnscaledTimeD;
        time = (float)s_TimeD;
        frameCount++;
    }

    /// <summary>
    /// A frame of a paused game: it counts as a frame (what is keyed to the frame number, such as the
    /// debug GUI's frame, starts anew), but no time passes, scaled or real.
    /// </summary>
    internal static void BeginPausedFrame()
    {
        unscaledDeltaTime = 0;
        s_FrameDeltaTime = 0;
        deltaTime = 0;
        frameCount++;
    }

    internal static void BeginFixedStep()
    {
        inFixedTimeStep = true;
        deltaTime = fixedDeltaTime;
        fixedTime += fixedDeltaTime;
    }

    internal static void EndFixedStep()
    {
        inFixedTimeStep = false;
        deltaTime = s_FrameDeltaTime;
    }

    internal static void Reset()
    {
        deltaTime = 0;
        unscaledDeltaTime = 0;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = 0.1f;
        time = 0;
        fixedTime = 0;
        unscaledTime = 0;
        s_TimeScale = 1f;
        frameCount = 0;
        inFixedTimeStep = false;
        s_RealTime = 0;
        s_TimeD = 0;
        s_UnscaledTimeD = 0;
        s_FrameDeltaTime = 0;
    }
}
