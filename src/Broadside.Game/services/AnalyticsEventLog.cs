using System.Globalization;
using System.Text;

namespace Broadside;

/// <summary>
/// The local record of what the analytics sinks are sent: one JSON object a line
/// (<c>analytics.jsonl</c> in the data directory) with the event's time (UTC, ISO 8601), name, value
/// and parameters — the hub's counter and retention days among them. A launch begins with a
/// "session_start" line; user properties are "user_property" lines. The file is kept to a size
/// (<see cref="RotatingFile"/>). Nothing is written while the player has not accepted the privacy
/// terms. A write that fails is skipped; the game goes on. Each line is the serializer's form, written here.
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
        var line = m_Line;
        line.Clear();
        line.Append("{\"time\":\"");
        Span<char> time = stackalloc char[32];
        m_Clock().ToUniversalTime().TryFormat(time, out var timeLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        line.Append(time[..timeLength]);
        line.Append("\",\"name\":");
        JsonText.AppendString(line, name ?? "");
        line.Append(",\"value\":");
        JsonText.AppendFloat(line, value);
        line.Append(",\"params\":{");
        // The hub's maps are walked without an enumerator object; any other map as it comes.
        var first = true;
        switch (param)
        {
            case null: break;
            case OrderedDictionary<string, object> ordered:
                foreach (var (key, v) in ordered) AppendParam(line, ref first, key, v);
                break;
            case Dictionary<string, object> map:
                foreach (var (key, v) in map) AppendParam(line, ref first, key, v);
                break;
            default:
                foreach (var (key, v) in param) AppendParam(line, ref first, key, v);
                break;
        }
        line.Append("}}");
        line.Append('\n');
        if (m_File.Append(line)) return true;
        failedWrites++;
        return false;
    }

    private static void AppendParam(StringBuilder line, ref bool first, string key, object? v)
    {
        if (!first) line.Append(',');
        first = false;
        JsonText.AppendString(line, key);
        line.Append(':');
        switch (v)
        {
            case null: line.Append("null"); break;
            case bool b: line.Append(b ? "true" : "false"); break;
            case int i: JsonText.AppendInteger(line, i); break;
            case long l: JsonText.AppendInteger(line, l); break;
            case float f: JsonText.AppendFloat(line, float.IsFinite(f) ? f : 0f); break;
            case double d: JsonText.AppendDouble(line, double.IsFinite(d) ? d : 0d); break;
            default:
                var text = Convert.ToString(v, CultureInfo.InvariantCulture);
                if (text == null) line.Append("null");
                else JsonText.AppendString(line, text);
                break;
        }
    }



    public void Dispose() => m_File.Dispose();

    public override string ToString() => $"AnalyticsEventLog({Path})";
}
