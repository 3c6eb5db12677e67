namespace Broadside.Engine;

/// <summary>Receives every log line that passes the filter.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
