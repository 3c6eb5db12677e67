namespace Broadside.Engine;

/// <summary>Writes log lines to standard error, one line each, with the severity in front.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry)
    {
        var prefix = entry.Type switch
        {
            LogType.Error => "[error] ",
            LogType.Exception => "[exception] ",
            LogType.Assert => "[assert] ",
            LogType.Warning => "[warning] ",
            _ => "",
        };
        Console.Error.WriteLine(prefix + entry.Message);
        if (entry.StackTrace != null && entry.Type == LogType.Exception) Console.Error.WriteLine(entry.StackTrace);
    }
}
