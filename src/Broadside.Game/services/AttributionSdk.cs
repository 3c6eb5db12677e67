namespace Broadside;

/// <summary>
/// Our stand-in for the attribution-analytics SDK: it has no network behind it. It is configured,
/// then started; it reports itself initialised from a later frame (through the main-thread
/// dispatcher). It records its settings and the standard events it is sent.
/// </summary>
public static class AttributionSdk
{
    /// <summary>Most recent standard events kept, so a long session does not keep every event it ever sent.</summary>
    public const int MAX_SENT_EVENTS = 1000;

    // Room for all it keeps, made at once: an event sent in play never grows it.
    private static readonly List<AttributionEventType> s_Events = new(MAX_SENT_EVENTS);

    static AttributionSdk() => ProcessState.Register(Reset);

    public static string AppId { get; set; } = "";

    public static string LogLevel { get; set; } = "";

    public static bool RetrieveAttribution { get; set; }

    public static bool IsStarted { get; private set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether a start succeeds; true unless a test says otherwise.</summary>
    public static bool StartSucceeds { get; set; } = true;

    public static IReadOnlyList<AttributionEventType> SentEvents => s_Events;

    public static void Start()
    {
        IsStarted = true;
        MainThreadDispatcher.Enqueue(() => IsInitialized = StartSucceeds && !string.IsNullOrEmpty(AppId));
    }

    public static void SendStandardEvent(AttributionEventType type)
    {
        if (s_Events.Count >= MAX_SENT_EVENTS) s_Events.RemoveRange(0, MAX_SENT_EVENTS / 10);
        s_Events.Add(type);
    }

    private static void Reset()
    {
        AppId = "";
        LogLevel = "";
        RetrieveAttribution = false;
        IsStarted = false;
        IsInitialized = false;
        StartSucceeds = true;
        s_Events.Clear();
    }
}
