using System.Collections;
using System.Globalization;

namespace Broadside;

/// <summary>
/// Server time for the retention counters. Under <see cref="TimeCheckType.AllOffline"/> the device
/// clock is used and no request is ever sent; otherwise the endpoint is asked with a plain GET and its
/// body (whole seconds since 1970-01-01 UTC) is kept until the next answer replaces it.
/// </summary>
/// <remarks>
/// Every request has a time-out (<see cref="requestTimeoutSeconds"/>): a server that never answers
/// ends the request as a failure, so it cannot hold back the requests after it.
/// </remarks>
public sealed class TimeServerModule : ITimeServer
{
    /// <summary>Time-out of one request, seconds.</summary>
    public const double REQUEST_TIMEOUT_SECONDS = Http.DefaultTimeoutSeconds;

    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly Behaviour m_Runner;
    private string serverURL;
    private bool m_IsHaveServerResult;
    private DateTime m_NowToLocal;
    private DateTime m_Now;
    private readonly IJsonService m_Json;
    private Routine? m_RequestRoutine;
    private float m_LastRequestTime;
    private bool m_HasRequested;
    private float m_TimeDelayRequest;
    private TimeCheckType m_TimeCheckType = TimeCheckType.AllOffline;

    /// <summary>A service whose address is the shipped setting (<see cref="DefaultServerURL"/>).</summary>
    public TimeServerModule(Behaviour runner, IJsonService json) : this(runner, json, DefaultServerURL)
    {
    }

    public TimeServerModule(Behaviour runner, IJsonService json, string serverUrl)
    {
        m_Runner = runner ?? throw new ArgumentNullException(nameof(runner));
        m_Json = json;
        serverURL = serverUrl ?? "";
    }

    /// <summary>The shipped endpoint: the time-server host and path of the settings.</summary>
    public static string DefaultServerURL => GameSettings.Current.services.timeServerUrl;

    public double requestTimeoutSeconds { get; set; } = REQUEST_TIMEOUT_SECONDS;

    public string ServerURL => serverURL;
    public TimeCheckType CheckType => m_TimeCheckType;
    public float TimeDelayRequest => m_TimeDelayRequest;
    public float LastRequestTime => m_LastRequestTime;

    /// <summary>A request is on its way.</summary>
    public bool IsRequesting => m_RequestRoutine is { IsDone: false };

    public void SetCheckType(TimeCheckType t) => m_TimeCheckType = t;

    public void SetServerURL(string url)
    {
        serverURL = url ?? "";
        Log.Message("Set server url: " + url);
    }

    public bool IsHaveTimeNow() => m_IsHaveServerResult;

    public DateTime GetTimeNowToLocal() => m_IsHaveServerResult ? m_NowToLocal : MachineNowToLocal;

    /// <summary>The device clock in local time: the fallback of every time the game reads, read here only.</summary>
#pragma warning disable RS0030 // the time service is the one reader of the local machine clock
    public static DateTime MachineNowToLocal => DateTime.Now;
#pragma warning restore RS0030

    public DateTime GetTimeNow() => m_IsHaveServerResult ? m_Now : DateTime.UtcNow;

    public void RequestTimeNow(Action<bool>? completion)
    {
        if (IsRequesting) return;
        m_LastRequestTime = Time.realtimeSinceStartup;
        m_HasRequested = true;
        m_IsHaveServerResult = false;
        if (m_TimeCheckType == TimeCheckType.AllOffline)
        {
            RaiseCallbacks(completion, true);
            return;
        }
        if (!EngineObject.IsAlive(m_Runner) || !m_Runner.isActiveAndEnabled)
        {
            Log.Error("Error get time server: no active component to run the request");
            RaiseCallbacks(completion, false);
            return;
        }
        m_RequestRoutine = null;
        var routine = m_Runner.StartCoroutine(IE_RequestTime(completion));
        // A request that ended inside the call (a refused address) has already let go of the handle.
        if (routine is { IsDone: false }) m_RequestRoutine = routine;
    }

    public void RequestTimeAuto(float delay, Action<bool>? completion)
    {
        m_TimeDelayRequest = delay;
        if (!EngineObject.IsAlive(m_Runner) || !m_Runner.isActiveAndEnabled)
        {
            Log.Error("Time server: no active component to run the automatic request");
            return;
        }
        m_Runner.StartCoroutine(IE_RequestAuto(completion));
    }

    public void RaiseCallbacks(Action<bool>? completion, bool result) =>
        completion?.Invoke(m_TimeCheckType != TimeCheckType.AllOnline || result);

    private IEnumerator IE_RequestTime(Action<bool>? completion)
    {
        var started = Time.time;
        var request = Http.Get(serverURL, requestTimeoutSeconds);
        yield return request;

        if (Log.Passes(LogType.Log)) Log.Message("time run:" + (Time.time - started).ToString(CultureInfo.InvariantCulture));
        bool result;
        if (!request.isSuccess)
        {
            Log.Error("Error get time server: " + request.error);
            result = false;
        }
        else
        {
            var body = request.text;
            if (Log.Passes(LogType.Log)) Log.Message("TimeServer: " + body);
            result = TryReadUnixTime(body, out var utc);
            if (result)
            {
                m_NowToLocal = utc.ToLocalTime();
                m_Now = m_NowToLocal.ToUniversalTime();
                if (Log.Passes(LogType.Log))
                {
                    Log.Message("Time Server now:" + m_Now);
                    Log.Message("Time Server to Local now:" + m_NowToLocal);
                }
                m_IsHaveServerResult = true;
            }
            else
            {
                Log.Error("error to long");
            }
        }
        m_RequestRoutine = null;
        RaiseCallbacks(completion, result);
    }

    private IEnumerator IE_RequestAuto(Action<bool>? completion)
    {
        yield return null;
        while (true)
        {
            if (!m_HasRequested || Time.realtimeSinceStartup - m_LastRequestTime >= m_TimeDelayRequest)
                RequestTimeNow(completion);
            yield return null;
        }
    }

    /// <summary>
    /// A decimal count of whole seconds since 1970 (white space around it and a sign allowed). Counts
    /// beyond the calendar (before year 1 or after 9999) are refused like any other bad body.
    /// </summary>
    public static bool TryReadUnixTime(string body, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(body, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds)) return false;
        if (seconds < (DateTime.MinValue - s_Epoch).TotalSeconds || seconds > (DateTime.MaxValue - s_Epoch).TotalSeconds) return false;
        utc = s_Epoch.AddSeconds(seconds);
        return true;
    }

    /// <summary>The endpoint's answer as a record; nothing reads it.</summary>
    [Serializable]
    public sealed class TimeData
    {
        public string unixtime = "";
    }
}
