namespace Broadside.Engine;

/// <summary>One log line as the sinks receive it.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string? StackTrace, int Frame, double RealTime)
{
    public bool IsErrorLike => Type is LogType.Error or LogType.Exception or LogType.Assert;
}
