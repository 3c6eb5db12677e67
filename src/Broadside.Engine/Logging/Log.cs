using System.Threading;

namespace Broadside.Engine;

/// <summary>
/// The engine's log: three severities plus exceptions, a level filter and any number of sinks.
/// Exceptions and errors always pass the filter; <see cref="filterLogType"/> decides how far down the
/// severity list lines still pass (Warning lets warnings, asserts, errors and exceptions through).
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> s_Sinks = new();
    private static readonly object s_Lock = new();
    // The sinks as a line meets them: made anew when one comes or goes, so writing a line copies nothing.
    private static ILogSink[] s_Current = Array.Empty<ILogSink>();

    /// <summary>The least severe type that still passes. <see cref="LogType.Log"/> lets everything through.</summary>
    public static LogType filterLogType { get; set; } = LogType.Log;

    /// <summary>Frame number and clock supplied by the host so log lines can be stamped.</summary>
    internal static Func<int> FrameSource { get; set; } = () => 0;
    internal static Func<double> ClockSource { get; set; } = () => 0;

    public static void Message(object? message) => Write(LogType.Log, message, null);
    public static void Warning(object? message) => Write(LogType.Warning, message, null);
    public static void Error(object? message) => Write(LogType.Error, message, null);

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, exception.GetType().Name + ": " + exception.Message, exception.ToString());

    /// <summary>Logs an exception with a line saying where it was caught.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(LogType.Exception, context + ": " + exception.GetType().Name + ": " + exception.Message, exception.ToString());

    public static bool Passes(LogType type)
    {
        if (type is LogType.Exception or LogType.Error) return true;
        return (int)type <= (int)filterLogType;
    }

    public static void Write(LogType type, object? message, string? stackTrace)
    {
        if (!Passes(type)) return;
        var entry = new LogEntry(type, message?.ToString() ?? "Null", stackTrace, FrameSource(), ClockSource());
        var sinks = Volatile.Read(ref s_Current);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            if (s_Sinks.Contains(sink)) return;
            s_Sinks.Add(sink);
            Volatile.Write(ref s_Current, s_Sinks.ToArray());
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Lock)
        {
            if (s_Sinks.Remove(sink)) Volatile.Write(ref s_Current, s_Sinks.ToArray());
        }
    }

    /// <summary>Drops every sink and restores the default filter; a new host calls it.</summary>
    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Sinks.Clear();
            Volatile.Write(ref s_Current, Array.Empty<ILogSink>());
        }
        filterLogType = LogType.Log;
    }
}
