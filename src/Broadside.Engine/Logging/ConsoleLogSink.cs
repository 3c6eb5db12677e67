namespace Broadside.Engine;

/// <summary>
/// Writes log lines to standard error, one line each, with the severity in front; lines below
/// <see cref="MinimumType"/> are left to the other sinks (the log file), so a normal run stays quiet.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <param name="minimumType">The least severe type written: <see cref="LogType.Log"/> writes everything.</param>
    public ConsoleLogSink(LogType minimumType = LogType.Log) => MinimumType = minimumType;

    public LogType MinimumType { get; }

    private static readonly object s_Lock = new();

    public void Write(LogEntry entry)
    {
        // LogType runs from the most severe (Error = 0) to the least (Log).
        if (entry.Type is not (LogType.Exception or LogType.Error) && (int)entry.Type > (int)MinimumType) return;
        var prefix = entry.Type switch
        {
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            LogType.Assert => "[assert] ",
            LogType.Warning => "[warning] ",
            _ => "",
        };
        // Escaped: a message may carry outside text, and one entry is one line on a terminal too. The
        // prefix and the line are written apart (no string made for the two), under one lock so that
        // another thread's line cannot fall between them.
        var error = Console.Error;
        lock (s_Lock)
        {
            error.Write(prefix);
            error.WriteLine(LogText.Escape(entry.Message));
            if (entry.StackTrace != null && entry.Type == LogType.Exception) error.WriteLine(entry.StackTrace);
        }
    }
}
