using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Broadside;

/// <summary>
/// The local record of what the analytics sinks are sent: one JSON object a line
/// (<c>analytics.jsonl</c> in the data directory) with the event's time (UTC, ISO 8601), name, value
/// and parameters — the hub's counter and retention days among them. A launch begins with a
/// "session_start" line; user properties are "user_property" lines. The file is kept to a size
/// (<see cref="RotatingFile"/>). Nothing is written while the player has not accepted the privacy
/// terms. A write that fails is skipped; the game goes on.
/// </summary>
public sealed class AnalyticsEventLog : IAnalyticEvent, IDisposable
{
    public const string FILE_NAME = "analytics.jsonl";
    public const long MAX_BYTES = 512 * 1024;
    public const int KEEP_FILES = 4;

    public const string SESSION_START = "session_start";
    public const string USER_PROPERTY = "user_property";

    private readonly RotatingFile m_File;
    private readonly Func<bool> m_HasConsent;
    private readonly Func<DateTime> m_Clock;
    private readonly StringBuilder m_Line = new(256);
    private readonly StringWriter m_Text;
    private bool m_SessionWritten;

    /// <param name="directory">Where the log lives (the data directory).</param>
    /// <param name="hasConsent">Whether the player accepted the privacy terms; asked before every line.</param>
    /// <param name="clock">The time written on each line, in UTC.</param>
    /// <param name="maxBytes">Size at which the file is rotated.</param>
    public AnalyticsEventLog(string directory, Func<bool> hasConsent, Func<DateTime> clock, long maxBytes = MAX_BYTES)
    {
        m_File = new RotatingFile(System.IO.Path.Combine(directory, FILE_NAME), maxBytes, KEEP_FILES);
        m_HasConsent = hasConsent;
        m_Clock = clock;
        m_Text = new StringWriter(m_Line, CultureInfo.InvariantCulture);
    }

    public string Path => m_File.Path;

    /// <summary>Lines that could not be written (the disk refused them).</summary>
    public int failedWrites { get; private set; }

    /// <summary>The launch: a "session_start" line, once.</summary>
    public void Init()
    {
        if (m_SessionWritten) return;
        if (Write(SESSION_START, 1, null)) m_SessionWritten = true;
    }

    public void PushCachedEvents()
    {
    }

    public void PushEvent(string eventName, float value, IDictionary<string, object> param)
    {
        // An event that comes before the launch line could be written (consent given since) opens the session.
        if (!m_SessionWritten) Init();
        Write(eventName, value, param);
    }

    public void SetUserProperty(string name, string property) =>
        Write(USER_PROPERTY, 1, new Dictionary<string, object> { [name ?? ""] = property ?? "" });

    private bool Write(string name, float value, IDictionary<string, object>? param)
    {
        if (!m_HasConsent()) return false;
        m_Line.Clear();
        using (var json = new JsonTextWriter(m_Text) { CloseOutput = false, Formatting = Formatting.None })
        {
            json.WriteStartObject();
            json.WritePropertyName("time");
            json.WriteValue(m_Clock().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WritePropertyName("name");
            json.WriteValue(name ?? "");
            json.WritePropertyName("value");
            json.WriteValue(value);
            json.WritePropertyName("params");
            json.WriteStartObject();
            if (param != null)
            {
                foreach (var (key, v) in param)
                {
                    json.WritePropertyName(key);
                    switch (v)
                    {
                        case null: json.WriteNull(); break;
                        case bool b: json.WriteValue(b); break;
                        case int i: json.WriteValue(i); break;
                        case long l: json.WriteValue(l); break;
                        case float f: json.WriteValue(float.IsFinite(f) ? f : 0f); break;
                        case double d: json.WriteValue(double.IsFinite(d) ? d : 0d); break;
                        default: json.WriteValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                    }
                }
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        m_Line.Append('\n');
        if (m_File.Append(Encoding.UTF8.GetBytes(m_Line.ToString()))) return true;
        failedWrites++;
        return false;
    }

    public void Dispose() => m_File.Dispose();

    public override string ToString() => $"AnalyticsEventLog({Path})";
}
