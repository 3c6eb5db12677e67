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

    private static readonly List<AppEvent> s_Events = new();

    static SocialSdk() => ProcessState.Register(Reset);

    public static bool IsInitialized { get; private set; }

    /// <summary>Whether the next initialisations succeed; true unless a test says otherwise.</summary>
    public static bool InitSucceeds { get; set; } = true;

    public static int InitCalls { get; private set; }

    public static int ActivateAppCalls { get; private set; }

    public static IReadOnlyList<AppEvent> LoggedEvents => s_Events;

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
        // Drop the oldest tenth at once when full, so the list is not shifted on every event.
        if (s_Events.Count >= MAX_LOGGED_EVENTS) s_Events.RemoveRange(0, MAX_LOGGED_EVENTS / 10);
        s_Events.Add(new AppEvent(logEvent, valueToSum, parameters == null
            ? Array.Empty<KeyValuePair<string, object>>()
            : parameters.ToArray()));
    }

    private static void Reset()
    {
        IsInitialized = false;
        InitSucceeds = true;
        InitCalls = 0;
        ActivateAppCalls = 0;
        s_Events.Clear();
    }
}
