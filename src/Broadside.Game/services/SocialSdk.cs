namespace Broadside;

/// <summary>
/// Our stand-in for the social network's SDK: it has no network behind it. Initialisation completes
/// in a later frame through the main-thread dispatcher, like the real thing. It records what it is
/// given, so the game's use of it can be checked.
/// </summary>
public static class SocialSdk
{
    /// <summary>One app event as the SDK received it; the parameters are a copy taken at the call.</summary>
    public sealed record AppEvent(string name, float? valueToSum, IReadOnlyList<KeyValuePair<string, object>> parameters);

    /// <summary>Most recent app events kept; older ones are dropped so a long session does not keep every event it ever sent.</summary>
    public const int MAX_LOGGED_EVENTS = 1000;

    // The events kept, oldest first from s_First, in a ring made once: an event's name, value and where
    // its parameters are in the parameters' ring. Taking an event copies references into both rings and
    // makes nothing; the records are made when someone reads them.
    private struct Kept
    {
        public string name;
        public float? value;
        public int first, count;
    }

    /// <summary>Parameters kept for the events, all together (an event has a handful).</summary>
    internal const int MAX_LOGGED_PARAMETERS = 4 * MAX_LOGGED_EVENTS;

    private static readonly Kept[] s_Events = new Kept[MAX_LOGGED_EVENTS];
    private static readonly KeyValuePair<string, object>[] s_Parameters = new KeyValuePair<string, object>[MAX_LOGGED_PARAMETERS];
    private static KeyValuePair<string, object>[] s_Scratch = new KeyValuePair<string, object>[16];
    private static int s_First, s_Count, s_ParametersFirst, s_ParametersCount;
    private static int s_Version, s_ReadVersion = -1;
    private static List<AppEvent> s_Read = new();

    static SocialSdk() => ProcessState.Register(Reset);

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether the next initialisations succeed; true unless a test says otherwise.</summary>
    public static bool InitSucceeds { get; set; } = true;

    public static int InitCalls { get; private set; }

    public static int ActivateAppCalls { get; private set; }

    /// <summary>The events kept, oldest first, as records made when read (the same list until the next event).</summary>
    public static IReadOnlyList<AppEvent> LoggedEvents
    {
        get
        {
            if (s_ReadVersion == s_Version) return s_Read;
            var events = new List<AppEvent>(s_Count);
            for (var i = 0; i < s_Count; i++)
            {
                ref readonly var e = ref s_Events[(s_First + i) % MAX_LOGGED_EVENTS];
                var parameters = new KeyValuePair<string, object>[e.count];
                for (var k = 0; k < e.count; k++) parameters[k] = s_Parameters[(e.first + k) % MAX_LOGGED_PARAMETERS];
                events.Add(new AppEvent(e.name, e.value, parameters));
            }
            s_Read = events;
            s_ReadVersion = s_Version;
            return events;
        }
    }

    /// <summary>Starts initialising; <paramref name="onInitComplete"/> runs on the main thread in a later frame.</summary>
    public static void Init(Action? onInitComplete)
    {
        InitCalls++;
        MainThreadDispatcher.Enqueue(() =>
        {
            if (InitSucceeds) IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp() => ActivateAppCalls++;

    public static void LogAppEvent(string logEvent, float? valueToSum, IDictionary<string, object>? parameters)
    {
        var count = Math.Min(EventParamsCopy.Copy(parameters, ref s_Scratch), MAX_LOGGED_PARAMETERS);
        // The oldest events make room, for the event and for its parameters.
        while (s_Count > 0 && (s_Count == MAX_LOGGED_EVENTS || s_ParametersCount + count > MAX_LOGGED_PARAMETERS)) DropOldest();
        var first = (s_ParametersFirst + s_ParametersCount) % MAX_LOGGED_PARAMETERS;
        for (var k = 0; k < count; k++) s_Parameters[(first + k) % MAX_LOGGED_PARAMETERS] = s_Scratch[k];
        s_ParametersCount += count;
        Array.Clear(s_Scratch, 0, count);
        s_Events[(s_First + s_Count) % MAX_LOGGED_EVENTS] = new Kept { name = logEvent, value = valueToSum, first = first, count = count };
        s_Count++;
        s_Version++;
    }

    private static void DropOldest()
    {
        ref var e = ref s_Events[s_First];
        for (var k = 0; k < e.count; k++) s_Parameters[(e.first + k) % MAX_LOGGED_PARAMETERS] = default;
        s_ParametersFirst = (s_ParametersFirst + e.count) % MAX_LOGGED_PARAMETERS;
        s_ParametersCount -= e.count;
        e = default;
        s_First = (s_First + 1) % MAX_LOGGED_EVENTS;
        s_Count--;
    }

    private static void Reset()
    {
        IsInitialized = false;
        InitSucceeds = true;
        InitCalls = 0;
        ActivateAppCalls = 0;
        Array.Clear(s_Events);
        Array.Clear(s_Parameters);
        s_First = s_Count = s_ParametersFirst = s_ParametersCount = 0;
        s_Version++;
        s_Read = new List<AppEvent>();
    }
}
